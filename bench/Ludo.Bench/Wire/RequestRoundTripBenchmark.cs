using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Ludo.Client.Core;

namespace Ludo.Bench.Wire;

/// <summary>
/// One request's round trip through the whole game on loopback: the hub wraps it, the connection emits it, the local
/// server answers, the answer is queued for the frame loop and reaches the router in the next frame. Frames run back
/// to back (no frame pacing), so the figure is the network path plus at most one frame loop.
/// </summary>
[MemoryDiagnoser]
public class RequestRoundTripBenchmark
{
    private LoopbackGame _live = null!;
    private int _answers;

    [Params(false, true)]
    public bool Encrypt { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _live = new LoopbackGame(Encrypt);
        _live.Server.Router.Register("echo", ctx => ctx.Respond(new JsonObject { ["n"] = ctx.Data["n"]?.DeepClone() }));
        GS.OnSocketResponse += _ => _answers++;
        _live.RunUntil(() => SocketHandler.Inst is { isSocketConnected: true }, "the game did not connect to the local server");
    }

    [Benchmark]
    public void RoundTrip()
    {
        int before = _answers;
        _live.Game.Hub!.SocketHandler_OnSocketEmit("echo", new JsonObject { ["n"] = before });
        while (_answers == before) _live.Runtime.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _live.Dispose();
}
