using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Core;

/// <summary>One address per deployment, indexed by <see cref="ChooseSERVER"/>.</summary>
public sealed class ServerAddresses
{
    public string Local { get; set; } = "";
    public string Dev { get; set; } = "";
    public string Live { get; set; } = "";

    public ServerAddresses() { }

    public ServerAddresses(string local, string dev, string live)
    {
        Local = local;
        Dev = dev;
        Live = live;
    }

    /// <summary>The address of <paramref name="server"/> ("" for a value outside the enumeration).</summary>
    public string this[ChooseSERVER server] => server switch
    {
        ChooseSERVER.Local => Local,
        ChooseSERVER.Dev => Dev,
        ChooseSERVER.Live => Live,
        _ => "",
    };

    /// <summary>The addresses as a list indexed by the <see cref="ChooseSERVER"/> value.</summary>
    public List<string> ToList() => new() { Local, Dev, Live };
}

/// <summary>The settings could not be read; the message says which one and why.</summary>
public sealed class ClientSettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Every deployment setting of the client, with its default. <see cref="Load"/> reads, later sources winning:
/// the defaults, "appsettings.json" next to the executable (optional), environment variables prefixed "LUDO__"
/// (e.g. LUDO__Client__Server=Dev) and the command line (e.g. --Client:Server=Dev or --server Dev), all under the
/// section "Client".
/// </summary>
public sealed class ClientSettings
{
    public const string SectionName = "Client";
    public const string EnvironmentPrefix = "LUDO__";
    public const string SettingsFileName = "appsettings.json";

    /// <summary>Default HTTP base and game server address of the local server.</summary>
    public const string LocalAddress = "http://127.0.0.1:47310/";

    /// <summary>Short command-line switches.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--server"] = "Client:Server",
        ["--encrypt"] = "Client:Encrypt",
        ["--debug-log"] = "Client:DebugLog",
        ["--start-local-server"] = "Client:StartLocalServer",
    };

    private string? _reachabilityUrl;
    private string? _termsUrl;

    /// <summary>Which deployment's addresses are used.</summary>
    public ChooseSERVER Server { get; set; } = ChooseSERVER.Local;

    /// <summary>HTTP base address per deployment (deposit page, profile pictures, reachability, terms).</summary>
    public ServerAddresses Urls { get; set; } = new(LocalAddress, "https://dev.ludo.invalid/", "https://live.ludo.invalid/");

    /// <summary>Game server (Socket.IO) address per deployment.</summary>
    public ServerAddresses ServerUrls { get; set; } = new(LocalAddress, "https://dev.ludo.invalid/", "https://live.ludo.invalid/");

    /// <summary>Carry requests and responses in the encrypted wrapper.</summary>
    public bool Encrypt { get; set; }

    /// <summary>Cipher key: ASCII, 16, 24 or 32 characters, shared with the game server. There is no built-in key:
    /// <see cref="Encrypt"/> needs one set.</summary>
    public string EncKey { get; set; } = "";

    /// <summary>Cipher initialisation vector: ASCII, 16 characters, shared with the game server; set with the key.</summary>
    public string EncIv { get; set; } = "";

    /// <summary>Print the connection's traffic (secrets masked) and events to the log.</summary>
    public bool DebugLog { get; set; }

    /// <summary>Address fetched by the reachability check; by default the selected HTTP base + "ping".</summary>
    public string ReachabilityUrl
    {
        get => _reachabilityUrl ?? Combine(HttpBase, "ping");
        set => _reachabilityUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>The terms-and-conditions page; by default the selected HTTP base + "termsandconditions".</summary>
    public string TermsUrl
    {
        get => _termsUrl ?? Combine(HttpBase, "termsandconditions");
        set => _termsUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    private string? _smsBaseUrl;

    /// <summary>
    /// Base address of the SMS one-time-password service; unless set, the selected deployment's HTTP base, where the
    /// local server answers the same paths with its own stand-in.
    /// </summary>
    public string SmsBaseUrl
    {
        get => _smsBaseUrl ?? HttpBase;
        set => _smsBaseUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>SMS service key used when the server's configuration carries none.</summary>
    public string SmsAuthKey { get; set; } = Config.BuiltInAuthKey;

    /// <summary>SMS template used when the server's configuration carries none.</summary>
    public string SmsTemplateId { get; set; } = Config.BuiltInTemplateId;

    /// <summary>The quick chat messages offered at the table.</summary>
    public List<string> ChatMessages { get; set; } = DefaultChatMessages();

    /// <summary>Start the local game server in-process when <see cref="Server"/> is Local and nothing answers yet.</summary>
    public bool StartLocalServer { get; set; } = true;

    /// <summary>
    /// Frames per second the window draws at most (it draws fewer while nothing moves). 0 leaves the pace to the
    /// display's vertical retrace.
    /// </summary>
    public int FrameRate { get; set; } = DefaultFrameRate;

    public const int DefaultFrameRate = 60, MaxFrameRate = 1000;

    /// <summary>The application id the Facebook-style sign-in presents to its login provider; the default is the one
    /// the local server's test-mode provider knows.</summary>
    public string FacebookAppId { get; set; } = DefaultFacebookAppId;

    public const string DefaultFacebookAppId = "ludo-desktop-test";

    private string? _facebookAuthorizeUrl, _facebookTokenUrl, _facebookGraphUrl, _facebookRedirectUrl, _appEventsUrl;

    /// <summary>The login provider's authorization page; by default the local server's test-mode provider.</summary>
    public string FacebookAuthorizeUrl
    {
        get => _facebookAuthorizeUrl ?? Combine(HttpBase, "oauth/authorize");
        set => _facebookAuthorizeUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>Where an authorization code is exchanged for an access token.</summary>
    public string FacebookTokenUrl
    {
        get => _facebookTokenUrl ?? Combine(HttpBase, "oauth/token");
        set => _facebookTokenUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>Base address of the Graph requests ("me?fields=..." is appended).</summary>
    public string FacebookGraphUrl
    {
        get => _facebookGraphUrl ?? Combine(HttpBase, "oauth/graph/");
        set => _facebookGraphUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>The redirect address registered with the provider. The login page never loads it: the page view stops
    /// every navigation to it and the game reads the answer from the address itself.</summary>
    public string FacebookRedirectUrl
    {
        get => _facebookRedirectUrl ?? Combine(HttpBase, "oauth/callback");
        set => _facebookRedirectUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>Where app events are sent in batches; by default the selected HTTP base + "appEvents". Set it empty
    /// to keep the events in the log only.</summary>
    public string AppEventsUrl
    {
        get => _appEventsUrl ?? Combine(HttpBase, "appEvents");
        set => _appEventsUrl = value?.Trim();
    }

    /// <summary>
    /// The Chromium executable that shows embedded pages (deposit, terms) inside the window; empty looks for the
    /// system's (chromium, chromium-browser, google-chrome). Without one, pages open in the desktop's browser.
    /// </summary>
    public string ChromiumPath { get; set; } = "";

    /// <summary>The HTTP base address of the selected deployment.</summary>
    public string HttpBase => Urls[Server];

    /// <summary>The game server address of the selected deployment.</summary>
    public string ServerUrl => ServerUrls[Server];

    public static List<string> DefaultChatMessages() => new()
    {
        "Hello!",
        "Good luck!",
        "Well played!",
        "Hurry up!",
        "Nice move!",
        "Oops!",
        "Thank you!",
        "Good game!",
    };

    /// <summary>Feeds the SMS defaults into <see cref="Config"/>'s built-in values.</summary>
    public void ApplyConfigDefaults()
    {
        Config.DefaultAuthKey = SmsAuthKey;
        Config.DefaultTemplateId = SmsTemplateId;
    }

    /// <summary>
    /// Reads the settings from <paramref name="baseDir"/>/appsettings.json (default: the executable's folder),
    /// the environment and <paramref name="args"/>.
    /// </summary>
    /// <exception cref="ClientSettingsException">a source is unreadable or a value is invalid.</exception>
    public static ClientSettings Load(string[] args, string? baseDir = null)
    {
        IConfiguration configuration;
        try
        {
            configuration = new ConfigurationBuilder()
                .SetBasePath(Path.GetFullPath(baseDir ?? AppContext.BaseDirectory))
                .AddJsonFile(SettingsFileName, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine(args ?? Array.Empty<string>(), new Dictionary<string, string>(SwitchMappings))
                .Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException or ArgumentException)
        {
            throw new ClientSettingsException($"Cannot read the client settings: {ex.Message}", ex);
        }
        return FromConfiguration(configuration);
    }

    /// <summary>Binds the "Client" section of <paramref name="configuration"/> over the defaults.</summary>
    /// <exception cref="ClientSettingsException">a value is invalid.</exception>
    public static ClientSettings FromConfiguration(IConfiguration configuration)
    {
        var settings = new ClientSettings();
        var section = configuration.GetSection(SectionName);
        try
        {
            // Lists bind by appending; the configured list, when there is one, replaces the defaults instead.
            settings.ChatMessages = null!;
            section.Bind(settings);
            settings.ChatMessages ??= DefaultChatMessages();
        }
        catch (InvalidOperationException ex)
        {
            throw new ClientSettingsException($"Invalid client setting: {(ex.InnerException ?? ex).Message} ({ex.Message})", ex);
        }

        if (!Enum.IsDefined(settings.Server))
            throw new ClientSettingsException($"Invalid client setting Client:Server = {(int)settings.Server}: use Local, Dev or Live.");
        if (settings.FrameRate is < 0 or > MaxFrameRate)
            throw new ClientSettingsException($"Invalid client setting Client:FrameRate = {settings.FrameRate}: use 1 to {MaxFrameRate} frames per second, or 0 to follow the display.");
        // No key is built in: encryption without a shared key would drop every message.
        if (settings.Encrypt && (settings.EncKey.Length is not (16 or 24 or 32) || settings.EncIv.Length != 16
                || !settings.EncKey.All(char.IsAscii) || !settings.EncIv.All(char.IsAscii)))
            throw new ClientSettingsException("Invalid client settings: Client:Encrypt needs Client:EncKey (16, 24 or 32 ASCII characters) " +
                "and Client:EncIv (16 ASCII characters), the same as the game server's.");
        settings.Urls ??= new ServerAddresses();
        settings.ServerUrls ??= new ServerAddresses();
        RequireAddress(settings.HttpBase, $"Client:Urls:{settings.Server}");
        RequireAddress(settings.ServerUrl, $"Client:ServerUrls:{settings.Server}");
        return settings;
    }

    private static void RequireAddress(string address, string name)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss"))
            throw new ClientSettingsException($"Invalid client setting {name} = '{address}': an absolute http(s) address is needed.");
    }

    /// <summary><paramref name="baseAddress"/> with a trailing "/" followed by <paramref name="path"/>.</summary>
    public static string Combine(string baseAddress, string path)
        => (baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/") + path.TrimStart('/');
}
