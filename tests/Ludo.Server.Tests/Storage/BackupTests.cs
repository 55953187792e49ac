/*
 * Runs the "backup" and "restore" commands through the server's own command entry point and judges
 * them by exit code, messages and the files left behind. Backups are taken while a writer task
 * moves chips, and the copies are then opened as databases and their books checked. The refusal
 * tests compare fingerprints of files before and after, so a changed byte shows. Pooled SQLite
 * connections are cleared where files are about to be compared, copied or replaced, because a
 * pooled connection keeps its file open.
 */
using System.Net;
using Ludo.Server.Accounts;
using Ludo.Server.Admin;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Wallet;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Storage;

/// <summary>The "backup" and "restore" commands: a consistent copy taken while the server plays on, what each refuses,
/// and a restore that keeps the database it replaces.</summary>
public sealed class BackupTests
{
    [Fact]
    public async Task Backups_taken_while_rounds_and_deposits_go_on_are_private_sound_and_keep_the_books_balanced()
    {
        var settings = AccountServer.Settings() with { BotsEnabled = false };
        await using var host = await AccountServer.StartAsync(settings);
        var deposits = host.Services.GetRequiredService<DepositService>();
        var players = Enumerable.Range(0, 4).Select(_ => host.NewUser(chips: 1000).Account.Id).ToArray();
        // Taken once the players have their chips and before the writer starts. Rounds and
        // deposits must leave this figure unchanged, so every copy can be compared with it
        // whatever moment it caught.
        var baseline = MoneyChecks.Baseline(host.Ledger);
        // Shared by the writer task and the test, hence the interlocked increment and the volatile
        // reads.
        var writes = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20)); // bounded even if the backups hang
        var writer = Task.Run(() =>
        {
            for (var round = 0; round < 20000 && !stop.IsCancellationRequested; round++)
            {
                var id = "round" + round;
                // Four players pay 100 each, which makes 400. The payout below gives 360 to one of
                // them and passes 40 as its last argument, so each round adds up. A copy that
                // caught half a round would break the balance.
                foreach (var player in players) host.Ledger.CollectBoot("t1", id, player, 100, 0);
                host.Ledger.PayPot("t1", id, [new PotShare(players[round % players.Length], 360)], 40);
                var order = deposits.RequestOrder(players[round % players.Length], "10000", Guid.NewGuid().ToString(), IPAddress.Loopback, host.BaseAddress);
                // Confirming needs the token, which is the last segment of the order's URL:
                // everything after the final slash.
                deposits.Confirm(order.Url[(order.Url.LastIndexOf('/') + 1)..]);
                // Counts a step after its round and its deposit are both complete.
                Interlocked.Increment(ref writes);
            }
        });

        var copies = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Waits for five more completed steps before each copy, so the writer is known to be
            // busy and later copies have more history than earlier ones.
            var before = Volatile.Read(ref writes);
            while (Volatile.Read(ref writes) < before + 5) await Task.Delay(5); // writes go on between the copies
            // The copy gets the database's usual file name in a folder of its own because
            // LudoDatabase.Open takes a folder, not a file.
            var copy = Path.Combine(TestData.NewDirectory(), LudoDatabase.FileName);
            // The backup command refuses a missing folder, so it must exist beforehand.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            var (code, output, error) = await RunAsync(settings, "backup", copy);
            Assert.True(code == 0, error);
            Assert.Contains(copy, output);
            copies.Add(copy);
        }
        // The writer must have ended before the host is disposed, and awaiting it also brings out
        // any exception it met.
        await stop.CancelAsync();
        await writer;

        foreach (var copy in copies)
        {
            // Just the owner may read and write the copy. Windows has no such mode, so the check
            // is skipped there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
            // Must come before the copy is opened, since opening a database can create journal
            // files beside it.
            Assert.Equal([LudoDatabase.FileName], Directory.GetFiles(Path.GetDirectoryName(copy)!).Select(Path.GetFileName)); // one file, no journal
            using var database = LudoDatabase.Open(Path.GetDirectoryName(copy)!);
            MoneyChecks.BalancesMatchHistory(database);
            Assert.Equal(baseline, MoneyChecks.Baseline(new ChipLedger(database, TimeProvider.System)));
        }
        // Differing numbers of history rows show that writes really went on between the first copy
        // and the last.
        Assert.NotEqual(History(copies[0]), History(copies[^1]));
    }

    [Theory]
    // where the backup goes, with --overwrite: the exit code, and whether what was there is left as it was
    [InlineData("existing file", false, 1)]
    [InlineData("existing file", true, 0)]
    [InlineData("the database itself", true, 1)]
    [InlineData("its journal", true, 1)]
    [InlineData("a folder", false, 1)]
    [InlineData("a missing folder", false, 1)]
    public async Task A_backup_never_replaces_a_file_unless_asked_and_never_the_database(string target, bool overwrite, int expected)
    {
        var settings = AccountServer.Settings();
        // Creates the database and closes it again, so there is a real file for the command to
        // copy or to spare.
        ServerStorage.Open(settings, NullLogger.Instance).Dispose();
        var elsewhere = TestData.NewDirectory();
        Directory.CreateDirectory(elsewhere);
        var database = Path.Combine(settings.DataDirectory!, LudoDatabase.FileName);
        // The last arm stands for "a missing folder", whose parent does not exist.
        var path = target switch
        {
            "existing file" => Path.Combine(elsewhere, "old-backup.db"),
            "the database itself" => database,
            "its journal" => database + "-wal",
            "a folder" => elsewhere,
            _ => Path.Combine(elsewhere, "no-such-folder", "backup.db"),
        };
        if (target == "existing file") await File.WriteAllTextAsync(path, "an older backup");
        // The target adds to the fingerprint if it is a file. For a folder or a path where nothing
        // exists it adds nothing, so a file that appears there later makes the comparison fail.
        var before = Fingerprint(database) + (File.Exists(path) ? Fingerprint(path) : "");

        var (code, _, error) = await RunAsync(settings, overwrite ? ["backup", path, ServerCommands.OverwriteOption] : ["backup", path]);

        Assert.Equal(expected, code);
        SqliteConnection.ClearAllPools();
        if (expected == 0)
        {
            // The target held plain text before, so a header without a problem means it was
            // replaced by a database.
            Assert.Equal(0, DatabaseFile.HeaderProblem(path) is null ? 0 : 1);
            return;
        }
        Assert.NotEqual("", error.Trim());
        Assert.Equal(before, Fingerprint(database) + (File.Exists(path) ? Fingerprint(path) : ""));
        // The older backup is the one file allowed in this folder; anything else would be a
        // leftover of the refused attempt.
        Assert.DoesNotContain(Directory.GetFiles(elsewhere), f => !f.EndsWith("old-backup.db", StringComparison.Ordinal)); // no half-made copy left behind
    }

    [Fact]
    public async Task A_restore_puts_the_backup_in_place_and_keeps_the_database_it_replaces()
    {
        var settings = AccountServer.Settings() with { BotsEnabled = false };
        var backup = Path.Combine(TestData.NewDirectory(), "backup.db");
        Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
        string kept, later;
        await using (var host = await AccountServer.StartAsync(settings))
        {
            // This account is in the backup and the one made after it is not, so the two together
            // tell whether the restored data is that of the backup.
            kept = host.NewUser(chips: 250).Account.Id;
            Assert.Equal(0, (await RunAsync(settings, "backup", backup)).Code);
            later = host.NewUser(chips: 750).Account.Id;

            // The server still has the database in use, so the restore must refuse and leave the
            // running server's data alone.
            var (refused, _, error) = await RunAsync(settings, "restore", backup);
            Assert.Equal(1, refused);
            Assert.Contains("Stop it first", error);
            Assert.NotNull(host.Accounts.FindById(later));
        }
        // Connections left in the pool would keep the database open while the restore moves it
        // aside.
        SqliteConnection.ClearAllPools();

        var (code, output, _) = await RunAsync(settings, "restore", backup);

        Assert.Equal(0, code);
        // Exactly one file must have been set aside, and the command's output must name it so that
        // the user can find it.
        var aside = Assert.Single(Directory.GetFiles(settings.DataDirectory!, LudoDatabase.FileName + ".before-restore-*"));
        Assert.Contains(aside, output);
        // A write-ahead journal belongs to the database it was written for, so the old one must
        // not stay beside the restored file.
        Assert.False(File.Exists(Path.Combine(settings.DataDirectory!, LudoDatabase.FileName + "-wal")));
        await using (var host = await AccountServer.StartAsync(settings))
        {
            // The ledger counts in hundredths: 250 chips are 25000.
            Assert.Equal(25000, host.Ledger.BalanceOf(kept)!.Value.ChipsCents);
            Assert.Null(host.Accounts.FindById(later));
            MoneyChecks.BalancesMatchHistory(host.Database);
        }
        // What was replaced still opens, with the account made after the backup.
        var replaced = TestData.NewDirectory();
        Directory.CreateDirectory(replaced);
        File.Copy(aside, Path.Combine(replaced, LudoDatabase.FileName));
        // Recent changes may still be in the journal and not in the main file. SQLite looks for it
        // under the database's name plus "-wal", so it is copied under the matching name.
        if (File.Exists(aside + "-wal")) File.Copy(aside + "-wal", Path.Combine(replaced, LudoDatabase.FileName + "-wal"));
        using var old = LudoDatabase.Open(replaced);
        Assert.NotNull(new AccountStore(old, new PasswordHasher(1000)).FindById(later));
    }

    [Theory]
    // what the file named as the backup is: words the refusal must contain
    [InlineData("missing", "does not exist")]
    [InlineData("empty", "empty")]
    [InlineData("text", "something else")]
    [InlineData("damaged", "damaged")]
    [InlineData("newer", "schema version 99")]
    [InlineData("another program's database", "not a database of this game server")]
    public async Task A_backup_that_this_server_cannot_use_is_refused_and_nothing_is_changed(string backup, string refusal)
    {
        var settings = AccountServer.Settings();
        ServerStorage.Open(settings, NullLogger.Instance).Dispose();
        SqliteConnection.ClearAllPools();
        var path = await MakeBackupAsync(backup);
        // The snapshot covers names and contents of the whole data folder, so a refused restore
        // that leaves an extra file is caught as well as one that changes the database.
        var before = Files(settings.DataDirectory!);

        var (code, _, error) = await RunAsync(settings, "restore", path);

        Assert.Equal(1, code);
        Assert.Contains(refusal, error);
        Assert.Contains("Nothing was changed", error);
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Files(settings.DataDirectory!));
    }

    /// <summary>A file to restore from, of the kind <paramref name="kind"/> names.</summary>
    private static async Task<string> MakeBackupAsync(string kind)
    {
        var directory = TestData.NewDirectory();
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, "backup.db");
        // "missing" has no case on purpose: the path is returned without a file behind it.
        switch (kind)
        {
            case "empty":
                await File.WriteAllBytesAsync(path, []);
                break;
            case "text":
                // Long enough that the file is refused for what it contains and not for being too
                // short.
                await File.WriteAllTextAsync(path, new string('x', 8192));
                break;
            // Both kinds start from a real database of this server. The 200 accounts give it
            // enough pages for the damage to land among them.
            case "damaged" or "newer":
                var source = AccountServer.Settings();
                using (var database = ServerStorage.Open(source, NullLogger.Instance))
                {
                    var accounts = new AccountStore(database, new PasswordHasher(1000));
                    for (var i = 0; i < 200; i++) accounts.Create(new NewAccount("player" + i, "secret-1") { Chips = 100 });
                    // The extra row makes the schema look like version 99, which the refusal must
                    // mention. Execute also closes the connection opened here.
                    if (kind == "newer") Execute(database.OpenConnection(), "INSERT INTO schema_version (version, description, applied_at) VALUES (99, 'future', 'x')");
                }
                // Done before the copy so that no pooled connection still holds the source, whose
                // main file alone is copied.
                SqliteConnection.ClearAllPools();
                File.Copy(Path.Combine(source.DataDirectory!, LudoDatabase.FileName), path);
                if (kind == "damaged")
                {
                    await using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                    // Integer division finds the start of the middle 4096-byte block. A file of
                    // 163840 bytes has 40 blocks, half is 20, and the position is 81920. The start
                    // of the file stays intact, so the damage cannot be found from the header
                    // alone.
                    file.Position = file.Length / 4096 / 2 * 4096;
                    var noise = new byte[4096];
                    // The fixed seed writes the same noise on every run.
                    new Random(3).NextBytes(noise);
                    await file.WriteAsync(noise);
                }
                break;
            case "another program's database":
                // Pooling is off so that the file is released as soon as the connection is
                // disposed. The file is valid SQLite but has none of this server's tables.
                using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    connection.Open();
                    Execute(connection, "CREATE TABLE notes (text TEXT)");
                }
                break;
        }
        return path;
    }

    private static Task<(int Code, string Output, string Error)> RunAsync(ServerSettings settings, params string[] arguments) =>
        RunAsync(settings, arguments.AsEnumerable());

    private static async Task<(int Code, string Output, string Error)> RunAsync(ServerSettings settings, IEnumerable<string> arguments)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data directory is added as an option so that the command works on the test's
        // database. Standard input is empty, so a command that asked a question would read the end
        // of input instead of waiting.
        var code = await ServerCommands.RunAsync([.. arguments, $"--Server:DataDirectory={settings.DataDirectory}"], TextReader.Null, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Opens the copy read-only and without pooling, so that counting neither changes the file nor
    /// keeps it open.
    /// </summary>
    private static long History(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM chips_history";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Takes over the connection and disposes it, so callers can pass a newly opened one without
    /// keeping it. It cannot be used for a second statement.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        using (connection)
        using (var command = connection.CreateCommand())
        {
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The folder's files and contents, but for the lock a restore takes while it works.</summary>
    private static string Files(string directory) =>
        string.Join(",", Directory.GetFiles(directory).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).Order().Select(Fingerprint));

    /// <summary>
    /// Joins the file's name with the SHA-256 of its contents, so a rename shows as well as a
    /// changed byte. A folder gives a fixed word because it has no bytes to read; a path that does
    /// not exist throws.
    /// </summary>
    private static string Fingerprint(string path) =>
        Path.GetFileName(path) + ":" + (Directory.Exists(path) ? "folder" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path))));
}
