/*
 * Checks that a data folder belongs to one running server at a time and that its contents are
 * closed to other users. The first tests start servers, or take DataFolderLock directly, and try
 * the same folder again. The last two read and set Unix file modes, so they are skipped on
 * Windows. Servers are started through AccountServer, and restarting with the same settings means
 * the same folder.
 */
using System.Runtime.Versioning;
using Ludo.Server.Admin;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Storage;

/// <summary>The data folder: one server at a time, and nothing in it readable by anyone but its user.</summary>
public sealed class DataFolderTests
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder also needs the execute bit, without which its owner could not reach the files
    /// inside (mode 700, against 600 for files).
    /// </summary>
    private const UnixFileMode PrivateFolder = Private | UnixFileMode.UserExecute;

    [Fact]
    public async Task A_second_server_on_a_folder_in_use_is_refused_clearly_and_the_first_carries_on()
    {
        var settings = AccountServer.Settings();
        await using var first = await AccountServer.StartAsync(settings);

        // Port 0 lets the system pick a free port, so a port clash cannot be what stops the second
        // server.
        var ex = await Assert.ThrowsAsync<StorageException>(() => AccountServer.StartAsync(settings with { Port = 0 }));

        Assert.Contains("Another game server is already using the data folder", ex.Message);
        // The message must name both the folder and the setting that changes it, so that an
        // operator can act on it.
        Assert.Contains(settings.DataDirectory!, ex.Message);
        Assert.Contains("Server:DataDirectory", ex.Message);
        await using var client = await RawSocketClient.JoinAsync(first);
        // A sign-in needs the database and the socket, so it shows that the failed start did no
        // harm to the first server.
        await client.SignInAsync("demo", AccountServer.DemoPassword);
    }

    [Fact]
    public async Task A_stopped_server_releases_its_folder_for_the_next_one()
    {
        var settings = AccountServer.Settings();
        var first = await AccountServer.StartAsync(settings);
        var account = first.Accounts.Create(new Ludo.Server.Accounts.NewAccount("Asha", "secret-1"));
        // Stopping alone must release the folder; the host has not been disposed when the next one
        // starts.
        await first.StopAsync();

        await using var second = await AccountServer.StartAsync(settings);
        // Found by the lower-case name, as lookups ignore case; the equal id shows that it is the
        // same stored account.
        Assert.Equal(account.Id, second.Accounts.FindByUserName("asha")?.Id);
    }

    /// <summary>
    /// The lock is separate from the database: a second Acquire fails even within one process, yet
    /// opening the database beside it works because LudoDatabase.Open does not ask for the lock.
    /// </summary>
    [Fact]
    public void A_server_command_works_alongside_the_server_that_holds_the_folder()
    {
        var directory = TestData.NewDirectory();
        using var held = DataFolderLock.Acquire(directory);
        Assert.Throws<StorageException>(() => DataFolderLock.Acquire(directory));
        using var database = LudoDatabase.Open(directory); // what add-user opens
        Assert.Equal(LudoDatabase.LatestVersion, database.SchemaVersion);
    }

    [Fact]
    public async Task The_program_refuses_to_start_on_a_folder_in_use()
    {
        var directory = TestData.NewDirectory();
        using var held = DataFolderLock.Acquire(directory);
        // The program reports the refusal as exit code 1 instead of letting the exception escape.
        // The folder is passed on the command line, as an operator would do.
        Assert.Equal(1, await Program.Main([$"--Server:DataDirectory={directory}", "--Server:Port=0", "--Server:PasswordIterations=1000"]));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public async Task Every_file_the_server_writes_and_its_folder_are_readable_by_the_user_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows keeps its own defaults for the user's data folder");
        // With no token in the settings the server writes one to a file, which is expected among
        // the files below.
        var settings = AccountServer.Settings() with { AdminToken = null };
        await using var host = await AccountServer.StartAsync(settings);
        // A write, so that SQLite has its write-ahead log and shared-memory files.
        host.Accounts.Create(new Ludo.Server.Accounts.NewAccount("Ravi", "secret-1"));
        await using var client = await RawSocketClient.JoinAsync(host);
        await client.SignInAsync("ravi", "secret-1");

        var directory = settings.DataDirectory!;
        Assert.Equal(PrivateFolder, File.GetUnixFileMode(directory));
        var files = Directory.GetFiles(directory).Select(Path.GetFileName).ToArray();
        // The write-ahead log and shared-memory files come and go with SQLite's own connections (a checkpoint on the
        // last close removes them), so they are checked only when present, by the mode check below.
        Assert.Superset(new HashSet<string?> { LudoDatabase.FileName, AdminToken.FileName, DataFolderLock.FileName }, files.ToHashSet());
        // The path is part of both tuples, so a failure names the file whose mode is wrong.
        Assert.All(Directory.GetFiles(directory), f => Assert.Equal((f, Private), (f, File.GetUnixFileMode(f))));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public async Task A_folder_and_files_left_open_to_others_are_closed_at_start_and_links_are_left_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows keeps its own defaults for the user's data folder");
        var settings = AccountServer.Settings() with { AdminToken = null };
        var directory = settings.DataDirectory!;
        // A first run creates the real database and token files, then ends so that the next start
        // can take the folder.
        await (await AccountServer.StartAsync(settings)).DisposeAsync();
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Mode 755, which lets everyone list and enter the folder; the files get 644.
        File.SetUnixFileMode(directory, PrivateFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        foreach (var name in new[] { LudoDatabase.FileName, AdminToken.FileName, "notes.txt" })
        {
            var path = Path.Combine(directory, name);
            // Only notes.txt is expected to be missing. It stands for a file the server did not
            // write, which must be closed all the same.
            if (!File.Exists(path)) await File.WriteAllTextAsync(path, "x");
            File.SetUnixFileMode(path, open);
        }
        var outside = Path.Combine(TestData.Root, "outside-" + Guid.NewGuid().ToString("N"));
        await File.WriteAllTextAsync(outside, "not the server's");
        File.SetUnixFileMode(outside, open);
        // Changing the mode through a link would change its target, so a start that followed links
        // would alter a file outside the folder.
        File.CreateSymbolicLink(Path.Combine(directory, "link"), outside);

        await using var host = await AccountServer.StartAsync(settings);

        Assert.Equal(PrivateFolder, File.GetUnixFileMode(directory));
        foreach (var name in new[] { LudoDatabase.FileName, AdminToken.FileName, "notes.txt" })
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(directory, name)));
        // The target keeps its 644, so the link was not followed.
        Assert.Equal(open, File.GetUnixFileMode(outside));
    }
}
