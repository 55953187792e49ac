/*
 * Opens the server's database file in different states (missing, up to date, behind, ahead, not a
 * database) and checks the schema version, the data and the refusals. Most tests work in two steps
 * on one data directory: a first open prepares the file and is disposed, a second one is examined.
 * ServerStorage.Open is used where the seeded account and tables are wanted, LudoDatabase.Open
 * where the test chooses the list of migrations. Versions, Scalar and Execute go to the file with
 * plain SQL, past the stores, and Snapshot shows whether a refused start changed anything.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Accounts;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Storage;

/// <summary>Creating, migrating, re-opening and refusing the server's database file.</summary>
public sealed class DatabaseTests
{
    /// <summary>
    /// Numbered one above the latest, so it is pending on an up-to-date database. SQLite refuses to
    /// add a NOT NULL column without a default, and rows that already exist read that default.
    /// </summary>
    private static readonly Migration AddNickname = new(Migrations.Latest + 1, "nickname", ["ALTER TABLE users ADD COLUMN nickname TEXT NOT NULL DEFAULT ''"]);

    [Fact]
    public void A_fresh_database_gets_the_schema_the_demo_account_the_tables_and_private_files()
    {
        var settings = AccountServer.Settings();
        using var database = ServerStorage.Open(settings, NullLogger.Instance);

        Assert.True(database.WasCreated);
        Assert.Equal(LudoDatabase.LatestVersion, database.SchemaVersion);
        Assert.Equal(Path.Combine(settings.DataDirectory!, "ludo-server.db"), database.FilePath);
        // The schema_version table keeps one row per applied migration, so a new file lists 1 up
        // to the latest without gaps.
        Assert.Equal(Enumerable.Range(1, LudoDatabase.LatestVersion), Versions(database));

        // The test creates no account itself: this one, and the ten tables below, must come from
        // opening the storage.
        var demo = new AccountStore(database, new PasswordHasher(1000)).Verify("demo", "demo1234");
        Assert.NotNull(demo);
        Assert.Equal((5000.0, 500.0, 1), (demo.Chips, demo.BonusChips, demo.IsGameReg));
        Assert.Equal(10, new LobbyStore(database).ListedTables().Count);
        // The expected modes are 0600 for the file and 0700 for its folder; the check is skipped
        // on Windows, where .NET does not support reading Unix modes.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(database.FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(database.Directory));
        }
    }

    [Fact]
    public void Reopening_keeps_everything_and_seeds_nothing_twice()
    {
        var settings = AccountServer.Settings();
        string id;
        IReadOnlyList<LobbyTable> tables;
        using (var database = ServerStorage.Open(settings, NullLogger.Instance))
        {
            id = new AccountStore(database, new PasswordHasher(1000)).Create(new NewAccount("Asha", "secret-1") { Chips = 75 }).Id;
            tables = new LobbyStore(database).ListedTables();
        }

        using (var reopened = ServerStorage.Open(settings, NullLogger.Instance))
        {
            var accounts = new AccountStore(reopened, new PasswordHasher(1000));
            Assert.False(reopened.WasCreated);
            // Created as "Asha" and verified as "asha": the lookup of user names ignores case.
            Assert.Equal(75, accounts.Verify("asha", "secret-1")?.Chips);
            Assert.Equal(id, accounts.FindByUserName("Asha")?.Id);
            // The demo account and Asha; a third would mean that reopening seeded the demo account
            // again.
            Assert.Equal(2, accounts.Count());
            // Compares the tables in order with those read before closing, so changed, repeated or
            // reordered ones fail.
            Assert.Equal(tables, new LobbyStore(reopened).ListedTables());
            Assert.Equal(Enumerable.Range(1, LudoDatabase.LatestVersion), Versions(reopened));
        }
    }

    [Fact]
    public void A_later_migration_is_applied_to_an_existing_database_without_losing_data()
    {
        var settings = AccountServer.Settings();
        using (var database = ServerStorage.Open(settings, NullLogger.Instance))
            new AccountStore(database, new PasswordHasher(1000)).Create(new NewAccount("Asha", "secret-1"));

        // The full list is passed with the new migration last; those already recorded in the file
        // must be passed over, which the version list below confirms.
        using var migrated = LudoDatabase.Open(settings.DataDirectory!, [.. Migrations.All, AddNickname]);

        Assert.Equal(Migrations.Latest + 1, migrated.SchemaVersion);
        Assert.Equal(Enumerable.Range(1, Migrations.Latest + 1), Versions(migrated));
        Assert.Equal("", Scalar(migrated, "SELECT nickname FROM users WHERE user_name = 'Asha'"));
        Assert.NotNull(new AccountStore(migrated, new PasswordHasher(1000)).Verify("Asha", "secret-1"));
    }

    [Fact]
    public void A_failing_migration_is_rolled_back_and_leaves_the_last_complete_version()
    {
        var settings = AccountServer.Settings();
        ServerStorage.Open(settings, NullLogger.Instance).Dispose();
        // The valid first statement would leave its table behind if the migration's statements
        // were not undone together; the count in sqlite_master looks for exactly that.
        var broken = new Migration(Migrations.Latest + 1, "broken", ["CREATE TABLE half_done (x INTEGER)", "THIS IS NOT SQL"]);

        var ex = Assert.Throws<StorageException>(() => LudoDatabase.Open(settings.DataDirectory!, [.. Migrations.All, broken]));
        Assert.Contains("ludo-server.db", ex.Message);

        // Opens with the server's own migrations. Had the broken version been recorded, the file
        // would count as newer than the server and be refused.
        using var database = LudoDatabase.Open(settings.DataDirectory!);
        Assert.Equal(Enumerable.Range(1, Migrations.Latest), Versions(database));
        // SQLite returns counts as long and Scalar hands them over as object, hence 0L.
        Assert.Equal(0L, Scalar(database, "SELECT count(*) FROM sqlite_master WHERE name = 'half_done'"));
        Assert.NotNull(new AccountStore(database, new PasswordHasher(1000)).FindByUserName("demo"));
    }

    [Fact]
    public void Numbers_stored_without_their_dial_code_become_indian_numbers_in_international_form()
    {
        var settings = AccountServer.Settings();
        var mobileMigration = Migrations.InternationalMobileNumbers;
        // Applies only the migrations before the one under test, so the file has the schema that
        // migration expects to find.
        using (var old = LudoDatabase.Open(settings.DataDirectory!, [.. Migrations.All.Where(m => m.Version < mobileMigration.Version)]))
        {
            // Accounts as the server wrote them before: the number as typed, or none.
            Execute(old, "INSERT INTO users (id, user_id, user_name, name_key, password_hash, mobile, created_at) " +
                         "VALUES ('a1', 'LD1', 'Asha', 'ASHA', 'x', '9876543210', '2026-01-01T00:00:00Z'), " +
                         "('a2', 'LD2', 'Ravi', 'RAVI', 'x', '', '2026-01-01T00:00:00Z')");
        }
        SqliteConnection.ClearAllPools();

        using var migrated = LudoDatabase.Open(settings.DataDirectory!, Migrations.All);
        var accounts = new AccountStore(migrated, new PasswordHasher(1000));

        Assert.Equal(new MobileNumber("91", "9876543210"), accounts.FindByUserName("Asha")!.Mobile);
        // The stored form is dial code and number joined without a plus sign: "91" and
        // "9876543210" give "919876543210".
        Assert.Equal("919876543210", Scalar(migrated, "SELECT mobile FROM users WHERE id = 'a1'"));
        Assert.Equal("a1", accounts.FindByMobile(new MobileNumber("91", "9876543210"))?.Id);
        // The number without its dial code no longer finds the account.
        Assert.Null(accounts.FindByFullMobile("9876543210"));
        Assert.Null(accounts.FindByUserName("Ravi")!.Mobile);
        // Had the migration put the dial code before Ravi's missing number too, he would be stored
        // as "91" and be found here.
        Assert.Null(accounts.FindByFullMobile("91"));
    }

    [Fact]
    public async Task A_database_of_a_newer_server_is_refused_with_a_clear_message_and_left_unchanged()
    {
        var settings = AccountServer.Settings();
        // The added row alone makes the file look newer, as 99 lies above the latest known
        // version; the tables stay as the current schema made them.
        using (var database = ServerStorage.Open(settings, NullLogger.Instance))
            Execute(database, "INSERT INTO schema_version (version, description, applied_at) VALUES (99, 'from the future', 'x')");
        // Closes the pooled connections so that the first snapshot shows a database at rest; the
        // same call before the second snapshot makes the two comparable.
        SqliteConnection.ClearAllPools();
        var before = Snapshot(settings.DataDirectory!);

        var ex = await Assert.ThrowsAsync<StorageException>(() => AccountServer.StartAsync(settings));

        Assert.Contains("schema version 99", ex.Message);
        Assert.Contains("newer", ex.Message);
        Assert.Contains("Server:DataDirectory", ex.Message);
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Snapshot(settings.DataDirectory!));
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_is_refused_with_a_clear_message()
    {
        var settings = AccountServer.Settings();
        Directory.CreateDirectory(settings.DataDirectory!);
        // Long enough not to count as empty, but without the header that SQLite files start with.
        await File.WriteAllTextAsync(Path.Combine(settings.DataDirectory!, "ludo-server.db"), new string('x', 4096));

        var ex = await Assert.ThrowsAsync<StorageException>(() => AccountServer.StartAsync(settings));
        Assert.Contains(Path.Combine(settings.DataDirectory!, "ludo-server.db"), ex.Message);
    }

    [Fact]
    public void Without_the_setting_the_data_lives_in_the_user_data_folder()
    {
        // Both variables were pointed into the temporary test folder by TestData before the first
        // test ran, so the expected path is not the user's real one.
        if (OperatingSystem.IsWindows())
            Assert.Equal(Path.Combine(Environment.GetEnvironmentVariable("LOCALAPPDATA")!, "ludo"), new ServerSettings().ResolveDataDirectory());
        else
            Assert.Equal(Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME")!, "ludo"), new ServerSettings().ResolveDataDirectory());
        // GetFullPath keeps the expectation right on Windows too, where a rooted path without a
        // drive gets the current one.
        Assert.Equal(Path.GetFullPath("/srv/ludo-data"), new ServerSettings { DataDirectory = "/srv/ludo-data" }.ResolveDataDirectory());
    }

    /// <summary>
    /// Reads the recorded versions in ascending order, so comparing them with a plain range also
    /// exposes a gap or a duplicate.
    /// </summary>
    private static int[] Versions(LudoDatabase database)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version ORDER BY version";
        using var reader = command.ExecuteReader();
        var versions = new List<int>();
        while (reader.Read()) versions.Add(reader.GetInt32(0));
        return [.. versions];
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row; integers arrive as
    /// long and text as string.
    /// </summary>
    private static object? Scalar(LudoDatabase database, string sql)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Writes without the stores, so a test can create rows they would not write; the table's own
    /// constraints still apply.
    /// </summary>
    private static void Execute(LudoDatabase database, string sql)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The data directory's files and their contents (the database file and its write-ahead log).</summary>
    /// <summary>The files of the folder and their contents, but for the lock a starting server takes.</summary>
    private static string Snapshot(string directory) =>
        string.Join("\n", Directory.GetFiles(directory).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).Order().Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(
            System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
}
