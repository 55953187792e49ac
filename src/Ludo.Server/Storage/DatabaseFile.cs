namespace Ludo.Server.Storage;

/// <summary>
/// What stands where the database should be, looked at before SQLite opens it: SQLite takes an empty file for a new
/// database, and the first write would then make the loss of every account final. So an empty, unreadable or foreign
/// file is refused with a message, and so is a write-ahead log without its database (SQLite would replay it into
/// whatever database is put there next). Nothing here writes.
/// </summary>
internal static class DatabaseFile
{
    /// <summary>The first 16 bytes of every SQLite database file.</summary>
    private static ReadOnlySpan<byte> Header => "SQLite format 3\0"u8;

    /// <summary>How the server's commands are named in messages (the operator runs them this way).</summary>
    public const string RestoreHint = "Restore the latest backup with the server command \"restore BACKUP-FILE\" " +
                                      "(dotnet run --project src/Ludo.Server -- restore BACKUP-FILE)";

    /// <summary>True when a database file is there and looks like one; false when there is none at all.</summary>
    /// <exception cref="StorageException">Something is there that must not be taken for a new, empty database.</exception>
    public static bool Exists(string path)
    {
        if (Directory.Exists(path))
            throw new StorageException($"The database {path} is a folder, not a file. Move it away, or set Server:DataDirectory to another folder.");
        if (!File.Exists(path))
        {
            var journal = path + "-wal";
            if (File.Exists(journal) && new FileInfo(journal).Length > 0)
                throw new StorageException(
                    $"The database {path} is missing, but its journal {journal} is there: the database was moved or deleted while it had unsaved work. " +
                    $"Put the database back, or {Lower(RestoreHint)}. Nothing was written.");
            return false;
        }

        switch (HeaderProblem(path))
        {
            case null:
                break;
            case { Kind: HeaderFault.Empty }:
                throw new StorageException(
                    $"The database {path} is empty (0 bytes): its accounts and chips are gone from it, and it is not taken for a new database. " +
                    $"{RestoreHint}; or, to start with a new, empty database on purpose, move the file away. Nothing was written.");
            case { Kind: HeaderFault.Unreadable } unreadable:
                throw new StorageException(
                    $"The database {path} cannot be read ({unreadable.Detail}). Give the server's user access to it, or {Lower(RestoreHint)}. Nothing was written.");
            case { } other:
                throw new StorageException(
                    $"The file {path} is not an SQLite database ({other.Detail}). {RestoreHint}; or move the file away to start with a new, empty database. " +
                    "Nothing was written.");
        }
        return true;
    }

    /// <summary>Why the file at <paramref name="path"/> is no SQLite database, read from its first bytes; null when it looks like one.</summary>
    public static (HeaderFault Kind, string Detail)? HeaderProblem(string path)
    {
        long length;
        Span<byte> start = stackalloc byte[Header.Length];
        int read;
        try
        {
            length = new FileInfo(path).Length;
            if (length == 0) return (HeaderFault.Empty, "it is empty, 0 bytes");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (HeaderFault.Unreadable, ex.Message);
        }
        if (read < start.Length || !start.SequenceEqual(Header)) return (HeaderFault.Foreign, $"it is {length} bytes of something else");
        return null;
    }

    internal static string Lower(string text) => char.ToLowerInvariant(text[0]) + text[1..];
}

/// <summary>What is wrong with a file that should be a database.</summary>
internal enum HeaderFault
{
    Empty,
    Unreadable,
    Foreign,
}
