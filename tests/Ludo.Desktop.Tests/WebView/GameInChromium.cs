using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Wallet;
using Ludo.Desktop.Input;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.WebView;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Server;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>
/// The game signed in to the real local server over loopback, its pages in the system's Chromium and its window input
/// fed as the window feeds it. Each frame steps the game's manual clock and pumps the pages; between frames it waits
/// (briefly, with a deadline) only for the browser or the network to have something.
/// </summary>
internal sealed class GameInChromium : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Breath = TimeSpan.FromMilliseconds(4);

    private readonly TempDir _data;
    private readonly HttpClientService _http;
    private readonly Action<string> _listen;
    private (int X, int Y) _mouse = (640, 700);

    private GameInChromium(TempDir data, LudoServerHost server)
    {
        _data = data;
        Server = server;
        Pages = new ChromiumWebViewFactory(ChromiumHere.Path, new NoBrowser(), Log.Enqueue);
        _http = new HttpClientService(TimeSpan.FromSeconds(5));
        var memory = MemoryPlatform.Create(_http);
        var platform = new PlatformServices
        {
            Preferences = memory.Preferences, Credentials = memory.Credentials, Sound = memory.Sound, Haptics = memory.Haptics,
            Toast = memory.Toast, UrlOpener = memory.UrlOpener, Share = memory.Share, Clipboard = memory.Clipboard, Http = _http,
            Device = memory.Device, AppEvents = memory.AppEvents, WebViews = Pages,
        };
        var baseUrl = server.BaseAddress.ToString();
        // The connection logs what it receives: the tests read the pushes from the log.
        Settings = new ClientSettings { Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl), ServerUrls = new ServerAddresses(baseUrl, baseUrl, baseUrl), DebugLog = true };
        Host = new TestHost(1.0 / 50.0);
        Input = new DesktopInput(Host.Runtime.Input, memory.Clipboard) { Pages = Pages, Box = Box };
        Game = new LudoGame(Host.Runtime, platform, Settings);
        _listen = Log.Enqueue;
        GameLog.LineWritten += _listen;
        Game.Start();
    }

    public LudoServerHost Server { get; }
    public ChromiumWebViewFactory Pages { get; }
    public ClientSettings Settings { get; }
    public TestHost Host { get; }
    public DesktopInput Input { get; }
    public LudoGame Game { get; }
    public GS Hub => Game.Hub!;
    public Letterbox Box { get; } = Letterbox.For(1280, 720);
    /// <summary>The game's log and the pages' log, as lines.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public static async Task<GameInChromium> StartAsync()
    {
        var data = new TempDir();
        var server = await LudoServerHost.StartAsync(new ServerSettings { Port = 0, DataDirectory = data.Path, PasswordIterations = 1000 },
            logging => logging.ClearProviders());
        return new GameInChromium(data, server);
    }

    /// <summary>One frame: the window's input (the mouse resting where it was last), the game's clock a frame on,
    /// then the pages report and take their new frames.</summary>
    public void Frame()
    {
        Input.Update(new MouseState(_mouse.X, _mouse.Y, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
            new KeyboardState(), Box, Host.Clock.Now, active: true);
        Host.Step();
        Pages.Update(Box);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <see cref="Patience"/>.</summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Frame();
            if (done()) return;
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting for {what}; log: {string.Join(" | ", Log)}");
            Pages.WaitForWork(Breath);
        }
    }

    /// <summary>Signs in the server's demo account from the sign-in screen and returns the dashboard.</summary>
    public DashboardUI SignIn()
    {
        FramesUntil(() => Game.Login is { IsShown: true }, "the sign-in screen");
        var login = Game.Login!;
        login.login_inputFields[0].Text = ServerSettings.DefaultDemoUser;
        login.login_inputFields[1].Text = ServerSettings.DefaultDemoPassword;
        login.OnLoginClick("login");
        var dashboard = Game.Dashboard!;
        FramesUntil(() => dashboard.IsShown && Preloader.Inst is not { IsShowing: true }, "the dashboard");
        return dashboard;
    }

    private bool Mine(Node? node) => node is { IsDestroyed: false } && node.Runtime == Host.Runtime;

    /// <summary>From the dashboard: the wallet, then its deposit popup with <paramref name="amount"/> typed and the first
    /// method chosen, not yet pressed.</summary>
    public (WalletUI Wallet, DepositPopup Deposit) OpenDeposit(DashboardUI dashboard, int amount)
    {
        dashboard.OnUiClick("store");
        FramesUntil(() => Mine(WalletUI.Inst) && WalletUI.Inst!.Obj.Scale.X >= 1, "the wallet");
        var wallet = WalletUI.Inst!;
        wallet.onUIClick("deposit");
        FramesUntil(() => Mine(DepositPopup.Inst), "the deposit popup");
        var deposit = DepositPopup.Inst!;
        deposit.ToggleDepositMethod.Toggles[0].IsOn = true;
        deposit.InputAmount.Text = amount.ToString(CultureInfo.InvariantCulture);
        return (wallet, deposit);
    }

    public bool IsOpen(Node? node) => Mine(node);

    /// <summary>How many answers and pushes named <paramref name="en"/> the connection has received.</summary>
    public int Received(string en) => Log.Count(l => l.Contains("Received: ", StringComparison.Ordinal) && l.Contains("\"en\":\"" + en + "\"", StringComparison.Ordinal));

    /// <summary>
    /// Asks the server for the newest history and waits for the answer. The server answers in order on the one link,
    /// so whatever it pushed before has arrived by then.
    /// </summary>
    public void RoundTrip()
    {
        int answers = Received("chipsHistory");
        Hub.SocketHandler_OnSocketEmit("chipsHistory", new System.Text.Json.Nodes.JsonObject { ["_id"] = "" });
        FramesUntil(() => Received("chipsHistory") > answers, "the history's answer");
    }

    /// <summary>The live browser view behind a page view the game holds.</summary>
    public ChromiumWebView Live(IWebView view) => (ChromiumWebView)view;

    /// <summary>Whether the game logged that <paramref name="owner"/>'s page finished loading an address with <paramref name="part"/>.</summary>
    public bool PageLoaded(string owner, string part) =>
        Log.Any(l => l.StartsWith("[" + owner + "] page loaded: ", StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal));

    /// <summary>A left click at a window pixel, as the window hands the button's press and release over.</summary>
    public void Click(int x, int y)
    {
        _mouse = (x, y);
        Input.OnMouseButton(true, x, y);
        Input.OnMouseButton(false, x, y);
        Frame();
    }

    /// <summary>One press and release of a key, as the window reports them.</summary>
    public void Press(Keys key)
    {
        Input.OnKeyDown(key, new KeyboardState(key), Host.Clock.Now);
        Input.OnKeyUp(key);
        Frame();
    }

    public async ValueTask DisposeAsync()
    {
        GameLog.LineWritten -= _listen;
        try { Game.OnQuit(); }
        finally
        {
            Pages.Dispose();
            _http.Dispose();
            await Server.DisposeAsync();
            _data.Dispose();
        }
    }

    private sealed class NoBrowser : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("an embedded view must not open the desktop browser");
    }
}
