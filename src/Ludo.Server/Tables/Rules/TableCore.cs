using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

/// <summary>
/// The referee of one table: seats, countdown, boots, turns, dice, moves, time-outs, bots and results, as a
/// pure state machine. Commands and the passing of time go in, <see cref="TableEvent"/>s come out; nothing in
/// here reads a clock, touches a connection or the database, or starts a thread, so one caller at a time
/// (the table's actor) drives it, and the same commands at the same times give the same events.
/// </summary>
public sealed partial class TableCore
{
    // A deadline that keeps falling due without moving on would spin forever; no real table gets near this.
    private const int MaxDeadlinesPerTick = 100_000;

    private readonly TableServices _services;
    private readonly SortedDictionary<int, SeatState> _seats = new();
    private readonly TableBoard _board = new();
    private List<TableEvent> _events = [];
    private DateTimeOffset _now;

    private FairDice? _dice;
    private DateTimeOffset? _botFillAt;
    private DateTimeOffset? _countdownEndsAt;
    private DateTimeOffset? _turnEndsAt;
    private DateTimeOffset? _botActsAt;
    private DateTimeOffset? _pauseEndsAt;
    private DateTimeOffset _turnStartedAt;
    private IReadOnlyList<StakeDue> _stakesAsked = [];
    private int _turnSeat = -1;
    private int? _pendingDice;
    private int _sixesInRow;
    /// <summary>The seat whose last roll was its third six in a row, until the next roll at the table.</summary>
    private int? _thirdSixBy;
    private int _lastFirstSeat = -1;

    public TableCore(TableSettings settings, TableServices services, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(services);
        settings.Validate();
        Settings = settings;
        _services = services;
        _now = now;
    }

    public TableSettings Settings { get; }

    public TableStage Stage { get; private set; }

    /// <summary>Counts rounds from 1; 0 before the first countdown.</summary>
    public int RoundNumber { get; private set; }

    /// <summary>The boots in play this round, in hundredths.</summary>
    public long Pot { get; private set; }

    /// <summary>The seat whose turn it is, or -1 outside play.</summary>
    public int TurnSeat => Stage == TableStage.Playing ? _turnSeat : -1;

    /// <summary>When the table next needs <see cref="Tick"/> (a countdown, a turn's end, a bot's move);
    /// null when nothing is pending.</summary>
    public DateTimeOffset? NextDeadline
    {
        get
        {
            DateTimeOffset? next = null;
            foreach (var at in new[] { _botFillAt, _countdownEndsAt, _turnEndsAt, _botActsAt, _pauseEndsAt })
                if (at is { } t && (next is null || t < next)) next = t;
            return next;
        }
    }

    /// <summary>The seated players in seat order.</summary>
    public IReadOnlyList<SeatView> Players => _seats.Values.Select(s => s.View(_board)).ToArray();

    /// <summary>The seated player with this account id, if any.</summary>
    public SeatView? FindPlayer(string userId) => SeatOf(userId)?.View(_board);

    /// <summary>A copy of the seat's token positions (all in the yard for a seat nobody holds).</summary>
    public int[] TokenPositions(int seat) =>
        _board.Has(seat) ? _board.Positions(seat) : [BoardRules.Yard, BoardRules.Yard, BoardRules.Yard, BoardRules.Yard];

    /// <summary>Puts a seat's tokens where a test or an audit replay needs them, outside the rules.</summary>
    internal void ArrangeTokens(int seat, IReadOnlyList<int> positions) => _board.Place(seat, positions);

    /// <summary>Applies a command at time <paramref name="now"/>, after anything that fell due before it.</summary>
    public IReadOnlyList<TableEvent> Handle(TableCommand command, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(command);
        AdvanceTo(now);
        switch (command)
        {
            case JoinTable join: Join(join.Player); break;
            case LeaveTable leave: Leave(leave.UserId); break;
            case RollDice roll: RollRequested(roll.UserId); break;
            case MoveToken move: MoveRequested(move); break;
            case ReportBootsPaid paid: BootsPaid(paid.PaidUserIds); break;
            case PlayNextRound ready: NextRoundWanted(ready.UserId); break;
            case SetConnected connection: ConnectionChanged(connection.UserId, connection.IsConnected); break;
            case UpdateChips chips: ChipsChanged(chips.UserId, chips.Chips); break;
            default: throw new ArgumentException($"unknown table command {command.GetType().Name}", nameof(command));
        }
        return TakeEvents();
    }

    /// <summary>Lets time pass up to <paramref name="now"/>, running every deadline that falls due on the way.</summary>
    public IReadOnlyList<TableEvent> Tick(DateTimeOffset now)
    {
        AdvanceTo(now);
        return TakeEvents();
    }

    /// <summary>The table as it stands at <paramref name="now"/>, for "GT". Reading it changes nothing.</summary>
    public TableSnapshot Snapshot(DateTimeOffset now)
    {
        var at = now < _now ? _now : now;
        var countdownLeft = Remaining(_countdownEndsAt, at);
        var turnLeft = Stage == TableStage.Playing ? Clamp(Settings.TurnTime - (at - _turnStartedAt)) : TimeSpan.Zero;
        var (name, timer) = Stage switch
        {
            TableStage.Countdown => (TableSnapshot.CountdownStageName, TableSnapshot.ClientCountdownSeconds - countdownLeft.TotalSeconds),
            // The countdown is over while the boots come in: a full "Timer" makes clients close their countdown at once.
            TableStage.CollectingBoots => (TableSnapshot.CountdownStageName, TableSnapshot.ClientCountdownSeconds),
            TableStage.Playing => (TableSnapshot.PlayingStageName, turnLeft.TotalSeconds),
            TableStage.RoundOver => (TableSnapshot.RoundOverStageName, Remaining(_pauseEndsAt, at).TotalSeconds),
            _ => ("", 0d),
        };
        return new TableSnapshot(
            Stage, name, timer, TurnSeat, Settings.Boot, Pot, Settings.SeatCount, Settings.TokensToWin, Settings.TurnTime,
            countdownLeft, turnLeft, RoundNumber, Stage == TableStage.WaitingForPlayers ? null : _dice?.Hash,
            _dice?.RollsDrawn ?? 0, Players, Stage == TableStage.Playing ? _pendingDice : null);
    }

    private void AdvanceTo(DateTimeOffset now)
    {
        for (var i = 0; i < MaxDeadlinesPerTick; i++)
        {
            if (NextDeadline is not { } due || due > now)
            {
                if (now > _now) _now = now;
                return;
            }
            if (due > _now) _now = due;
            RunDue(due);
        }
        throw new InvalidOperationException("table deadlines do not advance");
    }

    private void RunDue(DateTimeOffset due)
    {
        if (_botActsAt == due) { _botActsAt = null; BotActs(); }
        else if (_turnEndsAt == due) { _turnEndsAt = null; TurnRanOut(); }
        else if (_countdownEndsAt == due) { _countdownEndsAt = null; CountdownOver(); }
        else if (_pauseEndsAt == due) { _pauseEndsAt = null; PauseOver(); }
        else if (_botFillAt == due) { _botFillAt = null; FillWithBots(); }
    }

    private void ConnectionChanged(string userId, bool isConnected)
    {
        if (SeatOf(userId) is { } seat) seat.IsConnected = isConnected;
    }

    private void ChipsChanged(string userId, long chips)
    {
        if (SeatOf(userId) is { } seat) seat.Chips = chips;
    }

    private SeatState? SeatOf(string userId) =>
        string.IsNullOrEmpty(userId) ? null : _seats.Values.FirstOrDefault(s => s.UserId == userId);

    private void Emit(TableEvent e) => _events.Add(e);

    private IReadOnlyList<TableEvent> TakeEvents()
    {
        var taken = _events;
        _events = [];
        return taken;
    }

    private static TimeSpan Remaining(DateTimeOffset? until, DateTimeOffset at) =>
        until is { } t ? Clamp(t - at) : TimeSpan.Zero;

    private static TimeSpan Clamp(TimeSpan span) => span < TimeSpan.Zero ? TimeSpan.Zero : span;
}
