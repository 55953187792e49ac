namespace Ludo.Desktop.Platform;

/// <summary>Where the game keeps its files on this machine: the user's configuration folder.</summary>
public static class ConfigPaths
{
    public const string AppFolder = "ludo";
    public const string PreferencesFile = "preferences.json";
    public const string DeviceFile = "device.json";

    /// <summary>
    /// The game's configuration folder: %APPDATA%\ludo on Windows; $XDG_CONFIG_HOME/ludo elsewhere when that is an
    /// absolute path, otherwise ~/.config/ludo.
    /// </summary>
    public static string ConfigDirectory(Func<string, string?>? environment = null, bool? isWindows = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        bool windows = isWindows ?? OperatingSystem.IsWindows();
        if (windows)
        {
            var appData = environment("APPDATA");
            if (string.IsNullOrWhiteSpace(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, AppFolder);
        }
        var xdg = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", AppFolder);
    }
}
