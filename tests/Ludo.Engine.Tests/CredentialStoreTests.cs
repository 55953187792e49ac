/*
 * Checks how a credential store keeps, loses and refuses secrets, working on real files in a
 * temporary directory. The tests write through EncryptedFileCredentialStore, then read back
 * through a second instance that is given only the same directory, or change the files beneath the
 * store. ReadSealed and WriteSealed reach the stored form without the store's help. The damage
 * tests share one rule: a value that cannot be opened reads as null, and Get does not throw.
 */
using System.Text;
using System.Text.Json;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Tests;

public class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Must be a text that would not turn up in a file by chance, since one test searches the files
    /// for it.
    /// </summary>
    private const string Secret = "Pa55w0rd-UNIQUE-7f3a";
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so no case sees files left by
    /// another.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Secrets_round_trip_across_instances_and_can_be_deleted()
    {
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        store.Set("_other", "");
        Assert.Equal(Secret, store.Get("_password"));

        var again = new EncryptedFileCredentialStore(_dir.Path);
        Assert.Equal(Secret, again.Get("_password"));
        Assert.Equal("", again.Get("_other"));
        Assert.Null(again.Get("missing"));

        // Deletes through one instance and reads through the other: an instance answering from an
        // old copy of its own would fail here.
        again.Delete("_password");
        Assert.Null(store.Get("_password"));
        Assert.Equal("", store.Get("_other"));
        store.DeleteAll();
        Assert.Null(new EncryptedFileCredentialStore(_dir.Path).Get("_other"));
    }

    [Fact]
    public void Neither_file_holds_the_secret_in_plain_or_base64_form()
    {
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        var forms = new[] { Secret, Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret)) };
        foreach (var file in Directory.GetFiles(_dir.Path))
        {
            var bytes = File.ReadAllBytes(file);
            // Decoding replaces invalid bytes instead of throwing, so binary content can be
            // searched as text too.
            var text = Encoding.UTF8.GetString(bytes);
            foreach (var form in forms) Assert.DoesNotContain(form, text);
            // Searches for the two-byte form as well, which the UTF-8 decoding above would not
            // reveal.
            Assert.DoesNotContain(Secret, Encoding.Unicode.GetString(bytes));
        }
    }

    [Fact]
    public void Key_and_secrets_files_are_readable_by_the_user_only()
    {
        // GetUnixFileMode is not supported on Windows and throws there, so the test ends before
        // reaching it.
        if (OperatingSystem.IsWindows()) return;
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        // Compared for equality, so a single extra bit for the group or for others fails.
        var userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(userOnly, File.GetUnixFileMode(store.SecretsPath));
    }

    /// <summary>
    /// The secrets file is one JSON object that maps each name to its sealed bytes in base64.
    /// </summary>
    private Dictionary<string, string> ReadSealed(EncryptedFileCredentialStore store) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(store.SecretsPath))!;

    private void WriteSealed(EncryptedFileCredentialStore store, Dictionary<string, string> all) =>
        File.WriteAllText(store.SecretsPath, JsonSerializer.Serialize(all));

    [Theory]
    [InlineData(0)]   // in the nonce
    [InlineData(14)]  // in the tag
    [InlineData(30)]  // in the cipher text
    public void A_tampered_value_reads_as_absent(int byteIndex)
    {
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        var all = ReadSealed(store);
        var blob = Convert.FromBase64String(all["_password"]);
        // Flips a single bit. The result is encoded as valid base64 again, so the entry stays well
        // formed and only the check made on opening it can refuse it.
        blob[byteIndex] ^= 0x01;
        all["_password"] = Convert.ToBase64String(blob);
        WriteSealed(store, all);
        Assert.Null(store.Get("_password"));
    }

    /// <summary>
    /// The first value fails to decode; the second decodes, but to only three bytes, too few for a
    /// nonce and a tag.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAAA")]
    public void A_broken_value_reads_as_absent(string value)
    {
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        WriteSealed(store, new() { ["_password"] = value });
        Assert.Null(store.Get("_password"));
    }

    [Fact]
    public void A_value_moved_to_another_name_does_not_open()
    {
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        var all = ReadSealed(store);
        // The copied bytes are intact and the key is unchanged, so the name is the only thing left
        // that can make opening fail.
        all["_username"] = all["_password"];
        WriteSealed(store, all);
        Assert.Null(store.Get("_username"));
    }

    [Fact]
    public void A_damaged_secrets_file_reads_as_empty_and_is_replaced_on_the_next_set()
    {
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        File.WriteAllText(store.SecretsPath, "{ broken");
        Assert.Null(store.Get("_password"));
        store.Set("_password", "fresh");
        Assert.Equal("fresh", new EncryptedFileCredentialStore(_dir.Path).Get("_password"));
    }

    [Fact]
    public void Secrets_sealed_under_a_lost_key_read_as_absent()
    {
        var store = new EncryptedFileCredentialStore(_dir.Path);
        store.Set("_password", Secret);
        File.Delete(store.KeyPath);
        // Reads through a new instance, because the first one could still hold the deleted key in
        // memory.
        Assert.Null(new EncryptedFileCredentialStore(_dir.Path).Get("_password"));
    }
}
