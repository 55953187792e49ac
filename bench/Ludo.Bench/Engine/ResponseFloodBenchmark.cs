using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Time;

namespace Ludo.Bench.Engine;

/// <summary>
/// A burst of responses reaching the game at once, as from a misbehaving server: <see cref="Kind"/> "alert" is a
/// refusal (each becomes an alert), "tableList" a table list of ten rows (each replaces the dashboard's rows). The
/// call delivers <see cref="Responses"/> of them, then runs frames until every one is handled and the alerts are gone.
/// <see cref="Budgeted"/> false lifts the per-frame budget of posted work, so the whole burst runs in one frame. The
/// frame times (median, 90th percentile, longest; the longest is usually a collection) and the frames per burst are
/// printed when the case ends.
/// </summary>
public class ResponseFloodBenchmark
{
    [Params(true, false)]
    public bool Budgeted { get; set; }

    [Params("alert", "tableList")]
    public string Kind { get; set; } = "alert";

    [Params(1000, 5000)]
    public int Responses { get; set; } = 1000;

    private Runtime _runtime = null!;
    private LudoGame _game = null!;
    private StubSocket _socket = null!;
    private readonly JsonObject[] _burst = new JsonObject[5000];
    private readonly List<long> _frameTicks = new();
    private long _calls;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new SystemClock());
        if (!Budgeted) _runtime.PostedWorkBudget = TimeSpan.MaxValue;
        _socket = new StubSocket();
        _game = new LudoGame(_runtime, MemoryPlatform.Create(), new ClientSettings(), () => _socket);
        _game.Start();
        for (int i = 0; i < 5; i++) _runtime.Frame();
        for (int i = 0; i < _burst.Length; i++)
            _burst[i] = Kind == "alert"
                ? new JsonObject { ["en"] = "selectTableAndJoin", ["status"] = "error", ["message"] = "Refused " + i, ["data"] = new JsonObject() }
                : new JsonObject { ["en"] = "tableList", ["data"] = TableList(i) };
    }

    [Benchmark]
    public void Burst()
    {
        for (int i = 0; i < Responses; i++) _socket.Raise("res", _burst[i % _burst.Length].DeepClone());
        while (_runtime.PostedCount > 0)
        {
            long t0 = Stopwatch.GetTimestamp();
            _runtime.Frame();
            _frameTicks.Add(Stopwatch.GetTimestamp() - t0);
        }
        foreach (var alert in _game.PopupLayer!.Children) alert.Destroy();
        _runtime.Frame();
        _calls++;
    }

    private static JsonArray TableList(int seed)
    {
        var rows = new JsonArray();
        for (int r = 0; r < 10; r++)
            rows.Add(new JsonObject { ["_id"] = $"t{seed}-{r}", ["ms"] = r % 2 == 0 ? 4 : 2, ["bonusPer"] = 10, ["tblBootedAmount"] = 50 * (r + 1) });
        return rows;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var ms = _frameTicks.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        if (ms.Length > 0)
            Console.WriteLine($"  {Kind} budgeted={Budgeted}: frames of a burst of {Responses}: median {ms[ms.Length / 2]:F1} ms, "
                + $"p90 {ms[(int)(ms.Length * 0.9)]:F1} ms, longest {ms[^1]:F1} ms; {(double)ms.Length / Math.Max(1, _calls):F1} frames per burst");
        _game.OnQuit();
    }

    /// <summary>A link that is always up and delivers what the benchmark raises.</summary>
    private sealed class StubSocket : ISocketIoClient
    {
        private readonly Dictionary<string, List<Action<JsonNode?>>> _handlers = new();
        public string Address { get; set; } = "";
        public bool IsConnected { get; private set; }
        public void Setup() { }
        public void Connect() => IsConnected = true;
        public void On(string eventName, Action<JsonNode?> handler)
        {
            if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
            list.Add(handler);
        }
        public bool Emit(string eventName, JsonNode payload) => IsConnected;
        public void Disconnect() => IsConnected = false;
        public void ClearSession() => IsConnected = false;
        public void Dispose() { }
        public void Raise(string eventName, JsonNode? payload)
        {
            if (_handlers.TryGetValue(eventName, out var list)) foreach (var h in list) h(payload);
        }
    }
}
