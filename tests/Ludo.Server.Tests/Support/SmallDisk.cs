using System.Diagnostics;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A real, small file system (tmpfs) of its own for a test's data folder, which the test can fill to the last byte and
/// free again: SQLite and the server then meet a full disk exactly as they would on a real one. Mounting needs Linux and
/// the right to mount (root); <see cref="TryMount"/> says why not otherwise. Unmounted when disposed.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private const string FillerName = "filler";

    private SmallDisk(string path) => MountPoint = path;

    public string MountPoint { get; }

    /// <summary>A folder on the disk for a server's data (not created yet).</summary>
    public string DataDirectory => Path.Combine(MountPoint, "data");

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> MB; null, with the reason, where that cannot be done here.</summary>
    public static SmallDisk? TryMount(int megabytes, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "a tmpfs mount needs Linux";
            return null;
        }
        var path = Path.Combine(Storage.TestData.Root, "disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        var (code, text) = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700", "tmpfs", path);
        if (code == 0) return new SmallDisk(path);
        reason = $"cannot mount a tmpfs here (mount said: {text.Trim()}); the full-disk variant with SQLite's page limit still runs";
        Directory.Delete(path);
        return null;
    }

    /// <summary>Fills every free byte with a file of its own. With <paramref name="database"/>, its journal is first folded
    /// into the database and emptied: SQLite writes over the room of a journal it has folded in, so without that the next
    /// few writes could still find room.</summary>
    public void Fill(Ludo.Server.Storage.LudoDatabase? database = null)
    {
        if (database is not null)
        {
            using var connection = database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var reader = command.ExecuteReader();
            Assert.True(reader.Read() && reader.GetInt32(0) == 0, "the journal could not be emptied");
        }
        using var filler = new FileStream(Path.Combine(MountPoint, FillerName), FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        foreach (var chunk in new[] { 1 << 16, 4096, 1 })
        {
            var block = new byte[chunk];
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
                // This size no longer fits; a smaller one may.
            }
        }
    }

    /// <summary>Gives back the room <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(Path.Combine(MountPoint, FillerName));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", MountPoint);
        try
        {
            Directory.Delete(MountPoint);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Text) Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info)!;
            var text = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit(10_000);
            return (process.HasExited ? process.ExitCode : -1, text);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (-1, ex.Message);
        }
    }
}
