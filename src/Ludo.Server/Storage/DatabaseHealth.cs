using Microsoft.Data.Sqlite;

namespace Ludo.Server.Storage;

/// <summary>SQLite's own check of a database's pages and indexes, and the message for a database that fails it.</summary>
internal static class DatabaseHealth
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The first problems found, none for a sound database. <paramref name="thorough"/> runs the full
    /// integrity check (it also matches every index against its table); otherwise the quick check, which reads every
    /// page once and is what start-up can afford on a large database.</summary>
    public static IReadOnlyList<string> Problems(SqliteConnection connection, bool thorough)
    {
        using var command = connection.CreateCommand();
        command.CommandText = thorough ? "PRAGMA integrity_check(5)" : "PRAGMA quick_check(5)";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            var line = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (line != "ok") problems.Add(line);
        }
        return problems;
    }

    /// <summary>True for SQLite's answers to a file whose pages are not what they should be.</summary>
    public static bool IsDamage(SqliteException exception) => exception.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>The refusal of a damaged database, with what was found and the way back.</summary>
    public static StorageException Damaged(string path, string problem, Exception? inner = null)
    {
        var message = $"The database {path} is damaged ({Clip(problem)}). The game server does not start on it, so that nothing more is lost, " +
                      $"and nothing was written. {DatabaseFile.RestoreHint}; the damaged file is kept aside by it.";
        return inner is null ? new StorageException(message) : new StorageException(message, inner);
    }

    private static string Clip(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 200 ? line : line[..200] + "...";
    }
}
