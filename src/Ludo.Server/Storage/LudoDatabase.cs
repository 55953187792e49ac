using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Storage;

/// <summary>
/// The server's SQLite database, the file "ludo-server.db" in the data directory. <see cref="Open"/>
/// creates the folder and the file (readable only by the user) when they do not exist and brings the
/// schema up to date with the numbered <see cref="Migration"/>s, each in its own transaction and
/// recorded in the table "schema_version"; a database of a newer server is refused. Connections come
/// from <see cref="OpenConnection"/> (pooled; SQLite waits for a lock held by another process instead
/// of failing at once). Every statement is parameterised.
/// </summary>
public sealed class LudoDatabase : IDisposable
{
    public const string FileName = "ludo-server.db";

    private readonly string _connectionString;

    private LudoDatabase(string directory, string path)
    {
        Directory = directory;
        FilePath = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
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
        try
        {
            DataFolder.CreatePrivate(directory);
            CreatePrivateFile(path);
            // A file made by an older server or by hand may be readable by others; SQLite gives its journals the same mode.
            DataFolder.Restrict(path, DataFolder.PrivateFile, logger);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StorageException($"The game server cannot create its data in {directory}: {ex.Message} " +
                "Set Server:DataDirectory to a folder you can write to.", ex);
        }

        var database = new LudoDatabase(directory, path);
        try
        {
            using var connection = database.OpenConnection();
            var before = SchemaMigrator.CurrentVersion(connection);
            database.SchemaVersion = SchemaMigrator.Migrate(connection, migrations, path, logger);
            database.WasCreated = before == 0;
        }
        catch (SqliteException ex)
        {
            database.Dispose();
            throw new StorageException($"The game server cannot use its database {path}: {ex.Message} " +
                "If the file is damaged, move it away (the server then creates a fresh one), or set Server:DataDirectory to another folder.", ex);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        return database;
    }

    /// <summary>A new open connection (foreign keys on); the caller disposes it.</summary>
    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Closes the pooled connections of this database, so that the file is no longer held open.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Creates an empty database file readable only by the user (SQLite gives its journal
    /// files the same permissions). An existing file is left as it is.</summary>
    private static void CreatePrivateFile(string path)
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
