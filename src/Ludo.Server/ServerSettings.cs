using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server;

/// <summary>
/// Deployment settings of the local game server, read from the configuration section "Server"
/// (appsettings.json, environment variables such as <c>LUDO__Server__Port</c>, command-line
/// arguments such as <c>--Server:Port=47310</c>). Every value has a default; <see cref="Validate"/>
/// refuses values the server cannot run with (a malformed host, a key that is not 16, 24 or 32
/// ASCII characters, a vector that is not 16) with a message that names the setting. The key and
/// vector defaults are the ones the game client ships with, so both sides agree out of the box.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>The configuration section the settings are read from.</summary>
    public const string SectionName = "Server";

    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 47310;
    public const int DefaultPingIntervalMs = 25000;
    public const int DefaultPingTimeoutMs = 20000;

    /// <summary>Address to listen on: an IP address or "localhost". Loopback unless set otherwise.</summary>
    public string Host { get; init; } = DefaultHost;

    /// <summary>TCP port; 0 picks a free port (see <see cref="LudoServerHost.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Milliseconds between the server's Engine.IO pings.</summary>
    public int PingIntervalMs { get; init; } = DefaultPingIntervalMs;

    /// <summary>Milliseconds a client has to answer a ping before its connection is closed.</summary>
    public int PingTimeoutMs { get; init; } = DefaultPingTimeoutMs;

    /// <summary>Milliseconds a new connection has to join the namespace before it is closed.</summary>
    public int ConnectTimeoutMs { get; init; } = 45000;

    /// <summary>Milliseconds the server waits for the peer's close frame before it drops the socket.</summary>
    public int CloseTimeoutMs { get; init; } = 3000;

    /// <summary>Largest incoming message in bytes; a larger one closes that connection.</summary>
    public int MaxPayloadBytes { get; init; } = 1_000_000;

    /// <summary>Messages that may wait in one connection's send queue; a client that lets more pile up is closed.</summary>
    public int SendQueueCapacity { get; init; } = 10_000;

    /// <summary>Most client connections open at once; past it a WebSocket upgrade is answered with HTTP 503. The
    /// server lowers it when the process may not open that many files (each connection is one).</summary>
    public int MaxConnections { get; init; } = 4000;

    /// <summary>Most bytes that may wait in one connection's send queue; a client that lets more pile up
    /// (one that does not read) is dropped. One message larger than this still goes out when the queue is empty.
    /// The default leaves room for a few bursts of the largest messages the server sends at once.</summary>
    public int SendQueueMaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Milliseconds one message may take to go out to a client; a client that takes longer is dropped.</summary>
    public int WriteTimeoutMs { get; init; } = 20000;

    /// <summary>AES key of the encrypted wrapper, as ASCII text (16, 24 or 32 characters). There is no built-in key:
    /// with none set (and no <see cref="EncIv"/>), the server takes no encrypted requests.</summary>
    public string EncKey { get; init; } = "";

    /// <summary>AES initialisation vector of the encrypted wrapper, as ASCII text (16 characters); set with
    /// <see cref="EncKey"/>.</summary>
    public string EncIv { get; init; } = "";

    /// <summary>True when a key and vector are set, so that encrypted requests can be read.</summary>
    public bool TakesEncryptedRequests => EncKey.Length > 0 || EncIv.Length > 0;

    /// <summary>Log payloads (with passwords masked) and protocol-level traffic.</summary>
    public bool DebugLog { get; init; }

    public const string DefaultSmsAuthKey = "4kQ9xT2mV7pL1cN8rB3yF6hJd";
    public const string DefaultDemoUser = "demo";
    public const string DefaultDemoPassword = "demo1234";
    public const int DefaultPasswordIterations = 600_000;
    public const int MinPasswordIterations = 1000;
    public const string DefaultAdminMessage = "Welcome to Ludo! Good luck at the tables.";
    public const string DefaultGamesStoppedMessage = "Games are paused for maintenance. Please come back in a little while.";
    public const string DefaultPrivateStakes = "10,50,100,500,1000";

    /// <summary>Folder of the database and the administrator token file; null or empty means the user's
    /// data folder (see <see cref="ResolveDataDirectory"/>).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>User name of the demo account a fresh database is given.</summary>
    public string DemoUser { get; init; } = DefaultDemoUser;

    /// <summary>Password of the demo account a fresh database is given (stored only as a hash).</summary>
    public string DemoPassword { get; init; } = DefaultDemoPassword;

    /// <summary>PBKDF2 (SHA-256) iterations for new password hashes; existing hashes keep the count they were made with.</summary>
    public int PasswordIterations { get; init; } = DefaultPasswordIterations;

    /// <summary>Bearer token of the administrator endpoints; when unset, a random one is kept in the file
    /// "admin-token" of the data directory (readable only by the user).</summary>
    public string? AdminToken { get; init; }

    /// <summary>The banner message a fresh database starts with (later changed by the administrator).</summary>
    public string AdminMessage { get; init; } = DefaultAdminMessage;

    /// <summary>Keeps games switched off whatever the administrator switch says.</summary>
    public bool GamesStopped { get; init; }

    /// <summary>The text players see while games are switched off, unless the administrator gave another.</summary>
    public string GamesStoppedMessage { get; init; } = DefaultGamesStoppedMessage;

    /// <summary>Current app versions announced to clients ("av" and "iv" of the configuration).</summary>
    public string AppVersionAndroid { get; init; } = "1.0.0";

    public string AppVersionIos { get; init; } = "1.0.0";

    /// <summary>Deposit and withdrawal limits announced to clients.</summary>
    public double MinDeposit { get; init; } = 100;

    public double MaxDeposit { get; init; } = 10000;

    public double MinWithdraw { get; init; } = 100;

    public double MaxWithdraw { get; init; } = 1000;

    /// <summary>Stakes offered for private tables, comma-separated, e.g. "10,50,100".</summary>
    public string PrivateStakes { get; init; } = DefaultPrivateStakes;

    /// <summary>The house's share, in percent, of the pot of a private table.</summary>
    public double PrivateCommission { get; init; } = 10;

    /// <summary>Seconds a private table stays open with nobody at it (its code still working) before it closes.</summary>
    public double PrivateTableEmptySeconds { get; init; } = 300;

    /// <summary>Seconds of the window in which wrong private-table codes are counted, per account and per address.</summary>
    public int PrivateCodeWindowSeconds { get; init; } = DefaultPrivateCodeWindowSeconds;

    /// <summary>Wrong private-table codes one account may send per window; beyond that its look-ups are refused for the
    /// rest of the window, however often it signs in again (0: no limit).</summary>
    public int PrivateWrongCodesPerAccount { get; init; } = DefaultPrivateWrongCodesPerAccount;

    /// <summary>Wrong private-table codes sent from one address per window, whatever the accounts (0: no limit).
    /// Higher than the account's, since a household or a café shares one address.</summary>
    public int PrivateWrongCodesPerAddress { get; init; } = DefaultPrivateWrongCodesPerAddress;

    public const int DefaultPrivateCodeWindowSeconds = 900;
    public const int DefaultPrivateWrongCodesPerAccount = 10;
    public const int DefaultPrivateWrongCodesPerAddress = 30;

    /// <summary>The wrong-code limits of private tables as the limiter takes them: only failures count.</summary>
    public Accounts.SignInLimits PrivateCodeLimits() => new(TimeSpan.FromSeconds(PrivateCodeWindowSeconds), 0, 0,
        PrivateWrongCodesPerAccount, PrivateWrongCodesPerAddress);

    /// <summary>Payment switch announced to clients ("isPaytm"): 0 off, 1 on, 2 on without the deposit button.</summary>
    public int PaytmMode { get; init; } = 1;

    /// <summary>Threads that hash and check passwords; 0 means a quarter of the cores (at least one).
    /// Fewer than the cores, so that sign-ins never take the whole machine.</summary>
    public int PasswordWorkers { get; init; }

    /// <summary>Password checks that may wait for a free worker; a sign-in beyond that is answered "busy, try again".</summary>
    public int PasswordQueueLimit { get; init; } = DefaultPasswordQueueLimit;

    /// <summary>Seconds of the window in which sign-in attempts and failures are counted.</summary>
    public int SignInWindowSeconds { get; init; } = DefaultSignInWindowSeconds;

    /// <summary>Sign-in attempts per user name per window (0: no limit).</summary>
    public int SignInAttemptsPerAccount { get; init; } = DefaultSignInAttemptsPerAccount;

    /// <summary>Sign-in attempts per address per window (0: no limit).</summary>
    public int SignInAttemptsPerAddress { get; init; } = DefaultSignInAttemptsPerAddress;

    /// <summary>Failed sign-ins per user name from unknown devices after which each further one must wait a growing delay
    /// (0: no limit).</summary>
    public int SignInFailuresPerAccount { get; init; } = DefaultSignInFailuresPerAccount;

    /// <summary>Seconds a sign-in from an unknown device waits after the failure that reached the account's failure limit;
    /// each further failure doubles it, up to <see cref="SignInMaxFailureDelaySeconds"/>.</summary>
    public double SignInFailureDelaySeconds { get; init; } = DefaultSignInFailureDelaySeconds;

    /// <inheritdoc cref="SignInFailureDelaySeconds"/>
    public double SignInMaxFailureDelaySeconds { get; init; } = DefaultSignInMaxFailureDelaySeconds;

    /// <summary>Failed sign-ins with one device credential per window after which it no longer counts as a known device
    /// for the rest of the window.</summary>
    public int SignInFailuresPerDeviceCredential { get; init; } = DefaultSignInFailuresPerDeviceCredential;

    /// <summary>Device credentials an account keeps; a new one beyond that replaces the one used longest ago.</summary>
    public int DeviceCredentialsPerAccount { get; init; } = DefaultDeviceCredentialsPerAccount;

    /// <summary>Failed sign-ins per address after which its sign-ins are refused for the rest of the window (0: no limit).</summary>
    public int SignInFailuresPerAddress { get; init; } = DefaultSignInFailuresPerAddress;

    /// <summary>Milliseconds a sign-in refused for too many attempts waits before it is answered: a client that
    /// tries again and again at once is slowed to one try per delay, on its connection only (0: answered at once).</summary>
    public int SignInRefusalDelayMs { get; init; } = DefaultSignInRefusalDelayMs;

    /// <summary>Whether free seats are filled with bots, so that one person can play.</summary>
    public bool BotsEnabled { get; init; } = true;

    /// <summary>Seconds a person waits alone at a table before bots take the free seats.</summary>
    public double BotFillSeconds { get; init; } = DefaultBotFillSeconds;

    /// <summary>Shortest and longest pause, in milliseconds, a bot takes before it rolls and again before it moves.</summary>
    public int BotDelayMinMs { get; init; } = 800;

    /// <inheritdoc cref="BotDelayMinMs"/>
    public int BotDelayMaxMs { get; init; } = 2000;

    /// <summary>Seconds a player has for one turn ("userTurnTimer").</summary>
    public double TurnSeconds { get; init; } = DefaultTurnSeconds;

    /// <summary>Seconds of the countdown before a round ("rts"); the game counts down from 10 when it joins mid-countdown.</summary>
    public double RoundCountdownSeconds { get; init; } = 10;

    /// <summary>Whole seconds between a round's result and the next round's countdown ("time" of the result).</summary>
    public int NextRoundSeconds { get; init; } = 8;

    /// <summary>Turns a player may let run out in one round; at this many the player is out of the round.</summary>
    public int TurnTimeoutLimit { get; init; } = 3;

    /// <summary>Longest chat line at a table, in characters as a person counts them.</summary>
    public int ChatMaxLength { get; init; } = 200;

    /// <summary>Chat lines a player may send in a quick run; one more is earned every <see cref="ChatRefillSeconds"/>.</summary>
    public int ChatBurst { get; init; } = 5;

    /// <inheritdoc cref="ChatBurst"/>
    public double ChatRefillSeconds { get; init; } = 2;

    /// <summary>Chips the house starts with, once, for the bots to play with.</summary>
    public double HouseFloat { get; init; } = 1_000_000;

    public const double DefaultBotFillSeconds = 4;
    public const double DefaultTurnSeconds = 30;

    /// <summary>The clock of the sign-in limits; the system clock unless a test gives its own.</summary>
    /// <summary>The SMS service's authentication key that the one-time-password requests must carry; the default is the
    /// key the game client ships with.</summary>
    public string SmsAuthKey { get; init; } = DefaultSmsAuthKey;

    /// <summary>Which SMS gateway sends the one-time passwords: "StandIn" (the local test-mode service that keeps the
    /// codes in its loopback-only inbox page instead of sending them).</summary>
    public string SmsGateway { get; init; } = "StandIn";

    /// <summary>Which payment gateway takes deposits: "StandIn" (the local test-mode gateway, whose payment page answers
    /// this machine only and moves no money).</summary>
    public string PaymentGateway { get; init; } = "StandIn";

    /// <summary>Clock of the one-time passwords, their verifications and their limits (tests); the host's clock when null.</summary>
    internal TimeProvider? SmsClock { get; init; }

    /// <summary>Seconds of the window in which one-time-password requests and wrong codes are counted.</summary>
    public int SmsLimitWindowSeconds { get; init; } = Sms.SmsLimits.DefaultWindowSeconds;

    /// <summary>Codes the SMS service sends to one full number per window (0: no limit).</summary>
    public int SmsCodesPerNumber { get; init; } = Sms.SmsLimits.DefaultCodesPerNumber;

    /// <summary>Codes per window to the number of one account, and that account's checks before a code (0: no limit).</summary>
    public int SmsCodesPerAccount { get; init; } = Sms.SmsLimits.DefaultCodesPerAccount;

    /// <summary>Codes per window asked for from one address, and that address's checks before a code (0: no limit).</summary>
    public int SmsCodesPerAddress { get; init; } = Sms.SmsLimits.DefaultCodesPerAddress;

    /// <summary>Checks before a code ("validateRegister", "validateForgot") per device id per window (0: no limit).</summary>
    public int SmsRequestsPerDevice { get; init; } = Sms.SmsLimits.DefaultRequestsPerDevice;

    /// <summary>Wrong codes typed from one address per window, whatever the numbers, after which its verifications are
    /// refused for the rest of the window (0: no limit).</summary>
    public int SmsWrongCodesPerAddress { get; init; } = Sms.SmsLimits.DefaultWrongCodesPerAddress;

    /// <summary>The one-time-password limits as the SMS service and the account requests take them.</summary>
    public Sms.SmsLimits SmsLimits() => new(TimeSpan.FromSeconds(SmsLimitWindowSeconds), SmsCodesPerNumber, SmsCodesPerAccount,
        SmsCodesPerAddress, SmsRequestsPerDevice, SmsWrongCodesPerAddress);

    public const string DefaultOAuthClientId = "ludo-desktop-test";

    /// <summary>The application id the test-mode login provider accepts; the default is the one the game ships with.</summary>
    public string OAuthClientId { get; init; } = DefaultOAuthClientId;

    /// <summary>The one redirect address the test-mode login provider accepts; empty: this server's own
    /// "/oauth/callback", as the game builds it from the server's address.</summary>
    public string OAuthRedirectUri { get; init; } = "";

    /// <summary>Clock of the test-mode login's codes and tokens (tests); the host's clock when null.</summary>
    internal TimeProvider? OAuthClock { get; init; }

    internal TimeProvider? SignInClock { get; init; }

    public const int DefaultPasswordQueueLimit = 64;
    public const int DefaultSignInRefusalDelayMs = 1000;
    public const int DefaultSignInWindowSeconds = 60;
    public const int DefaultSignInAttemptsPerAccount = 20;
    public const int DefaultSignInAttemptsPerAddress = 120;
    public const int DefaultSignInFailuresPerAccount = 5;
    public const int DefaultSignInFailuresPerAddress = 30;
    public const double DefaultSignInFailureDelaySeconds = 1;
    public const double DefaultSignInMaxFailureDelaySeconds = 60;
    public const int DefaultSignInFailuresPerDeviceCredential = 3;
    public const int DefaultDeviceCredentialsPerAccount = 10;

    /// <summary>The sign-in limits as the limiter takes them.</summary>
    public Accounts.SignInLimits SignInLimits() => new(TimeSpan.FromSeconds(SignInWindowSeconds),
        SignInAttemptsPerAccount, SignInAttemptsPerAddress, SignInFailuresPerAccount, SignInFailuresPerAddress)
    {
        FailureDelay = TimeSpan.FromSeconds(SignInFailureDelaySeconds),
        MaxFailureDelay = TimeSpan.FromSeconds(SignInMaxFailureDelaySeconds),
        FailuresPerCredential = SignInFailuresPerDeviceCredential,
    };

    /// <summary>Binds the "Server" section of <paramref name="configuration"/> over the defaults; missing and
    /// blank values keep their defaults, a blank data folder or administrator token means "not set", and a
    /// switch may also be written 1 or 0.</summary>
    /// <exception cref="ServerSettingsException">A value is present but not of the right kind (e.g. a non-numeric port).</exception>
    public static ServerSettings FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(SectionName);
        // Bound from a copy in which blank values are left out (they keep their defaults) and switches written
        // 1 or 0 read as true or false; the keys keep the section's name, so that a refusal names the setting.
        var values = section.AsEnumerable(makePathsRelative: true)
            .Where(entry => entry.Value is not null)
            .ToDictionary(entry => entry.Key, entry => entry.Value, StringComparer.OrdinalIgnoreCase);
        foreach (var property in typeof(ServerSettings).GetProperties())
        {
            if (property.PropertyType == typeof(string) || !values.TryGetValue(property.Name, out var text) || text is null) continue;
            if (string.IsNullOrWhiteSpace(text)) values.Remove(property.Name);
            else if (property.PropertyType == typeof(bool) && text.Trim() is "1" or "0") values[property.Name] = text.Trim() == "1" ? "true" : "false";
        }
        var copy = new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(entry => new KeyValuePair<string, string?>(SectionName + ":" + entry.Key, entry.Value)))
            .Build()
            .GetSection(SectionName);

        var settings = new ServerSettings();
        try
        {
            copy.Bind(settings);
        }
        catch (InvalidOperationException ex)
        {
            throw new ServerSettingsException($"Setting {SectionName} has a value of the wrong kind: {ex.Message}");
        }
        return settings with
        {
            DataDirectory = Blank(settings.DataDirectory) ? null : settings.DataDirectory,
            AdminToken = Blank(settings.AdminToken) ? null : settings.AdminToken,
        };
    }

    /// <summary>Checks every value; throws <see cref="ServerSettingsException"/> naming the first bad one.</summary>
    public void Validate()
    {
        _ = ResolveListenAddress();
        if (Port is < 0 or > 65535) throw Bad(nameof(Port), $"must be between 0 and 65535, not {Port}");
        if (string.IsNullOrEmpty(SmsAuthKey)) throw Bad(nameof(SmsAuthKey), "must not be empty");
        if (!string.Equals(SmsGateway, "StandIn", StringComparison.OrdinalIgnoreCase))
            throw Bad(nameof(SmsGateway), $"must be \"StandIn\" (the only gateway built in), not \"{SmsGateway}\"");
        if (!string.Equals(PaymentGateway, "StandIn", StringComparison.OrdinalIgnoreCase))
            throw Bad(nameof(PaymentGateway), $"must be \"StandIn\" (the only gateway built in), not \"{PaymentGateway}\"");
        if (string.IsNullOrWhiteSpace(OAuthClientId)) throw Bad(nameof(OAuthClientId), "must not be empty");
        if (!string.IsNullOrWhiteSpace(OAuthRedirectUri) && !(Uri.TryCreate(OAuthRedirectUri, UriKind.Absolute, out var redirect) && redirect.Scheme is "http" or "https"))
            throw Bad(nameof(OAuthRedirectUri), "must be an absolute http(s) address when set");
        if (PingIntervalMs <= 0) throw Bad(nameof(PingIntervalMs), "must be a positive number of milliseconds");
        if (PingTimeoutMs <= 0) throw Bad(nameof(PingTimeoutMs), "must be a positive number of milliseconds");
        if (ConnectTimeoutMs <= 0) throw Bad(nameof(ConnectTimeoutMs), "must be a positive number of milliseconds");
        if (CloseTimeoutMs <= 0) throw Bad(nameof(CloseTimeoutMs), "must be a positive number of milliseconds");
        if (MaxPayloadBytes < 1024) throw Bad(nameof(MaxPayloadBytes), "must be at least 1024 bytes");
        if (SendQueueCapacity < 1) throw Bad(nameof(SendQueueCapacity), "must be at least 1");
        if (MaxConnections < 1) throw Bad(nameof(MaxConnections), "must be at least 1");
        if (SendQueueMaxBytes < 1024) throw Bad(nameof(SendQueueMaxBytes), "must be at least 1024 bytes");
        if (WriteTimeoutMs <= 0) throw Bad(nameof(WriteTimeoutMs), "must be a positive number of milliseconds");
        // The key and vector are never echoed into the message: they are secrets. Both or neither are set.
        if (TakesEncryptedRequests && (EncKey.Length == 0 || EncIv.Length == 0))
            throw Bad(EncKey.Length == 0 ? nameof(EncKey) : nameof(EncIv), $"must be set together with {(EncKey.Length == 0 ? nameof(EncIv) : nameof(EncKey))}");
        if (TakesEncryptedRequests && (!IsAscii(EncKey) || EncKey.Length is not (16 or 24 or 32)))
            throw Bad(nameof(EncKey), $"must be 16, 24 or 32 ASCII characters (it has {EncKey.Length} characters{(IsAscii(EncKey) ? "" : ", not all ASCII")})");
        if (TakesEncryptedRequests && (!IsAscii(EncIv) || EncIv.Length != 16))
            throw Bad(nameof(EncIv), $"must be exactly 16 ASCII characters (it has {EncIv.Length} characters{(IsAscii(EncIv) ? "" : ", not all ASCII")})");
        _ = ResolveDataDirectory();
        if (PasswordIterations is < MinPasswordIterations or > 10_000_000)
            throw Bad(nameof(PasswordIterations), $"must be between {MinPasswordIterations} and 10000000, not {PasswordIterations}");
        if (Accounts.AccountRules.CheckUserName(DemoUser) is { } nameProblem) throw Bad(nameof(DemoUser), nameProblem);
        // The password itself is never echoed into the message.
        if (Accounts.AccountRules.CheckPassword(DemoPassword) is { } passwordProblem) throw Bad(nameof(DemoPassword), passwordProblem);
        if (AdminToken is { } token && (token.Length < 16 || token.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))))
            throw Bad(nameof(AdminToken), "must be at least 16 characters without spaces when set");
        if (string.IsNullOrWhiteSpace(AdminMessage)) throw Bad(nameof(AdminMessage), "must not be empty");
        if (string.IsNullOrWhiteSpace(GamesStoppedMessage)) throw Bad(nameof(GamesStoppedMessage), "must not be empty");
        if (!double.IsFinite(MinDeposit) || !double.IsFinite(MaxDeposit) || MinDeposit < 0 || MaxDeposit < MinDeposit) throw Bad(nameof(MaxDeposit), "must not be below Server:MinDeposit (and neither may be negative)");
        if (!double.IsFinite(MinWithdraw) || !double.IsFinite(MaxWithdraw) || MinWithdraw < 0 || MaxWithdraw < MinWithdraw) throw Bad(nameof(MaxWithdraw), "must not be below Server:MinWithdraw (and neither may be negative)");
        _ = PrivateStakeList();
        if (!double.IsFinite(PrivateCommission) || PrivateCommission is < 0 or > 100) throw Bad(nameof(PrivateCommission), "must be between 0 and 100 percent");
        if (!double.IsFinite(PrivateTableEmptySeconds) || PrivateTableEmptySeconds is < 1 or > 86_400)
            throw Bad(nameof(PrivateTableEmptySeconds), "must be between 1 and 86400 seconds");
        if (PrivateCodeWindowSeconds is < 1 or > 86_400)
            throw Bad(nameof(PrivateCodeWindowSeconds), $"must be between 1 and 86400 seconds, not {PrivateCodeWindowSeconds}");
        if (PrivateWrongCodesPerAccount < 0) throw Bad(nameof(PrivateWrongCodesPerAccount), "must not be negative (0 means no limit)");
        if (PrivateWrongCodesPerAddress < 0) throw Bad(nameof(PrivateWrongCodesPerAddress), "must not be negative (0 means no limit)");
        if (PaytmMode is < 0 or > 2) throw Bad(nameof(PaytmMode), $"must be 0, 1 or 2, not {PaytmMode}");
        if (PasswordWorkers is < 0 or > 256) throw Bad(nameof(PasswordWorkers), $"must be between 0 (a quarter of the cores) and 256, not {PasswordWorkers}");
        if (PasswordQueueLimit is < 1 or > 100_000) throw Bad(nameof(PasswordQueueLimit), $"must be between 1 and 100000, not {PasswordQueueLimit}");
        if (SignInWindowSeconds is < 1 or > 86_400) throw Bad(nameof(SignInWindowSeconds), $"must be between 1 and 86400 seconds, not {SignInWindowSeconds}");
        if (SignInAttemptsPerAccount < 0) throw Bad(nameof(SignInAttemptsPerAccount), "must not be negative (0 means no limit)");
        if (SignInAttemptsPerAddress < 0) throw Bad(nameof(SignInAttemptsPerAddress), "must not be negative (0 means no limit)");
        if (SignInFailuresPerAccount < 0) throw Bad(nameof(SignInFailuresPerAccount), "must not be negative (0 means no limit)");
        if (SignInFailuresPerAddress < 0) throw Bad(nameof(SignInFailuresPerAddress), "must not be negative (0 means no limit)");
        if (!(SignInFailureDelaySeconds is >= 0 and <= 86_400))
            throw Bad(nameof(SignInFailureDelaySeconds), $"must be between 0 and 86400 seconds, not {SignInFailureDelaySeconds}");
        if (!(SignInMaxFailureDelaySeconds >= SignInFailureDelaySeconds && SignInMaxFailureDelaySeconds <= 86_400))
            throw Bad(nameof(SignInMaxFailureDelaySeconds), $"must be between {nameof(SignInFailureDelaySeconds)} and 86400 seconds, not {SignInMaxFailureDelaySeconds}");
        if (SignInFailuresPerDeviceCredential < 1)
            throw Bad(nameof(SignInFailuresPerDeviceCredential), $"must be at least 1, not {SignInFailuresPerDeviceCredential}");
        if (DeviceCredentialsPerAccount is < 1 or > 1000)
            throw Bad(nameof(DeviceCredentialsPerAccount), $"must be between 1 and 1000, not {DeviceCredentialsPerAccount}");
        if (!double.IsFinite(BotFillSeconds) || BotFillSeconds is < 0 or > 3600) throw Bad(nameof(BotFillSeconds), "must be between 0 and 3600 seconds");
        if (BotDelayMinMs < 0 || BotDelayMaxMs < BotDelayMinMs || BotDelayMaxMs > 60_000)
            throw Bad(nameof(BotDelayMaxMs), "must be at least Server:BotDelayMinMs and at most 60000 (and neither negative)");
        if (!double.IsFinite(TurnSeconds) || TurnSeconds is < 1 or > 600) throw Bad(nameof(TurnSeconds), "must be between 1 and 600 seconds");
        if (BotDelayMaxMs >= TurnSeconds * 1000) throw Bad(nameof(BotDelayMaxMs), "must be shorter than a turn (Server:TurnSeconds)");
        if (!double.IsFinite(RoundCountdownSeconds) || RoundCountdownSeconds is < 0 or > 600)
            throw Bad(nameof(RoundCountdownSeconds), "must be between 0 and 600 seconds");
        if (NextRoundSeconds is < 0 or > 600) throw Bad(nameof(NextRoundSeconds), "must be between 0 and 600 seconds");
        if (TurnTimeoutLimit is < 1 or > 100) throw Bad(nameof(TurnTimeoutLimit), "must be between 1 and 100");
        if (ChatMaxLength is < 1 or > 2000) throw Bad(nameof(ChatMaxLength), "must be between 1 and 2000 characters");
        if (ChatBurst is < 1 or > 1000) throw Bad(nameof(ChatBurst), "must be between 1 and 1000");
        if (!double.IsFinite(ChatRefillSeconds) || ChatRefillSeconds is < 0.001 or > 3600)
            throw Bad(nameof(ChatRefillSeconds), "must be between 0.001 and 3600 seconds");
        if (!double.IsFinite(HouseFloat) || HouseFloat is < 0 or > 1e12) throw Bad(nameof(HouseFloat), "must be between 0 and 10^12 chips");
        if (SmsLimitWindowSeconds is < 1 or > 7 * 86_400) throw Bad(nameof(SmsLimitWindowSeconds), $"must be between 1 and 604800 seconds, not {SmsLimitWindowSeconds}");
        if (SmsCodesPerNumber < 0) throw Bad(nameof(SmsCodesPerNumber), "must not be negative (0 means no limit)");
        if (SmsCodesPerAccount < 0) throw Bad(nameof(SmsCodesPerAccount), "must not be negative (0 means no limit)");
        if (SmsCodesPerAddress < 0) throw Bad(nameof(SmsCodesPerAddress), "must not be negative (0 means no limit)");
        if (SmsRequestsPerDevice < 0) throw Bad(nameof(SmsRequestsPerDevice), "must not be negative (0 means no limit)");
        if (SmsWrongCodesPerAddress < 0) throw Bad(nameof(SmsWrongCodesPerAddress), "must not be negative (0 means no limit)");
        if (SignInRefusalDelayMs is < 0 or > 60_000) throw Bad(nameof(SignInRefusalDelayMs), $"must be between 0 and 60000 milliseconds, not {SignInRefusalDelayMs}");
    }

    /// <summary>The folder of the database: <see cref="DataDirectory"/> when set, otherwise "ludo" in the
    /// user's data folder ($XDG_DATA_HOME, else ~/.local/share; %LOCALAPPDATA% on Windows).</summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory))
        {
            try
            {
                return Path.GetFullPath(DataDirectory.Trim());
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw Bad(nameof(DataDirectory), "is not a usable folder path");
            }
        }
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetEnvironmentVariable("LOCALAPPDATA") is { Length: > 0 } local && Path.IsPathFullyQualified(local)
                ? local
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        if (string.IsNullOrEmpty(root))
            throw Bad(nameof(DataDirectory), "must be set: the user's data folder cannot be found");
        return Path.Combine(root, "ludo");
    }

    /// <summary>The private-table stakes of <see cref="PrivateStakes"/> as numbers, in the order given.</summary>
    public IReadOnlyList<double> PrivateStakeList()
    {
        var stakes = new List<double>();
        foreach (var part in (PrivateStakes ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var stake) || !double.IsFinite(stake) || stake <= 0)
                throw Bad(nameof(PrivateStakes), $"must be positive numbers separated by commas, not \"{PrivateStakes}\"");
            stakes.Add(stake);
        }
        if (stakes.Count == 0) throw Bad(nameof(PrivateStakes), "must name at least one stake");
        return stakes;
    }

    /// <summary>The IP address to bind: "localhost" is the IPv4 loopback, anything else must be an IP address.</summary>
    internal IPAddress ResolveListenAddress()
    {
        var host = Host?.Trim() ?? "";
        if (host.Length == 0) throw Bad(nameof(Host), "must not be empty");
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var address)) return address;
        throw Bad(nameof(Host), $"must be an IP address or \"localhost\", not \"{host}\"");
    }

    /// <summary>The settings as text for the log, with the key and vector left out.</summary>
    public override string ToString() =>
        $"Host={Host}, Port={Port}, PingIntervalMs={PingIntervalMs}, PingTimeoutMs={PingTimeoutMs}, DebugLog={DebugLog}, " +
        $"DataDirectory={DataDirectory ?? "(user data folder)"}, DemoUser={DemoUser}, AdminToken={(AdminToken is null ? "(file)" : "(set)")}";

    private static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

    private static bool IsAscii(string? text) => text is not null && text.All(char.IsAscii);

    private static ServerSettingsException Bad(string name, string problem) => new($"Setting {SectionName}:{name} {problem}.");
}

/// <summary>A server setting has a value the server cannot run with; the message names the setting.</summary>
public sealed class ServerSettingsException(string message) : Exception(message);
