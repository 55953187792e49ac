using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Lobby;

/// <summary>
/// What the lobby shows a signed-in player: the banner message with the configuration
/// ("updateAdminMassage"), and the listed tables ("tableList"), which is a refusal with "gameStatus"
/// "stop" while games are switched off. The administrator's banner and game switch are kept in the
/// database and go out to every signed-in connection at once when they change.
/// </summary>
public sealed class LobbyService
{
    public const string AdminMessageEvent = WireEvents.AdminMessage;
    public const string TableListEvent = WireEvents.TableList;
    public const string StoppedStatus = "stop";

    internal const string MessageKey = "admin.message";
    internal const string StoppedKey = "games.stopped";
    internal const string StopMessageKey = "games.stopMessage";

    /// <summary>Longest banner or stop text the administrator may set.</summary>
    public const int MaxMessageLength = 500;

    private readonly ServerSettings _settings;
    private readonly ServerStateStore _state;
    private readonly LobbyStore _tables;
    private readonly AccountStore _accounts;
    private readonly SignInRegistry _signIns;
    private readonly ILogger _logger;
    private readonly IReadOnlyList<double> _privateStakes;
    private readonly object _gate = new();
    private string _message;
    private bool _adminStopped;
    private string? _adminStopMessage;

    public LobbyService(ServerSettings settings, ServerStateStore state, LobbyStore tables, AccountStore accounts, SignInRegistry signIns,
        ILogger<LobbyService> logger)
    {
        _settings = settings;
        _state = state;
        _tables = tables;
        _accounts = accounts;
        _signIns = signIns;
        _logger = logger;
        _privateStakes = settings.PrivateStakeList();
        _message = settings.AdminMessage;
    }

    /// <summary>The stakes a private table may be created for ("privateBet" of the configuration).</summary>
    public IReadOnlyList<double> PrivateStakes => _privateStakes;

    /// <summary>The banner message.</summary>
    public string AdminMessage
    {
        get
        {
            lock (_gate) return _message;
        }
    }

    /// <summary>False while games are switched off (by the setting Server:GamesStopped or by the administrator).</summary>
    public bool GamesRunning
    {
        get
        {
            lock (_gate) return !_settings.GamesStopped && !_adminStopped;
        }
    }

    /// <summary>The text players see while games are switched off.</summary>
    public string GamesStoppedMessage
    {
        get
        {
            lock (_gate) return _adminStopped && !string.IsNullOrWhiteSpace(_adminStopMessage) ? _adminStopMessage : _settings.GamesStoppedMessage;
        }
    }

    /// <summary>Reads the banner and the game switch from the database.</summary>
    internal void Load()
    {
        var message = _state.Get(MessageKey);
        var stopped = _state.Get(StoppedKey);
        var stopMessage = _state.Get(StopMessageKey);
        lock (_gate)
        {
            _message = string.IsNullOrWhiteSpace(message) ? _settings.AdminMessage : message;
            _adminStopped = stopped == "1";
            _adminStopMessage = string.IsNullOrWhiteSpace(stopMessage) ? null : stopMessage;
        }
    }

    /// <summary>The configuration object a client receives ("config" of "userLogin" and "updateAdminMassage").</summary>
    public JsonObject BuildConfig(Account account)
    {
        ArgumentNullException.ThrowIfNull(account);
        var stakes = new JsonArray();
        foreach (var stake in _privateStakes) stakes.Add(stake);
        return new JsonObject
        {
            ["av"] = _settings.AppVersionAndroid,
            ["iv"] = _settings.AppVersionIos,
            ["min_deposit"] = _settings.MinDeposit,
            ["max_deposit"] = _settings.MaxDeposit,
            ["min_withdraw"] = _settings.MinWithdraw,
            ["max_withdraw"] = _settings.MaxWithdraw,
            ["privateBet"] = stakes,
            // What a private table's winner receives is the pot less this share; its stake is paid with real chips.
            ["privateCommission"] = _settings.PrivateCommission,
            ["privateBonusPer"] = 0,
            ["isPaytm"] = _settings.PaytmMode,
            ["kyc"] = new JsonObject
            {
                ["hoderName"] = account.Bank.HolderName,
                ["bankName"] = account.Bank.BankName,
                ["bankAcNum"] = account.Bank.AccountNumber,
                ["ifsc"] = account.Bank.Ifsc,
                ["paytmNumber"] = account.Bank.PaytmNumber,
            },
        };
    }

    /// <summary>"updateAdminMassage" for <paramref name="account"/>: {"msg", "config"}.</summary>
    public ResponseEnvelope AdminMessageFor(Account account) =>
        ResponseEnvelope.Ok(AdminMessageEvent, new JsonObject { ["msg"] = AdminMessage, ["config"] = BuildConfig(account) });

    /// <summary>"tableList": the listed tables, or a refusal with "gameStatus" "stop" while games are off.</summary>
    public ResponseEnvelope TableList()
    {
        if (!GamesRunning)
            return ResponseEnvelope.Error(TableListEvent, GamesStoppedMessage, new JsonObject { ["gameStatus"] = StoppedStatus });
        var list = new JsonArray();
        // Listed tables take bots when the server lets bots play; private tables (never listed) never take them.
        foreach (var table in _tables.ListedTables()) list.Add(table.ToJson(_settings.BotsEnabled));
        return ResponseEnvelope.OkList(TableListEvent, list);
    }

    /// <summary>Sends the lobby to a connection that has just signed in: the banner, then the tables.</summary>
    public void SendLobby(IClientSession session, Account account)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.SendResponse(AdminMessageFor(account));
        session.SendResponse(TableList());
    }

    /// <summary>Sets the banner message, keeps it, and sends it to every signed-in connection at once.
    /// Returns the number of connections it was sent to.</summary>
    public int SetAdminMessage(string message)
    {
        if (CheckMessage(message) is { } problem) throw new ArgumentException("The message " + problem + ".", nameof(message));
        lock (_gate)
        {
            _state.Set(MessageKey, message);
            _message = message;
        }
        _logger.LogInformation("Banner message changed ({Length} characters)", message.Length);
        var sent = 0;
        foreach (var (session, user) in _signIns.Snapshot())
        {
            var account = _accounts.FindById(user.AccountId);
            if (account is not null && session.SendResponse(AdminMessageFor(account))) sent++;
        }
        return sent;
    }

    /// <summary>Switches games on or off (with the text players then see), keeps the switch, and sends
    /// the new "tableList" to every signed-in connection at once. Returns the number of connections.</summary>
    public int SetGamesRunning(bool running, string? stopMessage = null)
    {
        if (!running && stopMessage is not null && CheckMessage(stopMessage) is { } problem)
            throw new ArgumentException("The message " + problem + ".", nameof(stopMessage));
        lock (_gate)
        {
            _state.SetMany((StoppedKey, running ? "0" : "1"), (StopMessageKey, running ? "" : stopMessage ?? ""));
            _adminStopped = !running;
            _adminStopMessage = running ? null : stopMessage;
        }
        _logger.LogInformation("Games switched {State} by the administrator{Forced}", running ? "on" : "off",
            running && _settings.GamesStopped ? " (they stay off: Server:GamesStopped is set)" : "");
        var list = TableList();
        var sent = 0;
        foreach (var (session, _) in _signIns.Snapshot())
            if (session.SendResponse(list)) sent++;
        return sent;
    }

    /// <summary>Null when <paramref name="message"/> can be a banner or stop text, otherwise what is wrong with it.</summary>
    public static string? CheckMessage(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return "must not be empty";
        if (message.Length > MaxMessageLength) return $"must be at most {MaxMessageLength} characters";
        if (message.Any(c => char.IsControl(c) && c is not '\n' and not '\t')) return "must not contain control characters other than line breaks";
        return null;
    }
}
