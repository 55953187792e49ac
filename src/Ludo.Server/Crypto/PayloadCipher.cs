using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Crypto;

/// <summary>
/// The AES cipher of the encrypted wrapper {"data": "&lt;Base64&gt;"}: AES-CBC with PKCS#7 padding,
/// one key (16, 24 or 32 ASCII bytes) and one 16-byte initialisation vector shared with the client
/// and used for every message in both directions, UTF-8 plain text without a byte-order mark,
/// standard Base64 without line breaks. Every call builds its own AES object, so one instance may be
/// used from any number of threads. Failures are raised as exceptions and never logged here.
/// </summary>
public sealed class PayloadCipher
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];
    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <summary>Creates the cipher from the ASCII texts of the key and vector.</summary>
    /// <exception cref="ArgumentException">The key is not 16/24/32 ASCII characters or the vector not 16.</exception>
    public PayloadCipher(string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (!key.All(char.IsAscii) || key.Length is not (16 or 24 or 32))
            throw new ArgumentException("The key must be 16, 24 or 32 ASCII characters.", nameof(key));
        if (!iv.All(char.IsAscii) || iv.Length != 16)
            throw new ArgumentException("The initialisation vector must be 16 ASCII characters.", nameof(iv));
        _key = Encoding.ASCII.GetBytes(key);
        _iv = Encoding.ASCII.GetBytes(iv);
    }

    /// <summary>A cipher whose key and vector are random and known to this process alone: it reads no client's
    /// wrapper, for a server with no key configured.</summary>
    public static PayloadCipher Unshared()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return new PayloadCipher(RandomNumberGenerator.GetString(alphabet, 32), RandomNumberGenerator.GetString(alphabet, 16));
    }

    /// <summary>Encrypts <paramref name="plainText"/> (UTF-8) and returns the Base64 cipher text.</summary>
    /// <exception cref="ArgumentException">The text is null or empty.</exception>
    public string Encrypt(string plainText)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentException("Nothing to encrypt.", nameof(plainText));
        using var aes = Aes.Create();
        aes.Key = _key;
        var cipher = aes.EncryptCbc(Utf8NoBom.GetBytes(plainText), _iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Decrypts Base64 cipher text back to its UTF-8 text (a leading byte-order mark is removed).</summary>
    /// <exception cref="ArgumentException">The text is null or empty.</exception>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">Wrong key or vector, or truncated or corrupted cipher text.</exception>
    public string Decrypt(string cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentException("Nothing to decrypt.", nameof(cipherText));
        var cipher = Convert.FromBase64String(cipherText);
        using var aes = Aes.Create();
        aes.Key = _key;
        var plain = aes.DecryptCbc(cipher, _iv, PaddingMode.PKCS7);
        var span = plain.AsSpan();
        if (span.StartsWith(ByteOrderMark)) span = span[ByteOrderMark.Length..];
        try
        {
            return Utf8NoBom.GetString(span);
        }
        catch (DecoderFallbackException ex)
        {
            throw new CryptographicException("The decrypted bytes are not UTF-8 text.", ex);
        }
    }
}
