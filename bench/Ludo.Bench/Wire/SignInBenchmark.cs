using BenchmarkDotNet.Attributes;
using Ludo.Client.Core;

namespace Ludo.Bench.Wire;

/// <summary>
/// From pressing "sign in" to the frame in which the dashboard shows, against the local server on loopback. Each call
/// signs in again from the sign-in screen.
/// </summary>
public class SignInBenchmark
{
    private LoopbackGame _live = null!;

    /// <summary>The server's password-hashing work factor: its default, and the minimum to show the rest of the path.</summary>
    [Params(600_000, 1000)]
    public int PasswordIterations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _live = new LoopbackGame(passwordIterations: PasswordIterations);
        _live.RunUntil(() => _live.Game.Login!.IsShown, "the sign-in screen did not open");
    }

    [Benchmark]
    public void SignInToDashboard()
    {
        var login = _live.Game.Login!;
        GS.OpenScreenUI(GS.LoginScreen);
        login.login_inputFields[0].Text = "demo";
        login.login_inputFields[1].Text = "demo1234";
        login.OnLoginClick("login");
        while (!_live.Game.Dashboard!.IsShown) _live.Runtime.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _live.Dispose();
}
