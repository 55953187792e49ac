using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Storage;

/// <summary>Brings a database up to the latest <see cref="Migration"/>: each one that is missing is
/// applied in its own transaction together with its row in "schema_version", so a failure leaves the
/// database at the last complete version. Never drops or recreates what exists.</summary>
internal static class SchemaMigrator
{
    private const string VersionTable =
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at TEXT NOT NULL)";

    /// <summary>The highest version recorded, 0 for a database without a schema.</summary>
    public static int CurrentVersion(SqliteConnection connection)
    {
        using var exists = connection.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";
        if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return 0;
        return ReadVersion(connection, null);
    }

    /// <summary>True when the database has any table at all (a database without this server's version table that
    /// has tables is someone else's).</summary>
    public static bool HasTables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table'";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>Applies the missing migrations and returns the version reached.</summary>
    /// <exception cref="StorageException">The database is of a newer version than <paramref name="migrations"/> knows.</exception>
    public static int Migrate(SqliteConnection connection, IReadOnlyList<Migration> migrations, string path, ILogger logger)
    {
        CheckOrder(migrations);
        var latest = migrations.Count == 0 ? 0 : migrations[^1].Version;

        // Checked before anything is written: a newer database is left exactly as it is.
        RefuseNewer(CurrentVersion(connection), latest, path);
        using (var journal = connection.CreateCommand())
        {
            // Readers and a writer of another process (a server command) may work side by side.
            journal.CommandText = "PRAGMA journal_mode = WAL";
            journal.ExecuteNonQuery();
        }
        using (var create = connection.CreateCommand())
        {
            create.CommandText = VersionTable;
            create.ExecuteNonQuery();
        }

        var version = ReadVersion(connection, null);
        RefuseNewer(version, latest, path);
        foreach (var migration in migrations)
        {
            if (migration.Version <= version) continue;
            using var transaction = connection.BeginTransaction(); // BEGIN IMMEDIATE: one writer migrates
            var now = ReadVersion(connection, transaction);
            RefuseNewer(now, latest, path);
            if (now >= migration.Version)
            {
                version = now; // another process applied it meanwhile
                continue;
            }
            foreach (var statement in migration.Statements)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }
            using (var record = connection.CreateCommand())
            {
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO schema_version (version, description, applied_at) VALUES ($version, $description, $at)";
                record.Parameters.AddWithValue("$version", migration.Version);
                record.Parameters.AddWithValue("$description", migration.Description);
                record.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                record.ExecuteNonQuery();
            }
            transaction.Commit();
            version = migration.Version;
            logger.LogInformation("Database {Path} migrated to version {Version} ({Description})", path, migration.Version, migration.Description);
        }
        return version;
    }

    private static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT coalesce(max(version), 0) FROM schema_version";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void RefuseNewer(int version, int latest, string path)
    {
        if (version > latest)
            throw new StorageException(
                $"The database {path} has schema version {version}, but this game server knows only versions up to {latest}: " +
                "it was written by a newer server. Run that newer server, or set Server:DataDirectory to another folder. The file was left unchanged.");
    }

    private static void CheckOrder(IReadOnlyList<Migration> migrations)
    {
        for (var i = 0; i < migrations.Count; i++)
        {
            if (migrations[i].Version != i + 1)
                throw new InvalidOperationException($"Migrations must be numbered 1, 2, 3, ... in order; entry {i} has version {migrations[i].Version}.");
        }
    }
}
