using Ludo.Server.Accounts;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The password work pool: its own threads, a bounded queue, a clear refusal when it is full.</summary>
public sealed class PasswordWorkPoolTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(15, 3)]
    [InlineData(64, 16)]
    public void By_default_a_quarter_of_the_cores_work_and_always_at_least_one(int cores, int workers)
    {
        // The cases fit a quarter rounded down with a floor of one: 15 cores give 3, and 3 cores
        // give 1 rather than 0.
        Assert.Equal(workers, PasswordWorkPool.DefaultWorkers(cores));
    }

    [Fact]
    public async Task Work_runs_on_the_pool_own_threads_never_on_the_thread_pool()
    {
        using var pool = new PasswordWorkPool(2, 4);
        Assert.Equal(2, pool.WorkerCount);
        var (onThreadPool, name) = await pool.RunAsync(() => (Thread.CurrentThread.IsThreadPoolThread, Thread.CurrentThread.Name)).WaitAsync(Wait);
        Assert.False(onThreadPool);
        Assert.StartsWith("password-work-", name);
        // Zero workers asks for the default count for this machine's cores.
        using var auto = new PasswordWorkPool(0, 1);
        Assert.Equal(PasswordWorkPool.DefaultWorkers(Environment.ProcessorCount), auto.WorkerCount);
    }

    [Fact]
    public async Task A_full_queue_refuses_at_once_and_the_queued_work_still_completes()
    {
        using var pool = new PasswordWorkPool(1, 2);
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var busy = pool.RunAsync(() =>
        {
            started.Set();
            gate.Wait(Wait);
            return 0;
        });
        Assert.True(started.Wait(Wait)); // the only worker is busy; the queue is empty
        // Both items stay queued because the worker is held, and they fill the limit of 2. The
        // running item does not count towards it.
        var queued = new[] { pool.RunAsync(() => 1), pool.RunAsync(() => 2) };
        Assert.Equal(2, pool.Queued);

        // Refused synchronously: the caller answers at once, nothing waits.
        Assert.Throws<PasswordWorkBusyException>(() => { _ = pool.RunAsync(() => 3); });

        gate.Set();
        // WhenAll returns results in the order of the tasks, not of their completion, so the
        // blocker's 0 comes first.
        var results = await Task.WhenAll(queued.Prepend(busy)).WaitAsync(Wait);
        Assert.Equal([0, 1, 2], results);
        Assert.Equal(0, pool.Queued);
        Assert.Equal(4, await pool.RunAsync(() => 4).WaitAsync(Wait)); // room again
    }

    [Fact]
    public async Task Work_cancelled_while_it_waits_is_never_run_and_a_fault_reaches_the_caller()
    {
        using var pool = new PasswordWorkPool(1, 4);
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var blocker = pool.RunAsync(() =>
        {
            started.Set();
            gate.Wait(Wait);
            return true;
        });
        Assert.True(started.Wait(Wait));
        using var cancel = new CancellationTokenSource();
        var ran = false;
        // The worker is still held when the token is cancelled, so this item is cancelled in the
        // queue. The flag turns true only if the worker runs it anyway.
        var cancelled = pool.RunAsync(() => ran = true, cancel.Token);
        var faulty = pool.RunAsync<int>(() => throw new InvalidOperationException("broken"));
        cancel.Cancel();
        gate.Set();

        // Accepts derived types too, since a cancelled task surfaces as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(Wait));
        Assert.Equal("broken", (await Assert.ThrowsAsync<InvalidOperationException>(() => faulty.WaitAsync(Wait))).Message);
        Assert.True(await blocker);
        Assert.False(ran);
    }

    [Fact]
    public void A_disposed_pool_refuses_new_work()
    {
        var pool = new PasswordWorkPool(1, 1);
        pool.Dispose();
        // The lambda discards the returned task, so the exception must come from the call itself.
        Assert.Throws<ObjectDisposedException>(() => { _ = pool.RunAsync(() => 1); });
    }

    /// <summary>A one-worker pool whose worker is held until <see cref="Release"/>, so that everything queued meanwhile
    /// waits and the order in which it then runs can be read.</summary>
    private sealed class HeldPool : IDisposable
    {
        private readonly ManualResetEventSlim _started = new();
        private readonly ManualResetEventSlim _gate = new();
        private readonly Task<string> _blocker;
        private readonly List<Task<string>> _added = [];
        public readonly List<string> Order = [];

        public HeldPool(int queueLimit)
        {
            Pool = new PasswordWorkPool(1, queueLimit);
            _blocker = Pool.RunAsync(() =>
            {
                _started.Set();
                _gate.Wait(Wait);
                return "";
            });
            Assert.True(_started.Wait(Wait));
        }

        public PasswordWorkPool Pool { get; }

        /// <summary>Queues one item: a key ("A") waits in its turn, "!" goes ahead; the item records its name when it runs.</summary>
        public Task<string> Add(string name)
        {
            string Work()
            {
                lock (Order) Order.Add(name);
                return name;
            }
            var task = name.StartsWith('!') ? Pool.RunAheadAsync(Work) : Pool.RunAsync(Work, name[..1]);
            _added.Add(task);
            return task;
        }

        /// <summary>Lets the worker go, waits until everything queued has run or been refused, and tells the order it ran in.</summary>
        public async Task<string> ReleaseAsync()
        {
            _gate.Set();
            await _blocker.WaitAsync(Wait);
            try
            {
                await Task.WhenAll(_added).WaitAsync(Wait);
            }
            catch (PasswordWorkBusyException)
            {
                // Displaced items; the test reads them from their own tasks.
            }
            lock (Order) return string.Join(" ", Order);
        }

        public void Dispose()
        {
            _gate.Set();
            Pool.Dispose();
            _started.Dispose();
        }
    }

    [Theory]
    [InlineData("A1 A2 A3 B1 C1", "A1 B1 C1 A2 A3")]                 // a flooded account waits its turn like everyone
    [InlineData("A1 B1 A2 B2 A3 C1", "A1 B1 C1 A2 B2 A3")]          // a key that arrives later joins the round
    [InlineData("A1 A2 !1 B1 !2", "!1 !2 A1 B1 A2")]                // known devices go first, in their own order
    [InlineData("A1", "A1")]
    public async Task Waiting_work_runs_one_item_per_account_in_turn_and_known_devices_first(string queued, string ran)
    {
        using var held = new HeldPool(queueLimit: 16);
        var tasks = queued.Split(' ').Select(held.Add).ToArray();
        Assert.Equal(ran, await held.ReleaseAsync());
        await Task.WhenAll(tasks).WaitAsync(Wait);
    }

    [Theory]
    [InlineData("A1 A2 A3 A4 B1", "A4", "A1 B1 A2 A3")]             // the flood gives up its newest place to a newcomer
    [InlineData("A1 B1 C1 D1 E1", "E1", "A1 B1 C1 D1")]             // equal shares keep their places: the newcomer is told busy
    [InlineData("A1 A2 B1 B2 C1", "A2", "A1 B1 C1 B2")]             // a third account gets a place from one of two equal floods
    [InlineData("A1 A2 A3 B1 A4", "A4", "A1 B1 A2 A3")]             // the flood cannot displace itself
    [InlineData("A1 A2 A3 B1 B2", "A3", "A1 B1 A2 B2")]             // until the shares differ by one at most
    [InlineData("A1 A2 A3 A4 !1 !2", "", "!1 !2 A1 A2 A3 A4")]      // the lane ahead has room of its own
    public async Task A_full_queue_shares_its_room_by_account(string queued, string refused, string ran)
    {
        using var held = new HeldPool(queueLimit: 4);
        var tasks = new Dictionary<string, Task<string>>();
        var refusedAtOnce = new List<string>();
        foreach (var name in queued.Split(' '))
        {
            try
            {
                tasks[name] = held.Add(name);
            }
            catch (PasswordWorkBusyException)
            {
                refusedAtOnce.Add(name);
            }
        }
        Assert.Equal(ran, await held.ReleaseAsync());
        var displaced = new List<string>();
        foreach (var (name, task) in tasks)
        {
            try
            {
                await task.WaitAsync(Wait);
            }
            catch (PasswordWorkBusyException)
            {
                displaced.Add(name);
            }
        }
        Assert.Equal(refused, string.Join(" ", refusedAtOnce.Concat(displaced)));
    }
}
