using System.Threading.Channels;
using Ludo.Server.Lobby;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tables.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>
/// One live table: a mailbox drained by a single loop that owns the table's core, its connections and its
/// timer. Requests, closed connections and the core's deadlines all arrive as messages, are applied to the core
/// one at a time, and the core's events go out as wire events to the seated people's connections and as chip
/// movements to the ledger. Nothing of a table is touched from outside its loop: other code only posts messages
/// and reads the few numbers the loop publishes for matchmaking.
/// </summary>
public sealed partial class TableActor
{
    private readonly Channel<TableMessage> _mailbox = Channel.CreateUnbounded<TableMessage>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TableCore _core;
    private readonly ChipLedger _ledger;
    private readonly SeatRegistry _seats;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Dictionary<string, IClientSession> _connections = new(StringComparer.Ordinal);
    private readonly ITimer _timer;
    private DateTimeOffset? _timerDue;
    private volatile int _seated;
    private volatile bool _acceptingJoins = true;
    private volatile bool _stopped;

    internal TableActor(TableInfo info, TableSettings settings, TableServices services, ChipLedger ledger, SeatRegistry seats, TimeProvider time,
        ILogger logger, TimeSpan? closeEmptyAfter = null)
    {
        Info = info;
        _ledger = ledger;
        _seats = seats;
        _time = time;
        _logger = logger;
        _core = new TableCore(settings, services, time.GetUtcNow());
        _timer = time.CreateTimer(_ => Post(TimerFired.Instance), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _closeEmptyAfter = closeEmptyAfter;
        if (closeEmptyAfter is not null)
            _emptyTimer = time.CreateTimer(_ => Post(EmptyTableCheck.Instance), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        Completion = Task.Run(RunAsync);
    }

    public TableInfo Info { get; }

    public string Id => Info.Id;

    /// <summary>Players seated at the last message handled.</summary>
    public int SeatedCount => _seated;

    /// <summary>True while the table waits for players: a free seat, no round being played, and not closing. (A
    /// player seated during a round would only watch it.)</summary>
    public bool AcceptsJoins => _acceptingJoins && !_stopped;

    /// <summary>Completes when the loop has ended (the table emptied or was stopped).</summary>
    public Task Completion { get; }

    /// <summary>Called from the loop with how late each deadline of the core was handled (for measurements).</summary>
    internal Action<TimeSpan>? TimerLag { get; set; }

    /// <summary>Raised from the loop when the table has ended, so its directory can forget it.</summary>
    internal event Action<TableActor>? Ended;

    /// <summary>Asks for a seat. Completes with null when seated (the player then has the snapshot), else the refusal.</summary>
    internal Task<string?> JoinAsync(PlayerIdentity player, IClientSession session)
    {
        var outcome = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Post(new JoinRequest(player, session, outcome))) outcome.TrySetResult(TableHost.TableClosedMessage);
        return outcome.Task;
    }

    /// <summary>Sends the seated person the snapshot on this connection; false when they are not seated here.</summary>
    internal Task<bool> RejoinAsync(string userId, IClientSession session)
    {
        var outcome = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Post(new RejoinRequest(userId, session, outcome))) outcome.TrySetResult(false);
        return outcome.Task;
    }

    /// <summary>The table as it stands once the messages before this one are handled (what "GT" is built from);
    /// null when the table has ended.</summary>
    public Task<TableSnapshot?> SnapshotAsync()
    {
        var outcome = new TaskCompletionSource<TableSnapshot?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Post(new SnapshotRequest(outcome))) outcome.TrySetResult(null);
        return outcome.Task;
    }

    internal bool Post(TableMessage message) => !_stopped && _mailbox.Writer.TryWrite(message);

    /// <summary>Stops the table: its round is refunded and everyone is sent back to the lobby. Completes when the loop has ended.</summary>
    internal Task StopAsync(string message)
    {
        _mailbox.Writer.TryWrite(new StopTable(message));
        return Completion;
    }

    private async Task RunAsync()
    {
        try
        {
            await foreach (var message in _mailbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    if (!Handle(message)) break;
                }
                catch (Exception ex) when (StorageFault.IsDiskFull(ex))
                {
                    // Boots or a prize that could not be saved were rolled back: the players are told why the table closes, and a
                    // pot whose refund cannot be saved either stays open and is given back at the next start.
                    _logger.LogWarning("Table {TableId} closes: {Message} could not be saved, the disk is full ({Problem})", Id, message.GetType().Name,
                        ex.Message);
                    Close(StorageFault.CannotSaveMessage);
                    Fail(message);
                    break;
                }
                catch (Exception ex)
                {
                    // A fault in one table must not take others with it, nor leave money in a pot nobody can win.
                    _logger.LogError(ex, "Table {TableId} failed on {Message}; it is closed and its round refunded", Id, message.GetType().Name);
                    Close(TableHost.TableFailedMessage);
                    Fail(message);
                    break;
                }
                finally
                {
                    if (message is PlayerRequest { Pending: { } pending }) pending.Leave();
                    if (message is ChatRequest { Pending: { } chatPending }) chatPending.Leave();
                }
                Publish();
                WatchForEmptiness();
            }
        }
        finally
        {
            _stopped = true;
            _mailbox.Writer.TryComplete();
            _timer.Dispose();
            _emptyTimer?.Dispose();
            FailWaitingMessages();
            Ended?.Invoke(this);
        }
    }

    /// <summary>Handles one message; false when the table has ended.</summary>
    private bool Handle(TableMessage message)
    {
        var now = _time.GetUtcNow();
        switch (message)
        {
            case JoinRequest join:
                return Join(join, now);
            case RejoinRequest rejoin:
                return Rejoin(rejoin, now);
            case SnapshotRequest snapshot:
                snapshot.Outcome.TrySetResult(_core.Snapshot(now));
                return true;
            case PlayerRequest request:
                return PlayerRequest(request, now);
            case ChatRequest chat:
                Chat(chat);
                return true;
            case ConnectionClosed closed:
                if (!IsCurrentConnection(closed.UserId, closed.Session)) return true;
                _connections.Remove(closed.UserId);
                return Apply(_core.Handle(new SetConnected(closed.UserId, false), now), now);
            case TimerFired:
                if (_timerDue is { } due) TimerLag?.Invoke(now - due);
                _timerDue = null;
                return Apply(_core.Tick(now), now);
            case StopTable stop:
                Close(stop.Message);
                return false;
            case EmptyTableCheck:
                return !CloseIfStillEmpty(now);
            default:
                return true;
        }
    }

    private bool Join(JoinRequest join, DateTimeOffset now)
    {
        var userId = join.Player.UserId;
        if (_core.FindPlayer(userId) is not null)
        {
            var connected = Connect(userId, join.Session, now);
            join.Outcome.TrySetResult(null);
            return connected;
        }
        var events = _core.Handle(new JoinTable(join.Player), now);
        var seated = events.OfType<PlayerJoined>().Any(e => e.Player.UserId == userId);
        if (!seated)
        {
            // Whatever the rules' reason, the player is better served by another table.
            var reason = events.OfType<JoinRefused>().FirstOrDefault(e => e.UserId == userId)?.Reason;
            _logger.LogDebug("Table {TableId} did not seat {UserId}: {Reason}", Id, userId, reason);
            join.Outcome.TrySetResult(TableHost.TableFullMessage);
            return Apply(events, now);
        }
        _connections[userId] = join.Session;
        // A bot sits here only; a person is also found again by their account when they sign in anew.
        if (!join.Player.IsBot) _seats.Seat(userId, Id);
        HookClose(userId, join.Session);
        // The joiner gets the table as it stands after the join; the events of this step are for the others.
        var alive = Apply(events, now, except: userId);
        join.Session.SendResponse(TableWire.Snapshot(Info, _core.Snapshot(now)));
        join.Outcome.TrySetResult(null);
        return alive;
    }

    private bool PlayerRequest(PlayerRequest request, DateTimeOffset now)
    {
        var userId = UserIdOf(request);
        if (_core.FindPlayer(userId) is null)
        {
            if (request.Command is LeaveTable)
                request.Session.SendResponse(ResponseEnvelope.Ok(TableWire.LeaveEvent, new System.Text.Json.Nodes.JsonObject { ["uid"] = userId }));
            else
                request.Session.SendResponse(ResponseEnvelope.Error(request.RequestName, TableHost.NotSeatedMessage));
            return true;
        }
        var alive = true;
        if (!IsCurrentConnection(userId, request.Session))
        {
            // The sign-ins allow one connection per person: a request from a new one means the person moved to it.
            _connections[userId] = request.Session;
            HookClose(userId, request.Session);
            alive = Apply(_core.Handle(new SetConnected(userId, true), now), now);
        }
        return Apply(_core.Handle(request.Command, now), now) && alive;
    }

    /// <summary>Relays a chat line to everyone at the table, the sender included, with the sender's seat.</summary>
    private void Chat(ChatRequest chat)
    {
        if (_core.FindPlayer(chat.UserId) is not { } player)
        {
            chat.Session.SendResponse(ResponseEnvelope.Error(TableWire.ChatEvent, TableHost.NotSeatedMessage));
            return;
        }
        var envelope = TableWire.Chat(player.Seat, chat.UserId, chat.Text, player.IsBot);
        Broadcast(envelope, except: null);
        // A sender on a connection the table does not hold yet (it has just moved) still sees its own line.
        if (!IsCurrentConnection(chat.UserId, chat.Session)) chat.Session.SendResponse(envelope);
    }

    private bool Rejoin(RejoinRequest rejoin, DateTimeOffset now)
    {
        if (_core.FindPlayer(rejoin.UserId) is null)
        {
            rejoin.Outcome.TrySetResult(false);
            return true;
        }
        var alive = Connect(rejoin.UserId, rejoin.Session, now);
        rejoin.Outcome.TrySetResult(true);
        return alive;
    }

    /// <summary>Makes <paramref name="session"/> the person's connection and sends it the snapshot.</summary>
    private bool Connect(string userId, IClientSession session, DateTimeOffset now)
    {
        var wasConnected = _connections.TryGetValue(userId, out var current) && current.IsOpen;
        _connections[userId] = session;
        HookClose(userId, session);
        var alive = true;
        if (!wasConnected || !ReferenceEquals(current, session))
            alive = Apply(_core.Handle(new SetConnected(userId, true), now), now, except: userId);
        session.SendResponse(TableWire.Snapshot(Info, _core.Snapshot(now)));
        return alive;
    }

    /// <summary>Sends each event where it belongs and does the money work it asks for; false when the table has ended.</summary>
    private bool Apply(IReadOnlyList<TableEvent> events, DateTimeOffset now, string? except = null)
    {
        var queue = new Queue<TableEvent>(events);
        var alive = true;
        while (queue.TryDequeue(out var e))
        {
            switch (e)
            {
                case PlayerJoined joined:
                    if (joined.Player.IsBot) _logger.LogDebug("Table {TableId}: bot {Name} sat at seat {Seat}", Id, joined.Player.Name, joined.Player.Seat);
                    Broadcast(TableWire.Joined(joined), except ?? joined.Player.UserId);
                    break;
                case JoinRefused:
                    break;
                case PlayerLeft left:
                    PlayerLeft(left);
                    break;
                case RoundCountdownStarted countdown:
                    Broadcast(TableWire.CountdownStarted(countdown), except);
                    break;
                case RoundCountdownCancelled:
                    BroadcastSnapshot(now, except);
                    break;
                case BootCollectionRequested boots:
                    // The core waits for the answer; it goes in at once, before anything else of this table.
                    foreach (var next in CollectBoots(boots, now)) queue.Enqueue(next);
                    break;
                case BootsCollected collected:
                    Broadcast(TableWire.BootsCollected(collected, RoundId(_core.RoundNumber)), except);
                    break;
                case RoundCancelled cancelled:
                    RefundRound(cancelled.RoundNumber);
                    BroadcastSnapshot(now, except);
                    break;
                case TurnStarted turn:
                    Broadcast(TableWire.TurnStarted(turn), except);
                    break;
                case DiceRolling rolling:
                    Broadcast(TableWire.Rolling(rolling), except);
                    break;
                case DiceRolled rolled:
                    Broadcast(TableWire.Rolled(rolled), except);
                    break;
                case TokenMoved moved:
                    Broadcast(TableWire.Moved(moved), except);
                    break;
                case TurnTimedOut timedOut:
                    Broadcast(TableWire.TimedOut(timedOut), except);
                    break;
                case CommandRefused refused:
                    if (_connections.TryGetValue(refused.UserId, out var refusedSession))
                        refusedSession.SendResponse(ResponseEnvelope.Error(refused.Command, refused.Reason));
                    break;
                case ResyncNeeded resync:
                    if (_connections.TryGetValue(resync.UserId, out var resyncSession))
                        resyncSession.SendResponse(TableWire.Snapshot(Info, _core.Snapshot(now)));
                    break;
                case RoundWon won:
                    // Paid before it is announced: a result that could not be paid is never shown as won.
                    var balances = _ledger.PayPot(Id, RoundId(won.RoundNumber), [new PotShare(won.Winner.IsBot ? null : won.Winner.UserId, won.Payout)],
                        won.Commission);
                    Broadcast(TableWire.Winner(won, _core.Settings.Boot), except);
                    foreach (var (userId, balance) in balances)
                        foreach (var next in ChipsChanged(userId, balance, now)) queue.Enqueue(next);
                    break;
                case TableEmptied:
                    // A table joined by code outlives its last player for a while, so its code still works.
                    if (_closeEmptyAfter is null) alive = false;
                    break;
            }
        }
        if (!alive)
        {
            _logger.LogInformation("Table {TableId} is empty and closes", Id);
            return false;
        }
        ScheduleTimer();
        return true;
    }

    private IReadOnlyList<TableEvent> CollectBoots(BootCollectionRequested request, DateTimeOffset now)
    {
        var roundId = RoundId(_core.RoundNumber);
        var paid = new List<string>(request.Stakes.Count);
        var balances = new List<(string UserId, ChipBalance Balance)>();
        // All in one transaction: when it cannot be saved (a full disk) nobody pays, and the table closes before the round starts.
        var payments = _ledger.CollectBoots(Id, roundId, request.Boot,
            request.Stakes.Select(s => new BootStake(s.IsBot ? null : s.UserId, s.IsBot ? 0 : Info.Terms.BonusAllowanceCents)).ToArray());
        for (var i = 0; i < request.Stakes.Count; i++)
        {
            var (stake, payment) = (request.Stakes[i], payments[i]);
            if (payment.Paid)
            {
                paid.Add(stake.UserId);
                if (payment.BalanceAfter is { } after && !stake.IsBot) balances.Add((stake.UserId, after));
            }
            else
            {
                // The rules take the player off the table for it; the leave tells them why.
                _logger.LogInformation("Table {TableId}: the boot of {UserId} was refused: {Reason}", Id, stake.UserId, payment.Refusal);
            }
        }
        var events = new List<TableEvent>(_core.Handle(new ReportBootsPaid(paid), now));
        foreach (var (userId, balance) in balances) events.AddRange(ChipsChanged(userId, balance, now));
        return events;
    }

    private void RefundRound(int roundNumber)
    {
        foreach (var (userId, balance) in _ledger.RefundRound(RoundId(roundNumber)))
        {
            if (_connections.TryGetValue(userId, out var session)) session.SendResponse(TableWire.Chips(balance));
            _core.Handle(new UpdateChips(userId, balance.ChipsCents), _time.GetUtcNow());
        }
    }

    /// <summary>"UC" to the person, and the table shows the new balance from now on.</summary>
    private IReadOnlyList<TableEvent> ChipsChanged(string userId, ChipBalance balance, DateTimeOffset now)
    {
        if (_connections.TryGetValue(userId, out var session)) session.SendResponse(TableWire.Chips(balance));
        return _core.FindPlayer(userId) is null ? [] : _core.Handle(new UpdateChips(userId, balance.ChipsCents), now);
    }

    private void PlayerLeft(PlayerLeft left)
    {
        var message = left.Reason switch
        {
            LeaveReason.CouldNotPay => ChipLedger.NotEnoughChipsMessage,
            LeaveReason.Disconnected => TableHost.DisconnectedMessage,
            LeaveReason.TimedOut or LeaveReason.DidNotChoose => TableHost.NotPlayingMessage,
            _ => null,
        };
        if (left.Reason is LeaveReason.TimedOut or LeaveReason.DidNotChoose)
            _logger.LogInformation("Table {TableId}: {UserId} taken off the table, not playing ({Reason})", Id, left.UserId, left.Reason);
        // The leaver is told too: for their own id the game goes back to the lobby.
        var envelope = TableWire.Left(left.UserId, left.Seat);
        foreach (var session in _connections.Values) session.SendResponse(envelope);
        if (_connections.Remove(left.UserId, out var leaver) && message is not null)
            leaver.SendResponse(ResponseEnvelope.Error(TableWire.LeaveEvent, message));
        if (_seats.TryGetTable(left.UserId, out var tableId) && tableId == Id) _seats.Clear(left.UserId);
    }

    /// <summary>Ends the table from outside the rules (the server stops, or the table failed): the round in play
    /// is refunded and every person is sent back to the lobby.</summary>
    private void Close(string message)
    {
        _stopped = true;
        if (_core.RoundNumber > 0)
        {
            try
            {
                RefundRound(_core.RoundNumber);
            }
            catch (Exception ex)
            {
                // The pot stays open in the database and is refunded when the server starts next.
                _logger.LogError(ex, "Table {TableId}: the refund of round {Round} failed", Id, _core.RoundNumber);
            }
        }
        foreach (var (userId, session) in _connections)
        {
            session.SendResponse(ResponseEnvelope.Ok(TableWire.LeaveEvent, new System.Text.Json.Nodes.JsonObject { ["uid"] = userId }, message));
        }
        foreach (var player in SafePlayers())
            if (_seats.TryGetTable(player.UserId, out var tableId) && tableId == Id) _seats.Clear(player.UserId);
        _connections.Clear();
    }

    private IReadOnlyList<SeatView> SafePlayers()
    {
        try
        {
            return _core.Players;
        }
        catch (Exception)
        {
            return [];
        }
    }

    private void Broadcast(ResponseEnvelope envelope, string? except)
    {
        foreach (var (userId, session) in _connections)
            if (userId != except) session.SendResponse(envelope);
    }

    private void BroadcastSnapshot(DateTimeOffset now, string? except)
    {
        if (_connections.Count == 0) return;
        var snapshot = TableWire.Snapshot(Info, _core.Snapshot(now));
        Broadcast(snapshot, except);
    }

    /// <summary>One timer per table, set to the core's next deadline.</summary>
    private void ScheduleTimer()
    {
        var due = _core.NextDeadline;
        if (due == _timerDue) return;
        _timerDue = due;
        if (due is not { } at)
        {
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var wait = at - _time.GetUtcNow();
        _timer.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }

    private void Publish()
    {
        var players = SafePlayers();
        _seated = players.Count;
        _acceptingJoins = players.Count < _core.Settings.SeatCount && _core.Stage is not (TableStage.Playing or TableStage.CollectingBoots);
    }

    private bool IsCurrentConnection(string userId, IClientSession session) =>
        _connections.TryGetValue(userId, out var current) && ReferenceEquals(current, session);

    private void HookClose(string userId, IClientSession session)
    {
        var key = "table.closeHook." + Id;
        if (session.Items.TryAdd(key, true)) session.Closed += (_, _) => Post(new ConnectionClosed(userId, session));
        // A connection that closed before it was hooked raises no more events: it counts as gone at once.
        if (!session.IsOpen) Post(new ConnectionClosed(userId, session));
    }

    private void FailWaitingMessages()
    {
        while (_mailbox.Reader.TryRead(out var message))
        {
            Fail(message);
            if (message is PlayerRequest { Pending: { } pending }) pending.Leave();
            if (message is ChatRequest { Pending: { } chatPending }) chatPending.Leave();
        }
    }

    /// <summary>Answers a message the table can no longer handle, so that nobody waits for it.</summary>
    private static void Fail(TableMessage message)
    {
        switch (message)
        {
            case JoinRequest join:
                join.Outcome.TrySetResult(TableHost.TableClosedMessage);
                break;
            case RejoinRequest rejoin:
                rejoin.Outcome.TrySetResult(false);
                break;
            case SnapshotRequest snapshot:
                snapshot.Outcome.TrySetResult(null);
                break;
        }
    }

    private static string UserIdOf(PlayerRequest request) => request.Command switch
    {
        RollDice c => c.UserId,
        MoveToken c => c.UserId,
        PlayNextRound c => c.UserId,
        LeaveTable c => c.UserId,
        _ => "",
    };

    private string RoundId(int roundNumber) => Id + "-" + roundNumber;
}
