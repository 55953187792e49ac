namespace Ludo.Engine.Platform;

/// <summary>What a page view reports back. Every callback is raised on the frame thread.</summary>
public sealed class WebViewCallbacks
{
    /// <summary>A text the page sent through the page-to-app bridge (<see cref="WebViewBridge.FunctionName"/>).</summary>
    public Action<string>? Message { get; init; }
    /// <summary>A page failed to load, or a script failed; the text says what.</summary>
    public Action<string>? Error { get; init; }
    /// <summary>A navigation to this address started (also for a blocked address, which then goes no further).</summary>
    public Action<string>? Started { get; init; }
    /// <summary>A page finished loading at this address.</summary>
    public Action<string>? Loaded { get; init; }
}

/// <summary>The page-to-app bridge as a page sees it.</summary>
public static class WebViewBridge
{
    /// <summary>A page sends a text to the app by calling <c>window.postToApp(text)</c>.</summary>
    public const string FunctionName = "postToApp";

    /// <summary>The script that makes a page report its browser's user agent, prefixed "ua=".</summary>
    public const string UserAgentScript = "window." + FunctionName + "('ua=' + navigator.userAgent);";
}

/// <summary>
/// One embedded page view, drawn over the game inside its margins. Called on the frame thread; no call blocks (work
/// that takes time runs in the background and reports through the callbacks). After <see cref="Destroy"/> every call
/// does nothing and no callback is raised any more.
/// </summary>
public interface IWebView
{
    /// <summary>Sets the callbacks; <paramref name="userAgent"/> null keeps the browser's own.</summary>
    void Init(WebViewCallbacks callbacks, bool transparent = false, string? userAgent = null);

    /// <summary>The view covers the screen less these margins: screen pixels, or fractions of the screen when
    /// <paramref name="relative"/>.</summary>
    void SetMargins(float left, float top, float right, float bottom, bool relative = false);

    void SetVisibility(bool visible);

    /// <summary>Starts loading an address (http, https, file or about:blank).</summary>
    void Load(string url);

    /// <summary>Runs a script in the page that is shown; a failure reaches the error callback.</summary>
    void EvaluateJS(string script);

    /// <summary>
    /// Navigations to addresses that begin with this prefix are reported to <see cref="WebViewCallbacks.Started"/>
    /// and then cancelled before any request leaves the machine (an OAuth redirect address is caught this way).
    /// </summary>
    void BlockNavigation(string addressPrefix);

    /// <summary>Ends the page; with the last view, the browser behind it may end too.</summary>
    void Destroy();

    bool IsDestroyed { get; }
}

/// <summary>Makes page views.</summary>
public interface IWebViewFactory
{
    /// <summary>A new view; it loads nothing until told to.</summary>
    IWebView Create();

    /// <summary>False when pages open outside the window (no embedded browser here): the views then only hand the
    /// first address they load to the desktop's browser, and report neither starts nor loads.</summary>
    bool IsEmbedded { get; }
}
