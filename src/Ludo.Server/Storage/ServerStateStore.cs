using Microsoft.Data.Sqlite;

namespace Ludo.Server.Storage;

/// <summary>Small named values the server keeps between runs (the banner message, the game switch),
/// in the table "server_state".</summary>
public sealed class ServerStateStore(LudoDatabase database)
{
    /// <summary>The value stored under <paramref name="key"/>, or null.</summary>
    public string? Get(string key)
    {
        using var connection = database.OpenConnection();
        return Get(connection, null, key);
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing what was there.</summary>
    public void Set(string key, string value)
    {
        using var connection = database.OpenConnection();
        Set(connection, null, key, value);
    }

    /// <summary>Stores several values in one transaction.</summary>
    public void SetMany(params (string Key, string Value)[] values)
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        foreach (var (key, value) in values) Set(connection, transaction, key, value);
        transaction.Commit();
    }

    internal static string? Get(SqliteConnection connection, SqliteTransaction? transaction, string key)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT value FROM server_state WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    internal static void Set(SqliteConnection connection, SqliteTransaction? transaction, string key, string value)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO server_state (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }
}
