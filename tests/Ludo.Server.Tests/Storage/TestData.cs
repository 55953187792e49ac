using System.Runtime.CompilerServices;

namespace Ludo.Server.Tests.Storage;

/// <summary>
/// Keeps every test's server data out of the user's data folder: before any test runs, the user data
/// folders of this process point into a temporary folder (so a server started without
/// Server:DataDirectory writes there), and <see cref="NewDirectory"/> hands out fresh folders under it.
/// All of it is deleted when the test process ends.
/// </summary>
internal static class TestData
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), $"ludo-server-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");

    [ModuleInitializer]
    internal static void RedirectUserData()
    {
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "xdg-data"));
        if (OperatingSystem.IsWindows()) Environment.SetEnvironmentVariable("LOCALAPPDATA", Path.Combine(Root, "local-app-data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        };
    }

    /// <summary>A path for a fresh data directory (not created yet).</summary>
    public static string NewDirectory() => Path.Combine(Root, Guid.NewGuid().ToString("N"));
}
