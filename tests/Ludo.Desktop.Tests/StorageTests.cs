/*
 * Checks what the desktop platform keeps on disk, the device id and the preferences, and how it
 * recovers from damaged files, along with the network state cache, file permissions and the choice
 * of configuration folder. Tests that touch the disk each work in their own TempDir. They imitate
 * a restart by building a second object over the same path, so a value is found again only if it
 * was really written.
 */
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests;

public class StorageTests
{
    [Fact]
    public void The_device_id_is_made_once_and_kept_across_runs()
    {
        using var dir = new TempDir();
        // The folder starts without a device file, so this first construction has to create the id
        // and store it; the next one must read it back.
        var first = new DesktopDeviceInfo(dir.Path, serverOnLoopback: false).UniqueId;
        var second = new DesktopDeviceInfo(dir.Path, serverOnLoopback: false).UniqueId;
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, second);
        // Clearing the preferences (the game's "delete all") leaves the id alone: it lives in its own file.
        var prefs = new JsonFilePreferences(dir.File(ConfigPaths.PreferencesFile));
        prefs.SetString("session", "guest");
        prefs.Save();
        prefs.DeleteAll();
        prefs.Save();
        Assert.Equal(first, new DesktopDeviceInfo(dir.Path, false).UniqueId);
    }

    /// <summary>
    /// One case is well-formed JSON whose id is not a GUID, another breaks off in the middle of the
    /// object. Both must lead to a replacement id rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"deviceId\":\"not-a-uuid\"}")]
    [InlineData("{\"deviceId\":")]
    public void A_damaged_device_file_gets_a_new_id_that_then_stays(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(ConfigPaths.DeviceFile), content);
        var id = new DesktopDeviceInfo(dir.Path, false).UniqueId;
        Assert.True(Guid.TryParse(id, out _));
        // A replacement kept only in memory would pass the check above but differ here.
        Assert.Equal(id, new DesktopDeviceInfo(dir.Path, false).UniqueId);
    }

    [Fact]
    public void Network_state_is_read_at_most_once_a_second_and_loopback_counts_for_a_local_server()
    {
        using var dir = new TempDir();
        long now = 0;
        int reads = 0;
        bool up = false;
        // The probe and the clock are lambdas over the locals, so changing up or now later changes
        // what this same object sees.
        var remote = new DesktopDeviceInfo(dir.Path, serverOnLoopback: false, () => { reads++; return up; }, () => now);
        Assert.False(remote.IsNetworkAvailable);
        up = true;
        now = 500;
        Assert.False(remote.IsNetworkAvailable); // still the reading of half a second ago
        now = 1000;
        Assert.True(remote.IsNetworkAvailable);
        // Three queries cost two probes: one at 0 ms, none at 500, one at 1000. A reading is
        // therefore already stale when exactly 1000 ms old.
        Assert.Equal(2, reads);

        // The probe reports no network, yet a loopback server needs none, so the answer is still
        // true.
        var local = new DesktopDeviceInfo(dir.Path, serverOnLoopback: true, () => false, () => 0);
        Assert.True(local.IsNetworkAvailable);
    }

    [Fact]
    public void Preferences_survive_a_temporary_file_left_by_a_crash_mid_write()
    {
        using var dir = new TempDir();
        var path = dir.File(ConfigPaths.PreferencesFile);
        var prefs = new JsonFilePreferences(path);
        prefs.SetInt("sound", 0);
        prefs.SetString("session", "normal");
        prefs.Save();
        // A crash while writing leaves a half-written temporary file beside the real one.
        File.WriteAllText(Path.Combine(dir.Path, "." + ConfigPaths.PreferencesFile + ".0123456789abcdef.tmp"), "{\"sound\": 1, \"sess");

        var reopened = new JsonFilePreferences(path);
        // The default differs from the saved 0, so losing the real file or loading the leftover
        // one would both give 1.
        Assert.Equal(0, reopened.GetInt("sound", 1));
        Assert.Equal("normal", reopened.GetString("session"));
        reopened.SetInt("vibrate", 1);
        reopened.Save();
        Assert.Equal(1, new JsonFilePreferences(path).GetInt("vibrate"));
    }

    [Fact]
    public void A_truncated_preferences_file_is_set_aside_and_the_game_starts_with_defaults()
    {
        using var dir = new TempDir();
        var path = dir.File(ConfigPaths.PreferencesFile);
        File.WriteAllText(path, "{\"sound\": 0, \"vib");
        var prefs = new JsonFilePreferences(path);
        // The damaged text contains a readable sound of 0; getting the default 1 shows that
        // nothing is salvaged from it.
        Assert.Equal(1, prefs.GetInt("sound", 1));
        Assert.True(File.Exists(path + ".bad"));
        prefs.SetInt("sound", 0);
        prefs.Save();
        Assert.Equal(0, new JsonFilePreferences(path).GetInt("sound", 1));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Preferences_device_id_and_their_folder_are_readable_by_the_user_only()
    {
        // The Unix file mode calls below throw on Windows, so the test has to stop before reaching
        // them.
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "ludo");
        // A folder left open to others (as a plain mkdir makes it) is closed when the game starts.
        Directory.CreateDirectory(folder);
        // The bits are read, write and execute for user, group and others, 755 in octal. Setting
        // them explicitly keeps the starting point independent of the process umask.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        // Disposed at once, because only what creation does to the existing folder matters here.
        using (DesktopPlatform.Create(folder, serverOnLoopback: true, () => null, _ => { })) { }
        var prefs = new JsonFilePreferences(Path.Combine(folder, ConfigPaths.PreferencesFile));
        prefs.SetInt("sound", 0);
        prefs.Save();
        _ = DesktopDeviceInfo.LoadOrCreateId(Path.Combine(folder, ConfigPaths.DeviceFile));

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The folder needs the execute bit as well, since without it the user could not open files
        // inside: 700 for the folder, 600 for the files.
        Assert.Equal(userOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(userOnly, File.GetUnixFileMode(Path.Combine(folder, ConfigPaths.PreferencesFile)));
        Assert.Equal(userOnly, File.GetUnixFileMode(Path.Combine(folder, ConfigPaths.DeviceFile)));
    }

    /// <summary>
    /// A relative XDG_CONFIG_HOME is ignored in favour of .config under the home folder, so the
    /// result does not depend on the working directory.
    /// </summary>
    [Theory]
    [InlineData(false, "/home/ann", "/cfg", null, "/cfg/ludo")]
    [InlineData(false, "/home/ann", null, null, "/home/ann/.config/ludo")]
    [InlineData(false, "/home/ann", "relative/cfg", null, "/home/ann/.config/ludo")]
    [InlineData(true, null, null, "C:\\Users\\ann\\AppData\\Roaming", "C:\\Users\\ann\\AppData\\Roaming/ludo")]
    public void The_configuration_folder_follows_the_platform_conventions(bool windows, string? home, string? xdg, string? appData, string expected)
    {
        string? Env(string name) => name switch { "HOME" => home, "XDG_CONFIG_HOME" => xdg, "APPDATA" => appData, _ => null };
        var dir = ConfigPaths.ConfigDirectory(Env, windows);
        // Both sides are brought to the host's separator, so the Windows case, whose expected
        // value mixes both kinds, can run on any system.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }
}
