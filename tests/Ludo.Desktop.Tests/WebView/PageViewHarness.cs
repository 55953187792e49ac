using System.Collections.Concurrent;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.WebView;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>What a page view reported, in order, as the game would see it on its frame thread.</summary>
public sealed class Reports
{
    public List<string> Started { get; } = new();
    public List<string> Loaded { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> Messages { get; } = new();

    public WebViewCallbacks Callbacks => new()
    {
        Started = Started.Add,
        Loaded = Loaded.Add,
        Error = Errors.Add,
        Message = Messages.Add,
    };
}

/// <summary>A page-view factory over the system's Chromium, pumped as the window's frame loop would.</summary>
public sealed class PageViewHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public PageViewHarness()
    {
        Factory = new ChromiumWebViewFactory(ChromiumHere.Path, new NoBrowser(), Log.Enqueue);
    }

    public ChromiumWebViewFactory Factory { get; }
    public ConcurrentQueue<string> Log { get; } = new();
    public Letterbox Box { get; set; } = Letterbox.For(1280, 720);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <see cref="Patience"/>.</summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Factory.Update(Box);
            if (done()) return;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                Assert.Fail($"timed out waiting for {what}; log: {string.Join(" | ", Log)}");
            Factory.WaitForWork(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>A shown view with the given margins, its reports collected.</summary>
    public (IWebView View, Reports Reports) Open(float bottomMargin = 120)
    {
        var reports = new Reports();
        var view = Factory.Create();
        view.Init(reports.Callbacks);
        view.SetMargins(0, 0, 0, bottomMargin);
        view.SetVisibility(true);
        return (view, reports);
    }

    public void Dispose() => Factory.Dispose();

    private sealed class NoBrowser : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("an embedded view must not open the desktop browser");
    }
}
