using System.Collections.Concurrent;
using System.Security.Cryptography;
using Ludo.Server.Lobby;
using Ludo.Server.Requests;
using Ludo.Server.Tables.Bots;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tables.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>
/// The live tables of this server: finds a waiting table of the kind a player asks for (or opens one), and knows
/// each table by its id. Each table is its own <see cref="TableActor"/>; this directory holds only the actors, and
/// what it reads of them (a seat count, whether a seat is free) they publish themselves. A join can still meet a
/// table that filled in the meantime; the table then refuses and the next one is tried.
/// </summary>
public sealed partial class TableHost
{
    public const string TableClosedMessage = "This table has just closed. Please choose a table again.";
    public const string TableFullMessage = "This table is full.";
    public const string TableFailedMessage = "The table had to close. Your entry for the round has been given back.";
    public const string ServerStoppingMessage = "The server is stopping. Your entry for the round has been given back.";
    public const string NotSeatedMessage = "You are not seated at a table.";
    public const string DisconnectedMessage = "You were away when the round began and have been taken off the table.";
    /// <summary>To a player taken off the table for letting their turns run out, or for neither playing the last round
    /// nor asking for the next one.</summary>
    public const string NotPlayingMessage =
        "You were taken off the table because you were not playing. No further entry was taken from your chips.";

    private readonly ConcurrentDictionary<string, TableActor> _tables = new(StringComparer.Ordinal);
    private readonly object _matchmaking = new();
    private readonly ServerSettings _settings;
    private readonly ChipLedger _ledger;
    private readonly SeatRegistry _seats;
    private readonly TimeProvider _time;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _logger;
    private volatile bool _stopping;

    public TableHost(ServerSettings settings, ChipLedger ledger, SeatRegistry seats, TimeProvider time, ILoggerFactory loggers)
    {
        _settings = settings;
        _ledger = ledger;
        _seats = seats;
        _time = time;
        _loggers = loggers;
        _logger = loggers.CreateLogger<TableHost>();
    }

    /// <summary>The tables running now.</summary>
    public IReadOnlyCollection<TableActor> Tables => _tables.Values.ToArray();

    /// <summary>The table with this id, when it runs.</summary>
    public TableActor? Find(string tableId) => _tables.TryGetValue(tableId, out var table) ? table : null;

    /// <summary>Seats a person at a waiting table of <paramref name="terms"/>, opening one when none has a free seat.
    /// Returns null when seated (the table has sent the snapshot), otherwise the refusal.</summary>
    internal async Task<string?> SeatAsync(LobbyTable terms, PlayerIdentity player, IClientSession session)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            if (_stopping) return ServerStoppingMessage;
            var table = WaitingTable(terms);
            var refusal = await table.JoinAsync(player, session).ConfigureAwait(false);
            if (refusal is null) return null;
            if (refusal != TableFullMessage && refusal != TableClosedMessage) return refusal;
        }
        return TableFullMessage;
    }

    /// <summary>The fullest table of these terms that still takes players, or a new one.</summary>
    private TableActor WaitingTable(LobbyTable terms)
    {
        lock (_matchmaking)
        {
            var waiting = _tables.Values
                .Where(t => t.Info.Terms.Id == terms.Id && t.Info.PrivateCode == "" && t.AcceptsJoins)
                .OrderByDescending(t => t.SeatedCount)
                .FirstOrDefault();
            return waiting ?? Open(terms);
        }
    }

    /// <summary>Opens a table of <paramref name="terms"/> (also used by benchmarks and tests).</summary>
    public TableActor Open(LobbyTable terms, TableSettings? settings = null, TableServices? services = null)
        => Open(terms, "", settings, services);

    private TableActor Open(LobbyTable terms, string privateCode, TableSettings? settings, TableServices? services, TimeSpan? closeEmptyAfter = null)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var info = new TableInfo(id, $"Ludo {ChipAmount.Format(terms.StakeCents).Replace(".00", "")} · {terms.Seats} players", privateCode, terms);
        var actor = new TableActor(info, settings ?? SettingsFor(terms), services ?? ServicesFor(), _ledger, _seats, _time,
            _loggers.CreateLogger("Ludo.Server.Tables.Table"), closeEmptyAfter);
        actor.Ended += ended => _tables.TryRemove(new KeyValuePair<string, TableActor>(ended.Id, ended));
        _tables[id] = actor;
        _logger.LogInformation("Table {TableId} opened: stake {Stake}, {Seats} seats", id, ChipAmount.Format(terms.StakeCents), terms.Seats);
        return actor;
    }

    /// <summary>The rules a listed table plays by, from its terms and the server's timings.</summary>
    public TableSettings SettingsFor(LobbyTable terms) => new()
    {
        SeatCount = terms.Seats,
        TokensToWin = 4,
        Boot = terms.StakeCents,
        CommissionPercent = (decimal)terms.Commission,
        RoundCountdown = TimeSpan.FromSeconds(_settings.RoundCountdownSeconds),
        TurnTime = TimeSpan.FromSeconds(_settings.TurnSeconds),
        TimeoutLimit = _settings.TurnTimeoutLimit,
        // The rules take zero as "no bots"; a switch that is on with no wait fills the seats at once.
        BotFillAfter = !_settings.BotsEnabled ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Max(_settings.BotFillSeconds, 0.001)),
        NextRoundPause = TimeSpan.FromSeconds(_settings.NextRoundSeconds),
        BotDelayMin = TimeSpan.FromMilliseconds(_settings.BotDelayMinMs),
        BotDelayMax = TimeSpan.FromMilliseconds(_settings.BotDelayMaxMs),
    };

    /// <summary>A table's own dice seeds (cryptographic), bots and bot randomness: nothing shared between tables.</summary>
    public static TableServices ServicesFor() =>
        new(new CryptoDiceSeeds(), new BotRoster(), new Random(RandomNumberGenerator.GetInt32(int.MaxValue)));

    /// <summary>Stops every table: rounds in play are refunded and the players are sent back to the lobby.</summary>
    public Task StopAllAsync()
    {
        _stopping = true;
        return CloseAllAsync(ServerStoppingMessage);
    }

    /// <summary>Closes every table running now (their rounds refunded, their players told <paramref name="message"/>);
    /// new tables may still open.</summary>
    internal async Task CloseAllAsync(string message)
    {
        var tables = _tables.Values.ToArray();
        await Task.WhenAll(tables.Select(t => t.StopAsync(message))).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    /// <summary>Seeds from the operating system's cryptographic random source.</summary>
    private sealed class CryptoDiceSeeds : IDiceSeedSource
    {
        public byte[] NextSeed() => RandomNumberGenerator.GetBytes(FairDice.SeedLength);
    }
}
