using Microsoft.Data.Sqlite;

namespace Ludo.Server.Storage;

/// <summary>
/// Telling a write that failed for want of disk space from every other failure: SQLite's SQLITE_FULL, an SQLite I/O
/// error whose cause was a full disk or an exhausted quota, and a file write of .NET that failed the same way. Such a
/// write is rolled back; the player is told <see cref="CannotSaveMessage"/> and may try again once there is room.
/// </summary>
public static class StorageFault
{
    /// <summary>What a player is told when the server could not save what they asked for (and so changed nothing).</summary>
    public const string CannotSaveMessage = "The server cannot save right now. Please try again in a while.";

    private const int SqliteFull = 13;
    // SQLITE_IOERR_SHMSIZE: the shared-memory file beside a database could not be grown (a full disk; SQLite gives no
    // other reason for it).
    private const int SqliteIoErrorShmSize = 10 | (19 << 8);

    // errno values on Linux (and most Unix systems): no space left on device, disk quota exceeded.
    private const int Enospc = 28;
    private const int Edquot = 122;

    // Windows: ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL as HRESULTs.
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int WindowsDiskFull = unchecked((int)0x80070070);

    /// <summary>True when <paramref name="exception"/> (or an exception inside it) is a write refused for want of space.</summary>
    public static bool IsDiskFull(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case SqliteException sqlite when sqlite.SqliteErrorCode == SqliteFull:
                    return true;
                case SqliteException sqlite when sqlite.SqliteExtendedErrorCode == SqliteIoErrorShmSize:
                    return true;
                case IOException io when io.HResult is Enospc or Edquot or WindowsHandleDiskFull or WindowsDiskFull:
                    return true;
            }
            if (e is AggregateException aggregate && aggregate.InnerExceptions.Any(IsDiskFull)) return true;
        }
        return false;
    }
}
