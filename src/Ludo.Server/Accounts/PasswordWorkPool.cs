using System.Collections.Concurrent;

namespace Ludo.Server.Accounts;

/// <summary>
/// Runs password hashing (hashes and verifications, a fraction of a second of CPU each) on a few threads of
/// its own, so that a burst of sign-ins never occupies the thread pool that every connection's requests run
/// on: callers await the result. The pool has fewer workers than the machine has cores and a bounded queue;
/// work that finds the queue full is refused at once with <see cref="PasswordWorkBusyException"/>, so a
/// storm of sign-ins gets "busy, try again" answers instead of growing an ever longer wait.
/// </summary>
public sealed class PasswordWorkPool : IDisposable
{
    private readonly BlockingCollection<WorkItem> _queue;
    private readonly Thread[] _workers;

    /// <param name="workers">Threads that do the work; 0 picks a quarter of the cores (at least one).</param>
    /// <param name="queueLimit">Work items that may wait for a free worker; more are refused.</param>
    public PasswordWorkPool(int workers, int queueLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(workers);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLimit, 1);
        WorkerCount = workers == 0 ? DefaultWorkers(Environment.ProcessorCount) : workers;
        QueueLimit = queueLimit;
        _queue = new BlockingCollection<WorkItem>(new ConcurrentQueue<WorkItem>(), queueLimit);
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

    /// <summary>Work items waiting for a worker right now (not counting those being worked on).</summary>
    public int Queued => _queue.Count;

    /// <summary>Runs <paramref name="work"/> on a worker and completes with its result (or its exception).
    /// Work whose <paramref name="cancellationToken"/> is cancelled before a worker takes it is never run.</summary>
    /// <exception cref="PasswordWorkBusyException">The queue is full (thrown at once, nothing is queued).</exception>
    /// <exception cref="ObjectDisposedException">The pool has been disposed.</exception>
    public Task<T> RunAsync<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<T>(cancellationToken);
        var item = new WorkItem<T>(work, cancellationToken);
        bool added;
        try
        {
            added = _queue.TryAdd(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PasswordWorkPool));
        }
        if (!added) throw new PasswordWorkBusyException();
        return item.Task;
    }

    /// <summary>Stops the workers once the queued work is done; work added afterwards is refused.</summary>
    public void Dispose() => _queue.CompleteAdding();

    private void WorkLoop()
    {
        // Blocking is the point here: these threads belong to the pool, not to the thread pool.
        foreach (var item in _queue.GetConsumingEnumerable()) item.Run();
    }

    private abstract class WorkItem
    {
        public abstract void Run();
    }

    private sealed class WorkItem<T>(Func<T> work, CancellationToken cancellationToken) : WorkItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => _done.Task;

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
