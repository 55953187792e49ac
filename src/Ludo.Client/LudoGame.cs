using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client;

/// <summary>
/// Builds the game's first scene on a runtime (the hub, the server connection, the screens, the popup layer and the
/// overlays, in drawing order) and relays the host's pause and quit.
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
        var root = _runtime.Root;

        var hub = new GS(_platform, _settings);
        root.Add(hub);
        Hub = hub;
        Connection = root.Add(new SocketHandler(hub, _socketFactory(), _settings.Encrypt, _settings.DebugLog));

        ScreenLayer = root.Add(new Node("Screens"));
        Dashboard = ScreenLayer.Add(new DashboardUI(hub));
        Login = ScreenLayer.Add(new LoginUI(hub)); // above the dashboard, so it fades out over it

        PopupLayer = root.Add(new Node("Popups"));
        hub.PopupLayer = PopupLayer;

        root.Add(new ToastHelper());
        root.Add(new NetworkPreLoader());
        root.Add(new Preloader());

        GS.OnOpenUI += name => ScreenOpened?.Invoke(name);
        _runtime.Input.BackPressed += OnBack;
    }

    private void OnBack()
    {
        // The back key closes the topmost alert, as its button would.
        AlertUI.Inst?.onUIClick("okay");
    }

    /// <summary>The window lost focus or the app was paused: keep the switches.</summary>
    public void OnPause() => Hub?.SaveData();

    /// <summary>The app quits: keep the switches and close the link if it is open.</summary>
    public void OnQuit()
    {
        Hub?.SaveData();
        Connection?.Close();
    }
}
