using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Storage;

/// <summary>What a backup or a restore did: the file written, its size and schema version, how many accounts it
/// holds, and for a restore where the database it replaced was kept.</summary>
internal sealed record BackupReport(string Path, long Bytes, int SchemaVersion, long Accounts, TimeSpan Took, string? KeptAside = null);

/// <summary>
/// Copies of the server's database. <see cref="Backup"/> makes an online, consistent copy with SQLite's backup API
/// (the server may go on writing meanwhile: the copy is one moment of the database), readable by the user only, checked
/// before it takes its name. <see cref="Restore"/> puts a checked backup in place of the database of a stopped server,
/// keeping the database it replaces beside it. Both build their file under a temporary name and rename it at the end, so
/// an interruption never leaves half a file under the real name.
/// </summary>
internal static class DatabaseBackup
{
    /// <summary>Copies the database of <paramref name="dataDirectory"/> to <paramref name="destination"/>; an existing
    /// file there is replaced only with <paramref name="overwrite"/>.</summary>
    /// <exception cref="StorageException">There is nothing to copy, the destination is not usable, or the copy failed its check.</exception>
    public static BackupReport Backup(string dataDirectory, string destination, bool overwrite)
    {
        var watch = Stopwatch.StartNew();
        var source = Path.Combine(dataDirectory, LudoDatabase.FileName);
        if (!DatabaseFile.Exists(source)) throw new StorageException($"There is no database to back up: {source} does not exist.");
        var target = Path.GetFullPath(destination);
        if (IsDatabaseFile(dataDirectory, target))
            throw new StorageException($"{target} is the server's own database file (or one of its journals); name a backup file elsewhere.");
        if (Directory.Exists(target)) throw new StorageException($"{target} is a folder; name the backup file, e.g. {Path.Combine(target, "ludo-backup.db")}.");
        if (File.Exists(target) && !overwrite)
            throw new StorageException($"{target} exists already and was left as it is. Name another file, or add --overwrite to replace it.");
        var folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder)) throw new StorageException($"The folder {folder} does not exist; no backup was made.");

        var temporary = Path.Combine(folder, $".{Path.GetFileName(target)}.partial-{Guid.NewGuid():N}");
        try
        {
            LudoDatabase.CreatePrivateFile(temporary);
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var to = Open(temporary, SqliteOpenMode.ReadWrite))
            {
                // One step under one read transaction: a consistent moment of the database, while the server keeps writing.
                from.BackupDatabase(to);
                // A backup is one plain file: no journal that could be left behind when it is copied on.
                Execute(to, "PRAGMA journal_mode = DELETE");
            }
            var report = Check(temporary, target, "The copy");
            File.Move(temporary, target, overwrite);
            DataFolder.Restrict(target, DataFolder.PrivateFile, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            return report with { Took = watch.Elapsed };
        }
        catch (SqliteException ex)
        {
            if (StorageFault.IsDiskFull(ex)) throw new StorageException($"The disk of {folder} is full: no backup was made. Free some space, or name a file on another disk.", ex);
            if (DatabaseHealth.IsDamage(ex)) throw DatabaseHealth.Damaged(source, ex.Message, ex);
            throw new StorageException($"The backup failed: {ex.Message} No backup was made.", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (StorageFault.IsDiskFull(ex)) throw new StorageException($"The disk of {folder} is full: no backup was made. Free some space, or name a file on another disk.", ex);
            throw new StorageException($"The backup could not be written to {target}: {ex.Message} No backup was made.", ex);
        }
        finally
        {
            DeleteQuietly(temporary);
        }
    }

    /// <summary>Puts the backup <paramref name="backup"/> in place of the database of <paramref name="dataDirectory"/>,
    /// which no server may hold. The backup is checked first (every page and index, and a schema this server knows); the
    /// database it replaces is kept beside it, named after the moment <paramref name="now"/>.</summary>
    /// <exception cref="StorageException">A server runs on the folder, or the backup is not one this server can use.</exception>
    public static BackupReport Restore(string dataDirectory, string backup, DateTimeOffset now)
    {
        var watch = Stopwatch.StartNew();
        var from = Path.GetFullPath(backup);
        if (!File.Exists(from)) throw new StorageException($"The backup {from} does not exist. Nothing was changed.");
        if (DatabaseFile.HeaderProblem(from) is { } problem) throw new StorageException($"The backup {from} cannot be used: {problem.Detail}. Nothing was changed.");
        var database = Path.Combine(dataDirectory, LudoDatabase.FileName);
        if (IsDatabaseFile(dataDirectory, from)) throw new StorageException($"{from} is the server's own database; name a backup file. Nothing was changed.");

        DataFolderLock hold;
        try
        {
            hold = DataFolderLock.Acquire(dataDirectory);
        }
        catch (StorageException ex) when (ex.InnerException is IOException && File.Exists(Path.Combine(dataDirectory, DataFolderLock.FileName)))
        {
            throw new StorageException($"A game server is running on the data folder {dataDirectory} (it holds {DataFolderLock.FileName}). " +
                                       "Stop it first, then restore. Nothing was changed.", ex);
        }
        using (hold)
        {
            var temporary = Path.Combine(dataDirectory, $"{LudoDatabase.FileName}.restore-{Guid.NewGuid():N}");
            try
            {
                LudoDatabase.CreatePrivateFile(temporary);
                using (var source = Open(from, SqliteOpenMode.ReadWrite))
                using (var copy = Open(temporary, SqliteOpenMode.ReadWrite))
                {
                    source.BackupDatabase(copy);
                    Execute(copy, "PRAGMA journal_mode = DELETE");
                }
                var report = Check(temporary, database, $"The backup {from}");

                string? aside = null;
                if (File.Exists(database))
                {
                    // Kept, never deleted: with its journal, so that it opens as it was.
                    aside = $"{database}.before-restore-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
                    for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
                        aside = $"{database}.before-restore-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{n}";
                    File.Copy(database, aside, overwrite: false);
                    if (File.Exists(database + "-wal")) File.Copy(database + "-wal", aside + "-wal", overwrite: false);
                    DataFolder.RestrictToUser(dataDirectory, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
                }
                // The old journal must not meet the restored file: SQLite would replay it into it.
                File.Delete(database + "-wal");
                File.Delete(database + "-shm");
                File.Move(temporary, database, overwrite: true);
                return report with { Took = watch.Elapsed, KeptAside = aside };
            }
            catch (SqliteException ex)
            {
                if (StorageFault.IsDiskFull(ex)) throw new StorageException($"The disk of the data folder {dataDirectory} is full: nothing was restored or changed.", ex);
                if (DatabaseHealth.IsDamage(ex)) throw new StorageException($"The backup {from} is damaged ({ex.Message}). Nothing was changed.", ex);
                throw new StorageException($"The backup {from} cannot be used: {ex.Message} Nothing was changed.", ex);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (StorageFault.IsDiskFull(ex)) throw new StorageException($"The disk of the data folder {dataDirectory} is full: nothing was restored or changed.", ex);
                throw new StorageException($"The restore failed: {ex.Message}", ex);
            }
            finally
            {
                SqliteConnection.ClearAllPools();
                DeleteQuietly(temporary);
                DeleteQuietly(temporary + "-journal");
            }
        }
    }

    /// <summary>Checks a copy as the server would rely on it: every page and index sound, and a schema this server can open.</summary>
    private static BackupReport Check(string path, string reportedPath, string what)
    {
        using var connection = Open(path, SqliteOpenMode.ReadOnly);
        if (DatabaseHealth.Problems(connection, thorough: true) is [var first, ..])
            throw new StorageException($"{what} is damaged ({first}). Nothing was changed.");
        var version = SchemaMigrator.CurrentVersion(connection);
        if (version == 0) throw new StorageException($"{what} is not a database of this game server (it has no schema version). Nothing was changed.");
        if (version > LudoDatabase.LatestVersion)
            throw new StorageException($"{what} has schema version {version}, newer than this server's {LudoDatabase.LatestVersion}: restore it with the newer server. " +
                                       "Nothing was changed.");
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM users";
        var accounts = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        return new BackupReport(reportedPath, new FileInfo(path).Length, version, accounts, TimeSpan.Zero);
    }

    private static bool IsDatabaseFile(string dataDirectory, string path)
    {
        var database = Path.GetFullPath(Path.Combine(dataDirectory, LudoDatabase.FileName));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return new[] { database, database + "-wal", database + "-shm", database + "-journal" }.Any(p => string.Equals(p, path, comparison));
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        // Unpooled: the files are closed (and their journals folded in) when the connection is.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is named as one; it does no harm.
        }
    }
}
