using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Storage;

namespace Ludo.Server.Accounts;

/// <summary>
/// Device credentials: after a sign-in with the right password, the device is given a secret of 256 random bits
/// that it sends with its later sign-ins, so that the server knows the device has signed in to that account before.
/// Only the secret's SHA-256 is stored, with the account, the device id it was given to, and when it was made and
/// last used. A credential counts only for its own account and device id; a device gets one per account (a new one
/// replaces its old one), and an account keeps at most a bounded number (the one used longest ago goes).
/// It still takes the password to sign in: the credential only decides how the attempt is queued and limited.
/// </summary>
public sealed class DeviceCredentialStore(LudoDatabase database, TimeProvider time, int perAccount)
{
    /// <summary>Random bytes of a credential.</summary>
    public const int TokenBytes = 32;

    /// <summary>Characters of a credential as sent: the bytes in unpadded base64url.</summary>
    public const int TokenLength = 43;

    /// <summary>Longest device id a credential is bound to; a longer one gets none.</summary>
    public const int MaxDeviceIdLength = 128;

    public int PerAccount { get; } = perAccount >= 1 ? perAccount : throw new ArgumentOutOfRangeException(nameof(perAccount));

    /// <summary>A new credential for <paramref name="accountId"/> on device <paramref name="deviceId"/>, replacing the
    /// device's earlier one for the account; null when the device id cannot carry one (too long, not text).</summary>
    public string? Issue(string accountId, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(accountId);
        ArgumentNullException.ThrowIfNull(deviceId);
        if (!IsDeviceId(deviceId)) return null;
        var token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
        var now = Now();
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using (var upsert = connection.CreateCommand())
        {
            upsert.Transaction = transaction;
            upsert.CommandText =
                "INSERT INTO device_credentials (token_hash, account_id, device_id, created_at, last_used_at) VALUES ($hash, $account, $device, $now, $now) " +
                "ON CONFLICT (account_id, device_id) DO UPDATE SET token_hash = excluded.token_hash, created_at = excluded.created_at, " +
                "last_used_at = excluded.last_used_at";
            upsert.Parameters.AddWithValue("$hash", Hash(token));
            upsert.Parameters.AddWithValue("$account", accountId);
            upsert.Parameters.AddWithValue("$device", deviceId);
            upsert.Parameters.AddWithValue("$now", now);
            upsert.ExecuteNonQuery();
        }
        using (var trim = connection.CreateCommand())
        {
            trim.Transaction = transaction;
            trim.CommandText =
                "DELETE FROM device_credentials WHERE account_id = $account AND token_hash NOT IN (SELECT token_hash FROM device_credentials " +
                "WHERE account_id = $account ORDER BY last_used_at DESC, created_at DESC, token_hash LIMIT $keep)";
            trim.Parameters.AddWithValue("$account", accountId);
            trim.Parameters.AddWithValue("$keep", PerAccount);
            trim.ExecuteNonQuery();
        }
        transaction.Commit();
        return token;
    }

    /// <summary>The stored hash of <paramref name="token"/> when it is a credential of the account whose name key is
    /// <paramref name="nameKey"/>, given to device <paramref name="deviceId"/>; null for anything else (forged, another
    /// account's, another device's, replaced, dropped).</summary>
    public string? Find(string token, string deviceId, string nameKey)
    {
        ArgumentNullException.ThrowIfNull(nameKey);
        if (!LooksLikeToken(token) || !IsDeviceId(deviceId)) return null;
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT d.token_hash FROM device_credentials d JOIN users u ON u.id = d.account_id " +
            "WHERE d.token_hash = $hash AND d.device_id = $device AND u.name_key = $key";
        command.Parameters.AddWithValue("$hash", Hash(token));
        command.Parameters.AddWithValue("$device", deviceId);
        command.Parameters.AddWithValue("$key", nameKey);
        return command.ExecuteScalar() as string;
    }

    /// <summary>Notes that the credential with hash <paramref name="tokenHash"/> was just used for a sign-in.</summary>
    public void MarkUsed(string tokenHash)
    {
        ArgumentNullException.ThrowIfNull(tokenHash);
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE device_credentials SET last_used_at = $now WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$now", Now());
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.ExecuteNonQuery();
    }

    /// <summary>How many credentials the account <paramref name="accountId"/> has.</summary>
    public int Count(string accountId)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM device_credentials WHERE account_id = $account";
        command.Parameters.AddWithValue("$account", accountId);
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The hex SHA-256 of the credential's text: what is stored and what the limits count it under.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>True for text of a credential's shape; anything else is not looked up at all.</summary>
    public static bool LooksLikeToken(string? token) =>
        token is { Length: TokenLength } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static bool IsDeviceId(string? deviceId) => deviceId is not null && deviceId.Length <= MaxDeviceIdLength && AccountRules.IsValidText(deviceId);

    private string Now() => time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
