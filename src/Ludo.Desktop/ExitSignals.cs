using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// Makes SIGTERM, SIGINT and SIGHUP (a session ending, Ctrl+C, a service manager stopping the game) close the game
/// the way closing its window does: the scene saves and says goodbye to the server before the process ends. A second
/// signal of the same kind, while the first is still being handled, ends the process at once.
/// </summary>
public sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action _requestExit;
    private readonly Action<string> _log;
    private int _received;

    private ExitSignals(Action requestExit, Action<string> log)
    {
        _requestExit = requestExit;
        _log = log;
    }

    public static ExitSignals Register(LudoHost host, Action<string> log) => Register(host.RequestExit, log);

    public static ExitSignals Register(Action requestExit, Action<string> log)
    {
        var signals = new ExitSignals(requestExit, log);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                // Windows has no SIGHUP, and some hosts refuse a handler: that signal keeps its default.
                log($"cannot handle {signal}: {ex.Message}");
            }
        }
        return signals;
    }

    /// <summary>The number of exit signals received so far.</summary>
    public int Received => Volatile.Read(ref _received);

    internal void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // the default handling ends the process
        context.Cancel = true;
        _log($"{context.Signal} received: closing");
        _requestExit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
