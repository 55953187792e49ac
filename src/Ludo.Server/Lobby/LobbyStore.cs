/*
 * Reads and seeds the tables the lobby offers. LobbyService.TableList calls ListedTables each time
 * it builds the list while games run; every call opens its own connection and queries afresh, so a
 * committed change shows up in the next list. SeedDefaults instead works on the caller's
 * connection and transaction, and numbers its rows in the position order that the query sorts by.
 */
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Lobby;

/// <summary>The listed tables in the database (table "lobby_tables"), in list order.</summary>
public sealed class LobbyStore(LudoDatabase database)
{
    /// <summary>The tables a fresh database lists: stakes 10 to 1000, for 2 and for 4 players.</summary>
    public static readonly IReadOnlyList<(int Seats, double Stake)> DefaultTables =
        [.. new[] { 10.0, 50, 100, 500, 1000 }.SelectMany(stake => new[] { (2, stake), (4, stake) })];

    public const double DefaultCommission = 10;
    public const double DefaultBonusPercent = 10;

    /// <summary>The listed tables, in list order.</summary>
    public IReadOnlyList<LobbyTable> ListedTables()
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        // The id breaks ties, so rows with equal positions still come out in a fixed order. The
        // columns are read by index below, so their order must match those reads and the
        // LobbyTable constructor.
        command.CommandText =
            "SELECT id, seats, stake_cents, commission, bonus_percent, created_at FROM lobby_tables WHERE listed = 1 ORDER BY position, id";
        using var reader = command.ExecuteReader();
        var tables = new List<LobbyTable>();
        while (reader.Read())
            tables.Add(new LobbyTable(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetDouble(3), reader.GetDouble(4), reader.GetString(5)));
        return tables;
    }

    /// <summary>Adds the default tables (within the caller's transaction).</summary>
    internal static void SeedDefaults(SqliteConnection connection, SqliteTransaction transaction)
    {
        var now = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var position = 0;
        foreach (var (seats, stake) in DefaultTables)
        {
            using var insert = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command that lacks the connection's open
            // transaction.
            insert.Transaction = transaction;
            insert.CommandText =
                "INSERT INTO lobby_tables (id, position, seats, stake_cents, commission, bonus_percent, listed, created_at) " +
                "VALUES ($id, $position, $seats, $stake, $commission, $bonus, 1, $at)";
            insert.Parameters.AddWithValue("$id", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)));
            // Counts from 0 in DefaultTables order: 2 seats at 10 gets 0, 4 seats at 10 gets 1, 4
            // seats at 1000 gets 9.
            insert.Parameters.AddWithValue("$position", position++);
            insert.Parameters.AddWithValue("$seats", seats);
            insert.Parameters.AddWithValue("$stake", ChipAmount.FromChips(stake));
            insert.Parameters.AddWithValue("$commission", DefaultCommission);
            insert.Parameters.AddWithValue("$bonus", DefaultBonusPercent);
            insert.Parameters.AddWithValue("$at", now);
            insert.ExecuteNonQuery();
        }
    }
}
