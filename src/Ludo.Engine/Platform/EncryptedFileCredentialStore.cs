using System.Security.Cryptography;

namespace Ludo.Engine.Platform;

/// <summary>
/// Secrets encrypted with AES-GCM under a random 256-bit key kept in a key file that only the user can read. Each
/// secret is sealed with its own nonce and its name as associated data.
/// </summary>
public sealed class EncryptedFileCredentialStore : SealedSecretsFile
{
    private const int NonceSize = 12, TagSize = 16, KeySize = 32;

    public EncryptedFileCredentialStore(string directory) : base(directory, "credentials.json")
    {
        KeyPath = Path.Combine(directory, "credentials.key");
    }

    public string KeyPath { get; }

    protected override byte[] Seal(byte[] plain, byte[] name)
    {
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using var aes = new AesGcm(LoadOrCreateKey(), TagSize);
        aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), name);
        return blob;
    }

    protected override byte[]? Unseal(byte[] blob, byte[] name)
    {
        if (blob.Length < NonceSize + TagSize) return null;
        var plain = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(LoadOrCreateKey(), TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, name);
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(KeyPath))
        {
            var existing = File.ReadAllBytes(KeyPath);
            if (existing.Length == KeySize) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteUserOnlyFile(KeyPath, key);
        return key;
    }
}
