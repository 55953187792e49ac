using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Accounts;

/// <summary>Occupies one worker of a password pool until <see cref="ReleaseAsync"/>, so that a test can fill the queue
/// behind it deterministically.</summary>
internal sealed class HeldPasswordWorker : IDisposable
{
    private readonly ManualResetEventSlim _gate = new();
    private readonly Task<bool> _work;

    private HeldPasswordWorker(PasswordWorkPool pool)
    {
        using var started = new ManualResetEventSlim();
        _work = pool.RunAsync(() =>
        {
            started.Set();
            return _gate.Wait(RawSocketClient.DefaultWait);
        });
        Assert.True(started.Wait(RawSocketClient.DefaultWait));
    }

    /// <summary>Returns once a worker of <paramref name="pool"/> has taken the held work.</summary>
    public static HeldPasswordWorker Hold(PasswordWorkPool pool) => new(pool);

    /// <summary>Lets the worker go and checks that it was let go rather than timed out.</summary>
    public async Task ReleaseAsync()
    {
        _gate.Set();
        Assert.True(await _work);
    }

    public void Dispose()
    {
        _gate.Set();
        _gate.Dispose();
    }
}
