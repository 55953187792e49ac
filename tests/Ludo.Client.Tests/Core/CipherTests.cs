using Ludo.Client.Core;

namespace Ludo.Client.Tests.Core;

/// <summary>The cipher itself is tested with the shared protocol; here, only what the game configures for it.</summary>
public class CipherTests
{
    [Fact]
    public void No_cipher_key_is_built_in()
    {
        var settings = new ClientSettings();
        Assert.Equal(("", ""), (settings.EncKey, settings.EncIv));
    }
}
