/*
 * Checks where a saved password ends up: in the desktop's secret store through secret-tool, or in
 * an encrypted file when that store is missing or fails. The factory tests choose the store
 * through a made-up environment and temporary directories, while the others build the layered
 * store directly over a fake command runner. The fake records each call, so a test can also see
 * how the secret was handed over.
 */
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests;

public class CredentialStoreTests
{
    /// <summary>A stand-in for secret-tool that keeps items in memory, or fails every call.</summary>
    private sealed class FakeSecretTool : ICommandRunner
    {
        /// <summary>
        /// Items plays the secret store's contents. Calls holds a copy of each argument list,
        /// recorded before a broken tool throws, so failed calls are listed too.
        /// </summary>
        public readonly Dictionary<string, string> Items = new();
        public readonly List<(IReadOnlyList<string> Args, string? Input)> Calls = new();
        public bool Broken;

        public CommandResult Run(string program, IReadOnlyList<string> arguments, string? standardInput, TimeSpan timeout)
        {
            Calls.Add((arguments.ToArray(), standardInput));
            if (Broken) throw new CommandFailedException("secret-tool could not be started");
            // In a call of five or more arguments the last one is the item's key. A clear with
            // exactly three arguments names no key and empties the store.
            string key = arguments.Count >= 5 ? arguments[^1] : "";
            switch (arguments[0])
            {
                case "store": Items[key] = standardInput ?? ""; return new(0, "", "");
                // A missing item gives exit code 1 with no error text, which the store must read
                // as "not there" and not as a failure.
                case "lookup": return Items.TryGetValue(key, out var v) ? new(0, v, "") : new(1, "", "");
                case "clear":
                    if (arguments.Count == 3) Items.Clear(); else Items.Remove(key);
                    return new(0, "", "");
                default: return new(2, "", "unknown command");
            }
        }
    }

    /// <summary>
    /// Answers for two variables and gives null for the rest, so the environment of the machine
    /// running the tests has no influence.
    /// </summary>
    private static Func<string, string?> Env(string? path, string? dbus) =>
        name => name switch { "PATH" => path, "DBUS_SESSION_BUS_ADDRESS" => dbus, _ => null };

    [Fact]
    public void Without_secret_tool_on_the_path_the_encrypted_file_is_used()
    {
        using var dir = new TempDir();
        using var empty = new TempDir();
        // The bus address is present here, so the missing program is the only reason left for
        // choosing the file.
        var store = CredentialStoreFactory.Create(dir.Path, Env(empty.Path, "unix:path=/run/user/1/bus"), isWindows: false);
        Assert.IsType<EncryptedFileCredentialStore>(store);
        store.Set("_password", "hunter2");
        Assert.Equal("hunter2", store.Get("_password"));
        Assert.DoesNotContain("hunter2", File.ReadAllText(dir.File("credentials.json")));
    }

    [Fact]
    public void Without_a_desktop_session_bus_the_encrypted_file_is_used()
    {
        using var dir = new TempDir();
        using var bin = new TempDir();
        File.WriteAllText(bin.File("secret-tool"), "");
        Assert.IsType<EncryptedFileCredentialStore>(CredentialStoreFactory.Create(dir.Path, Env(bin.Path, null), isWindows: false));
        // An empty bus address counts the same as one that is not set.
        Assert.IsType<EncryptedFileCredentialStore>(CredentialStoreFactory.Create(dir.Path, Env(bin.Path, ""), isWindows: false));
    }

    [Fact]
    public void With_secret_tool_and_a_session_bus_the_secret_store_is_used_and_the_secret_goes_through_standard_input()
    {
        using var dir = new TempDir();
        using var bin = new TempDir();
        // An empty file is enough to be found on the path, because the fake runner takes the
        // calls.
        File.WriteAllText(bin.File("secret-tool"), "");
        var tool = new FakeSecretTool();
        var store = CredentialStoreFactory.Create(dir.Path, Env(bin.Path, "unix:path=/run/user/1/bus"), isWindows: false, runner: tool);
        var layered = Assert.IsType<LayeredCredentialStore>(store);

        store.Set("_password", "s3cret pass");
        Assert.Equal("s3cret pass", store.Get("_password"));
        Assert.True(layered.UsingPrimary);
        Assert.Equal("s3cret pass", tool.Items["_password"]);
        // Other processes can read a command line, so the secret may be passed only through
        // standard input.
        Assert.All(tool.Calls, c => Assert.DoesNotContain(c.Args, a => a.Contains("s3cret")));
        Assert.Contains(tool.Calls, c => c.Input == "s3cret pass");
        // The file may exist, but it must not hold an entry for this key.
        Assert.False(File.Exists(dir.File("credentials.json")) && File.ReadAllText(dir.File("credentials.json")).Contains("_password"));

        store.Delete("_password");
        Assert.Null(store.Get("_password"));
    }

    [Fact]
    public void When_the_secret_store_fails_the_encrypted_file_takes_over()
    {
        using var dir = new TempDir();
        var tool = new FakeSecretTool { Broken = true };
        var logged = new List<string>();
        var store = new LayeredCredentialStore(new SecretToolCredentialStore(tool), new EncryptedFileCredentialStore(dir.Path), logged.Add);
        store.Set("_password", "pw");
        Assert.False(store.UsingPrimary);
        Assert.Equal("pw", store.Get("_password"));
        // Set and Get both ran against the broken tool, yet the switch to the file is logged once.
        Assert.Single(logged);
        // A new store over the same directory finds the password, so it was written to disk and
        // not just kept in memory.
        Assert.Equal("pw", new EncryptedFileCredentialStore(dir.Path).Get("_password"));
    }

    [Fact]
    public void A_secret_left_in_the_file_is_still_found_when_the_secret_store_arrives()
    {
        using var dir = new TempDir();
        new EncryptedFileCredentialStore(dir.Path).Set("_password", "older");
        var tool = new FakeSecretTool();
        var store = new LayeredCredentialStore(new SecretToolCredentialStore(tool), new EncryptedFileCredentialStore(dir.Path));
        // The secret store answers that it has no such item, and the layered store then asks the
        // file.
        Assert.Equal("older", store.Get("_password"));
        store.Set("_password", "newer");
        Assert.Equal("newer", store.Get("_password"));
        Assert.Null(new EncryptedFileCredentialStore(dir.Path).Get("_password")); // the file copy is gone
    }

    [Fact]
    public void A_lookup_error_is_not_taken_for_a_missing_secret()
    {
        // The exit code is 1 in both cases; only the error text tells a failed lookup from a
        // missing secret. Taking the first for the second would make a stored password look
        // absent.
        var runner = new ScriptedRunner(new CommandResult(1, "", "Cannot autolaunch D-Bus without X11 $DISPLAY"));
        Assert.Throws<SecretStoreUnavailableException>(() => new SecretToolCredentialStore(runner).Get("_password"));
        Assert.Null(new SecretToolCredentialStore(new ScriptedRunner(new CommandResult(1, "", ""))).Get("_password"));
    }

    private sealed class ScriptedRunner(CommandResult result) : ICommandRunner
    {
        public CommandResult Run(string program, IReadOnlyList<string> arguments, string? standardInput, TimeSpan timeout) => result;
    }

    [Fact]
    public void Relative_path_entries_are_not_searched()
    {
        // Both entries are relative, so the result is null whatever the working directory happens
        // to contain.
        Assert.Null(CredentialStoreFactory.FindOnPath("secret-tool", "relative/bin" + Path.PathSeparator + "."));
    }
}
