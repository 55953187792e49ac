using Ludo.Engine.Platform;

namespace Ludo.Client.Core;

/// <summary>
/// One reachability fetch at a time, started away from the frame loop: an HTTP request allocates a few kilobytes on
/// the thread that starts it, and the check runs every few seconds for the whole run. The frame loop starts a fetch
/// and then only reads <see cref="IsDone"/> and <see cref="Succeeded"/>, which allocates nothing.
/// </summary>
internal sealed class ReachabilityProbe : IThreadPoolWorkItem
{
    /// <summary>A fetch that hangs would freeze the flag, so each one is capped.</summary>
    public static readonly TimeSpan FetchLimit = TimeSpan.FromSeconds(10);

    private const int Idle = 0, Running = 1, Reached = 2, Failed = 3;

    private readonly IHttpService _http;
    private readonly Func<string> _url;
    private int _state;

    public ReachabilityProbe(IHttpService http, Func<string> url)
    {
        _http = http;
        _url = url;
        IsDoneCheck = () => IsDone;
    }

    /// <summary>Where a fetch starts; the thread pool unless a host runs the work elsewhere.</summary>
    public Action<IThreadPoolWorkItem> Start { get; set; } = static item => ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);

    /// <summary><see cref="IsDone"/> as a condition made once, for a wait that is yielded again and again.</summary>
    public Func<bool> IsDoneCheck { get; }

    public bool IsDone => Volatile.Read(ref _state) is Reached or Failed;
    public bool Succeeded => Volatile.Read(ref _state) == Reached;

    /// <summary>Begins a fetch unless one is still running.</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _state, Running) == Running) return;
        try
        {
            Start(this);
        }
        catch (Exception ex)
        {
            GameLog.Write("[GS] reachability check not started: " + ex.Message);
            Volatile.Write(ref _state, Failed);
        }
    }

    void IThreadPoolWorkItem.Execute() => _ = FetchAsync();

    private async Task FetchAsync()
    {
        bool ok = false;
        try
        {
            using var cts = new CancellationTokenSource(FetchLimit);
            var result = await _http.GetAsync(_url(), cts.Token).ConfigureAwait(false);
            ok = result.IsSuccess;
        }
        catch (Exception)
        {
            // A failed fetch means "not reachable"; the next check tries again.
        }
        Volatile.Write(ref _state, ok ? Reached : Failed);
    }
}
