using Ludo.Client.Tests.Support;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Engine.Hosting;
using Ludo.Engine.Platform;
using Ludo.Server;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// The game with its real connection, real HTTP and the real local server on a loopback port. The manual clock is
/// stepped while real network events arrive, so waits of the game run faster than wall time but stay in order.
/// Several games may play against one server: each runs with its own process-wide state swapped in
/// (<see cref="Activate"/>), which stepping and pumping do by themselves.
/// </summary>
internal sealed class LiveGame : IAsyncDisposable
{
    public static readonly TimeSpan WireLimit = TimeSpan.FromSeconds(20);

    /// <summary>The game whose process-wide state is in place now.</summary>
    private static LiveGame? s_active;

    private readonly GameStatics _statics = new();
    private readonly bool _ownsServer;

    private LiveGame(LudoServerHost server, ClientSettings settings, Action<PlatformServices>? preparePlatform, bool ownsServer = true)
    {
        Server = server;
        Settings = settings;
        _ownsServer = ownsServer;
        Http = new HttpClientService(TimeSpan.FromSeconds(5));
        Platform = MemoryPlatform.Create(Http);
        preparePlatform?.Invoke(Platform);
        Transport = new SocketIoClientTransport(connectTimeout: TimeSpan.FromSeconds(3), disconnectTimeout: TimeSpan.FromSeconds(1));
        Host = new TestHost(1.0 / 50.0);
        Socket = new RecordingSocket(Transport);
        Game = new LudoGame(Host.Runtime, Platform, settings, () => Socket);
        // The game that was running keeps its state; this one starts from its own.
        if (s_active is { } previous && previous != this) previous._statics.Capture();
        Game.Start();
        s_active = this;
    }

    /// <summary>Puts this game's process-wide state (static instances and events) in place, keeping the other's.</summary>
    public void Activate()
    {
        if (s_active == this) return;
        s_active?._statics.Capture();
        _statics.Restore();
        s_active = this;
    }

    /// <summary>Another game on the same server as this one, with its own platform (preferences, credentials); its
    /// disposal leaves the server running.</summary>
    public LiveGame JoinSameServer(Action<PlatformServices>? preparePlatform = null)
    {
        var baseUrl = Server.BaseAddress.ToString();
        var settings = new ClientSettings { Encrypt = Settings.Encrypt, EncKey = TestCipher.Key, EncIv = TestCipher.Iv };
        settings.Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl);
        settings.ServerUrls = new ServerAddresses(baseUrl, baseUrl, baseUrl);
        return new LiveGame(Server, settings, preparePlatform, ownsServer: false) { DataDirectory = DataDirectory };
    }

    /// <summary>Runs one frame of this game.</summary>
    public void Step(double seconds = 0.05)
    {
        Activate();
        Host.Step(seconds);
    }

    public LudoServerHost Server { get; private set; }
    public ClientSettings Settings { get; }
    public HttpClientService Http { get; }
    public PlatformServices Platform { get; }
    public SocketIoClientTransport Transport { get; }
    /// <summary>The connection the game holds: <see cref="Transport"/>, with the requests it sent.</summary>
    public RecordingSocket Socket { get; }
    public TestHost Host { get; }
    public LudoGame Game { get; }
    public GS Hub => Game.Hub!;

    /// <summary>Where this game's server keeps its database: a fresh folder per test, removed at the end.</summary>
    public string DataDirectory { get; private set; } = "";

    public static ServerSettings ServerSettingsFor(int port, string dataDirectory) => new()
    {
        Port = port,
        DataDirectory = dataDirectory,
        PasswordIterations = 1000, // the minimum: sign-ins in tests need not be slow
        PingIntervalMs = 500,
        PingTimeoutMs = 1000,
        CloseTimeoutMs = 500,
        EncKey = TestCipher.Key,
        EncIv = TestCipher.Iv,
    };

    public static Task<LudoServerHost> StartServerAsync(int port, string dataDirectory, Func<ServerSettings, ServerSettings>? adjust = null)
        => LudoServerHost.StartAsync((adjust ?? (s => s))(ServerSettingsFor(port, dataDirectory)), logging => logging.ClearProviders());

    public static string NewDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-wire-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static async Task<LiveGame> StartAsync(bool encrypt = false, Action<PlatformServices>? preparePlatform = null,
        Action<LudoServerHost>? prepareServer = null, Action<ClientSettings>? configure = null, Func<ServerSettings, ServerSettings>? serverSettings = null)
    {
        var dataDirectory = NewDataDirectory();
        var server = await StartServerAsync(0, dataDirectory, serverSettings);
        prepareServer?.Invoke(server);
        var baseUrl = server.BaseAddress.ToString();
        var settings = new ClientSettings { Encrypt = encrypt, EncKey = TestCipher.Key, EncIv = TestCipher.Iv };
        settings.Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl);
        settings.ServerUrls = new ServerAddresses(baseUrl, baseUrl, baseUrl);
        configure?.Invoke(settings);
        return new LiveGame(server, settings, preparePlatform) { DataDirectory = dataDirectory };
    }

    /// <summary>Stops the server with close frames and starts a fresh one on the same port.</summary>
    public async Task<LudoServerHost> RestartServerAsync(Action<LudoServerHost>? prepare = null, Func<Task>? whileDown = null)
    {
        int port = Server.Port;
        await Server.DisposeAsync();
        if (whileDown != null) await whileDown();
        Server = await StartServerAsync(port, DataDirectory);
        prepare?.Invoke(Server);
        return Server;
    }

    /// <summary>Waits for the sign-in screen (with no dashboard in front) and signs in through its form, as a player would.</summary>
    public async Task SignInByHandAsync(string user = ServerSettings.DefaultDemoUser, string password = ServerSettings.DefaultDemoPassword)
    {
        Assert.True(await PumpUntil(() => Game.Login!.IsShown && Game.Dashboard is not { IsShown: true }), "the sign-in screen did not open");
        var login = Game.Login!;
        login.login_inputFields[0].Text = user;
        login.login_inputFields[1].Text = password;
        login.OnLoginClick("login");
    }

    /// <summary>Signs in as the demo player and presses PLAY on the first two-player stake (and PLAY again in the stake
    /// question); returns once the table shows.</summary>
    public async Task<(Ludo.Client.Lobby.DashboardUI Dashboard, Ludo.Client.Table.LPlayUI Table)> SitDownAtTableForTwoAsync()
    {
        await SignInByHandAsync();
        var dashboard = Game.Dashboard!;
        Assert.True(await PumpUntil(() => dashboard.IsShown && dashboard.Rows.Any()), "no table list");
        dashboard.OnUiClick("playnow");
        dashboard.Rows.First(r => r._detail.ms == 2).playBtn.Click();
        Ludo.Client.Lobby.StakeConfirmPopup.Inst?.onUIClick("play");
        var table = Game.Table!;
        Assert.True(await PumpUntil(() => table.IsShown), "the table did not open");
        return (dashboard, table);
    }

    /// <summary>Steps frames (50 ms of game clock per step) until the condition holds; false when the wall-time limit passes.</summary>
    public async Task<bool> PumpUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? WireLimit);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Step();
            await Task.Delay(10);
        }
        return true;
    }

    /// <summary>Steps frames of every game in turn until the condition holds; false when the wall-time limit passes.
    /// The condition is asked with no particular game active.</summary>
    public static async Task<bool> PumpAllUntil(IReadOnlyList<LiveGame> games, Func<bool> condition, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? WireLimit);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            foreach (var game in games) game.Step();
            await Task.Delay(5);
        }
        return true;
    }

    /// <summary>Steps frames for a number of game-clock seconds while the network does its work.</summary>
    public async Task Pump(double clockSeconds)
    {
        double end = Host.Clock.Now + clockSeconds;
        while (Host.Clock.Now < end)
        {
            Step();
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Activate();
        Game.OnQuit();
        Transport.Dispose();
        Http.Dispose();
        if (!_ownsServer) return;
        await Server.DisposeAsync();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
