/*
 * Runs the whole client against a real server inside one process, for benchmarks to drive. The
 * constructor starts the server and then the game on it; callers use RunUntil to step frames until
 * the state they need is reached. Starting the game resets static events, so subscribe to GS
 * events after construction and keep one instance alive at a time.
 */
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Time;
using Ludo.Server;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench.Wire;

/// <summary>The game on the wall clock against a local server on a free loopback port, with its own data folder.</summary>
internal sealed class LoopbackGame : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClientService _http = new();

    public LoopbackGame(bool encrypt = false, int passwordIterations = ServerSettings.DefaultPasswordIterations)
    {
        Server = LudoServerHost.StartAsync(
                new ServerSettings { Port = 0, DataDirectory = _dataDirectory, PasswordIterations = passwordIterations },
                logging => logging.ClearProviders())
            .GetAwaiter().GetResult();
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started.
        var baseUrl = Server.BaseAddress.ToString();
        var settings = new ClientSettings
        {
            Encrypt = encrypt,
            Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl),
            ServerUrls = new ServerAddresses(baseUrl, baseUrl, baseUrl),
        };
        Runtime = new Runtime(new SystemClock());
        Game = new LudoGame(Runtime, MemoryPlatform.Create(_http), settings);
        Game.Start();
    }

    public LudoServerHost Server { get; }
    public Runtime Runtime { get; }
    public LudoGame Game { get; }

    /// <summary>Runs frames until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException(what);
            Runtime.Frame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The game goes first, so that it closes its link while the server still runs; the folder
        // goes last, once the server has shut down.
        Game.OnQuit();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { }
    }
}
