using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Client.Core.Facebook;

/// <summary>
/// The game's own small stand-in for a social-login SDK: initialisation, app activation and app events, a login with
/// read permissions in a page view over the window, and Graph requests with the access token. The token lives in
/// memory only, for this run; it is never written anywhere or logged. Everything is called and answers on the frame
/// thread.
/// </summary>
public sealed class FacebookSdk
{
    /// <summary>The app event of an activation (the app came to the front with the SDK ready).</summary>
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    /// <summary>The log line of a login page that has loaded (its address is this login's own and is not logged).</summary>
    public const string LoginPageLoadedLine = "[Facebook] the login page has loaded";

    private readonly FacebookSettings _settings;
    private readonly PlatformServices _platform;
    private readonly Func<Runtime?> _runtime;
    private Action<bool>? _onHideGame;
    private AuthorizationCodeLogin? _login;
    private AccessToken? _token;

    public FacebookSdk(FacebookSettings settings, PlatformServices platform, Func<Runtime?> runtime)
    {
        _settings = settings;
        _platform = platform;
        _runtime = runtime;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>A token is held and has not run out.</summary>
    public bool IsLoggedIn => _token is { } t && (_runtime()?.Time.RealTime ?? 0) < t.ExpiresAt;

    /// <summary>The page view of a login in progress (null otherwise).</summary>
    public IWebView? LoginView => _login is { IsFinished: false } login ? login.View : null;

    /// <summary>Checks the settings and calls <paramref name="onInitComplete"/>; <paramref name="onHideGame"/> hears
    /// false when a login page covers the game and true when it is gone.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _onHideGame = onHideGame;
        var problem = _settings.Problem();
        IsInitialized = problem is null;
        if (problem is not null) GameLog.Write("[Facebook] cannot start: " + problem + ".");
        onInitComplete();
    }

    public void ActivateApp() => LogAppEvent(ActivateAppEvent);

    public void LogAppEvent(string eventName)
    {
        if (IsInitialized) _platform.AppEvents.Log(eventName);
    }

    /// <summary>Runs a login; a second call while one is running is ignored (its page covers the window).</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult> callback)
    {
        if (_login is { IsFinished: false })
        {
            GameLog.Write("[Facebook] a login is already running.");
            return;
        }
        var runtime = _runtime();
        if (!IsInitialized || runtime is null)
        {
            callback(FacebookLoginResult.Fail("not initialised"));
            return;
        }
        _token = null;
        _login = new AuthorizationCodeLogin(_settings, _platform, runtime, shown => _onHideGame?.Invoke(shown));
        _login.Start(permissions.ToList(), (result, token) =>
        {
            _token = token;
            callback(result);
        });
    }

    public void LogOut() => _token = null;

    /// <summary>A Graph GET of <paramref name="query"/> ("me?fields=id,name,email"); the answer comes on a later frame.
    /// Only GET exists here: the game asks for nothing else.</summary>
    public void API(string query, Action<GraphResult> callback)
    {
        var runtime = _runtime();
        if (runtime is null) return;
        if (!IsLoggedIn || _token is not { } token)
        {
            runtime.Post(() => callback(new GraphResult("", null, "not logged in")));
            return;
        }
        _ = Fetch(runtime, query, token, callback);
    }

    private async Task Fetch(Runtime runtime, string query, AccessToken token, Action<GraphResult> callback)
    {
        GraphResult result;
        try { result = await GraphRequest.GetAsync(_platform.Http, _settings, query, token).ConfigureAwait(false); }
        catch (Exception ex) { result = new GraphResult("", null, ex.Message); }
        runtime.Post(() => callback(result));
    }

    /// <summary>The "data" array of a Graph answer as a list of its entries, or null without one.</summary>
    public static List<JsonNode?>? DataList(GraphResult result) =>
        result.ResultDictionary?["data"] is JsonArray data ? data.Select(e => e?.DeepClone()).ToList() : null;
}
