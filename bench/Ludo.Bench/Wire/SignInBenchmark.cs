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
/// From pressing "sign in" to the frame in which the dashboard shows, against the local server on loopback with its
/// real password hashing. Each call signs in again from the sign-in screen.
/// </summary>
public class SignInBenchmark
{
    private LudoServerHost _server = null!;
    private Runtime _runtime = null!;
    private LudoGame _game = null!;
    private HttpClientService _http = null!;
    private string _dataDirectory = "";

    /// <summary>The server's password-hashing work factor: its default, and the minimum to show the rest of the path.</summary>
    [Params(600_000, 1000)]
    public int PasswordIterations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-" + Guid.NewGuid().ToString("N"));
        _server = LudoServerHost.StartAsync(new ServerSettings { Port = 0, DataDirectory = _dataDirectory, PasswordIterations = PasswordIterations }, l => l.ClearProviders())
            .GetAwaiter().GetResult();
        var baseUrl = _server.BaseAddress.ToString();
        var settings = new ClientSettings { Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl), ServerUrls = new ServerAddresses(baseUrl, baseUrl, baseUrl) };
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
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!_game.Login!.IsShown)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the sign-in screen did not open");
            _runtime.Frame();
            Thread.Sleep(1);
        }
    }

    [Benchmark]
    public void SignInToDashboard()
    {
        GS.OpenScreenUI(GS.LoginScreen);
        _game.Login!.login_inputFields[0].Text = "demo";
        _game.Login.login_inputFields[1].Text = "demo1234";
        _game.Login.OnLoginClick("login");
        while (!_game.Dashboard!.IsShown) _runtime.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.OnQuit();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { }
    }
}
