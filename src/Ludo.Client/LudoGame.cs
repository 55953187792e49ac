using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Client.Lobby;
using Ludo.Client.Table;
using Ludo.Engine;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client;

/// <summary>
/// Builds the game's first scene on a runtime (the hub, the server connection, the screens, the network overlay, the
/// popup layer, the toasts and the loading overlay, in drawing order) and relays the host's pause and quit, the back
/// key of a screen with no popup up, and the quit key.
/// </summary>
public sealed class LudoGame
{
    private readonly Runtime _runtime;
    private readonly PlatformServices _platform;
    private readonly ClientSettings _settings;
    private readonly Func<ISocketIoClient> _socketFactory;

    public LudoGame(Runtime runtime, PlatformServices platform, ClientSettings settings, Func<ISocketIoClient>? socketFactory = null)
    {
        _runtime = runtime;
        _platform = platform;
        _settings = settings;
        _socketFactory = socketFactory ?? (() => new SocketIoClientTransport(log: settings.DebugLog ? GameLog.Write : null));
    }

    public GS? Hub { get; private set; }
    public SocketHandler? Connection { get; private set; }
    public LoginUI? Login { get; private set; }
    public DashboardUI? Dashboard { get; private set; }
    public LPlayUI? Table { get; private set; }
    /// <summary>Screens live here, in the order they were added.</summary>
    public Node? ScreenLayer { get; private set; }
    /// <summary>Alerts and other popups: above every screen.</summary>
    public Node? PopupLayer { get; private set; }

    /// <summary>Raised with each screen name the hub opens (for hosts that time start-up).</summary>
    public event Action<string>? ScreenOpened;

    public void Start()
    {
        if (Hub != null) throw new InvalidOperationException("The game has already started.");
        _settings.ApplyConfigDefaults();
        GS.ResetStaticEvents();
        ScrollSanp.ResetEvents();
        LPlayUI.ResetStaticEvents();
        MyFacebookInit.ResetStatics();
        var root = _runtime.Root;

        var hub = new GS(_platform, _settings);
        root.Add(hub);
        Hub = hub;
        Connection = root.Add(new SocketHandler(hub, _socketFactory(), _settings.Encrypt, _settings.DebugLog));

        ScreenLayer = root.Add(new Node("Screens"));
        Dashboard = ScreenLayer.Add(new DashboardUI(hub));
        Table = ScreenLayer.Add(new LPlayUI(hub));
        Login = ScreenLayer.Add(new LoginUI(hub)); // above the dashboard, so it fades out over it

        // Alerts lie above the network overlay: one raised while the link is down must be readable and closable.
        root.Add(new NetworkPreLoader());
        PopupLayer = root.Add(new Node("Popups"));
        hub.PopupLayer = PopupLayer;

        root.Add(new ToastHelper());
        root.Add(new Preloader());

        GS.OnOpenUI += name => ScreenOpened?.Invoke(name);
        _runtime.Input.BackPressed += OnBack;
        _runtime.Input.QuitPressed += OnQuitKey;
    }

    /// <summary>The back key with no popup or blocking overlay up: one level back, or at the top the quit question.</summary>
    private void OnBack()
    {
        if (Dashboard is { IsShown: true } dashboard && dashboard.OnBack()) return;
        // At the table the key is the table's back button: it asks before leaving, and it is held back as the
        // button is (while a round counts down).
        if (Hub?.currentGameState == UIState.LudoPlay && Table is { IsShown: true } table)
        {
            table.ludoBackBtn.Click();
            return;
        }
        if (Hub?.currentGameState is UIState.Login or UIState.Dashboard) QuitPopup.Ask();
    }

    private void OnQuitKey() => _platform.Lifetime.RequestQuit();

    /// <summary>The window lost focus or the app was paused: keep the switches.</summary>
    public void OnPause() => Hub?.SaveData();

    /// <summary>The app quits: keep the switches and close the link if it is open.</summary>
    public void OnQuit()
    {
        Hub?.SaveData();
        Connection?.Close();
    }
}
