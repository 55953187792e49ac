using Ludo.Desktop.Input;
using Ludo.Desktop.Rendering;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.WebView;

/// <summary>
/// The desktop's page views: tabs of one headless Chromium from the system, drawn over the whole game inside their
/// margins, taking the pointer over them and the keyboard once clicked. Without a Chromium here the views hand their
/// first address to the desktop's browser instead (said once in the log). The window drives it on the frame thread:
/// <see cref="Update"/> before the engine's frame, <see cref="Draw"/> after the scene is drawn.
/// </summary>
public sealed class ChromiumWebViewFactory : IWebViewFactory, IPageInput, IDisposable
{
    private readonly ChromiumBrowser? _browser;
    private readonly IUrlOpener _opener;
    private readonly Action<string> _log;
    private readonly List<ChromiumWebView> _views = new();
    // The frame's walk over the views, kept between frames so that a page on screen costs no allocation a frame.
    private readonly List<ChromiumWebView> _walk = new();
    private readonly AutoResetEvent _work = new(false);
    private bool _externalSaid;
    private GraphicsDevice? _device;
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private Letterbox _box = Letterbox.For(1280, 720);
    private ChromiumWebView? _keyboard, _pressed;
    private int _lastLayout;
    private bool _changedSinceDrawn = true;
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <param name="chromiumPath">the browser to use; null finds none (pages then open in the desktop's browser).</param>
    public ChromiumWebViewFactory(string? chromiumPath, IUrlOpener opener, Action<string> log)
    {
        _opener = opener;
        _log = log;
        if (chromiumPath != null)
        {
            _browser = new ChromiumBrowser(chromiumPath, log);
            _browser.Crashed += OnBrowserCrashed;
        }
    }

    /// <summary>The factory for this machine: the configured Chromium, or the first one found on the search path.</summary>
    public static ChromiumWebViewFactory ForSystem(string? configuredPath, IUrlOpener opener, Action<string> log)
    {
        var path = ChromiumLocator.Find(configuredPath);
        if (path == null && !string.IsNullOrWhiteSpace(configuredPath))
            log($"the configured Chromium '{configuredPath}' is not an executable file");
        return new ChromiumWebViewFactory(path, opener, log);
    }

    public bool IsEmbedded => _browser != null;

    /// <summary>The shared browser (null without Chromium), for measuring it.</summary>
    public ChromiumBrowser? Browser => _browser;

    /// <summary>Raised on the frame thread when a view's first frame has been drawn.</summary>
    public event Action? FirstFrameDrawn;

    public IWebView Create()
    {
        if (_browser == null)
        {
            if (!_externalSaid)
            {
                _externalSaid = true;
                _log("no Chromium found for embedded pages: they open in the desktop's browser (install chromium to show them in the window)");
            }
            return new ExternalBrowserWebView(_opener);
        }
        var view = new ChromiumWebView(_browser, _log, () => _work.Set());
        lock (_views) _views.Add(view);
        return view;
    }

    /// <summary>The graphics device frames are uploaded to; before it is set, frames are decoded but not drawn.</summary>
    public void Attach(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Color.White });
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until a page has something for the next update.</summary>
    public bool WaitForWork(TimeSpan timeout) => _work.WaitOne(timeout);

    /// <summary>What an update changed on screen.</summary>
    public readonly record struct UpdateResult(bool NewFrame, bool LayoutChanged);

    /// <summary>
    /// On the frame thread, once a frame: raises what the pages reported, uploads their newest frames, and sizes
    /// each page to its view's rectangle in a window laid out as <paramref name="box"/>.
    /// </summary>
    public UpdateResult Update(Letterbox box)
    {
        _box = box;
        if (_views.Count == 0 && _lastLayout == 0) return default;
        bool newFrame = false;
        // A callback may create or destroy views: walk a copy.
        _walk.Clear();
        lock (_views) _walk.AddRange(_views);
        var layout = new HashCode();
        foreach (var view in _walk)
        {
            if (view.Pump(_device)) newFrame = true;
            if (view.IsDestroyed) continue;
            view.Rect = view.Margins.InWindow(box);
            if (view.Visible && !view.Rect.IsEmpty)
            {
                view.WantViewport(view.Rect.Width, view.Rect.Height);
                layout.Add(view.Rect);
                layout.Add(view.Texture != null);
            }
        }
        _walk.Clear();
        lock (_views) _views.RemoveAll(static v => v.IsDestroyed);
        if (_keyboard is { IsDestroyed: true } || _keyboard is { Visible: false }) _keyboard = null;
        if (_pressed is { IsDestroyed: true }) _pressed = null;
        int code = _views.Count == 0 ? 0 : layout.ToHashCode() | 1;
        bool changed = code != _lastLayout;
        _lastLayout = code;
        if (changed || newFrame) _changedSinceDrawn = true;
        return new UpdateResult(newFrame, changed);
    }

    /// <summary>Views that are alive (for tests and measuring).</summary>
    internal IReadOnlyList<ChromiumWebView> Views => _views;

    /// <summary>Whether a view is shown (so the window draws it every time something changes).</summary>
    public bool AnyVisible
    {
        get
        {
            foreach (var v in _views)
                if (v.Visible && !v.Rect.IsEmpty) return true;
            return false;
        }
    }

    /// <summary>
    /// Draws the shown pages over everything drawn so far, later views above earlier ones. When
    /// <paramref name="retained"/> (the window still shows the last frame and nothing was drawn over it since) and no
    /// page changed, the pages already on screen are left as they are. While the renderer is still finding out
    /// whether presenting keeps the window's pixels (<paramref name="spareTopLeftPixel"/>), the pixel it marks for
    /// that is left alone, so that a page shown at start does not make it conclude otherwise.
    /// </summary>
    public void Draw(bool retained = false, bool spareTopLeftPixel = false)
    {
        if (_batch == null || _white == null || !AnyVisible) return;
        if (retained && !_changedSinceDrawn) return;
        _changedSinceDrawn = false;
        _device!.SetRenderTarget(null);
        bool first = false;
        foreach (var view in _views)
        {
            if (!view.Visible || view.Rect.IsEmpty) continue;
            var r = new Rectangle(view.Rect.X, view.Rect.Y, view.Rect.Width, view.Rect.Height);
            // An opaque page is copied, not blended.
            // Until its first frame it shows white, as a browser does while it loads.
            // A frame at the view's own size is copied pixel for pixel (no filtering, which also costs far less); one
            // of another size, while the page catches up with a resize, is scaled smoothly.
            bool exact = view.Texture is { } t && t.Width == r.Width && t.Height == r.Height;
            bool spare = spareTopLeftPixel && r.Contains(0, 0);
            if (spare) _device.ScissorRectangle = new Rectangle(0, 1, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight - 1);
            _batch.Begin(SpriteSortMode.Deferred, view.Transparent ? BlendState.NonPremultiplied : BlendState.Opaque,
                exact ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, spare ? Scissored : RasterizerState.CullNone);
            if (view.Texture is { } texture)
            {
                _batch.Draw(texture, r, Color.White);
                first |= !view.FirstDrawn;
                view.FirstDrawn = true;
            }
            else if (!view.Transparent) _batch.Draw(_white, r, Color.White);
            _batch.End();
        }
        if (first) FirstFrameDrawn?.Invoke();
    }

    // ---- input ----

    private ChromiumWebView? ViewAt(int x, int y)
    {
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            var v = _views[i];
            if (!v.IsDestroyed && v.Visible && v.Rect.Contains(x, y)) return v;
        }
        return null;
    }

    /// <summary>A window pixel in the page's own CSS pixels.</summary>
    private static (double X, double Y) InPage(ChromiumWebView v, int x, int y) => (x - v.Rect.X, y - v.Rect.Y);

    public bool Covers(int x, int y) => ViewAt(x, y) != null;

    public bool HasPointer => _pressed != null;

    public void Pointer(PagePointer kind, int x, int y)
    {
        switch (kind)
        {
            case PagePointer.Press:
                var target = ViewAt(x, y);
                _keyboard = target;
                _pressed = target;
                if (target == null) return;
                var (px, py) = InPage(target, x, y);
                target.Pointer("mousePressed", px, py, true);
                break;
            case PagePointer.Release:
                if (_pressed is { } held)
                {
                    var (rx, ry) = InPage(held, x, y);
                    held.Pointer("mouseReleased", rx, ry, false);
                }
                _pressed = null;
                break;
            default:
                if ((_pressed ?? ViewAt(x, y)) is { } over)
                {
                    var (mx, my) = InPage(over, x, y);
                    over.Pointer("mouseMoved", mx, my, _pressed != null);
                }
                break;
        }
    }

    public void Wheel(int x, int y, float notches)
    {
        if (ViewAt(x, y) is not { } view) return;
        var (px, py) = InPage(view, x, y);
        view.Wheel(px, py, notches);
    }

    public bool HasKeyboard => _keyboard is { IsDestroyed: false, Visible: true };

    public bool Key(Keys key, bool shift, bool ctrl)
    {
        if (!HasKeyboard || PageKeys.Map(key) is not { } mapped) return false;
        _keyboard!.Key(mapped, PageKeys.Modifiers(shift, ctrl));
        return true;
    }

    public void Text(string text)
    {
        if (HasKeyboard) _keyboard!.Text(text);
    }

    private void OnBrowserCrashed(string reason)
    {
        ChromiumWebView[] views;
        lock (_views) views = _views.ToArray();
        foreach (var v in views) v.OnBrowserEnded(reason);
    }

    /// <summary>Ends the browser (the game is closing).</summary>
    public void Dispose()
    {
        ChromiumWebView[] views;
        lock (_views)
        {
            views = _views.ToArray();
            _views.Clear();
        }
        foreach (var v in views) v.Destroy();
        _browser?.Dispose();
        _batch?.Dispose();
        _white?.Dispose();
        _work.Dispose();
    }
}
