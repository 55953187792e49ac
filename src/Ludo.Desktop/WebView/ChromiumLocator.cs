namespace Ludo.Desktop.WebView;

/// <summary>
/// Finds the system's Chromium for embedded pages: the configured path when one is set, otherwise the usual browser
/// names on the search path. Nothing is ever downloaded: without a browser here, pages open in the desktop's browser.
/// </summary>
public static class ChromiumLocator
{
    /// <summary>The executable names tried, in order, on the search path.</summary>
    public static readonly string[] Names = { "chromium", "chromium-browser", "google-chrome", "google-chrome-stable" };

    /// <summary>
    /// The browser to start, or null when there is none. A configured path that does not name an executable file
    /// finds nothing (it is not silently replaced by another browser).
    /// </summary>
    public static string? Find(string? configuredPath, string? searchPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
            return IsExecutable(configuredPath.Trim()) ? Path.GetFullPath(configuredPath.Trim()) : null;
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in Names)
            {
                var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
                if (IsExecutable(candidate)) return candidate;
            }
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
