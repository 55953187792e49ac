using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Storage;

/// <summary>
/// The server's SQLite database, the file "ludo-server.db" in the data directory. <see cref="Open"/>
/// creates the folder and the file (readable only by the user) when no file is there, refuses an empty,
/// unreadable or damaged one (see <see cref="DatabaseFile"/>, <see cref="DatabaseHealth"/>), and brings the
/// schema up to date with the numbered <see cref="Migration"/>s, each in its own transaction and
/// recorded in the table "schema_version"; a database of a newer server is refused. Connections come
/// from <see cref="OpenConnection"/> (pooled; SQLite waits for a lock held by another process instead
/// of failing at once). Every statement is parameterised.
/// </summary>
public sealed class LudoDatabase : IDisposable
{
    public const string FileName = "ludo-server.db";

    private readonly string _connectionString;
    private SqliteConnection? _keeper;

    private LudoDatabase(string directory, string path)
    {
        Directory = directory;
        FilePath = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            // Never creates a file: a database that vanished while the server runs is an error, not a new empty game.
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The data directory holding the database.</summary>
    public string Directory { get; }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>The schema version after <see cref="Open"/>.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>True when <see cref="Open"/> found no schema and created it.</summary>
    public bool WasCreated { get; private set; }

    /// <summary>The schema version this server writes.</summary>
    public static int LatestVersion => Migrations.Latest;

    /// <summary>Opens (creating when needed) the database in <paramref name="directory"/> and migrates it.</summary>
    /// <exception cref="StorageException">The folder or file cannot be used, or the database is newer than this server.</exception>
    public static LudoDatabase Open(string directory, ILogger? logger = null) =>
        Open(directory, Migrations.All, logger);

    internal static LudoDatabase Open(string directory, IReadOnlyList<Migration> migrations, ILogger? logger = null)
    {
        logger ??= NullLogger.Instance;
        var path = Path.Combine(directory, FileName);
        bool exists;
        try
        {
            DataFolder.CreatePrivate(directory);
            // An empty, unreadable or foreign file is refused here, before SQLite could take it for a new database.
            exists = DatabaseFile.Exists(path);
            if (exists) DataFolder.Restrict(path, DataFolder.PrivateFile, logger); // SQLite gives its journals the same mode
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (StorageFault.IsDiskFull(ex)) throw DiskFull(directory, ex);
            throw new StorageException($"The game server cannot create its data in {directory}: {ex.Message} " +
                "Set Server:DataDirectory to a folder you can write to.", ex);
        }

        var created = false;
        if (!exists) created = CreateNew(directory, path, migrations, logger);

        var database = new LudoDatabase(directory, path);
        try
        {
            using var connection = database.OpenConnection();
            var before = SchemaMigrator.CurrentVersion(connection);
            if (!created)
            {
                // Damage is found before anything is written; the quick check reads every page once.
                if (DatabaseHealth.Problems(connection, thorough: false) is [var first, ..]) throw DatabaseHealth.Damaged(path, first);
                if (before == 0 && SchemaMigrator.HasTables(connection))
                    throw new StorageException($"The database {path} holds tables of something other than this game server. " +
                                               "Move it away, or set Server:DataDirectory to another folder. Nothing was written.");
            }
            database.SchemaVersion = SchemaMigrator.Migrate(connection, migrations, path, logger);
            database.WasCreated = created || before == 0;
            database.HoldOpen();
        }
        catch (SqliteException ex)
        {
            database.Dispose();
            if (StorageFault.IsDiskFull(ex)) throw DiskFull(directory, ex);
            if (DatabaseHealth.IsDamage(ex)) throw DatabaseHealth.Damaged(path, ex.Message, ex);
            throw new StorageException($"The game server cannot use its database {path}: {ex.Message} " +
                "Set Server:DataDirectory to another folder, or " + DatabaseFile.Lower(DatabaseFile.RestoreHint) + ".", ex);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        return database;
    }

    /// <summary>The refusal to start (or to run a command) because the disk of the data folder is full.</summary>
    internal static StorageException DiskFull(string directory, Exception inner) =>
        new($"The disk of the data folder {directory} is full: the game server cannot save anything there. " +
            "Free some space on it and start the server again; nothing was changed.", inner);

    /// <summary>Builds a new database under a temporary name beside <paramref name="path"/> and renames it into place
    /// once its schema is complete, so that a crash while it is made never leaves a file that would be refused as
    /// empty or taken for a finished database. False when another process put a database there in the meantime (that
    /// one is used).</summary>
    private static bool CreateNew(string directory, string path, IReadOnlyList<Migration> migrations, ILogger logger)
    {
        var temporary = Path.Combine(directory, $"{FileName}.new-{Guid.NewGuid():N}");
        try
        {
            CreatePrivateFile(temporary);
            var builder = new SqliteConnectionStringBuilder { DataSource = temporary, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using (var connection = new SqliteConnection(builder.ToString()))
            {
                connection.Open();
                SchemaMigrator.Migrate(connection, migrations, path, logger);
            }
            // Closing the only connection folds the journal into the file; a journal still there would be left behind by the rename.
            if (File.Exists(temporary + "-wal"))
                throw new IOException($"SQLite kept the journal of {temporary}; the new database was not put in place.");
            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
            logger.LogInformation("Created a new database {Path}", path);
            return true;
        }
        catch (SqliteException ex)
        {
            if (StorageFault.IsDiskFull(ex)) throw DiskFull(directory, ex);
            throw new StorageException($"The game server cannot create its database in {directory}: {ex.Message} Nothing was left behind.", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (StorageFault.IsDiskFull(ex)) throw DiskFull(directory, ex);
            throw new StorageException($"The game server cannot create its database in {directory}: {ex.Message} " +
                "Set Server:DataDirectory to a folder you can write to.", ex);
        }
        finally
        {
            foreach (var leftover in new[] { temporary, temporary + "-wal", temporary + "-shm", temporary + "-journal" })
            {
                try
                {
                    File.Delete(leftover);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    logger.LogWarning("Cannot remove {Path}: {Problem}", leftover, ex.Message);
                }
            }
        }
    }

    /// <summary>A new open connection (foreign keys on); the caller disposes it.</summary>
    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        ConnectionOpened?.Invoke(connection);
        return connection;
    }

    /// <summary>Runs on every connection <see cref="OpenConnection"/> hands out; tests limit the database's size with
    /// it (SQLite's max_page_count is a setting of each connection) to see the server on a full disk.</summary>
    internal Action<SqliteConnection>? ConnectionOpened { get; set; }

    /// <summary>Closes the pooled connections of this database, so that the file is no longer held open.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        Interlocked.Exchange(ref _keeper, null)?.Dispose();
    }

    /// <summary>One connection of its own stays open as long as this object does: the pool closes idle connections
    /// after a while, and the last one closed folds the journal into the file and deletes it and its shared-memory
    /// index, which the next connection must make again. On a full disk that next connection could not open, and
    /// reads would fail with writes; held open, the journal files stay as they are until <see cref="Dispose"/>.</summary>
    private void HoldOpen()
    {
        var keeper = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
        keeper.Open();
        // A read puts the connection into the journal's mode and gives it the shared lock it then keeps; a connection
        // that never read holds nothing, and the last other one to close would still fold the journal in and delete it.
        using (var read = keeper.CreateCommand())
        {
            read.CommandText = "SELECT count(*) FROM sqlite_master";
            read.ExecuteScalar();
        }
        _keeper = keeper;
    }

    /// <summary>Creates an empty database file readable only by the user (SQLite gives its journal
    /// files the same permissions). An existing file is left as it is.</summary>
    internal static void CreatePrivateFile(string path)
    {
        if (File.Exists(path)) return;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var _ = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it in the same instant.
        }
    }
}
