using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Core;

/// <summary>
/// A page view is drawn by the window above the whole scene, so a notice or alert that opens above the page's own
/// screen would lie hidden beneath the page (and its strip's buttons would not answer). The page is therefore shown
/// only while its screen is the layer in front; it comes back as it was when that layer closes.
/// </summary>
public static class PageInFront
{
    /// <summary>Called every frame by the screen that owns <paramref name="view"/>.</summary>
    public static void Follow(IWebView? view, Node owner)
    {
        if (view is not { IsDestroyed: false }) return;
        view.SetVisibility(owner.Runtime is not { } runtime || runtime.Input.TopLayer == owner);
    }
}
