using Ludo.Client.Core.AppEvents;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Rendering.Text;
using Ludo.Desktop.WebView;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>The platform services of the desktop, built once per run.</summary>
public sealed class DesktopPlatform : IDisposable
{
    private DesktopPlatform(string directory, PlatformServices services, DesktopHaptics haptics, DesktopSoundPlayer sound, DesktopHttp http,
        DesktopAppLifetime lifetime, RenderedTextMeasurer textMeasurer, ChromiumWebViewFactory pages, BatchingAppEvents appEvents)
    {
        Pages = pages;
        _appEvents = appEvents;
        TextMeasurer = textMeasurer;
        Lifetime = lifetime;
        Directory = directory;
        Services = services;
        Haptics = haptics;
        Sound = sound;
        _http = http;
    }

    private readonly DesktopHttp _http;
    private readonly BatchingAppEvents _appEvents;

    public string Directory { get; }
    public PlatformServices Services { get; }
    /// <summary>Raises <see cref="DesktopHaptics.Shake"/> for each vibration.</summary>
    public DesktopHaptics Haptics { get; }
    public DesktopSoundPlayer Sound { get; }
    /// <summary>Raises <see cref="DesktopAppLifetime.QuitRequested"/> when the game asks to quit.</summary>
    public DesktopAppLifetime Lifetime { get; }
    /// <summary>Guesses text sizes until the window's renderer is attached to it, then measures with its fonts.</summary>
    public RenderedTextMeasurer TextMeasurer { get; }
    /// <summary>The embedded page views (the window draws them and feeds them input).</summary>
    public ChromiumWebViewFactory Pages { get; }

    /// <param name="directory">The configuration folder (see <see cref="ConfigPaths"/>).</param>
    /// <param name="serverOnLoopback">The selected game server is on this machine, so loopback counts as a network.</param>
    /// <param name="toastTarget">The game's in-window notice, once it exists.</param>
    /// <param name="chromiumPath">the browser for embedded pages; null looks for the system's Chromium.</param>
    /// <param name="appEventsUrl">Where app events are sent in batches; null or empty keeps them in the log only.</param>
    public static DesktopPlatform Create(string directory, bool serverOnLoopback, Func<IToastService?> toastTarget, Action<string> log,
        string? chromiumPath = null, string? appEventsUrl = null)
    {
        UserOnlyFiles.CreateDirectory(directory);
        var clipboard = new SdlClipboard();
        var toast = new ToastRelay(toastTarget, log);
        var haptics = new DesktopHaptics();
        var sound = new DesktopSoundPlayer(log);
        var http = new DesktopHttp();
        var lifetime = new DesktopAppLifetime();
        var textMeasurer = new RenderedTextMeasurer();
        var urlOpener = new BrowserUrlOpener(log);
        // Only finds the browser: it starts with the first page that is loaded.
        var pages = ChromiumWebViewFactory.ForSystem(chromiumPath, urlOpener, log);
        var appEvents = new BatchingAppEvents(http, appEventsUrl, log: log);
        var services = new PlatformServices
        {
            Preferences = new JsonFilePreferences(Path.Combine(directory, ConfigPaths.PreferencesFile)),
            Credentials = CredentialStoreFactory.Create(directory, log: log),
            Sound = sound,
            Haptics = haptics,
            Toast = toast,
            UrlOpener = urlOpener,
            Share = new ClipboardShare(clipboard, toast),
            Clipboard = clipboard,
            Http = http,
            Device = new DesktopDeviceInfo(directory, serverOnLoopback),
            AppEvents = appEvents,
            Lifetime = lifetime,
            TextMeasurer = textMeasurer,
            WebViews = pages,
        };
        return new DesktopPlatform(directory, services, haptics, sound, http, lifetime, textMeasurer, pages, appEvents);
    }

    public void Dispose()
    {
        Pages.Dispose();
        Sound.Dispose();
        // The last batch of app events goes out before the HTTP client closes.
        _appEvents.Dispose();
        _http.Dispose();
    }
}
