using Ludo.Protocol;

namespace Ludo.Client.Core;

/// <summary>The hub's side of the payload cipher (<see cref="PayloadCipher"/>): its two settings and two calls.</summary>
public partial class GS
{
    /// <summary>The cipher key, a deployment setting shared with the game server.</summary>
    public string EncKeyString = "";

    /// <summary>The cipher's initialisation vector, a deployment setting shared with the game server.</summary>
    public string EncIvString = "";

    /// <summary>Encrypts with the current settings; see <see cref="PayloadCipher.Encrypt"/> for the failures.</summary>
    public string AESEncrypt(string plainText) => new PayloadCipher(EncKeyString, EncIvString).Encrypt(plainText);

    /// <summary>Decrypts with the current settings; see <see cref="PayloadCipher.Decrypt"/> for the failures.</summary>
    public string AESDecrypt(string cipherText) => new PayloadCipher(EncKeyString, EncIvString).Decrypt(cipherText);
}
