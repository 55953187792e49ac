/*
 * Puts wrong things where the database file belongs, starts the server on them and checks the
 * refusal text and that the folder's contents did not change. Prepare builds the case, taking a
 * real, populated database from WithHistory and spoiling one page of it with Overwrite; Snapshot
 * turns the folder into a single string that can be compared before and after the start. The
 * second test calls LudoDatabase.Open directly, first with a migration that fails and then with
 * the real ones. Connection pools are cleared before files are examined, because an idle pooled
 * connection still holds the database open.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Storage;

/// <summary>What a starting server does with the file where its database should be: only a missing file makes a new
/// database; an empty, foreign or damaged one stops the start with a message, and nothing in the folder is written.</summary>
public sealed class DatabaseFileTests
{
    /// <summary>
    /// Overwrite divides the file length by this and seeks to multiples of it, so it has to equal
    /// the database's page size for the noise to stay within one page.
    /// </summary>
    private const int PageSize = 4096;

    [Theory]
    // what stands where the database should be: words the refusal must contain
    [InlineData("empty", "empty (0 bytes)")]
    [InlineData("text", "not an SQLite database")]
    [InlineData("damaged page", "is damaged")]
    [InlineData("damaged first page", "is damaged")]
    [InlineData("another program's database", "something other than this game server")]
    [InlineData("journal without its database", "is missing, but its journal")]
    [InlineData("folder", "is a folder")]
    public async Task A_start_on_a_file_that_is_not_a_sound_database_is_refused_and_writes_nothing(string found, string refusal)
    {
        var settings = AccountServer.Settings();
        Prepare(settings.DataDirectory!, found);
        // Taken after Prepare, so it holds the planted entry; in the journal case a database file
        // made by the refused start would show up as an extra line.
        var before = Snapshot(settings.DataDirectory!);

        var ex = await Assert.ThrowsAsync<StorageException>(() => AccountServer.StartAsync(settings));

        Assert.Contains(refusal, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        // Five of the seven cases must point to restoring a backup; the foreign database and the
        // folder are exempt from this check.
        if (found is not ("another program's database" or "folder")) Assert.Contains("restore BACKUP-FILE", ex.Message);
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Snapshot(settings.DataDirectory!));
    }

    [Fact]
    public void A_new_database_appears_only_complete_and_a_failed_creation_leaves_no_file_to_be_refused_later()
    {
        var directory = TestData.NewDirectory();
        // The first statement is valid and the second is not, so the failure comes when a table
        // has already been made.
        var broken = new Migration(1, "broken", ["CREATE TABLE users (id TEXT PRIMARY KEY)", "THIS IS NOT SQL"]);

        Assert.Throws<StorageException>(() => LudoDatabase.Open(directory, [broken]));
        // GetFiles throws on a missing folder, so the failed Open must have created the directory
        // and left it empty.
        Assert.Empty(Directory.GetFiles(directory));

        using (var database = LudoDatabase.Open(directory))
            Assert.True(database.WasCreated);
        SqliteConnection.ClearAllPools();
        // The database must be the only file once its connections are closed: no journal or helper
        // file may stay behind.
        Assert.Equal([LudoDatabase.FileName], Directory.GetFiles(directory).Select(Path.GetFileName));
        using var reopened = LudoDatabase.Open(directory);
        Assert.Equal((false, LudoDatabase.LatestVersion), (reopened.WasCreated, reopened.SchemaVersion));
    }

    /// <summary>Puts <paramref name="found"/> where the database of <paramref name="directory"/> belongs.</summary>
    private static void Prepare(string directory, string found)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, LudoDatabase.FileName);
        switch (found)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "text":
                File.WriteAllText(path, new string('x', PageSize));
                break;
            case "damaged page":
                // Hits the middle of the file: of 80 pages, page 40.
                Overwrite(WithHistory(directory), page => page / 2);
                break;
            case "damaged first page":
                // SQLite's file header is the first 100 bytes; keeping it leaves a file that still
                // identifies itself as SQLite while the rest of its first page is noise.
                Overwrite(WithHistory(directory), _ => 0, keepHeader: true);
                break;
            case "another program's database":
                using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('mine')";
                    command.ExecuteNonQuery();
                }
                break;
            case "journal without its database":
                // WithHistory returns this same path, so the copy must come before the delete. The
                // -wal file then holds the database's bytes, not real log frames.
                File.Copy(WithHistory(directory), path + "-wal");
                File.Delete(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
    }

    /// <summary>A real database with accounts and a few hundred rounds of history, closed (its journal folded in).</summary>
    private static string WithHistory(string directory)
    {
        using (var database = ServerStorage.Open(AccountServer.Settings(directory), NullLogger.Instance))
        {
            var accounts = new AccountStore(database, new PasswordHasher(1000));
            var ledger = new ChipLedger(database, TimeProvider.System);
            ledger.FundHouseOnce(ChipAmount.FromChips(100000));
            var players = Enumerable.Range(0, 4).Select(i => accounts.Create(new NewAccount("player" + i, "secret-1") { Chips = 100000 }).Id).ToArray();
            for (var round = 0; round < 300; round++)
            {
                var id = "round" + round;
                foreach (var player in players) ledger.CollectBoot("t1", id, player, 100, 0);
                // The pot comes out even: four boots of 100 make 400, of which 360 go to one
                // player and 40 are the last argument. The winner rotates, so round 5 pays
                // players[1].
                ledger.PayPot("t1", id, [new PotShare(players[round % 4], 360)], 40);
            }
        }
        // Closing the last connection lets SQLite fold its log into the main file, so the caller
        // can damage or copy that file alone.
        SqliteConnection.ClearAllPools();
        return Path.Combine(directory, LudoDatabase.FileName);
    }

    /// <summary>Overwrites one page of the file with noise, as a failing disk or a stray write would.</summary>
    private static void Overwrite(string path, Func<long, long> pageOf, bool keepHeader = false)
    {
        var pages = new FileInfo(path).Length / PageSize;
        // Guards the cases themselves: with too little history, the middle page would lie close to
        // the start of the file.
        Assert.True(pages > 20, $"{pages} pages");
        var noise = new byte[PageSize];
        // The fixed seed gives the same noise in each run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // With 80 pages and page 40 the offset is 163840 and a full page is written; with the
        // header kept, page 0 starts at byte 100 and 3996 bytes follow, ending at the page
        // boundary.
        var offset = pageOf(pages) * PageSize + (keepHeader ? 100 : 0);
        file.Position = offset;
        file.Write(noise, 0, PageSize - (keepHeader ? 100 : 0));
    }

    /// <summary>The folder's entries and their contents, but for the lock a starting server takes.</summary>
    private static string Snapshot(string directory) =>
        string.Join("\n", Directory.GetFileSystemEntries(directory).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).Order()
            .Select(f => Path.GetFileName(f) + ":" + (Directory.Exists(f) ? "folder" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))));
}
