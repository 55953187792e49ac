using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Ludo.Client.Core.Net;
using Ludo.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIOClient;
using SocketIOClient.Common;
using SocketIOClient.Serializer;
using SocketIOClient.Serializer.Decapsulation;

namespace Ludo.Bench.Wire;

/// <summary>
/// One "hb" {} to the local server on loopback and its answer, three ways side by side: the Socket.IO package's emit
/// with its own serializer on the calling thread, the same emit with the serializer that keeps its options, and the
/// link's own emit (queued for the thread pool). The bytes per call are the calling thread's: the frame loop's cost.
/// </summary>
[MemoryDiagnoser]
public class HeartbeatEmitBenchmark
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-" + Guid.NewGuid().ToString("N"));
    private LudoServerHost _server = null!;
    private SocketIO? _io;
    private SocketIoClientTransport? _link;
    private object[] _arguments = null!;
    private int _answers;

    [Params("package", "kept-options", "link")]
    public string Path_ { get; set; } = "package";

    [GlobalSetup]
    public void Setup()
    {
        _server = LudoServerHost.StartAsync(new ServerSettings { Port = 0, DataDirectory = _dataDirectory },
            logging => logging.ClearProviders()).GetAwaiter().GetResult();
        var address = _server.BaseAddress.ToString();
        _arguments = new object[] { new JsonObject() };
        if (Path_ == "link")
        {
            _link = new SocketIoClientTransport { Address = address };
            _link.Setup();
            _link.On("hb", _ => Interlocked.Increment(ref _answers));
            _link.Connect();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!_link.IsConnected)
            {
                if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the link did not open");
                Thread.Sleep(10);
            }
            return;
        }
        var options = new SocketIOOptions { Transport = TransportProtocol.WebSocket, AutoUpgrade = false, Reconnection = false, EIO = EngineIO.V4 };
        _io = Path_ == "kept-options"
            ? new SocketIO(new Uri(address), options, services => services.AddSingleton<ISerializer>(sp =>
                new ReusingJsonSerializer(sp.GetRequiredService<IDecapsulable>(), sp.GetRequiredService<JsonSerializerOptions>())))
            : new SocketIO(new Uri(address), options);
        _io.On("hb", _ => { Interlocked.Increment(ref _answers); return Task.CompletedTask; });
        _io.ConnectAsync().GetAwaiter().GetResult();
    }

    [Benchmark]
    public void Heartbeat()
    {
        int before = Volatile.Read(ref _answers);
        if (_link is not null) _link.EmitEmptyObject("hb");
        else _ = _io!.EmitAsync("hb", _arguments);
        var spin = new SpinWait();
        while (Volatile.Read(ref _answers) == before) spin.SpinOnce();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _link?.Dispose();
        _io?.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { }
    }
}
