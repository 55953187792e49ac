using Ludo.Engine.Platform;

namespace Ludo.Desktop.WebView;

/// <summary>
/// A page view where no embedded browser exists: the first address it is asked to load opens in the desktop's
/// browser; nothing is drawn and nothing is reported back (the factory's <c>IsEmbedded</c> is false).
/// </summary>
internal sealed class ExternalBrowserWebView : IWebView
{
    private readonly IUrlOpener _opener;
    private bool _opened;

    public ExternalBrowserWebView(IUrlOpener opener) { _opener = opener; }

    public bool IsDestroyed { get; private set; }

    public void Init(WebViewCallbacks callbacks, bool transparent = false, string? userAgent = null) { }
    public void SetMargins(float left, float top, float right, float bottom, bool relative = false) { }
    public void SetVisibility(bool visible) { }
    public void EvaluateJS(string script) { }
    public void BlockNavigation(string addressPrefix) { }

    public void Load(string url)
    {
        if (IsDestroyed || _opened) return;
        _opened = true;
        _opener.Open(url);
    }

    public void Destroy() => IsDestroyed = true;
}
