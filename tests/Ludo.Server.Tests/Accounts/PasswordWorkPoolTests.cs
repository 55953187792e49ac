/*
 * Checks PasswordWorkPool on its own, without a server: how many workers it gets, which threads
 * run its work, and what a caller sees when the queue is full, when work is cancelled or throws,
 * and after disposal. The queue tests park the single worker on a gate and wait for a second event
 * that proves it has started. Only then do they queue more work, so the content of the queue is
 * known exactly. Opening the gate lets the worker drain it.
 */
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
}
