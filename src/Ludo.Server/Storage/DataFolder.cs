using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Storage;

/// <summary>
/// The server's hold on its data folder: the file "server.lock" in it, open without sharing for as long as
/// the server runs, so that a second server on the same folder is refused at start instead of running
/// beside the first and drifting apart from it (server commands such as add-user do not take it: they
/// work alongside a running server). Disposing releases it; the operating system releases it too when the
/// process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream _stream;

    private DataFolderLock(string directory, FileStream stream)
    {
        Directory = directory;
        _stream = stream;
    }

    /// <summary>The folder held.</summary>
    public string Directory { get; }

    /// <summary>Creates the folder when needed (readable only by the user) and takes its lock.</summary>
    /// <exception cref="StorageException">Another server holds the folder, or the folder cannot be used.</exception>
    public static DataFolderLock Acquire(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            DataFolder.CreatePrivate(directory);
            // Unbuffered: a note that cannot be written (a full disk) fails here, not later when the lock is let go.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var stream = new FileStream(path, options);
            try
            {
                // For a person looking at the folder: which process holds it.
                stream.SetLength(0);
                var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                stream.Write(text);
                stream.Flush();
            }
            catch (IOException)
            {
                // The lock is what matters; the note is a courtesy.
            }
            return new DataFolderLock(directory, stream);
        }
        catch (IOException ex) when (System.IO.File.Exists(path))
        {
            throw new StorageException($"Another game server is already using the data folder {directory} (it holds {FileName}). " +
                "Stop that server first, or set Server:DataDirectory to another folder.", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StorageException($"The game server cannot use its data folder {directory}: {ex.Message} " +
                "Set Server:DataDirectory to a folder you can write to.", ex);
        }
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>Keeping the data folder and what is in it readable by its user only (on Unix; on Windows the
/// folder under the user's profile already is, and its defaults are left alone).</summary>
public static class DataFolder
{
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="directory"/> (and missing parents) when it does not exist, the
    /// folder itself readable only by the user.</summary>
    public static void CreatePrivate(string directory)
    {
        if (System.IO.Directory.Exists(directory)) return;
        if (OperatingSystem.IsWindows()) System.IO.Directory.CreateDirectory(directory);
        else System.IO.Directory.CreateDirectory(directory, PrivateFolder);
    }

    /// <summary>Takes every permission of group and others from the folder and the files directly in it
    /// (links are left alone: their targets are not the server's). Problems are logged, never thrown: the
    /// server still runs in a folder it cannot change.</summary>
    public static void RestrictToUser(string directory, ILogger logger)
    {
        if (OperatingSystem.IsWindows()) return;
        Restrict(directory, PrivateFolder, logger);
        try
        {
            foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget is not null || entry is not FileInfo) continue;
                Restrict(entry.FullName, PrivateFile, logger);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Cannot list the data folder {Directory} to restrict its files to the user: {Problem}", directory, ex.Message);
        }
    }

    /// <summary>Takes group and other permissions from one file or folder; false when it could not.</summary>
    public static bool Restrict(string path, UnixFileMode wanted, ILogger logger)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~wanted) != 0) File.SetUnixFileMode(path, mode & wanted);
            return true;
        }
        catch (FileNotFoundException)
        {
            return true; // gone in the meantime (a journal SQLite removed)
        }
        catch (DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Cannot make {Path} readable by its user only: {Problem}", path, ex.Message);
            return false;
        }
    }
}
