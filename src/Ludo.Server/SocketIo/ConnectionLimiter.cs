using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.SocketIo;

/// <summary>
/// Counts the open client connections against a limit, so that a flood of connections is refused with an answer
/// (HTTP 503) instead of running the process out of file handles. Refusals are logged at most once a second, with
/// the number refused since the last line.
/// </summary>
internal sealed class ConnectionLimiter(int limit, TimeProvider time, ILogger logger)
{
    private readonly ThrottledLog _refusals = new(time, TimeSpan.FromSeconds(1));
    private int _open;

    /// <summary>The most connections open at once.</summary>
    public int Limit { get; } = limit;

    public int Open => Volatile.Read(ref _open);

    /// <summary>Takes a slot; false (and the refusal noted) when all are taken. Each true is followed by one <see cref="Release"/>.</summary>
    public bool TryAcquire()
    {
        if (Interlocked.Increment(ref _open) <= Limit) return true;
        Interlocked.Decrement(ref _open);
        if (_refusals.Note(out var count))
            logger.LogWarning("Refused {Count} connection(s) in the last second: {Limit} are open, the most allowed (setting Server:MaxConnections)",
                count, Limit);
        return false;
    }

    public void Release() => Interlocked.Decrement(ref _open);

    /// <summary>Files kept free of connections: the runtime alone holds about 190 (mostly its assemblies), the
    /// desktop game sharing the process more. Running out of files is fatal to the runtime, not just to a socket.</summary>
    public const int ReservedFiles = 384;

    /// <summary>How many game connections may be open given the process's limit on open files: every connection
    /// holds one, and so does every plain HTTP request or refused upgrade (see <see cref="TransportLimit"/>).</summary>
    public static int Effective(int configured, long? openFileLimit)
    {
        if (openFileLimit is not { } files || files <= 0 || files >= int.MaxValue) return configured;
        var room = (int)Math.Max(48, files - ReservedFiles);
        var limit = Math.Min(configured, room);
        while (limit > 1 && TransportLimit(limit) > room) limit--;
        return limit;
    }

    /// <summary>Connections of any kind the listener accepts at once: the game connections and a margin for plain
    /// HTTP requests and for upgrades being answered with 503.</summary>
    public static int TransportLimit(int connectionLimit) => connectionLimit + 2 * Math.Max(16, connectionLimit / 10);

    /// <summary>The soft limit on open files of this process (Linux only; null where it is not known).</summary>
    public static long? OpenFileLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return GetRLimit(RLimitNoFile, out var limit) == 0 ? (long)Math.Min(limit.Current, (ulong)long.MaxValue) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int RLimitNoFile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
}

/// <summary>Lets a repeated event through to the log at most once per period; each line carries how many times the
/// event happened since the previous line.</summary>
internal sealed class ThrottledLog(TimeProvider time, TimeSpan period)
{
    private long _count;
    private long _lastLogged = long.MinValue;

    /// <summary>Counts one occurrence; true when a line should be written now, with the occurrences it stands for.</summary>
    public bool Note(out long count)
    {
        Interlocked.Increment(ref _count);
        var now = time.GetTimestamp();
        var last = Interlocked.Read(ref _lastLogged);
        if ((last != long.MinValue && time.GetElapsedTime(last, now) < period) ||
            Interlocked.CompareExchange(ref _lastLogged, now, last) != last)
        {
            count = 0;
            return false;
        }
        count = Interlocked.Exchange(ref _count, 0);
        return true;
    }
}
