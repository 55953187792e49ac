using System.Numerics;

namespace Ludo.Engine.Platform;

/// <summary>Plays the game's sound effects by clip id.</summary>
public interface ISoundPlayer
{
    /// <summary>Plays a clip; a new effect cuts off the one playing.</summary>
    void Play(int clipId);
    /// <summary>Plays a named effect (dice, steps, chips), mixed over others.</summary>
    void PlayEffect(string name);
}

public interface IHaptics { void Vibrate(); }

/// <summary>Short in-window notices.</summary>
public interface IToastService { void Show(string text, int duration); }

public interface IUrlOpener { void Open(string url); }

public interface IShareService
{
    void ShareText(string text);

    /// <summary>Shares a text under a subject; a platform without a subject field gets both, subject first.</summary>
    void Share(string subject, string text) => ShareText(string.IsNullOrEmpty(subject) ? text : subject + "\n" + text);
}

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Answer of an HTTP request: a status code (0 for a transport failure), the body, and the failure text.</summary>
public sealed record HttpResult(int Status, byte[] Body, string? Error)
{
    public bool IsSuccess => Error == null && Status is >= 200 and < 300;
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The answer of a service asked for something it cannot send.</summary>
    public static HttpResult Unsupported(string what) => new(0, Array.Empty<byte>(), $"this HTTP service cannot send {what}");
}

public interface IHttpService
{
    Task<HttpResult> GetAsync(string url, CancellationToken ct = default);
    Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default);

    /// <summary>A GET that carries extra request headers (an "Authorization" bearer token, say). A service that
    /// cannot send headers answers with a failure rather than sending the request without them.</summary>
    Task<HttpResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken ct = default)
        => Task.FromResult(HttpResult.Unsupported("request headers"));

    /// <summary>A POST of a JSON text ("application/json; charset=utf-8").</summary>
    Task<HttpResult> PostJsonAsync(string url, string json, CancellationToken ct = default)
        => Task.FromResult(HttpResult.Unsupported("JSON bodies"));
}

/// <summary>Facts about the machine the game runs on.</summary>
public interface IDeviceInfo
{
    string UniqueId { get; }
    string AppVersion { get; }
    string ProductName { get; }
    /// <summary>Whether the machine has a network connection of any kind; nothing is contacted.</summary>
    bool IsNetworkAvailable { get; }
}

/// <summary>Ends the app the host's ordinary way, as closing its window would, so the game's quit steps all run.</summary>
public interface IAppLifetime { void RequestQuit(); }

/// <summary>Records named app events (the analytics sink).</summary>
public interface IAppEvents { void Log(string eventName); }

/// <summary>
/// How much room a label's text takes, in reference units, as the platform's renderer lays it out: plain text (no
/// markup), explicit line breaks, and word wrap at <c>wrapWidth</c> (zero or less: one line per explicit break).
/// Called on the frame thread.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The width of the widest line and the height of all lines together.</summary>
    Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth);

    /// <summary>Changes whenever earlier answers may no longer hold (the window was resized, so glyphs are drawn at
    /// another size); whoever keeps a measurement measures again when it changes.</summary>
    int Revision => 0;
}

/// <summary>The platform's services as one bundle handed to the game.</summary>
public sealed class PlatformServices
{
    public required IPreferences Preferences { get; init; }
    public required ICredentialStore Credentials { get; init; }
    public required ISoundPlayer Sound { get; init; }
    public required IHaptics Haptics { get; init; }
    public required IToastService Toast { get; init; }
    public required IUrlOpener UrlOpener { get; init; }
    public required IShareService Share { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IHttpService Http { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required IAppEvents AppEvents { get; init; }
    /// <summary>Embedded page views; a host without a browser (a test) keeps the in-memory default.</summary>
    public IWebViewFactory WebViews { get; init; } = new MemoryWebViewFactory();
    /// <summary>A host that cannot be quit from inside (a test) keeps the default, which only counts the requests.</summary>
    public IAppLifetime Lifetime { get; init; } = new RecordingAppLifetime();
    /// <summary>A host without fonts of its own (a test) keeps the default, which guesses from character counts.</summary>
    public ITextMeasurer TextMeasurer { get; init; } = new EstimatedTextMeasurer();
}
