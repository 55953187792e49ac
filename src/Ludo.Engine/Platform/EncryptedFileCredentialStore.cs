using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ludo.Engine.Platform;

/// <summary>
/// Secrets encrypted with AES-GCM under a random 256-bit key kept in a key file that only the user can read. Each
/// secret is sealed with its own nonce and bound to its key name, so a value cannot be moved to another name.
/// The secrets file is replaced atomically.
/// </summary>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    private const int NonceSize = 12, TagSize = 16, KeySize = 32;
    private readonly string _secretsPath;
    private readonly string _keyPath;
    private readonly object _gate = new();

    public EncryptedFileCredentialStore(string directory)
    {
        Directory.CreateDirectory(directory);
        _secretsPath = Path.Combine(directory, "credentials.json");
        _keyPath = Path.Combine(directory, "credentials.key");
    }

    public string SecretsPath => _secretsPath;
    public string KeyPath => _keyPath;

    public string? Get(string key)
    {
        lock (_gate)
        {
            var all = ReadAll();
            if (!all.TryGetValue(key, out var sealedText)) return null;
            try
            {
                var blob = Convert.FromBase64String(sealedText);
                if (blob.Length < NonceSize + TagSize) return null;
                var nonce = blob.AsSpan(0, NonceSize);
                var tag = blob.AsSpan(NonceSize, TagSize);
                var cipher = blob.AsSpan(NonceSize + TagSize);
                var plain = new byte[cipher.Length];
                using var aes = new AesGcm(LoadOrCreateKey(), TagSize);
                aes.Decrypt(nonce, cipher, tag, plain, Encoding.UTF8.GetBytes(key));
                return Encoding.UTF8.GetString(plain);
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException)
            {
                return null; // tampered or sealed under another key: treat as absent
            }
        }
    }

    public void Set(string key, string secret)
    {
        lock (_gate)
        {
            var plain = Encoding.UTF8.GetBytes(secret ?? "");
            var blob = new byte[NonceSize + TagSize + plain.Length];
            RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
            using (var aes = new AesGcm(LoadOrCreateKey(), TagSize))
                aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(key));
            var all = ReadAll();
            all[key] = Convert.ToBase64String(blob);
            WriteAll(all);
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            var all = ReadAll();
            if (all.Remove(key)) WriteAll(all);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (File.Exists(_secretsPath)) File.Delete(_secretsPath);
        }
    }

    private Dictionary<string, string> ReadAll()
    {
        try
        {
            if (!File.Exists(_secretsPath)) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_secretsPath)) ?? new();
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            return new();
        }
    }

    private void WriteAll(Dictionary<string, string> all)
    {
        var tmp = _secretsPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var fs = new FileStream(tmp, NewUserOnlyFile()))
        {
            fs.Write(JsonSerializer.SerializeToUtf8Bytes(all));
            fs.Flush(flushToDisk: true);
        }
        RestrictToUser(tmp);
        File.Move(tmp, _secretsPath, overwrite: true);
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            var existing = File.ReadAllBytes(_keyPath);
            if (existing.Length == KeySize) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var tmp = _keyPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // Create a new file with user-only permissions before the key is written into it.
        using (var fs = new FileStream(tmp, NewUserOnlyFile()))
        {
            fs.Write(key);
            fs.Flush(flushToDisk: true);
        }
        RestrictToUser(tmp);
        File.Move(tmp, _keyPath, overwrite: true);
        return key;
    }

    /// <summary>Options that create a new file readable and writable by the user only (from its creation on).</summary>
    private static FileStreamOptions NewUserOnlyFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private static void RestrictToUser(string path)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
