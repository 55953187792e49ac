using System.Text;
using System.Text.Json;

namespace Ludo.Engine.Platform;

/// <summary>
/// Secrets kept sealed in one JSON file (name to Base64 of the sealed bytes), replaced atomically and readable by the
/// user only. How a secret is sealed is the subclass's: each seal is bound to the secret's name, so a value cannot be
/// moved to another name. A value that does not unseal (tampered, or sealed under another key) reads as absent.
/// </summary>
public abstract class SealedSecretsFile : ICredentialStore
{
    private readonly object _gate = new();

    protected SealedSecretsFile(string directory, string fileName)
    {
        UserOnlyFiles.CreateDirectory(directory);
        SecretsPath = Path.Combine(directory, fileName);
    }

    public string SecretsPath { get; }

    /// <summary>Seals the plain bytes of a secret, bound to its name.</summary>
    protected abstract byte[] Seal(byte[] plain, byte[] name);

    /// <summary>The plain bytes, or null when the sealed bytes do not open under this name.</summary>
    protected abstract byte[]? Unseal(byte[] sealedBytes, byte[] name);

    public string? Get(string key)
    {
        lock (_gate)
        {
            if (!ReadAll().TryGetValue(key, out var sealedText)) return null;
            try
            {
                var plain = Unseal(Convert.FromBase64String(sealedText), Encoding.UTF8.GetBytes(key));
                return plain == null ? null : Encoding.UTF8.GetString(plain);
            }
            catch (FormatException)
            {
                return null;
            }
        }
    }

    public void Set(string key, string secret)
    {
        lock (_gate)
        {
            var sealedBytes = Seal(Encoding.UTF8.GetBytes(secret ?? ""), Encoding.UTF8.GetBytes(key));
            var all = ReadAll();
            all[key] = Convert.ToBase64String(sealedBytes);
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
            if (File.Exists(SecretsPath)) File.Delete(SecretsPath);
        }
    }

    private Dictionary<string, string> ReadAll()
    {
        try
        {
            if (!File.Exists(SecretsPath)) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(SecretsPath)) ?? new();
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            return new();
        }
    }

    private void WriteAll(Dictionary<string, string> all) => WriteUserOnlyFile(SecretsPath, JsonSerializer.SerializeToUtf8Bytes(all));

    /// <summary>
    /// Replaces a file atomically with bytes that only the user can read: a new temporary file created with user-only
    /// permissions, flushed to disk, then renamed over the old one.
    /// </summary>
    protected static void WriteUserOnlyFile(string path, ReadOnlySpan<byte> bytes) => UserOnlyFiles.WriteAtomically(path, bytes);
}
