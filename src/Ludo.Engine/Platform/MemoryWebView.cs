/*
 * Replaces the embedded browser in tests. The game gets a view from the factory, calls Init with
 * its callbacks and then issues commands, which are only recorded; the test finds the view through
 * the factory and plays the browser's side with Navigate, RaiseMessage and RaiseError. Destroy is
 * final: afterwards commands are ignored and no callbacks are raised, while the records stay
 * readable.
 */
namespace Ludo.Engine.Platform;

/// <summary>A page view for tests: records what the game asked of it; the test raises the page's callbacks.</summary>
public sealed class MemoryWebView : IWebView
{
    /// <summary>
    /// Starts as an empty set rather than null, so the raising methods can run before Init.
    /// </summary>
    public WebViewCallbacks Callbacks { get; private set; } = new();
    public bool Transparent { get; private set; }
    public string? UserAgent { get; private set; }
    public (float Left, float Top, float Right, float Bottom, bool Relative)? Margins { get; private set; }
    public bool Visible { get; private set; }
    public List<string> Loaded { get; } = new();
    public List<string> Scripts { get; } = new();
    public List<string> BlockedPrefixes { get; } = new();
    public bool IsDestroyed { get; private set; }

    public void Init(WebViewCallbacks callbacks, bool transparent = false, string? userAgent = null)
    {
        if (IsDestroyed) return;
        Callbacks = callbacks;
        Transparent = transparent;
        UserAgent = userAgent;
    }

    public void SetMargins(float left, float top, float right, float bottom, bool relative = false)
    {
        if (!IsDestroyed) Margins = (left, top, right, bottom, relative);
    }

    public void SetVisibility(bool visible)
    {
        if (!IsDestroyed) Visible = visible;
    }

    public void Load(string url)
    {
        // Raises no callback; a test that wants the page to load follows up with Navigate.
        if (!IsDestroyed) Loaded.Add(url);
    }

    public void EvaluateJS(string script)
    {
        if (!IsDestroyed) Scripts.Add(script);
    }

    public void BlockNavigation(string addressPrefix)
    {
        if (!IsDestroyed) BlockedPrefixes.Add(addressPrefix);
    }

    public void Destroy() => IsDestroyed = true;

    /// <summary>Plays a navigation as a browser would: started, then loaded unless a blocked prefix stops it.</summary>
    public void Navigate(string url)
    {
        if (IsDestroyed) return;
        Callbacks.Started?.Invoke(url);
        if (BlockedPrefixes.Any(p => url.StartsWith(p, StringComparison.Ordinal))) return;
        // Checked again because the Started callback may have destroyed the view.
        if (!IsDestroyed) Callbacks.Loaded?.Invoke(url);
    }

    public void RaiseMessage(string text)
    {
        if (!IsDestroyed) Callbacks.Message?.Invoke(text);
    }

    public void RaiseError(string text)
    {
        if (!IsDestroyed) Callbacks.Error?.Invoke(text);
    }
}

/// <summary>Makes <see cref="MemoryWebView"/>s and keeps them for the test to inspect.</summary>
public sealed class MemoryWebViewFactory : IWebViewFactory
{
    public List<MemoryWebView> Created { get; } = new();
    /// <summary>
    /// Create does not look at this flag; a test sets it to show the game a host with or without
    /// embedding.
    /// </summary>
    public bool IsEmbedded { get; set; } = true;
    public MemoryWebView? Last => Created.Count == 0 ? null : Created[^1];

    public IWebView Create()
    {
        var view = new MemoryWebView();
        Created.Add(view);
        return view;
    }
}
