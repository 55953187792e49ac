/*
 * Checks PayloadCipher, which turns text into Base64 of AES-CBC cipher text and back, against
 * three kinds of evidence: fixed openssl results, its own round trips, and bytes encrypted here
 * directly with the platform's AES. The tests share one key and vector through a small factory,
 * and override either to reach other key sizes or provoke an error. The failure tables also pin
 * the order of the checks: input first, then Base64 when decrypting, then key, then vector.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Protocol.Tests;

public sealed class PayloadCipherTests
{
    // The key and vector that the reference vectors below were made with (openssl): a test vector, not a default.
    private const string Key = "8hV2kQ7pLx4mZ1cN6tR9wB3yF5jD0sGa";
    /// <summary>
    /// Sixteen ASCII characters give the 16 bytes of one AES block, which CBC needs; the
    /// 32-character key above selects AES-256.
    /// </summary>
    private const string Iv = "Qm4Tz8Kc1Vr6Nb3X";

    /// <summary>
    /// An explicit null or empty argument reaches the constructor as it is; only an omitted one
    /// takes the shared value.
    /// </summary>
    private static PayloadCipher Cipher(string? key = Key, string? iv = Iv) => new(key, iv);

    // Computed independently with: printf '<text>' | openssl enc -aes-<bits>-cbc -K <hex of key> -iv <hex of iv> | base64
    [Theory]
    [InlineData(Key, "abc", "46K7mjQqyPVqGVKgjVB7hA==")]
    [InlineData(Key, """{"en":"chipsHistory","data":{"_id":""}}""", "/GWg9u3jDyBblu//SaKNUokBEiU4Sc+QB+E9N+RcQJ8xAjlX+yUpE8nzIoSiKu2a")]
    [InlineData(Key, "Deposit ₹500 done", "ES19AqyTSqsQWB2Xg3gxAl/OnOTRPOvwfWVAVMiUWXQ=")]  // UTF-8, no byte-order mark
    [InlineData(Key, "Won ₹500!", "5w7DZ1okTisxSRLtu+PT5A==")]
    [InlineData(Key, "0123456789abcdef", "BctfbsCGjoag3PFxmuHSYwPXO348jxfIQlaMKja2s/4=")]  // one extra block of padding
    [InlineData("0123456789abcdef", "abc", "osuQ9ECoGOBOvMebI8r/hQ==")]                   // AES-128
    [InlineData("0123456789ABCDEF", "abc", "TwNVVUMQQVcq+nUd8dHqAw==")]
    [InlineData("0123456789abcdefghijklmn", "abc", "JkIAbt8NyRugQNF7wQ/ivQ==")]           // AES-192
    public void Matches_openssl_byte_for_byte(string key, string plain, string base64)
    {
        // Both directions are held to the fixed text, because a mistake made alike in encrypting
        // and decrypting would still survive a round trip.
        var cipher = Cipher(key);
        Assert.Equal(base64, cipher.Encrypt(plain));
        Assert.Equal(plain, cipher.Decrypt(base64));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("Deposit ₹500 done, नमस्ते")]
    [InlineData("""{"en":"tableChat","data":{"msg":"\"quoted\" \\ back"}}""")]
    public void Round_trips_and_is_deterministic(string plain)
    {
        var cipher = Cipher();
        var once = cipher.Encrypt(plain);
        // Key and vector are fixed per cipher and nothing random is mixed in, so equal texts must
        // give equal output.
        Assert.Equal(once, cipher.Encrypt(plain));
        Assert.Equal(plain, cipher.Decrypt(once));
        // Standard Base64 alphabet with at most two padding signs: no line breaks within it and no
        // URL-safe variant.
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", once);
    }

    /// <summary>
    /// The length is (n / 16 + 1) * 16 in whole division: 15 bytes give 16, while 16 give 32. Each
    /// 'x' is one byte in UTF-8, so characters count as bytes here.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]   // a multiple of the block size gets a full block of padding
    [InlineData(32, 48)]
    public void Cipher_text_length_is_padded_to_whole_blocks(int plainBytes, int cipherBytes)
        => Assert.Equal(cipherBytes, Convert.FromBase64String(Cipher().Encrypt(new string('x', plainBytes))).Length);

    /// <summary>Plain bytes encrypted outside the cipher, the way another peer might have.</summary>
    private static string Foreign(params byte[] plain)
    {
        // Works on raw bytes, so it can produce plain data that Encrypt would not, such as a
        // byte-order mark or invalid UTF-8. EncryptCbc pads with PKCS7 by default.
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Key);
        return Convert.ToBase64String(aes.EncryptCbc(plain, Encoding.ASCII.GetBytes(Iv)));
    }

    [Fact]
    public void Decrypts_a_leading_byte_order_mark_away() =>
        Assert.Equal("abc", Cipher().Decrypt(Foreign(0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b', (byte)'c')));

    /// <summary>
    /// Rows with several faults prove the order: "dec" with empty key, empty vector and "%%%" must
    /// report the Base64 error. The truncated row decodes to 15 bytes, which is not a whole block.
    /// A null parameter name means the name is not checked.
    /// </summary>
    public static TheoryData<string, string?, string?, string, Type, string?> Failures => new()
    {
        // operation, key, iv, input, error, parameter name
        { "enc", Key, Iv, "", typeof(ArgumentNullException), "plainText" },
        { "enc", Key, Iv, null!, typeof(ArgumentNullException), "plainText" },
        { "dec", Key, Iv, "", typeof(ArgumentNullException), "cipherText" },
        { "dec", Key, Iv, null!, typeof(ArgumentNullException), "cipherText" },
        { "enc", "", Iv, "abc", typeof(ArgumentNullException), "Key" },
        { "enc", null, Iv, "abc", typeof(ArgumentNullException), "Key" },
        { "enc", Key, "", "abc", typeof(ArgumentNullException), "IV" },
        { "enc", "", "", "abc", typeof(ArgumentNullException), "Key" },            // key is checked before the vector
        { "enc", "", Iv, "", typeof(ArgumentNullException), "plainText" },          // input before the key
        { "dec", Key, "", "46K7mjQqyPVqGVKgjVB7hA==", typeof(ArgumentNullException), "IV" },
        { "dec", "", Iv, "46K7mjQqyPVqGVKgjVB7hA==", typeof(ArgumentNullException), "Key" },
        { "dec", Key, "", "not base64!", typeof(FormatException), null },            // Base64 is checked before key and vector
        { "dec", "", "", "%%%", typeof(FormatException), null },
        { "enc", "12345678901234567890", Iv, "abc", typeof(CryptographicException), null },  // 20-byte key
        { "dec", "12345678901234567890", Iv, "46K7mjQqyPVqGVKgjVB7hA==", typeof(CryptographicException), null },
        { "enc", Key, "short", "abc", typeof(CryptographicException), null },
        { "enc", Key, "0123456789ABCDE", "abc", typeof(CryptographicException), null },       // 15-character vector
        { "dec", Key, "0123456789abcdefX", "46K7mjQqyPVqGVKgjVB7hA==", typeof(CryptographicException), null },
        { "enc", "8hV2kQ7pLx4mZ1cN6tR9wB3yF5jD0sG€", Iv, "abc", typeof(ArgumentException), "Key" },  // not ASCII: refused, not "?"
        { "dec", Key, "0123456789ABCDE\u00e9", "46K7mjQqyPVqGVKgjVB7hA==", typeof(ArgumentException), "IV" },
        { "dec", "0123456789abcdef", Iv, "46K7mjQqyPVqGVKgjVB7hA==", typeof(CryptographicException), null },   // wrong key: padding
        { "dec", Key, Iv, "46K7mjQqyPVqGVKgjVB7", typeof(CryptographicException), null },        // truncated
        { "dec", Key, Iv, "AAAAAAAAAAAAAAAAAAAAAA==", typeof(CryptographicException), null },    // corrupted
        { "dec", Key, Iv, Foreign(0xFF, 0xFE, (byte)'a', 0), typeof(CryptographicException), null },  // not UTF-8 (nor read as UTF-16)
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_raised_in_order(string op, string? key, string? iv, string input, Type error, string? param)
    {
        // Built outside the recorder, so a constructor that threw on a bad key or vector would
        // fail the test; the error has to come from the call itself.
        var cipher = Cipher(key, iv);
        var ex = Record.Exception(() => _ = op == "enc" ? cipher.Encrypt(input) : cipher.Decrypt(input));
        Assert.NotNull(ex);
        // Accepts derived exception types too, since the platform may throw a more specific one.
        Assert.IsAssignableFrom(error, ex);
        if (param is not null) Assert.Equal(param, ((ArgumentException)ex).ParamName);
    }

    /// <summary>
    /// A high surrogate followed by a space has no UTF-8 form; replacing it would silently change
    /// the text, so encrypting must throw.
    /// </summary>
    [Fact]
    public void A_text_that_is_not_carried_as_UTF8_is_refused() =>
        Assert.IsAssignableFrom<ArgumentException>(Record.Exception(() => Cipher().Encrypt("lone " + (char)0xD800 + " surrogate")));

    [Theory]
    [InlineData(Key, Iv, null)]
    [InlineData("0123456789ABCDEFGHIJ", Iv, typeof(CryptographicException))]  // 20 characters
    [InlineData("0123456789ABCDE\u00e9", Iv, typeof(ArgumentException))]      // not ASCII
    [InlineData(Key, "0123456789ABCDE", typeof(CryptographicException))]      // 15-character vector
    [InlineData(Key, "", typeof(ArgumentNullException))]
    public void Settings_are_checked_up_front_as_every_call_checks_them(string key, string iv, Type? error)
    {
        // No text is involved, so a bad setting shows before the first message. IsType wants the
        // exact type: the non-ASCII key, 16 characters long and so of valid length, must give a
        // plain ArgumentException, not the null variant.
        var ex = Record.Exception(() => Cipher(key, iv).EnsureUsable());
        if (error is null) Assert.Null(ex);
        else Assert.IsType(error, ex);
    }
}
