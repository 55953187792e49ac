using Ludo.Client.Core;

namespace Ludo.Client.Tests.Core;

/// <summary>The cipher itself is tested with the shared protocol; here, only what the game configures for it.</summary>
public class CipherTests
{
    private const string Key = "8hV2kQ7pLx4mZ1cN6tR9wB3yF5jD0sGa";
    private const string Iv = "Qm4Tz8Kc1Vr6Nb3X";

    [Fact]
    public void Cipher_defaults_match_the_settings_defaults()
    {
        var settings = new ClientSettings();
        Assert.Equal(Key, settings.EncKey);
        Assert.Equal(Iv, settings.EncIv);
    }
}
