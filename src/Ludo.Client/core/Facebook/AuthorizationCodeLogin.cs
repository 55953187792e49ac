using Ludo.Engine;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Core.Facebook;

/// <summary>
/// One login by the authorization-code flow with a proof key: the provider's page in a page view over the window, the
/// redirect caught as it starts (the view blocks the redirect address, so it never reaches the network), the state
/// checked, then the code traded for a token over HTTP. Ends exactly once, on the frame thread, through the callback
/// given to <see cref="Start"/>.
/// </summary>
internal sealed class AuthorizationCodeLogin
{
    private readonly FacebookSettings _settings;
    private readonly PlatformServices _platform;
    private readonly Runtime _runtime;
    private readonly Action<bool> _onHideGame;
    private readonly Pkce _pkce = Pkce.Create();
    private Action<FacebookLoginResult, AccessToken?>? _done;
    private IWebView? _view;
    private LoginPageScreen? _page;

    public AuthorizationCodeLogin(FacebookSettings settings, PlatformServices platform, Runtime runtime, Action<bool> onHideGame)
    {
        _settings = settings;
        _platform = platform;
        _runtime = runtime;
        _onHideGame = onHideGame;
    }

    public bool IsFinished => _done is null;

    /// <summary>The page view of the login (for tests and diagnostics); null once it has closed.</summary>
    public IWebView? View => _view;

    public void Start(IEnumerable<string> scopes, Action<FacebookLoginResult, AccessToken?> done)
    {
        _done = done;
        if (!_platform.WebViews.IsEmbedded)
        {
            // A page in the desktop's browser would redirect to an address nothing here can catch.
            GameLog.Write("[Facebook] sign-in needs the window's embedded browser, and there is none here: the login cannot run.");
            Finish(FacebookLoginResult.Fail("no embedded browser"), null);
            return;
        }
        _page = new LoginPageScreen(() => Finish(FacebookLoginResult.Cancel("closed by the user"), null));
        _runtime.Root.Add(_page);
        _page.SetAsLastSibling();

        _view = _platform.WebViews.Create();
        _view.Init(new WebViewCallbacks { Started = OnStarted, Error = OnError, Loaded = OnLoaded });
        _view.BlockNavigation(_settings.RedirectUrl);
        _view.SetMargins(0, 0, 0, LoginPageScreen.StripShare, relative: true);
        _view.SetVisibility(true);
        _page.View = _view;
        _onHideGame(false);
        _view.Load(AuthorizationRequest.Build(_settings, _pkce, scopes));
    }

    private void OnStarted(string address)
    {
        if (IsFinished) return;
        var redirect = AuthorizationRedirect.TryRead(address, _settings.RedirectUrl);
        if (redirect is null) return; // a page of the provider's own
        if (!_pkce.StateMatches(redirect.State))
        {
            GameLog.Write("[Facebook] the login's redirect carried a state this login did not send: refused.");
            Finish(FacebookLoginResult.Fail("state mismatch"), null);
            return;
        }
        if (redirect.Error is not null || string.IsNullOrEmpty(redirect.Code))
        {
            Finish(FacebookLoginResult.Cancel(redirect.Error ?? "no code"), null);
            return;
        }
        ClosePage();
        var code = redirect.Code;
        double now = _runtime.Time.RealTime;
        _ = Redeem(code, now);
    }

    private async Task Redeem(string code, double now)
    {
        (AccessToken? Token, string? Error) outcome;
        try { outcome = await TokenExchange.RedeemAsync(_platform.Http, _settings, code, _pkce.Verifier, now).ConfigureAwait(false); }
        catch (Exception ex) { outcome = (null, ex.Message); }
        _runtime.Post(() =>
        {
            if (outcome.Token is null) GameLog.Write("[Facebook] login failed: " + outcome.Error);
            Finish(outcome.Token is null ? FacebookLoginResult.Fail(outcome.Error ?? "no token") : FacebookLoginResult.Success, outcome.Token);
        });
    }

    /// <summary>Logged without the address, whose query is this login's own.</summary>
    private void OnLoaded(string address)
    {
        if (!IsFinished) GameLog.Write(FacebookSdk.LoginPageLoadedLine);
    }

    private void OnError(string text) => GameLog.Write("[Facebook] the login page reported: " + text);

    private void ClosePage()
    {
        if (_view is null && _page is null) return;
        _view?.Destroy();
        _view = null;
        _page?.Destroy();
        _page = null;
        _onHideGame(true);
    }

    private void Finish(FacebookLoginResult result, AccessToken? token)
    {
        var done = _done;
        if (done is null) return;
        _done = null;
        ClosePage();
        done(result, token);
    }
}
