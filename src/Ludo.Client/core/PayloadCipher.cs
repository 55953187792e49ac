using System.Security.Cryptography;
using System.Text;

namespace Ludo.Client.Core;

/// <summary>
/// The payload cipher: AES (CBC, PKCS#7) with one key and one initialisation vector shared with the game server,
/// carried as standard Base64. Key and vector are ASCII texts (a character outside ASCII becomes "?"): 16, 24 or
/// 32 characters select AES-128, -192 or -256; the vector has 16. Failures are raised to the caller; nothing is kept
/// between calls (each builds its own AES object).
/// </summary>
public sealed class PayloadCipher
{
    public PayloadCipher(string? key, string? iv)
    {
        Key = key ?? "";
        Iv = iv ?? "";
    }

    public string Key { get; }
    public string Iv { get; }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="plainText"/> and returns the Base64 cipher text.</summary>
    /// <exception cref="ArgumentNullException">"plainText" empty, or no key ("Key") or vector ("IV") configured.</exception>
    /// <exception cref="CryptographicException">key or vector of a size AES does not accept.</exception>
    public string Encrypt(string plainText)
    {
        byte[] key = Encoding.ASCII.GetBytes(Key);
        byte[] iv = Encoding.ASCII.GetBytes(Iv);
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (key.Length == 0) throw new ArgumentNullException("Key");
        if (iv.Length == 0) throw new ArgumentNullException("IV");

        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        using var encryptor = aes.CreateEncryptor(aes.Key, aes.IV);
        using var buffer = new MemoryStream();
        using (var crypto = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write))
        using (var writer = new StreamWriter(crypto, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)))
        {
            writer.Write(plainText);
        }
        return Convert.ToBase64String(buffer.ToArray());
    }

    /// <summary>Decrypts Base64 cipher text and returns the UTF-8 plain text (a leading byte-order mark is removed).</summary>
    /// <exception cref="ArgumentNullException">"cipherText" empty, or no key ("Key") or vector ("IV") configured.</exception>
    /// <exception cref="FormatException">the text is not valid Base64 (checked before key and vector).</exception>
    /// <exception cref="CryptographicException">bad key or vector size, or wrong key/vector or damaged cipher text (padding).</exception>
    public string Decrypt(string cipherText)
    {
        byte[] key = Encoding.ASCII.GetBytes(Key);
        byte[] iv = Encoding.ASCII.GetBytes(Iv);
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentNullException(nameof(cipherText));
        byte[] cipherBytes = Convert.FromBase64String(cipherText);
        if (key.Length == 0) throw new ArgumentNullException("Key");
        if (iv.Length == 0) throw new ArgumentNullException("IV");

        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        using var decryptor = aes.CreateDecryptor(aes.Key, aes.IV);
        using var buffer = new MemoryStream(cipherBytes);
        using var crypto = new CryptoStream(buffer, decryptor, CryptoStreamMode.Read);
        using var reader = new StreamReader(crypto, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
