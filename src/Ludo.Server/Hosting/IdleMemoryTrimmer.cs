using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>
/// Gives memory back to the system once the server has gone idle after being busy. Measured on a soak of 100,000
/// sign-ins: the live managed heap stays at about 5 MB, but the process kept about 175 MB, of which some 30 MB were
/// collected heap the GC had not returned (no allocations at idle, so no collection) and some 26 MB were freed native
/// blocks (SQLite, sockets) that the C library's allocator keeps in its per-thread arenas. When no client has been
/// connected for two checks in a row, and some client was since the last time, it runs one aggressive full collection
/// (which also decommits) and, on Linux with glibc, malloc_trim. A busy server is never interrupted by it.
/// </summary>
internal sealed class IdleMemoryTrimmer : IDisposable
{
    public static readonly TimeSpan CheckInterval = TimeSpan.FromMinutes(1);
    public const int IdleChecksBeforeTrim = 2;

    private readonly Func<int> _connections;
    private readonly Action _trim;
    private readonly ILogger _logger;
    private readonly ITimer _timer;
    private readonly object _gate = new();
    private bool _busySinceTrim;
    private int _idleChecks;

    /// <param name="connections">How many clients are connected now.</param>
    /// <param name="trim">What a trim does; <see cref="TrimProcessMemory"/> unless a test gives its own.</param>
    public IdleMemoryTrimmer(Func<int> connections, TimeProvider time, ILogger logger, Action? trim = null)
    {
        _connections = connections;
        _trim = trim ?? TrimProcessMemory;
        _logger = logger;
        _timer = time.CreateTimer(static s => ((IdleMemoryTrimmer)s!).Check(), this, CheckInterval, CheckInterval);
    }

    /// <summary>How many times it has trimmed.</summary>
    public int Trims { get; private set; }

    private void Check()
    {
        lock (_gate)
        {
            if (_connections() > 0)
            {
                _busySinceTrim = true;
                _idleChecks = 0;
                return;
            }
            if (!_busySinceTrim || ++_idleChecks < IdleChecksBeforeTrim) return;
            _busySinceTrim = false;
            _idleChecks = 0;
            Trims++;
        }
        try
        {
            _trim();
            _logger.LogDebug("Idle: memory given back to the system (working set now {WorkingSetMb} MB)", Environment.WorkingSet / (1024 * 1024));
        }
        catch (Exception ex)
        {
            _logger.LogWarning(ex, "Idle: giving memory back to the system failed");
        }
    }

    /// <summary>One aggressive full collection, then the C library's trim where there is one (glibc).</summary>
    public static void TrimProcessMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || !_glibcTrim) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _glibcTrim = false; // another C library (musl): nothing to trim this way
        }
    }

    private static volatile bool _glibcTrim = true;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    public void Dispose() => _timer.Dispose();
}
