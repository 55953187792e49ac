using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Time;
using Ludo.Server;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench.Wire;

/// <summary>
/// One request's round trip through the whole game on loopback: the hub wraps it, the connection emits it, the local
/// server answers, the answer is queued for the frame loop and reaches the router in the next frame. Frames run back
/// to back (no frame pacing), so the figure is the network path plus at most one frame loop.
/// </summary>
[MemoryDiagnoser]
public class RequestRoundTripBenchmark
{
    private LudoServerHost _server = null!;
    private Runtime _runtime = null!;
    private LudoGame _game = null!;
    private HttpClientService _http = null!;
    private int _answers;

    [Params(false, true)]
    public bool Encrypt { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = LudoServerHost.StartAsync(new ServerSettings { Port = 0, DataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-" + Guid.NewGuid().ToString("N")) }, logging => logging.ClearProviders()).GetAwaiter().GetResult();
        _server.Router.Register("echo", ctx => ctx.Respond(new JsonObject { ["n"] = ctx.Data["n"]?.DeepClone() }));
        var baseUrl = _server.BaseAddress.ToString();
        var settings = new ClientSettings
        {
            Encrypt = Encrypt,
            Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl),
            ServerUrls = new ServerAddresses(baseUrl, baseUrl, baseUrl),
        };
        _http = new HttpClientService();
        var platform = new PlatformServices
        {
            Preferences = new MemoryPreferences(), Credentials = new MemoryCredentialStore(), Sound = new RecordingSoundPlayer(),
            Haptics = new NoHaptics(), Toast = new RecordingToasts(), UrlOpener = new RecordingUrlOpener(), Share = new MemoryClipboard(),
            Clipboard = new MemoryClipboard(), Http = _http, Device = new FixedDeviceInfo(), AppEvents = new RecordingAppEvents(),
        };
        _runtime = new Runtime(new SystemClock());
        _game = new LudoGame(_runtime, platform, settings);
        _game.Start();
        GS.OnSocketResponse += _ => _answers++;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (SocketHandler.Inst is not { isSocketConnected: true })
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the game did not connect to the local server");
            _runtime.Frame();
            Thread.Sleep(1);
        }
    }

    [Benchmark]
    public void RoundTrip()
    {
        int before = _answers;
        _game.Hub!.SocketHandler_OnSocketEmit("echo", new JsonObject { ["n"] = before });
        while (_answers == before) _runtime.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.OnQuit();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
    }
}
