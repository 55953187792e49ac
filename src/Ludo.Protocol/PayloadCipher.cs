using System.Security.Cryptography;
using System.Text;

namespace Ludo.Protocol;

/// <summary>
/// The cipher of the encrypted wrapper {"data": "&lt;Base64&gt;"}: AES-CBC with PKCS#7 padding, one key (16, 24 or 32
/// ASCII characters: AES-128, -192 or -256) and one 16-character initialisation vector shared by the game and the
/// server and used for every message in both directions, UTF-8 plain text without a byte-order mark, standard Base64
/// without line breaks. Nothing is kept between calls (each builds its own AES object), so one instance may be used
/// from any thread. Failures are raised to the caller and never logged here, always in this order: the input, then
/// (when decrypting) its Base64, then the key, then the vector, then the cipher text itself.
/// </summary>
public sealed class PayloadCipher
{
    // Text that cannot be carried as UTF-8 (a lone surrogate) or decrypted bytes that are not UTF-8 fail instead of
    // turning silently into replacement characters.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];
    private const int BlockBytes = 16;

    public PayloadCipher(string? key, string? iv)
    {
        Key = key ?? "";
        Iv = iv ?? "";
    }

    public string Key { get; }
    public string Iv { get; }

    /// <summary>A cipher whose key and vector are random and known to this process alone: it reads no other
    /// party's wrapper, for a server with no key configured.</summary>
    public static PayloadCipher Unshared()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return new PayloadCipher(RandomNumberGenerator.GetString(alphabet, 32), RandomNumberGenerator.GetString(alphabet, 16));
    }

    /// <summary>Checks the key and the vector the way every call does, so that a host can refuse bad settings when
    /// it starts rather than at its first message.</summary>
    public void EnsureUsable() => _ = KeyAndVector();

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="plainText"/> and returns the Base64 cipher text.</summary>
    /// <exception cref="ArgumentNullException">"plainText" empty, or no key ("Key") or vector ("IV").</exception>
    /// <exception cref="ArgumentException">a key or vector character outside ASCII; a text with a lone surrogate.</exception>
    /// <exception cref="CryptographicException">a key or vector of a size AES does not take.</exception>
    public string Encrypt(string plainText)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        var (key, iv) = KeyAndVector();
        var plain = Utf8.GetBytes(plainText);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    /// <summary>Decrypts Base64 cipher text back to its UTF-8 text (a leading byte-order mark is removed).</summary>
    /// <exception cref="ArgumentNullException">"cipherText" empty, or no key ("Key") or vector ("IV").</exception>
    /// <exception cref="FormatException">the text is not Base64 (checked before the key and the vector).</exception>
    /// <exception cref="ArgumentException">a key or vector character outside ASCII.</exception>
    /// <exception cref="CryptographicException">a key or vector of a size AES does not take; wrong key or vector,
    /// truncated or corrupted cipher text (padding); decrypted bytes that are not UTF-8.</exception>
    public string Decrypt(string cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentNullException(nameof(cipherText));
        var cipher = Convert.FromBase64String(cipherText);
        var (key, iv) = KeyAndVector();
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7).AsSpan();
        if (plain.StartsWith(ByteOrderMark)) plain = plain[ByteOrderMark.Length..];
        try
        {
            return Utf8.GetString(plain);
        }
        catch (DecoderFallbackException ex)
        {
            throw new CryptographicException("The decrypted bytes are not UTF-8 text.", ex);
        }
    }

    private (byte[] Key, byte[] Iv) KeyAndVector()
    {
        if (Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (Iv.Length == 0) throw new ArgumentNullException("IV");
        if (!Key.All(char.IsAscii)) throw new ArgumentException("The key must be ASCII text.", nameof(Key));
        if (!Iv.All(char.IsAscii)) throw new ArgumentException("The initialisation vector must be ASCII text.", "IV");
        if (Key.Length is not (16 or 24 or 32)) throw new CryptographicException("The key must be 16, 24 or 32 characters.");
        if (Iv.Length != BlockBytes) throw new CryptographicException("The initialisation vector must be 16 characters.");
        return (Encoding.ASCII.GetBytes(Key), Encoding.ASCII.GetBytes(Iv));
    }
}
