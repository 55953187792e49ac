using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework.Graphics;
using PuppeteerSharp;
using StbImageSharp;

namespace Ludo.Desktop.WebView;

/// <summary>A screencast frame decoded to RGBA pixels, waiting for the frame thread to upload it.</summary>
internal sealed record DecodedFrame(byte[] Pixels, int Width, int Height, int Sequence);

/// <summary>
/// One embedded page: a tab of the shared <see cref="ChromiumBrowser"/>, driven over its own DevTools session.
/// The game's calls only queue work, in order, for a worker; what the page reports is queued the other way and raised
/// on the frame thread by <see cref="Pump"/>. The page's screencast frames are decoded on workers and uploaded as a
/// texture on the frame thread.
/// </summary>
internal sealed class ChromiumWebView : IWebView
{
    private enum Report { Message, Error, Started, Loaded, Ended }

    private readonly ChromiumBrowser _browser;
    private readonly Action<string> _log;
    private readonly Action _posted;
    private readonly ConcurrentQueue<(Report Kind, string Text)> _reports = new();
    private readonly object _chainGate = new();
    private Task _chain = Task.CompletedTask;
    private WebViewCallbacks _callbacks = new();
    private volatile string[] _blocked = Array.Empty<string>();
    private bool _transparent;
    private string? _userAgent;
    private bool _pageRequested;
    private volatile bool _destroyed, _ended;

    // Worker side: the tab and its session, once made.
    private BrowserTab? _tab;
    private ICDPSession? _session;
    private string? _mainFrameId;
    private string _currentUrl = "";
    private string? _lastStarted;
    private volatile bool _blockedRecently;

    // The viewport the page should have, and whether a worker is on its way to apply it.
    private (int Width, int Height) _wantedViewport;
    private (int Width, int Height) _appliedViewport;
    private int _viewportQueued;

    private sealed record PointerAt(double X, double Y, bool Down);
    private PointerAt? _move;
    private int _moveQueued;

    private readonly object _frameGate = new();
    private DecodedFrame? _pendingFrame;
    private int _frameSequence, _latestDecoded;

    public ChromiumWebView(ChromiumBrowser browser, Action<string> log, Action posted)
    {
        _browser = browser;
        _log = log;
        _posted = posted;
    }

    public bool IsDestroyed => _destroyed;
    public PageMargins Margins { get; private set; } = PageMargins.None;
    public bool Visible { get; private set; }
    public bool Transparent => _transparent;
    /// <summary>Where the view was drawn last (window pixels), set by the factory each frame.</summary>
    public PixelRect Rect { get; set; }
    public Texture2D? Texture { get; private set; }
    /// <summary>The size of the last frame decoded (zero before the first one).</summary>
    public (int Width, int Height) FrameSize { get; private set; }
    public int FramesReceived { get; private set; }
    /// <summary>Whether a frame of this view has been drawn (the first one is announced).</summary>
    public bool FirstDrawn { get; set; }
    /// <summary>Whether a tab was asked for (the browser starts with the first view that loads something).</summary>
    public bool PageRequested => _pageRequested;

    public void Init(WebViewCallbacks callbacks, bool transparent = false, string? userAgent = null)
    {
        if (_destroyed) return;
        _callbacks = callbacks ?? new WebViewCallbacks();
        _transparent = transparent;
        _userAgent = string.IsNullOrWhiteSpace(userAgent) ? null : userAgent;
    }

    public void SetMargins(float left, float top, float right, float bottom, bool relative = false)
    {
        if (!_destroyed) Margins = new PageMargins(left, top, right, bottom, relative);
    }

    public void SetVisibility(bool visible)
    {
        if (!_destroyed) Visible = visible;
    }

    /// <summary>The addresses a page view may show; anything else (script or data addresses) is refused.</summary>
    public static bool IsLoadable(string url)
    {
        if (url == "about:blank") return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile;
    }

    public void Load(string url)
    {
        if (_destroyed) return;
        if (string.IsNullOrWhiteSpace(url) || !IsLoadable(url.Trim()))
        {
            Post(Report.Error, $"not loading '{url}': only http, https, file and about:blank addresses are shown");
            return;
        }
        var address = url.Trim();
        EnsurePage();
        Enqueue(async () =>
        {
            if (_session is not { } session) return;
            var answer = await session.SendAsync("Page.navigate", new { url = address }).ConfigureAwait(false);
            if (answer is { } a && a.TryGetProperty("errorText", out var e) && e.GetString() is { Length: > 0 } error)
            {
                // A navigation this view cancelled itself was already reported as started; it is no failure.
                if (error.Contains("ERR_ABORTED", StringComparison.Ordinal) && _blockedRecently) return;
                ReportFailure(address, error);
            }
        });
    }

    public void EvaluateJS(string script)
    {
        if (_destroyed) return;
        if (!_pageRequested)
        {
            Post(Report.Error, "no page is shown to run a script in");
            return;
        }
        Enqueue(async () =>
        {
            if (_session is not { } session) return;
            var answer = await session.SendAsync("Runtime.evaluate", new { expression = script ?? "" }).ConfigureAwait(false);
            if (answer is { } a && a.TryGetProperty("exceptionDetails", out var details))
                Post(Report.Error, "script failed: " + Describe(details));
        });
    }

    public void BlockNavigation(string addressPrefix)
    {
        if (_destroyed || string.IsNullOrEmpty(addressPrefix)) return;
        _blocked = _blocked.Append(addressPrefix).ToArray();
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        Visible = false;
        ReleaseTexture();
        if (_pageRequested) Enqueue(CloseAsync, evenAfterFailure: true);
    }

    // ---- frame thread: reports, frames, viewport, input ----

    /// <summary>Raises what the page reported and uploads its newest frame; on the frame thread.</summary>
    /// <returns>Whether a new frame was uploaded.</returns>
    public bool Pump(GraphicsDevice? device)
    {
        while (!_destroyed && _reports.TryDequeue(out var report))
        {
            var cb = _callbacks;
            switch (report.Kind)
            {
                case Report.Message: cb.Message?.Invoke(report.Text); break;
                case Report.Error: cb.Error?.Invoke(report.Text); break;
                case Report.Started: cb.Started?.Invoke(report.Text); break;
                case Report.Loaded: cb.Loaded?.Invoke(report.Text); break;
                case Report.Ended:
                    // The browser is gone: the view says so once, then stays as harmless as a destroyed one.
                    cb.Error?.Invoke(report.Text);
                    _destroyed = true;
                    Visible = false;
                    ReleaseTexture();
                    break;
            }
        }
        if (_destroyed) return false;
        DecodedFrame? frame;
        lock (_frameGate)
        {
            frame = _pendingFrame;
            _pendingFrame = null;
        }
        if (frame == null) return false;
        FrameSize = (frame.Width, frame.Height);
        FramesReceived++;
        if (device == null) return true;
        if (Texture == null || Texture.Width != frame.Width || Texture.Height != frame.Height)
        {
            Texture?.Dispose();
            Texture = new Texture2D(device, frame.Width, frame.Height, false, SurfaceFormat.Color);
        }
        Texture.SetData(frame.Pixels);
        return true;
    }

    /// <summary>The page's viewport follows the view's rectangle (CSS pixels, one per window pixel).</summary>
    public void WantViewport(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        lock (_chainGate)
        {
            if (_wantedViewport == (width, height)) return;
            _wantedViewport = (width, height);
        }
        if (_pageRequested && Interlocked.Exchange(ref _viewportQueued, 1) == 0) Enqueue(ApplyViewportAsync);
    }

    public void Pointer(string type, double x, double y, bool down)
    {
        if (_destroyed || !_pageRequested) return;
        if (type == "mouseMoved")
        {
            // Moves come far faster than a page needs them: only the latest one waiting is sent.
            Volatile.Write(ref _move, new PointerAt(x, y, down));
            if (Interlocked.Exchange(ref _moveQueued, 1) == 1) return;
            Enqueue(() =>
            {
                Volatile.Write(ref _moveQueued, 0);
                var m = Volatile.Read(ref _move)!;
                return Send("Input.dispatchMouseEvent", new { type, x = m.X, y = m.Y, button = m.Down ? "left" : "none", buttons = m.Down ? 1 : 0 });
            });
            return;
        }
        Enqueue(() => Send("Input.dispatchMouseEvent",
            new { type, x, y, button = "left", buttons = type == "mousePressed" ? 1 : 0, clickCount = 1 }));
    }

    public void Wheel(double x, double y, float notches)
    {
        if (_destroyed || !_pageRequested) return;
        // A wheel notch away from the user scrolls the page up, as in a browser (about 100 CSS pixels a notch).
        Enqueue(() => Send("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = 0, deltaY = -notches * 100 }));
    }

    public void Key(PageKey key, int modifiers)
    {
        if (_destroyed || !_pageRequested) return;
        Enqueue(async () =>
        {
            if (key.Text is { } text)
                await Send("Input.dispatchKeyEvent", new { type = "keyDown", key = key.Key, code = key.Code, windowsVirtualKeyCode = key.VirtualKeyCode, modifiers, text, unmodifiedText = text }).ConfigureAwait(false);
            else
                await Send("Input.dispatchKeyEvent", new { type = "rawKeyDown", key = key.Key, code = key.Code, windowsVirtualKeyCode = key.VirtualKeyCode, modifiers }).ConfigureAwait(false);
            await Send("Input.dispatchKeyEvent", new { type = "keyUp", key = key.Key, code = key.Code, windowsVirtualKeyCode = key.VirtualKeyCode, modifiers }).ConfigureAwait(false);
        });
    }

    public void Text(string text)
    {
        if (_destroyed || !_pageRequested || string.IsNullOrEmpty(text)) return;
        Enqueue(() => Send("Input.insertText", new { text }));
    }

    /// <summary>The browser ended under this view (called on any thread).</summary>
    public void OnBrowserEnded(string reason)
    {
        if (_destroyed || _ended || !_pageRequested) return;
        _ended = true;
        Post(Report.Ended, reason);
    }

    // ---- worker side ----

    private void EnsurePage()
    {
        if (_pageRequested) return;
        _pageRequested = true;
        Enqueue(SetUpAsync);
    }

    private async Task SetUpAsync()
    {
        try
        {
            _tab = await _browser.OpenPageAsync().ConfigureAwait(false);
            var page = _tab.Page;
            var session = await page.CreateCDPSessionAsync().ConfigureAwait(false);
            session.MessageReceived += OnProtocolMessage;
            await session.SendAsync("Page.enable").ConfigureAwait(false);
            await session.SendAsync("Runtime.enable").ConfigureAwait(false);
            // A binding is in every document before its scripts run, across navigations.
            await session.SendAsync("Runtime.addBinding", new { name = WebViewBridge.FunctionName }).ConfigureAwait(false);
            // Every document request stops here first, so that a blocked address never leaves the machine.
            await session.SendAsync("Fetch.enable", new { patterns = new[] { new { urlPattern = "*", resourceType = "Document", requestStage = "Request" } } }).ConfigureAwait(false);
            if (_userAgent is { } ua) await page.SetUserAgentAsync(ua).ConfigureAwait(false);
            if (_transparent)
                await session.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = new { r = 0, g = 0, b = 0, a = 0 } }).ConfigureAwait(false);
            var tree = await session.SendAsync("Page.getFrameTree").ConfigureAwait(false);
            if (tree is { } t) _mainFrameId = t.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString();
            _session = session;
            await ApplyViewportAsync().ConfigureAwait(false);
            await session.SendAsync("Page.startScreencast", new { format = _transparent ? "png" : "jpeg", quality = 85, everyNthFrame = 1 }).ConfigureAwait(false);
        }
        catch (Exception ex) when (!_destroyed)
        {
            _log($"page view could not start: {ex.Message}");
            _ended = true;
            Post(Report.Ended, "the page view could not start: " + ex.Message);
            await CloseAsync().ConfigureAwait(false);
        }
    }

    private async Task ApplyViewportAsync()
    {
        Volatile.Write(ref _viewportQueued, 0);
        (int Width, int Height) wanted;
        lock (_chainGate) wanted = _wantedViewport;
        if (_tab?.Page is not { } page || wanted == _appliedViewport || wanted.Width <= 0) return;
        _appliedViewport = wanted;
        await page.SetViewportAsync(new ViewPortOptions { Width = wanted.Width, Height = wanted.Height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
    }

    private async Task CloseAsync()
    {
        var tab = _tab;
        _tab = null;
        _session = null;
        if (tab != null) await _browser.ClosePageAsync(tab).ConfigureAwait(false);
    }

    private async Task Send(string method, object args)
    {
        if (_session is { } session && !_ended) await session.SendAsync(method, args).ConfigureAwait(false);
    }

    private void Enqueue(Func<Task> work, bool evenAfterFailure = false)
    {
        lock (_chainGate)
        {
            _chain = _chain.ContinueWith(async _ =>
            {
                // Nothing runs after a failed set-up but the closing.
                if (_ended && !evenAfterFailure) return;
                try { await work().ConfigureAwait(false); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    if (!_destroyed && !_ended) Post(Report.Error, ex.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private void Post(Report kind, string text)
    {
        _reports.Enqueue((kind, text));
        _posted();
    }

    private void OnProtocolMessage(object? sender, MessageEventArgs e)
    {
        if (_destroyed) return;
        try
        {
            var data = e.MessageData;
            switch (e.MessageID)
            {
                case "Page.screencastFrame": OnFrame(sender as ICDPSession, data); break;
                case "Runtime.bindingCalled":
                    if (data.GetProperty("name").GetString() == WebViewBridge.FunctionName)
                        Post(Report.Message, data.GetProperty("payload").GetString() ?? "");
                    break;
                case "Runtime.exceptionThrown": Post(Report.Error, "script failed: " + Describe(data.GetProperty("exceptionDetails"))); break;
                case "Fetch.requestPaused": OnRequestPaused(sender as ICDPSession, data); break;
                case "Page.frameNavigated": OnFrameNavigated(data.GetProperty("frame")); break;
                case "Page.loadEventFired": Post(Report.Loaded, _currentUrl); break;
            }
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or JsonException)
        {
            _log($"page view: unreadable {e.MessageID}: {ex.Message}");
        }
    }

    private bool IsMainFrame(string? frameId) => _mainFrameId == null || frameId == _mainFrameId;

    private void OnRequestPaused(ICDPSession? session, JsonElement data)
    {
        if (session == null) return;
        var requestId = data.GetProperty("requestId").GetString();
        var url = data.GetProperty("request").GetProperty("url").GetString() ?? "";
        bool main = IsMainFrame(data.TryGetProperty("frameId", out var f) ? f.GetString() : null);
        if (main && url != _lastStarted)
        {
            _lastStarted = url;
            Post(Report.Started, url);
        }
        bool blocked = _blocked.Any(p => url.StartsWith(p, StringComparison.Ordinal));
        if (blocked) _blockedRecently = true;
        var answer = blocked
            ? session.SendAsync("Fetch.failRequest", new { requestId, errorReason = "Aborted" })
            : session.SendAsync("Fetch.continueRequest", new { requestId });
        answer.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    private void OnFrameNavigated(JsonElement frame)
    {
        if (frame.TryGetProperty("parentId", out _)) return;
        var id = frame.GetProperty("id").GetString();
        if (!IsMainFrame(id)) return;
        var url = frame.GetProperty("url").GetString() ?? "";
        if (frame.TryGetProperty("unreachableUrl", out var unreachable) && unreachable.GetString() is { Length: > 0 } failed)
        {
            // The browser shows its own error page; the game hears of the failure and of the address it wanted.
            _currentUrl = failed;
            ReportFailure(failed, "the browser shows its error page");
            return;
        }
        _currentUrl = url;
        _blockedRecently = false;
        Volatile.Write(ref _lastFailure, null);
        if (url != _lastStarted)
        {
            // Addresses that are not fetched (about:blank, files) start without a request to catch.
            _lastStarted = url;
            Post(Report.Started, url);
        }
    }

    private string? _lastFailure;

    /// <summary>One error for one failed address, whichever of the navigation's answer and its error page comes first.</summary>
    private void ReportFailure(string address, string why)
    {
        if (Interlocked.Exchange(ref _lastFailure, address) == address) return;
        Post(Report.Error, $"could not load {address}: {why}");
    }

    private void OnFrame(ICDPSession? session, JsonElement data)
    {
        if (session == null) return;
        int ack = data.GetProperty("sessionId").GetInt32();
        // The browser sends the next frame only once this one is acknowledged.
        session.SendAsync("Page.screencastFrameAck", new { sessionId = ack }, waitForCallback: false)
            .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        var base64 = data.GetProperty("data").GetString();
        if (string.IsNullOrEmpty(base64)) return;
        int sequence = Interlocked.Increment(ref _frameSequence);
        _ = Task.Run(() => Decode(base64, sequence));
    }

    private void Decode(string base64, int sequence)
    {
        try
        {
            var bytes = Convert.FromBase64String(base64);
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            lock (_frameGate)
            {
                // Decoding runs on several workers: an older frame finishing late is not shown over a newer one.
                if (sequence <= _latestDecoded) return;
                _latestDecoded = sequence;
                _pendingFrame = new DecodedFrame(image.Data, image.Width, image.Height, sequence);
            }
            _posted();
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            _log($"page view: a frame could not be decoded: {ex.Message}");
        }
    }

    private static string Describe(JsonElement details)
    {
        if (details.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var d) && d.GetString() is { Length: > 0 } text)
            return text;
        return details.TryGetProperty("text", out var t) ? t.GetString() ?? "error" : "error";
    }

    private void ReleaseTexture()
    {
        Texture?.Dispose();
        Texture = null;
    }
}
