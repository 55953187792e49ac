using System.Security.Cryptography;
using Ludo.Server.Crypto;

namespace Ludo.Server.Tests;

/// <summary>The cipher against vectors made once with openssl
/// (<c>printf %s TEXT | openssl enc -aes-256-cbc -K &lt;hex of key&gt; -iv &lt;hex of iv&gt; -base64 -A</c>),
/// so that the server, the client and any other AES-CBC/PKCS#7 implementation agree byte for byte.</summary>
public sealed class PayloadCipherTests
{
    // The key and vector that the reference vectors below were made with (openssl); only a test vector.
    private const string Key32 = "8hV2kQ7pLx4mZ1cN6tR9wB3yF5jD0sGa";
    private const string Iv = "Qm4Tz8Kc1Vr6Nb3X";

    [Theory]
    [InlineData(Key32, """{"en":"chipsHistory","data":{"_id":""}}""", "/GWg9u3jDyBblu//SaKNUokBEiU4Sc+QB+E9N+RcQJ8xAjlX+yUpE8nzIoSiKu2a")]
    [InlineData(Key32, "abc", "46K7mjQqyPVqGVKgjVB7hA==")]
    [InlineData(Key32, "0123456789abcdef", "BcazzaYRbhgi1IVtwbEPMtMXD116jgqFGxyQSbc9n/8=")] // one extra block of padding
    [InlineData(Key32, "Won ₹500!", "5w7DZ1okTisxSRLtu+PT5A==")] // UTF-8, no byte-order mark
    [InlineData("0123456789ABCDEF", "abc", "TwNVVUMQQVcq+nUd8dHqAw==")] // AES-128
    public void Matches_the_openssl_vectors_both_ways(string key, string plain, string expected)
    {
        var cipher = new PayloadCipher(key, Iv);
        Assert.Equal(expected, cipher.Encrypt(plain));
        Assert.Equal(plain, cipher.Decrypt(expected));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_removed_on_decryption()
    {
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.ASCII.GetBytes(Key32);
        var withBom = aes.EncryptCbc(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' }, System.Text.Encoding.ASCII.GetBytes(Iv));
        Assert.Equal("hi", new PayloadCipher(Key32, Iv).Decrypt(Convert.ToBase64String(withBom)));
    }

    [Fact]
    public void Failures_are_raised_as_errors()
    {
        var cipher = new PayloadCipher(Key32, Iv);
        Assert.Throws<ArgumentException>(() => cipher.Encrypt(""));
        Assert.Throws<ArgumentException>(() => cipher.Decrypt(""));
        Assert.Throws<FormatException>(() => cipher.Decrypt("not base64!"));
        Assert.ThrowsAny<CryptographicException>(() => cipher.Decrypt("46K7mjQqyPVqGVKgjVB7"));  // truncated
        var other = new PayloadCipher("0123456789ABCDEF0123456789ABCDEF", Iv);
        Assert.ThrowsAny<CryptographicException>(() => other.Decrypt("46K7mjQqyPVqGVKgjVB7hA==")); // wrong key: bad padding
    }

    [Theory]
    [InlineData("0123456789ABCDEFGHIJ", Iv)]           // 20 characters
    [InlineData("0123456789ABCDE\u00e9", Iv)]          // not ASCII
    [InlineData(Key32, "0123456789ABCDE")]               // 15-character vector
    [InlineData(Key32, "")]
    public void Rejects_keys_and_vectors_of_the_wrong_size(string key, string iv)
    {
        Assert.Throws<ArgumentException>(() => new PayloadCipher(key, iv));
    }
}
