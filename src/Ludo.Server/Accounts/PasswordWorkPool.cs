namespace Ludo.Server.Accounts;

/// <summary>
/// Runs password hashing (hashes and verifications, a fraction of a second of CPU each) on a few threads of
/// its own, so that a burst of sign-ins never occupies the thread pool that every connection's requests run
/// on: callers await the result. The pool has fewer workers than the machine has cores and bounded queues;
/// work that finds no room is refused at once with <see cref="PasswordWorkBusyException"/>, so a storm of
/// sign-ins gets "busy, try again" answers instead of growing an ever longer wait.
/// <para>
/// Two lanes: work marked ahead (sign-ins from a device the account knows) is taken first, from a bounded
/// queue of its own. All other work waits under a key (the account it is for) and the workers take the keys in
/// turn, one item of each, so one flooded account cannot take the workers from everyone else. When that queue is
/// full, a newcomer whose key has fewer items waiting than the longest key's takes the place of that key's newest
/// item (which is refused as busy): the room is shared out by key too, not only the turns.
/// </para>
/// </summary>
public sealed class PasswordWorkPool : IDisposable
{
    /// <summary>The key of work that is for no account in particular (sign-ins with names of no account among it).</summary>
    public const string SharedKey = "";

    private readonly object _gate = new();
    private readonly Queue<WorkItem> _ahead = new();
    private readonly Dictionary<string, LinkedList<WorkItem>> _waiting = new(StringComparer.Ordinal);
    // Each key with waiting work appears here exactly once, in the order its next turn comes.
    private readonly Queue<string> _turns = new();
    private int _waitingCount;
    private bool _closed;
    private readonly Thread[] _workers;

    /// <param name="workers">Threads that do the work; 0 picks a quarter of the cores (at least one).</param>
    /// <param name="queueLimit">Work items that may wait for a free worker, in each lane; more are refused.</param>
    public PasswordWorkPool(int workers, int queueLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(workers);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLimit, 1);
        WorkerCount = workers == 0 ? DefaultWorkers(Environment.ProcessorCount) : workers;
        QueueLimit = queueLimit;
        _workers = new Thread[WorkerCount];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(WorkLoop) { IsBackground = true, Name = $"password-work-{i + 1}" };
            _workers[i].Start();
        }
    }

    /// <summary>A quarter of <paramref name="cores"/>, at least one: hashing keeps three quarters of the machine free.</summary>
    public static int DefaultWorkers(int cores) => Math.Max(1, cores / 4);

    public int WorkerCount { get; }

    public int QueueLimit { get; }

    /// <summary>Work items waiting for a worker right now, in both lanes (not counting those being worked on).</summary>
    public int Queued
    {
        get
        {
            lock (_gate) return _waitingCount + _ahead.Count;
        }
    }

    /// <summary>Runs <paramref name="work"/> under the shared key; see <see cref="RunAsync{T}(Func{T}, string, CancellationToken)"/>.</summary>
    public Task<T> RunAsync<T>(Func<T> work, CancellationToken cancellationToken = default) => RunAsync(work, SharedKey, cancellationToken);

    /// <summary>Runs <paramref name="work"/> on a worker, in its turn among the keys, and completes with its result (or
    /// its exception). Work whose <paramref name="cancellationToken"/> is cancelled before a worker takes it is never run;
    /// work that loses its place to another key's while it waits completes with <see cref="PasswordWorkBusyException"/>.</summary>
    /// <exception cref="PasswordWorkBusyException">No room (thrown at once, nothing is queued).</exception>
    /// <exception cref="ObjectDisposedException">The pool has been disposed.</exception>
    public Task<T> RunAsync<T>(Func<T> work, string queueKey, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(queueKey);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<T>(cancellationToken);
        var item = new WorkItem<T>(work, cancellationToken);
        WorkItem? displaced = null;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            _waiting.TryGetValue(queueKey, out var own);
            if (_waitingCount >= QueueLimit)
            {
                var longest = Longest();
                // Only a key with at least two more waiting than the newcomer's gives up a place: equal shares stay put.
                if (longest is null || longest.Count <= (own?.Count ?? 0) + 1) throw new PasswordWorkBusyException();
                displaced = longest.Last!.Value;
                longest.RemoveLast();
                _waitingCount--;
                // A key keeps its turn while it has work; the displaced key still has at least two items.
            }
            if (own is null)
            {
                own = new LinkedList<WorkItem>();
                _waiting[queueKey] = own;
                _turns.Enqueue(queueKey);
            }
            own.AddLast(item);
            _waitingCount++;
            Monitor.Pulse(_gate);
        }
        displaced?.Refuse();
        return item.Task;
    }

    /// <summary>Runs <paramref name="work"/> before any work waiting under a key (after other work ahead).</summary>
    /// <exception cref="PasswordWorkBusyException">The lane ahead is full (thrown at once, nothing is queued).</exception>
    /// <exception cref="ObjectDisposedException">The pool has been disposed.</exception>
    public Task<T> RunAheadAsync<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<T>(cancellationToken);
        var item = new WorkItem<T>(work, cancellationToken);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (_ahead.Count >= QueueLimit) throw new PasswordWorkBusyException();
            _ahead.Enqueue(item);
            Monitor.Pulse(_gate);
        }
        return item.Task;
    }

    /// <summary>Stops the workers once the queued work is done; work added afterwards is refused.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private LinkedList<WorkItem>? Longest()
    {
        LinkedList<WorkItem>? longest = null;
        foreach (var list in _waiting.Values)
            if (longest is null || list.Count > longest.Count) longest = list;
        return longest;
    }

    /// <summary>The next item: ahead first, otherwise the front of the key whose turn it is. Called under the gate.</summary>
    private WorkItem? Take()
    {
        if (_ahead.TryDequeue(out var ahead)) return ahead;
        if (!_turns.TryDequeue(out var key)) return null;
        var list = _waiting[key];
        var item = list.First!.Value;
        list.RemoveFirst();
        _waitingCount--;
        if (list.Count > 0) _turns.Enqueue(key);
        else _waiting.Remove(key);
        return item;
    }

    private void WorkLoop()
    {
        // Blocking is the point here: these threads belong to the pool, not to the thread pool.
        while (true)
        {
            WorkItem? item;
            lock (_gate)
            {
                while ((item = Take()) is null && !_closed) Monitor.Wait(_gate);
            }
            if (item is null) return; // closed and nothing left
            item.Run();
        }
    }

    private abstract class WorkItem
    {
        public abstract void Run();

        public abstract void Refuse();
    }

    private sealed class WorkItem<T>(Func<T> work, CancellationToken cancellationToken) : WorkItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => _done.Task;

        public override void Refuse() => _done.TrySetException(new PasswordWorkBusyException());

        public override void Run()
        {
            if (cancellationToken.IsCancellationRequested)
            {
                _done.TrySetCanceled(cancellationToken);
                return;
            }
            try
            {
                _done.TrySetResult(work());
            }
            catch (Exception ex)
            {
                _done.TrySetException(ex);
            }
        }
    }
}

/// <summary>The password work queue is full: the caller should ask the user to try again shortly.</summary>
public sealed class PasswordWorkBusyException() : Exception("The server is busy with other sign-ins.");
