/*
 * Stands in for the platform's services in tests, holding state in memory and recording calls
 * instead of touching disk, sound, browser or network. MemoryPlatform.Create bundles one of each
 * into a PlatformServices; the game acts on the interfaces, and the test then reads the recorders'
 * lists and counters. ScriptedHttp is the active part: it notes a request first, then lets the
 * test's handlers produce the answer.
 */
namespace Ludo.Engine.Platform;

/// <summary>In-memory preferences for tests; <see cref="SaveCount"/> tells how often the game wrote to disk.</summary>
public sealed class MemoryPreferences : IPreferences
{
    /// <summary>
    /// Holds boxed ints and strings under one set of names, so setting a string under a name
    /// replaces the int that was there.
    /// </summary>
    private readonly Dictionary<string, object> _values = new();
    public int SaveCount { get; private set; }
    /// <summary>
    /// A live view, not a snapshot: later sets and deletes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, object> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// A value of the other type counts as missing: after SetString("a", "5"), GetInt("a", 1) gives
    /// 1, because nothing is parsed.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    /// <summary>
    /// Counts the call even when nothing changed since the last one; sets are readable without it.
    /// </summary>
    public void Save() => SaveCount++;
}

/// <summary>
/// Keeps secrets unsealed in a dictionary, so they last only as long as the instance; an unknown
/// name reads as null.
/// </summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new();
    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string secret) => _values[key] = secret;
    public void Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
}

/// <summary>
/// Clips and named effects go to separate lists, each in call order, so the order between a clip
/// and an effect is not recorded.
/// </summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    public List<int> Played { get; } = new();
    public List<string> Effects { get; } = new();
    public void Play(int clipId) => Played.Add(clipId);
    public void PlayEffect(string name) => Effects.Add(name);
}

public sealed class RecordingToasts : IToastService
{
    public List<(string Text, int Duration)> Shown { get; } = new();
    public void Show(string text, int duration) => Shown.Add((text, duration));
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

public sealed class RecordingAppEvents : IAppEvents
{
    public List<string> Logged { get; } = new();
    public void Log(string eventName) => Logged.Add(eventName);
}

/// <summary>
/// Only counts: the process keeps running after a quit request, which lets a test check that the
/// game asked for one.
/// </summary>
public sealed class RecordingAppLifetime : IAppLifetime
{
    public int QuitRequests { get; private set; }
    public void RequestQuit() => QuitRequests++;
}

/// <summary>
/// Copying and sharing write the same Text, the later call winning. Sharing with a subject arrives
/// through the interface's default method, so subject "A" and text "b" leave "A\nb".
/// </summary>
public sealed class MemoryClipboard : IClipboard, IShareService
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
    public void ShareText(string text) => Text = text ?? "";
}

public sealed class NoHaptics : IHaptics
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}

/// <summary>HTTP for tests: answers from a handler, or fails every request with a transport error.</summary>
public sealed class ScriptedHttp : IHttpService
{
    public Func<string, Task<HttpResult>>? Handler { get; set; }
    public List<string> Requests { get; } = new();
    /// <summary>The forms posted, with their addresses and cancellation tokens, in order.</summary>
    public List<(string Url, IReadOnlyList<KeyValuePair<string, string>> Form, CancellationToken Token)> Posts { get; } = new();
    /// <summary>Answers form posts when set; otherwise they go to <see cref="Handler"/> as a fetch of the address would.</summary>
    public Func<string, IReadOnlyList<KeyValuePair<string, string>>, CancellationToken, Task<HttpResult>>? PostHandler { get; set; }

    public Task<HttpResult> GetAsync(string url, CancellationToken ct = default)
    {
        // The lock covers only the list, as requests may come from several threads; the handler
        // runs outside it and may itself send requests.
        lock (Requests) Requests.Add(url);
        // The token is not passed on, so cancelling does not stop the handler. Without a handler
        // the answer has status 0, like a transport failure.
        return Handler?.Invoke(url) ?? Task.FromResult(new HttpResult(0, Array.Empty<byte>(), "no handler"));
    }

    public Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default)
    {
        // Posts is guarded by the lock on Requests, so code that reads either list during requests
        // must take that same lock.
        lock (Requests) Posts.Add((url, form, ct));
        // With a PostHandler the address appears in Posts only; without one, GetAsync adds it to
        // Requests as well.
        return PostHandler?.Invoke(url, form, ct) ?? GetAsync(url, ct);
    }

    /// <summary>
    /// Overrides the interface's default, which would refuse headers; here they are dropped and the
    /// request is recorded as a plain GET.
    /// </summary>
    public Task<HttpResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken ct = default)
        => GetAsync(url, ct);

    /// <summary>
    /// The JSON text is not kept: Handler sees only the address and cannot tell this from a GET.
    /// </summary>
    public Task<HttpResult> PostJsonAsync(string url, string json, CancellationToken ct = default)
        => GetAsync(url, ct);
}

public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string UniqueId { get; set; } = "00000000-0000-4000-8000-000000000001";
    public string AppVersion { get; set; } = "1.0.0";
    public string ProductName { get; set; } = "Ludo";
    public bool IsNetworkAvailable { get; set; } = true;
}

/// <summary>
/// Each call builds new recorders, so tests share no state through them. Share and Clipboard are
/// two separate instances, so shared text never shows up as copied text. WebViews is not set here
/// and keeps the default of PlatformServices, a MemoryWebViewFactory.
/// </summary>
public static class MemoryPlatform
{
    /// <summary>A complete set of in-memory services for tests.</summary>
    public static PlatformServices Create(IHttpService? http = null, IDeviceInfo? device = null, ITextMeasurer? textMeasurer = null) => new()
    {
        Preferences = new MemoryPreferences(),
        Credentials = new MemoryCredentialStore(),
        Sound = new RecordingSoundPlayer(),
        Haptics = new NoHaptics(),
        Toast = new RecordingToasts(),
        UrlOpener = new RecordingUrlOpener(),
        Share = new MemoryClipboard(),
        Clipboard = new MemoryClipboard(),
        Http = http ?? new ScriptedHttp(),
        Device = device ?? new FixedDeviceInfo(),
        AppEvents = new RecordingAppEvents(),
        Lifetime = new RecordingAppLifetime(),
        TextMeasurer = textMeasurer ?? new EstimatedTextMeasurer(),
    };
}
