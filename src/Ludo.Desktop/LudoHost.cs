using System.Diagnostics;
using Ludo.Desktop.Input;
using Ludo.Desktop.Platform;
using Ludo.Desktop.Rendering;
using Ludo.Engine;
using Ludo.Engine.Time;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop;

/// <summary>What the window runs: the game or the widget gallery.</summary>
public interface IHostedScene
{
    /// <summary>Builds the scene on the runtime; called once, before the first frame.</summary>
    void Start();
    /// <summary>The window lost the focus.</summary>
    void OnPause();
    /// <summary>The window is closing.</summary>
    void OnQuit();
    /// <summary>Raised with each main screen the scene opens.</summary>
    event Action<string>? ScreenOpened;
}

/// <summary>Everything a scene is built from.</summary>
public sealed record HostContext(Runtime Runtime, DesktopPlatform Platform, NodeRenderer Renderer, GraphicsDevice Device);

/// <summary>
/// The MonoGame window: 1280 x 720 to start, resizable, the reference layout letterboxed into it. Each update feeds
/// the input and runs one engine frame; each draw renders the node tree. Also takes the screenshots and timings that
/// checks ask for through <see cref="HostOptions"/>.
/// </summary>
public sealed class LudoHost : Game
{
    public const string LoginScreen = "LoginUI";
    private const double MeasureStartupLimitSeconds = 20;
    private const int MeasureWarmupFrames = 120, MeasureFrames = 600;
    private const double MeasureWarmupSeconds = 4;
    private const double ShakeSeconds = 0.35, ShakeAmplitude = 7;

    private readonly HostOptions _options;
    private readonly string _configDirectory;
    private readonly bool _serverOnLoopback;
    private readonly Func<HostContext, IHostedScene> _sceneFactory;
    private readonly GraphicsDeviceManager _graphics;
    private readonly SystemClock _clock = new();
    private readonly Action<string> _log;

    private Runtime? _runtime;
    private DesktopPlatform? _platform;
    private Fonts? _fonts;
    private NodeRenderer? _renderer;
    private DesktopInput? _input;
    private IHostedScene? _scene;
    private bool _firstFrameReported, _screenshotTaken, _exitRequested, _quitSent;
    private double _lastDrawTime = double.NaN;
    private double _shakeUntil = double.NegativeInfinity;
    private int _measuredFrames;
    private long _allocatedAtStart;
    private bool _resizing;
    private bool _soundLoaded;
    private readonly HashSet<string> _drawFailures = new();
    private readonly FramePacer _pacer;
    private readonly RedrawPolicy _redraw;
    private readonly MemoryTrim _trim = new();
    private readonly Stopwatch _loopClock = Stopwatch.StartNew();
    private volatile bool _exitAsked;
    private long _updates;
    private double _nextLoopStats = 1;
    private readonly Sdl.ButtonEvent[] _buttons = new Sdl.ButtonEvent[64];
    private bool _buttonEvents;

    public LudoHost(HostOptions options, string configDirectory, bool serverOnLoopback, Func<HostContext, IHostedScene> sceneFactory, Action<string> log)
    {
        _options = options;
        _configDirectory = configDirectory;
        _serverOnLoopback = serverOnLoopback;
        _sceneFactory = sceneFactory;
        _log = log;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowSize.Width,
            PreferredBackBufferHeight = options.WindowSize.Height,
            // The loop paces itself (see FramePacer): waiting for a retrace that never comes, or comes at 144 Hz,
            // must not decide how often the game draws. 0 frames per second hands the pace back to the display.
            SynchronizeWithVerticalRetrace = options.FrameRate <= 0,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        _pacer = new FramePacer(options.FrameRate);
        _redraw = new RedrawPolicy(alwaysDraw: options.DrawEveryFrame || options.MeasureFrames);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Ludo";
        Window.ClientSizeChanged += OnResize;
        Window.TextInput += (_, e) => _input?.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => _input?.OnKeyDown(e.Key, Keyboard.GetState(), _clock.Now);
        Window.KeyUp += (_, e) => _input?.OnKeyUp(e.Key);
        Deactivated += (_, _) => Safely(() => _scene?.OnPause());
        Activated += (_, _) => _redraw.Invalidate();
        Exiting += (_, _) => Quit();
    }

    /// <summary>The scene that runs (null before the window is up).</summary>
    public IHostedScene? Scene => _scene;
    public Runtime? Runtime => _runtime;

    /// <summary>How many frames were drawn and how many skipped because nothing on screen changed.</summary>
    public (long Drawn, long Skipped) FrameCounts => (_redraw.Drawn, _redraw.Skipped);

    /// <summary>
    /// Asks the loop to close the window as if the user had closed it (the scene's quit runs on the main thread).
    /// Safe to call from any thread, e.g. a signal handler.
    /// </summary>
    public void RequestExit() => _exitAsked = true;

    private void OnResize(object? sender, EventArgs e)
    {
        _redraw.Invalidate();
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    protected override void Initialize()
    {
        // The window is made at MonoGame's default size and only then takes the preferred one; the GL drawable
        // follows at the next buffer swap. One empty frame shown now makes the first real frame fill the window
        // instead of landing in its bottom-left corner.
        ApplyWindowSize();
        base.Initialize();
        _runtime = new Runtime(_clock);
        _runtime.Error += ex => _log($"error in a frame: {ex}");
        _platform = DesktopPlatform.Create(_configDirectory, _serverOnLoopback, () => Ludo.Client.Core.ToastHelper.Inst, _log,
            chromiumPath: string.IsNullOrWhiteSpace(_options.ChromiumPath) ? null : _options.ChromiumPath, appEventsUrl: _options.AppEventsUrl);
        _platform.Pages.Attach(GraphicsDevice);
        _platform.Haptics.Shake += () => _shakeUntil = _clock.Now + ShakeSeconds;
        _platform.Lifetime.QuitRequested += () => _exitRequested = true;
        _fonts = new Fonts(fallback: new FallbackFonts(log: _log));
        _renderer = new NodeRenderer(GraphicsDevice, _fonts);
        _renderer.UnknownSprite += name => _log($"no artwork named '{name}': drawn as a plain rectangle");
        _input = new DesktopInput(_runtime.Input, _platform.Services.Clipboard) { Pages = _platform.Pages };
        _buttonEvents = Sdl.WatchButtons();
        _scene = _sceneFactory(new HostContext(_runtime, _platform, _renderer, GraphicsDevice));
        if (_options.MeasureStartup) _scene.ScreenOpened += OnScreenOpenedForMeasure;
        _scene.Start();
        if (_options.ShowPage is { } page) ShowPage(page);
    }

    /// <summary>Shows an address over the game as the game's page screens do (the bottom strip left free) and says
    /// when its first frame is on screen.</summary>
    private void ShowPage(string url)
    {
        var started = Stopwatch.StartNew();
        var pages = _platform!.Pages;
        pages.FirstFrameDrawn += () => Console.WriteLine($"page first-frame-ms={started.Elapsed.TotalMilliseconds:0}");
        var view = pages.Create();
        view.Init(new Engine.Platform.WebViewCallbacks
        {
            Error = e => _log($"page error: {e}"),
            Loaded = u => _log($"page loaded: {u}"),
        });
        view.SetMargins(0, 0, 0, 120);
        view.SetVisibility(true);
        view.Load(url);
    }

    private void OnScreenOpenedForMeasure(string name)
    {
        Console.WriteLine($"startup screen={name} ms={SinceProcessStart():0}");
        if (name == LoginScreen) _exitRequested = true;
    }

    private static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    private Letterbox CurrentBox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox.For(pp.BackBufferWidth, pp.BackBufferHeight);
        double left = _shakeUntil - _clock.Now;
        if (left <= 0) return box;
        // A short decaying shake of the whole layout stands in for the phone's vibration.
        double t = ShakeSeconds - left;
        float dx = (float)(Math.Sin(t * 70) * ShakeAmplitude * (left / ShakeSeconds) * box.Scale);
        float dy = (float)(Math.Cos(t * 53) * ShakeAmplitude * 0.5 * (left / ShakeSeconds) * box.Scale);
        return box with { OffsetX = MathF.Round(box.OffsetX + dx), OffsetY = MathF.Round(box.OffsetY + dy) };
    }

    private void ApplyWindowSize()
    {
        var (w, h) = _options.WindowSize;
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _graphics.ApplyChanges();
        GraphicsDevice.Clear(NodeRenderer.BarColor);
        GraphicsDevice.Present();
    }

    protected override void Update(GameTime gameTime)
    {
        Pace();
        if (_options.MeasureFrames) MeasureAllocations();
        if (_exitRequested || _exitAsked) { Exit(); return; }
        if (_runtime == null || _input == null) return;

        var box = Letterbox.For(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _input.Box = box;
        if (_buttonEvents)
        {
            int n = Sdl.DrainButtons(_buttons);
            for (int i = 0; i < n; i++) _input.OnMouseButton(_buttons[i].Down, _buttons[i].X, _buttons[i].Y);
        }
        _input.Update(Mouse.GetState(), Keyboard.GetState(), box, _clock.Now, IsActive);
        _runtime.Frame();
        UpdatePages(box);
        DecideDraw();

        if (_options.MeasureStartup && _clock.Now > MeasureStartupLimitSeconds)
        {
            Console.WriteLine($"startup timeout after {MeasureStartupLimitSeconds:0} s without {LoginScreen}");
            _exitRequested = true;
        }
        base.Update(gameTime);
    }

    /// <summary>Raises what the pages reported and takes their new frames; what they show is drawn this frame.</summary>
    private void UpdatePages(Letterbox box)
    {
        if (_platform == null || _renderer == null) return;
        try
        {
            var pages = _platform.Pages.Update(box);
            if (pages.NewFrame || pages.LayoutChanged) _redraw.Invalidate();
            // The pages are drawn over the retained scene: where one was and is no more, the scene is drawn again.
            if (pages.LayoutChanged) _renderer.Invalidate();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (_drawFailures.Add(ex.GetType().FullName + ex.Message)) _log($"error in a page view: {ex}");
        }
    }

    private void Pace()
    {
        _updates++;
        double wait = _pacer.WaitBeforeFrame(_loopClock.Elapsed.TotalSeconds);
        if (_options.LoopStats && _loopClock.Elapsed.TotalSeconds >= _nextLoopStats)
        {
            double t = _loopClock.Elapsed.TotalSeconds;
            _nextLoopStats = Math.Floor(t) + 1;
            Console.WriteLine($"loop seconds={t:0.000} updates={_updates} drawn={_redraw.Drawn} main-thread-bytes={GC.GetAllocatedBytesForCurrentThread()}");
        }
        // Whole milliseconds, rounded up: a frame starts up to a millisecond late rather than early, and the next
        // frame's start does not move with it.
        int ms = (int)Math.Ceiling(wait * 1000 - 0.05);
        if (ms > 0) Thread.Sleep(ms);
    }

    private void DecideDraw()
    {
        if (_renderer == null || _runtime == null) return;
        if (Sdl.TakeUncovered()) _redraw.Invalidate();
        double now = _clock.Now;
        if (_options.ScreenshotPath != null && !_screenshotTaken && now >= _options.ScreenshotAfterSeconds) _redraw.Invalidate();
        bool changed;
        try { changed = _renderer.NeedsRedraw(_runtime.Root, CurrentBox(), now); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            changed = true;
            if (_drawFailures.Add(ex.GetType().FullName + ex.Message)) _log($"error while checking the frame: {ex}");
        }
        bool draw = _redraw.ShouldDraw(now, changed);
        if (!draw) SuppressDraw();
        if (!_options.MeasureFrames && _trim.ShouldTrim(now, draw, GC.GetTotalAllocatedBytes())) MemoryTrim.Collect();
    }

    private void MeasureAllocations()
    {
        // Steady state: after the first screens have opened and every picture and glyph has been made.
        if (_measuredFrames == 0 && _clock.Now < MeasureWarmupSeconds) return;
        _measuredFrames++;
        if (_measuredFrames == MeasureWarmupFrames) _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        if (_measuredFrames == MeasureWarmupFrames + MeasureFrames)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
            Console.WriteLine($"frames={MeasureFrames} allocated-bytes={bytes} per-frame={bytes / (double)MeasureFrames:0.#} nodes={_renderer?.DrawnNodes} textures={_renderer?.Art.Count}");
            _exitRequested = true;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_runtime == null || _renderer == null) return;
        double now = _clock.Now;
        double delta = double.IsNaN(_lastDrawTime) ? 0 : now - _lastDrawTime;
        _lastDrawTime = now;
        bool sceneDrawn = true;
        try { _renderer.Draw(_runtime.Root, CurrentBox(), now, delta); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            sceneDrawn = false;
            // One bad node must not close the game: report each kind of failure once and go on.
            if (_drawFailures.Add(ex.GetType().FullName + ex.Message)) _log($"error while drawing: {ex}");
        }
        // Where presenting keeps the window's pixels and the scene drew nothing new, the pages on screen still stand.
        bool retained = sceneDrawn && _renderer.BackBuffer == BackBufferUse.Kept && _renderer.RedrawnPixels == 0;
        try { _platform?.Pages.Draw(retained, spareTopLeftPixel: _renderer.BackBuffer == BackBufferUse.Probing); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (_drawFailures.Add(ex.GetType().FullName + ex.Message)) _log($"error while drawing a page: {ex}");
        }

        if (!_firstFrameReported)
        {
            _firstFrameReported = true;
            if (_options.MeasureStartup)
            {
                Console.WriteLine($"startup first-frame-ms={SinceProcessStart():0}");
                if (_options.Gallery) _exitRequested = true; // the gallery opens no sign-in screen to wait for
            }
        }
        else if (_platform != null && !_soundLoaded)
        {
            // The sound device opens after the first frame is on screen, not before it.
            _soundLoaded = true;
            _platform.Sound.Load();
        }
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && now >= _options.ScreenshotAfterSeconds)
        {
            _screenshotTaken = true;
            try
            {
                SaveScreenshot(path);
                _log($"screenshot saved to {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _log($"screenshot failed: {ex.Message}");
            }
            if (_options.ExitAfterScreenshot) _exitRequested = true;
        }
        base.Draw(gameTime);
    }

    /// <summary>Saves what was just drawn (before it is shown) as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new Color[w * h];
        GraphicsDevice.GetBackBufferData(data);
        for (int i = 0; i < data.Length; i++) data[i].A = 255;
        using var tex = new Texture2D(GraphicsDevice, w, h);
        tex.SetData(data);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = File.Create(tmp)) tex.SaveAsPng(fs, w, h);
        File.Move(tmp, full, overwrite: true);
    }

    private void Quit()
    {
        if (_quitSent) return;
        _quitSent = true;
        Safely(() => _scene?.OnQuit());
    }

    private void Safely(Action action)
    {
        try { action(); }
        catch (Exception ex) { _log($"error: {ex}"); }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Quit();
            Sdl.StopWatching();
            _renderer?.Dispose();
            _fonts?.Dispose();
            _platform?.Dispose();
        }
        base.Dispose(disposing);
    }
}
