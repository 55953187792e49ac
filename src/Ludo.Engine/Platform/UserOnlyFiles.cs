namespace Ludo.Engine.Platform;

/// <summary>
/// Files and folders that only the user who runs the game may read: its preferences, device id and secrets say who
/// plays on this machine. On Windows the user's profile folders already keep others out, so modes are left alone there.
/// </summary>
public static class UserOnlyFiles
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and its parents) if needed, and makes it the user's alone.</summary>
    public static void CreateDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
            return;
        }
        var info = Directory.CreateDirectory(directory, FolderMode);
        // A folder left by an older run, or made by hand, may be open to others.
        if ((info.UnixFileMode & ~FolderMode) != 0) File.SetUnixFileMode(directory, FolderMode);
    }

    /// <summary>
    /// Replaces a file atomically with bytes that only the user can read: a new temporary file beside it, created with
    /// user-only permissions and flushed to disk, then renamed over the old one, so a crash never leaves half a file.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The creation mode is filtered through the umask; set it outright so no umask can widen or narrow it.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, FileMode);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
