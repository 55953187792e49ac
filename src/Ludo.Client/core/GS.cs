using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Engine;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Routines;
using Ludo.Protocol;

namespace Ludo.Client.Core;

/// <summary>
/// The application hub: lives for the whole run and holds what more than one screen needs (profile, server
/// configuration, current table, country list, switches, deployment settings). Screens meet through its four static
/// events, and every request to the server leaves through <see cref="SocketHandler_OnSocketEmit"/>.
/// </summary>
public partial class GS : Node
{
    /// <summary>Preference keys: the client's whole persistent state.</summary>
    public const string PrefVibrate = "vibrate", PrefSound = "sound", PrefSession = "session",
        PrefUserName = "_username", PrefPassword = "_password", PrefDeviceToken = GamePreferences.DeviceTokenKey;

    /// <summary>Screen names of the three main screens.</summary>
    public const string LoginScreen = "LoginUI", DashboardScreen = "DashboardUI", TableScreen = "LPlayUI";

    public static GS? Inst { get; private set; }

    private readonly PlatformServices _platform;
    private readonly IPreferences _prefs;
    private readonly ReachabilityProbe _reachability;

    public GS(PlatformServices platform, ClientSettings settings) : base("GS")
    {
        _platform = platform;
        _prefs = new GamePreferences(platform.Preferences, platform.Credentials);
        Settings = settings;
        _server = settings.Server;
        _urls = settings.Urls.ToList();
        _serverUrls = settings.ServerUrls.ToList();
        chatMsgs = settings.ChatMessages.ToList();
        _internetCheckUrl = settings.ReachabilityUrl;
        _reachability = new ReachabilityProbe(platform.Http, () => _internetCheckUrl);
        termsUrl = settings.TermsUrl;
        EncKeyString = settings.EncKey;
        EncIvString = settings.EncIv;
        countryDetailFile = CountryData.LoadText();

        // When the hub is created, before anything else runs.
        Inst = this;
        isVibrate = _prefs.GetInt(PrefVibrate, 1) == 1;
        isSound = _prefs.GetInt(PrefSound, 1) == 1;
        // Multi-touch and screen dimming are phone concerns; a desktop window has neither.
        countryDetailList = new List<countryDetail>();
        myProfile = new UserDetail();
        session = ParseSession(_prefs.GetString(PrefSession, "none"));
        OnSocketResponse += SocketHandler_OnSocketResponse;
    }

    public ClientSettings Settings { get; }
    public PlatformServices Platform => _platform;
    /// <summary>The preferences store as the game sees it (the password kept in the credential store).</summary>
    public IPreferences Prefs => _prefs;

    // Deployment settings.
    public ChooseSERVER _server;
    public List<string> _urls;
    public List<string> _serverUrls;
    public List<string> chatMsgs;
    public string countryDetailFile;
    public string _internetCheckUrl;
    public string termsUrl;

    // State owned for the whole run.
    public UIState currentGameState = UIState.None;
    public string adminMessage = "";
    public bool isSound;
    public bool isVibrate;
    public string gameStatus = "";
    public string gameStopMsg = "";
    public UserDetail myProfile;
    public Config? _config;
    public GameSession session;
    /// <summary>Set from the connection's own thread when the link is lost; polled every frame.</summary>
    public volatile bool isSocketDisconnect;
    public bool onceTry;
    /// <summary>Read from the connection's own thread; written on the main thread.</summary>
    public volatile bool isReloginCalled;
    /// <summary>
    /// Set from the connection's own thread by every "error" and "close", even while the automatic sign-in is
    /// outstanding; cleared when an automatic sign-in goes out. A loss that <see cref="isReloginCalled"/> hides from
    /// <see cref="isSocketDisconnect"/> is still seen here, so recovery can start again.
    /// </summary>
    public volatile bool isLinkDropped;
    /// <summary>How many "userLogin" answers (accepted or refused) have arrived.</summary>
    public int SignInAnswers { get; private set; }
    public string _deviceType = "";
    public List<countryDetail> countryDetailList;
    public string privateTableCode = "";
    /// <summary>The table the user sits at (an empty one until the first table snapshot).</summary>
    public L_TableDetail L_Table = new();
    /// <summary>The players at that table, in the order the server listed and seated them.</summary>
    public List<LudoPlayerInformation> ludoplayerInfoList = new();
    public volatile bool isReachable;

    /// <summary>The selected server's HTTP base address.</summary>
    public string BaseUrl => (int)_server >= 0 && (int)_server < _urls.Count ? _urls[(int)_server] : "";
    /// <summary>The selected game server address.</summary>
    public string ServerUrl => (int)_server >= 0 && (int)_server < _serverUrls.Count ? _serverUrls[(int)_server] : "";

    /// <summary>The device reports a network connection; nothing is contacted.</summary>
    public bool internetAvail => _platform.Device.IsNetworkAvailable;
    /// <summary>The last reachability check succeeded.</summary>
    public bool INTERNETAvail => isReachable;

    // The hub's static events.
    public static event Action<string>? OnOpenUI;
    public static event Action? onUpdateUserData;
    public static event Action<JsonObject>? OnSocketResponse;
    public static event Action<string>? onCountryUpdate;

    public static void OpenScreenUI(string screenName) => OnOpenUI?.Invoke(screenName);
    public static void OnUpdateUserData() => onUpdateUserData?.Invoke();
    public static void OnCountryUpdate(string dialCode) => onCountryUpdate?.Invoke(dialCode);
    public void OnReceiveData(JsonObject response) => OnSocketResponse?.Invoke(response);

    /// <summary>Removes every listener of the static events: a fresh hub (a test, a restart) starts clean.</summary>
    internal static void ResetStaticEvents()
    {
        OnOpenUI = null;
        onUpdateUserData = null;
        OnSocketResponse = null;
        onCountryUpdate = null;
    }

    protected override void OnStart()
    {
        // When the hub first runs, after every object of the first scene exists.
        _deviceType = "android";
        Runtime?.StartRoutine(checkInternetConnection(), this);
        LoadCountries();
    }

    protected override void OnDestroyed()
    {
        OnSocketResponse -= SocketHandler_OnSocketResponse;
        if (Inst == this) Inst = null;
    }

    private void LoadCountries()
    {
        try
        {
            var parsed = JsonNode.Parse(countryDetailFile, documentOptions: new JsonDocumentOptions { MaxDepth = 0 });
            if (parsed is JsonArray array)
                foreach (var item in array)
                    if (item is JsonObject obj) countryDetailList.Add(new countryDetail(obj));
        }
        catch (JsonException ex)
        {
            GameLog.Write("[GS] country data file unreadable: " + ex.Message);
        }
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        countryDetailList.Sort((a, b) => compare.Compare(a.name, b.name, CompareOptions.None));
    }

    private static GameSession ParseSession(string name)
        => Enum.TryParse<GameSession>(name, ignoreCase: false, out var s) && Enum.IsDefined(s) && !int.TryParse(name, out _)
            ? s
            : GameSession.none;

    /// <summary>Replaces the session kind from a sign-in answer's "ult" (a name the game does not know means none).</summary>
    public void SetSession(string ult) => session = ParseSession(ult);

    /// <summary>Wraps the payload into the request envelope and hands it to the connection. Nothing is queued.</summary>
    public void SocketHandler_OnSocketEmit(string EN, JsonObject payload)
    {
        var envelope = new JsonObject
        {
            [EnvelopeFields.EventName] = EN,
            [EnvelopeFields.Data] = payload,
        };
        SocketHandler.Inst?.SendData(envelope);
    }

    /// <summary>Adds the device details that the sign-in, registration and recovery requests carry.</summary>
    public JsonObject AppendExtraDetail(JsonObject obj)
    {
        var id = _platform.Device.UniqueId;
        obj["det"] = _deviceType;
        obj["DeviceId"] = id;
        obj["SerialNumber"] = id;
        return obj;
    }

    public void PlaySFX(int id)
    {
        if (isSound) _platform.Sound.Play(id);
    }

    public void ShowToastMsg(string text, int duration) => ToastHelper.ShowToast(text, duration);

    public void logSingleAppEvent(string eventName) => _platform.AppEvents.Log(eventName);

    /// <summary>Writes the two switches; done when the app is paused and when it quits.</summary>
    public void SaveData()
    {
        _prefs.SetInt(PrefVibrate, isVibrate ? 1 : 0);
        _prefs.SetInt(PrefSound, isSound ? 1 : 0);
        _prefs.Save();
    }

    /// <summary>Opens the terms-and-conditions page in the in-app page screen, above every screen, with "I Agree".</summary>
    public void openPrivacyPolicies()
    {
        if (PopupLayer is not { } layer) return;
        Wallet.WebUI.Create(this, layer).InitView(termsUrl, isAgree: true);
    }

    /// <summary>The reachability check: fetches the check address for the life of the hub, 3 s after a success, 1 s after a failure.</summary>
    public IEnumerator checkInternetConnection()
    {
        isReachable = internetAvail;
        // Kept for the life of the routine: a wait starts afresh each time it is yielded, and an idle screen runs this
        // check every few seconds for as long as the game is open.
        var fetched = Wait.Until(_reachability.IsDoneCheck);
        Wait afterSuccess = Wait.RealSeconds(3), afterFailure = Wait.RealSeconds(1);
        while (true)
        {
            _reachability.Begin();
            yield return fetched;
            bool ok = _reachability.Succeeded;
            isReachable = ok;
            yield return ok ? afterSuccess : afterFailure;
        }
    }

    /// <summary>Where the reachability fetch runs (the thread pool by default); a test host may run it in place.</summary>
    internal Action<IThreadPoolWorkItem> StartBackgroundWork
    {
        get => _reachability.Start;
        set => _reachability.Start = value;
    }
}
