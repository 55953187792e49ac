using Ludo.Client.Core;
using Ludo.Engine.Platform;

namespace Ludo.Client.Wallet;

/// <summary>
/// The embedded page of a popup: made from the platform's page views, laid over the screen except the bottom strip
/// where the popup keeps its own buttons, and loading either a web address or a page shipped with the game.
/// </summary>
public sealed class PageView
{
    /// <summary>Screen pixels left free at the bottom for the popup's close button.</summary>
    public const float BottomStrip = 120;
    public const string UserAgentPrefix = "ua=";

    private readonly string _owner;
    private readonly IWebViewFactory _factory;
    private readonly PackagedPages _pages;

    public PageView(string owner, IWebViewFactory factory, PackagedPages pages)
    {
        _owner = owner;
        _factory = factory;
        _pages = pages;
    }

    /// <summary>The view on show, or null.</summary>
    public IWebView? View { get; private set; }
    public bool Exists => View is { IsDestroyed: false };
    /// <summary>Whether the page shows inside the window (false: it went to the desktop's browser).</summary>
    public bool IsEmbedded => _factory.IsEmbedded;

    /// <summary>Web addresses are loaded with their spaces escaped.</summary>
    public static string ForLoading(string url) => url.Replace(" ", "%20");

    /// <summary>
    /// Makes a new view and loads <paramref name="url"/>: an address beginning with "http" as it stands, anything else
    /// as the name of a shipped page. <paramref name="loaded"/> replaces the default handling of a finished load,
    /// which logs it and asks the page for its user agent.
    /// </summary>
    public void Show(string url, Action<IWebView, string>? loaded = null)
    {
        Close();
        var view = _factory.Create();
        View = view;
        view.Init(new WebViewCallbacks
        {
            Message = text => Log("message: " + text),
            Error = text => Log("error: " + text),
            Started = address => Log("started: " + Shown(address)),
            Loaded = address =>
            {
                if (loaded != null) loaded(view, address);
                else
                {
                    Log("loaded: " + Shown(address));
                    AskUserAgent(view);
                }
            },
        }, transparent: false, userAgent: null);
        view.SetMargins(0, 0, 0, BottomStrip, relative: false);
        view.SetVisibility(true);

        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            view.Load(ForLoading(url));
            return;
        }
        if (_pages.Prepare(url) is { } file) view.Load(file);
    }

    /// <summary>The page sends its browser's user agent back through the bridge, where it is only logged.</summary>
    public static void AskUserAgent(IWebView view) => view.EvaluateJS(WebViewBridge.UserAgentScript);

    public void Close()
    {
        View?.Destroy();
        View = null;
    }

    public void Log(string line) => GameLog.Write("[" + _owner + "] page " + line);

    /// <summary>An address as logged: without its query, which may carry an order's tokens.</summary>
    public static string Shown(string address)
    {
        int cut = address.IndexOfAny(new[] { '?', '#' });
        return cut < 0 ? address : address[..cut];
    }
}
