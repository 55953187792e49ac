using System.Text.Json.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Core.AppEvents;

/// <summary>
/// The app-event sink: every event goes to the debug log at once, and, when an endpoint is set, into a bounded queue
/// that is sent as one JSON batch every <see cref="FlushInterval"/> or as soon as <see cref="BatchSize"/> events wait,
/// on a worker thread (never the frame thread). A batch the endpoint does not take is dropped and counted, and the
/// count goes with the next batch that arrives; so does every event pushed out of a full queue. Without an endpoint
/// the events are only logged. <see cref="Log"/> is safe from any thread.
/// </summary>
public sealed class BatchingAppEvents : IAppEvents, IDisposable
{
    public const int BatchSize = 20, MaxPerPost = 100, QueueLimit = 500;
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(10);
    /// <summary>Longest wait for the last batch when the game closes.</summary>
    public static readonly TimeSpan FinalFlushWait = TimeSpan.FromSeconds(2);

    private readonly IHttpService _http;
    private readonly string? _endpoint;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly ITimer? _timer;
    private readonly object _gate = new();
    private readonly Queue<(string Name, DateTimeOffset At)> _queue = new();
    private Task _sending = Task.CompletedTask;
    private bool _sendRunning, _disposed;
    private long _dropped, _unreportedDrops, _sent;

    /// <param name="endpoint">where batches are posted; null or empty keeps the events in the log only.</param>
    public BatchingAppEvents(IHttpService http, string? endpoint, TimeProvider? time = null, Action<string>? log = null)
    {
        _http = http;
        _endpoint = string.IsNullOrWhiteSpace(endpoint) ? null : endpoint.Trim();
        _time = time ?? TimeProvider.System;
        _log = log ?? GameLog.Write;
        if (_endpoint is not null) _timer = _time.CreateTimer(_ => Flush(), null, FlushInterval, FlushInterval);
    }

    /// <summary>Events lost so far: batches the endpoint did not take and events pushed out of a full queue.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Events the endpoint took.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    public void Log(string eventName)
    {
        _log("app event: " + eventName);
        if (_endpoint is null) return;
        bool full;
        lock (_gate)
        {
            if (_disposed) return;
            if (_queue.Count >= QueueLimit)
            {
                _queue.Dequeue();
                Interlocked.Increment(ref _dropped);
                _unreportedDrops++;
            }
            _queue.Enqueue((eventName, _time.GetUtcNow()));
            full = _queue.Count >= BatchSize;
        }
        if (full) Flush();
    }

    /// <summary>Starts sending what waits (unless a send is running: it takes the rest when it is done).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_sendRunning || _queue.Count == 0 || _endpoint is null) return;
            _sendRunning = true;
            _sending = Task.Run(SendAllAsync);
        }
    }

    /// <summary>Ends when no send is running (for an orderly close and for tests).</summary>
    public Task WhenIdle()
    {
        lock (_gate) return _sending;
    }

    private async Task SendAllAsync()
    {
        while (true)
        {
            List<(string Name, DateTimeOffset At)> batch;
            long drops;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _sendRunning = false;
                    return;
                }
                batch = new List<(string, DateTimeOffset)>();
                while (batch.Count < MaxPerPost && _queue.Count > 0) batch.Add(_queue.Dequeue());
                drops = _unreportedDrops;
            }
            var events = new JsonArray();
            foreach (var (name, at) in batch)
                events.Add(new JsonObject { ["name"] = name, ["at"] = at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture) });
            var body = new JsonObject { ["events"] = events, ["dropped"] = drops }.ToJsonString();
            HttpResult answer;
            try { answer = await _http.PostJsonAsync(_endpoint!, body).ConfigureAwait(false); }
            catch (Exception ex) { answer = new HttpResult(0, Array.Empty<byte>(), ex.Message); }
            long total;
            lock (_gate)
            {
                if (answer.IsSuccess)
                {
                    _unreportedDrops -= drops;
                    Interlocked.Add(ref _sent, batch.Count);
                    continue;
                }
                _unreportedDrops += batch.Count;
                total = Interlocked.Add(ref _dropped, batch.Count);
                _sendRunning = false;
            }
            // One failure ends this round: the endpoint is down, and the next round comes with the timer.
            _log($"app events: the endpoint did not take {batch.Count} events ({answer.Error ?? "HTTP " + answer.Status}); {total} dropped so far");
            return;
        }
    }

    /// <summary>Stops the timer and gives the last batch a short while to go out.</summary>
    public void Dispose()
    {
        _timer?.Dispose();
        Flush();
        Task last;
        lock (_gate)
        {
            _disposed = true;
            last = _sending;
        }
        try { last.Wait(FinalFlushWait); }
        catch (AggregateException) { }
    }
}
