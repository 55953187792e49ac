namespace Ludo.Server.Tables.Rules;

/// <summary>
/// The referee of one table: seats, countdown, boots, turns, dice, moves, time-outs, bots and results, as a
/// pure state machine. Commands and the passing of time go in, <see cref="TableEvent"/>s come out; nothing in
/// here reads a clock, touches a connection or the database, or starts a thread, so one caller at a time
/// (the table's actor) drives it, and the same commands at the same times give the same events.
/// </summary>
public sealed class TableCore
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
            TableStage.CollectingBoots => (TableSnapshot.CountdownStageName, TableSnapshot.ClientCountdownSeconds),
            TableStage.Playing => (TableSnapshot.PlayingStageName, turnLeft.TotalSeconds),
            TableStage.RoundOver => (TableSnapshot.RoundOverStageName, Remaining(_pauseEndsAt, at).TotalSeconds),
            _ => ("", 0d),
        };
        return new TableSnapshot(
            Stage, name, timer, TurnSeat, Settings.Boot, Pot, Settings.SeatCount, Settings.TokensToWin, Settings.TurnTime,
            countdownLeft, turnLeft, RoundNumber, Stage == TableStage.WaitingForPlayers ? null : _dice?.Hash,
            _dice?.RollsDrawn ?? 0, Players);
    }

    // ---- time -------------------------------------------------------------------------------------------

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

    // ---- seating ----------------------------------------------------------------------------------------

    private void Join(PlayerIdentity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (string.IsNullOrEmpty(player.UserId)) { Emit(new JoinRefused(player.UserId ?? "", "A player needs an id.")); return; }
        if (SeatOf(player.UserId) is not null) { Emit(new JoinRefused(player.UserId, "You are already seated at this table.")); return; }
        if (!Seat(player)) { Emit(new JoinRefused(player.UserId, "This table is full.")); return; }
        SeatingChanged();
    }

    private bool Seat(PlayerIdentity player)
    {
        var free = Settings.SeatNumbers.Where(s => !_seats.ContainsKey(s)).Cast<int?>().FirstOrDefault();
        if (free is not { } seat) return false;
        var state = new SeatState(seat, player, Settings.ColourOf(seat));
        _seats.Add(seat, state);
        _board.Place(seat);
        Emit(new PlayerJoined(state.View(_board)));
        return true;
    }

    private void Leave(string userId)
    {
        if (SeatOf(userId) is not { } seat) { Emit(new CommandRefused(userId, "leaveTable", "You are not seated at this table.")); return; }
        var wasPlaying = Stage == TableStage.Playing && seat.InRound;
        Unseat(seat, LeaveReason.Left);
        if (wasPlaying) RoundLostAPlayer(seat.Seat);
        else SeatingChanged();
    }

    private void Unseat(SeatState seat, LeaveReason reason)
    {
        // A boot paid into a round still being played stays in the pot for the winner.
        var forfeited = Stage is TableStage.Playing && seat.PaidThisRound ? Settings.Boot : 0;
        _seats.Remove(seat.Seat);
        _board.Remove(seat.Seat);
        Emit(new PlayerLeft(seat.Seat, seat.UserId, reason, forfeited));
    }

    /// <summary>After anyone sat down or stood up outside the middle of a round: start, stop or wait.</summary>
    private void SeatingChanged()
    {
        switch (Stage)
        {
            case TableStage.WaitingForPlayers:
                if (_seats.Count >= 2) StartCountdown();
                else ArrangeBotFill();
                break;
            case TableStage.Countdown:
                if (_seats.Count < 2) CancelCountdown();
                break;
            case TableStage.RoundOver:
                if (AllPeopleWantNextRound()) { _pauseEndsAt = null; PauseOver(); }
                break;
        }
        if (Stage is not (TableStage.Playing or TableStage.CollectingBoots)) DismissBotsWithoutPeople();
        if (_seats.Count == 0 && Stage != TableStage.CollectingBoots) Emit(new TableEmptied());
    }

    private void ArrangeBotFill()
    {
        var alonePerson = _seats.Count == 1 && _seats.Values.Any(s => !s.IsBot);
        if (!alonePerson || Settings.BotFillAfter <= TimeSpan.Zero) { _botFillAt = null; return; }
        _botFillAt ??= _now + Settings.BotFillAfter;
    }

    private void FillWithBots()
    {
        if (Stage != TableStage.WaitingForPlayers || !_seats.Values.Any(s => !s.IsBot)) return;
        var attempts = Settings.SeatCount * 4;
        while (_seats.Count < Settings.SeatCount && attempts-- > 0)
        {
            if (_services.Bots.NextBot() is not { } bot) break;
            if (string.IsNullOrEmpty(bot.UserId) || SeatOf(bot.UserId) is not null) continue;
            Seat(bot with { IsBot = true });
        }
        SeatingChanged();
    }

    private void DismissBotsWithoutPeople()
    {
        if (Settings.BotsPlayWithoutPeople || _seats.Count == 0 || _seats.Values.Any(s => !s.IsBot)) return;
        foreach (var bot in _seats.Values.ToArray()) Unseat(bot, LeaveReason.NoPeopleLeft);
        _botFillAt = null;
        if (Stage == TableStage.Countdown) CancelCountdown();
    }

    // ---- round start ------------------------------------------------------------------------------------

    private void StartCountdown()
    {
        _botFillAt = null;
        RoundNumber++;
        _dice = new FairDice(_services.DiceSeeds.NextSeed());
        _board.ResetAll();
        foreach (var seat in _seats.Values) { seat.TimeoutCount = 0; seat.WantsNextRound = false; }
        Stage = TableStage.Countdown;
        _countdownEndsAt = _now + Settings.RoundCountdown;
        Emit(new RoundCountdownStarted(Settings.RoundCountdown, RoundNumber, _dice.Hash));
    }

    private void CancelCountdown()
    {
        _countdownEndsAt = null;
        Stage = TableStage.WaitingForPlayers;
        Emit(new RoundCountdownCancelled(RoundNumber));
        ArrangeBotFill();
    }

    private void CountdownOver()
    {
        foreach (var gone in _seats.Values.Where(s => !s.IsConnected).ToArray()) Unseat(gone, LeaveReason.Disconnected);
        if (_seats.Count < 2) { CancelCountdown(); SeatingChanged(); return; }
        Stage = TableStage.CollectingBoots;
        _stakesAsked = _seats.Values.Select(s => new StakeDue(s.Seat, s.UserId, s.IsBot)).ToArray();
        Emit(new BootCollectionRequested(Settings.Boot, _stakesAsked));
    }

    private void BootsPaid(IReadOnlyList<string> paidUserIds)
    {
        // An answer that comes when none was asked for changes nothing: no money moved on its account.
        if (Stage != TableStage.CollectingBoots) return;
        var paid = new HashSet<string>(paidUserIds ?? [], StringComparer.Ordinal);
        var payers = _stakesAsked.Where(s => paid.Contains(s.UserId)).ToArray();
        Pot = payers.Length * Settings.Boot;

        foreach (var payer in payers)
        {
            // A payer who left while the boots were collected is no longer seated; the boot is in the pot all the same.
            if (SeatOf(payer.UserId) is not { } seat) continue;
            seat.Chips -= Settings.Boot;
            seat.PaidThisRound = true;
            seat.InRound = true;
        }
        foreach (var unpaid in _stakesAsked.Where(s => !paid.Contains(s.UserId)))
            if (SeatOf(unpaid.UserId) is { } seat) Unseat(seat, LeaveReason.CouldNotPay);
        _stakesAsked = [];

        var playing = _seats.Values.Where(s => s.InRound).ToArray();
        if (playing.Length < 2)
        {
            CancelRound(payers);
            return;
        }
        Stage = TableStage.Playing;
        Emit(new BootsCollected(playing.Select(s => s.Seat).ToArray(), Settings.Boot, Pot));
        var first = NextSeatInRound(_lastFirstSeat) ?? playing[0].Seat;
        _lastFirstSeat = first;
        StartTurn(first, isExtraRoll: false);
    }

    private void CancelRound(IReadOnlyList<StakeDue> payers)
    {
        foreach (var seat in _seats.Values)
        {
            if (seat.PaidThisRound) seat.Chips += Settings.Boot;
            seat.PaidThisRound = false;
            seat.InRound = false;
        }
        Pot = 0;
        Stage = TableStage.WaitingForPlayers;
        Emit(new RoundCancelled(RoundNumber, payers.Select(p => new Refund(p.UserId, Settings.Boot)).ToArray()));
        SeatingChanged();
    }

    // ---- turns ------------------------------------------------------------------------------------------

    private void StartTurn(int seat, bool isExtraRoll)
    {
        var player = _seats[seat];
        if (!isExtraRoll) _sixesInRow = 0;
        _turnSeat = seat;
        _pendingDice = null;
        _turnStartedAt = _now;
        _turnEndsAt = _now + Settings.TurnTime + Settings.TurnGrace;
        _botActsAt = player.IsBot ? _now + BotPause() : null;
        Emit(new TurnStarted(seat, player.UserId, Settings.TurnTime, _board.Positions(seat), isExtraRoll));
    }

    private void PassTurn() => StartTurn(NextSeatInRound(_turnSeat) ?? _turnSeat, isExtraRoll: false);

    /// <summary>The next seat after <paramref name="after"/> in turn order that still plays this round.</summary>
    private int? NextSeatInRound(int after)
    {
        var order = Settings.SeatNumbers;
        // The seat numbers are in ascending order, so the first one after `after` sits at this index.
        var start = order.Count(n => n <= after) % order.Count;
        for (var k = 0; k < order.Count; k++)
        {
            var seat = order[(start + k) % order.Count];
            if (seat != after && _seats.TryGetValue(seat, out var s) && s.InRound) return seat;
        }
        return null;
    }

    private void RollRequested(string userId)
    {
        if (RefuseUnlessTurn(userId, "RC") is not { } seat) return;
        if (_pendingDice is not null) { Emit(new CommandRefused(userId, "RC", "You have already rolled; move a token.")); return; }
        Roll(seat);
    }

    private void Roll(SeatState seat)
    {
        var dice = _dice ?? throw new InvalidOperationException("a round without dice");
        var rollNumber = dice.RollsDrawn;
        var value = dice.Next();
        _sixesInRow = value == 6 ? _sixesInRow + 1 : 0;
        var thirdSix = _sixesInRow >= 3;
        var movable = thirdSix ? [] : _board.MovableTokens(seat.Seat, value);

        Emit(new DiceRolling(seat.Seat));
        Emit(new DiceRolled(seat.Seat, value, rollNumber, movable));

        if (thirdSix) { PassTurn(); return; }
        if (movable.Count == 0)
        {
            // Nothing can move: a six still earns the bonus roll, anything else passes the turn.
            if (value == 6) StartTurn(seat.Seat, isExtraRoll: true);
            else PassTurn();
            return;
        }
        _pendingDice = value;
        if (seat.IsBot) _botActsAt = LaterBotAction();
    }

    private void MoveRequested(MoveToken move)
    {
        if (RefuseUnlessTurn(move.UserId, "MUK", resync: true) is not { } seat) return;
        if (_pendingDice is not { } dice) { RefuseMove(move.UserId, "Roll the dice before moving."); return; }
        if (move.Token is < 0 or >= BoardRules.TokensPerSeat) { RefuseMove(move.UserId, $"There is no token {move.Token}."); return; }
        if (_board.Plan(seat.Seat, move.Token, dice) is not { } plan)
        {
            RefuseMove(move.UserId, $"Token {move.Token} cannot move {dice}.");
            return;
        }
        if (ClaimMismatch(move, plan) is { } mismatch) { RefuseMove(move.UserId, mismatch); return; }
        MakeMove(seat, plan);
    }

    private static string? ClaimMismatch(MoveToken claim, MovePlan plan)
    {
        var captures = plan.Kind == MoveKind.Capture;
        if (claim.ClaimsCapture is { } claimed && claimed != captures)
            return captures ? "That move captures a token." : "That move captures nothing.";
        if (!captures) return null;
        if (claim.CapturedToken is { } token && token != plan.CapturedToken) return "That move captures a different token.";
        if (claim.CapturedSeat is { } seat && seat != plan.CapturedSeat) return "That move captures a different player's token.";
        return null;
    }

    private void RefuseMove(string userId, string reason)
    {
        Emit(new CommandRefused(userId, "MUK", reason));
        Emit(new ResyncNeeded(userId));
    }

    private void MakeMove(SeatState seat, MovePlan plan)
    {
        _pendingDice = null;
        _botActsAt = null;
        _board.Apply(plan);
        Emit(new TokenMoved(seat.Seat, plan.Token, plan.Dice, plan.From, plan.To, plan.Kind, plan.CapturedSeat, plan.CapturedToken));

        if (_board.TokensHome(seat.Seat) >= Settings.TokensToWin) { EndRound(seat); return; }
        var bonus = plan.Dice == 6 || plan.Kind is MoveKind.Capture or MoveKind.Home;
        if (bonus) StartTurn(seat.Seat, isExtraRoll: true);
        else PassTurn();
    }

    private SeatState? RefuseUnlessTurn(string userId, string command, bool resync = false)
    {
        string? reason = null;
        var seat = SeatOf(userId);
        if (seat is null) reason = "You are not seated at this table.";
        else if (Stage != TableStage.Playing) reason = "The round has not started.";
        else if (!seat.InRound) reason = "You are not playing this round.";
        else if (seat.Seat != _turnSeat) reason = "It is not your turn.";
        if (reason is null) return seat;
        Emit(new CommandRefused(userId, command, reason));
        if (resync && seat is not null) Emit(new ResyncNeeded(userId));
        return null;
    }

    private void TurnRanOut()
    {
        if (Stage != TableStage.Playing) return;
        var seat = _seats[_turnSeat];
        _botActsAt = null;
        _pendingDice = null;
        seat.TimeoutCount++;
        Emit(new TurnTimedOut(seat.Seat, seat.TimeoutCount));
        if (seat.TimeoutCount >= Settings.TimeoutLimit)
        {
            seat.InRound = false;
            Emit(new PlayerOutOfRound(seat.Seat, seat.UserId));
            RoundLostAPlayer(seat.Seat);
            return;
        }
        PassTurn();
    }

    /// <summary>A player of the round left or dropped out: the last one standing wins, else play goes on.</summary>
    private void RoundLostAPlayer(int seat)
    {
        var left = _seats.Values.Where(s => s.InRound).ToArray();
        if (left.Length == 1) { EndRound(left[0]); return; }
        if (left.Length == 0) { EndRoundWithoutWinner(); return; }
        if (seat == _turnSeat)
        {
            _botActsAt = null;
            _pendingDice = null;
            StartTurn(NextSeatInRound(seat) ?? left[0].Seat, isExtraRoll: false);
        }
    }

    // ---- bots -------------------------------------------------------------------------------------------

    private TimeSpan BotPause()
    {
        var min = Settings.BotDelayMin;
        var span = Settings.BotDelayMax - min;
        var pause = min + span * _services.BotRandom.NextDouble();
        // Roll and move both fit well inside the turn, so a bot never times out.
        var ceiling = Settings.TurnTime / 3;
        return pause < ceiling ? pause : ceiling;
    }

    private DateTimeOffset LaterBotAction() => _now + BotPause();

    private void BotActs()
    {
        if (Stage != TableStage.Playing || !_seats.TryGetValue(_turnSeat, out var bot) || !bot.IsBot) return;
        if (_pendingDice is not { } dice) { Roll(bot); return; }
        var token = BotStrategy.ChooseToken(_board, bot.Seat, dice);
        if (token is { } t && _board.Plan(bot.Seat, t, dice) is { } plan) MakeMove(bot, plan);
    }

    // ---- round end --------------------------------------------------------------------------------------

    private void EndRound(SeatState winner)
    {
        var commission = Commission(Pot, Settings.CommissionPercent);
        var payout = Pot - commission;
        winner.Chips += payout;
        var players = _seats.Values.Where(s => s.PaidThisRound)
            .OrderBy(s => s == winner ? 0 : 1).ThenBy(s => s.Seat)
            .Select(s => s.View(_board)).ToArray();
        var dice = _dice ?? throw new InvalidOperationException("a round without dice");
        Emit(new RoundWon(RoundNumber, players[0], Pot, commission, payout, players, Settings.NextRoundPause, dice.SeedHex, dice.Hash));
        FinishRound();
    }

    /// <summary>Unreachable while a round keeps at least one player, but never leaves a pot without an owner:
    /// the whole pot goes to the house.</summary>
    private void EndRoundWithoutWinner()
    {
        var dice = _dice ?? throw new InvalidOperationException("a round without dice");
        var ghost = new SeatView(-1, "", "", "", 0, false, -1, 0, [], false, false);
        Emit(new RoundWon(RoundNumber, ghost, Pot, Pot, 0, [], Settings.NextRoundPause, dice.SeedHex, dice.Hash));
        FinishRound();
    }

    private void FinishRound()
    {
        Pot = 0;
        _turnEndsAt = null;
        _botActsAt = null;
        _pendingDice = null;
        _turnSeat = -1;
        foreach (var seat in _seats.Values) { seat.InRound = false; seat.PaidThisRound = false; seat.WantsNextRound = seat.IsBot; }
        Stage = TableStage.RoundOver;
        _pauseEndsAt = _now + Settings.NextRoundPause;
        SeatingChanged();
    }

    /// <summary>The house's share: the percentage of the pot, rounded down to a whole hundredth.</summary>
    public static long Commission(long pot, decimal percent) => (long)decimal.Floor(pot * percent / 100m);

    private void NextRoundWanted(string userId)
    {
        if (Stage != TableStage.RoundOver || SeatOf(userId) is not { } seat) return;
        seat.WantsNextRound = true;
        if (AllPeopleWantNextRound()) { _pauseEndsAt = null; PauseOver(); }
    }

    private bool AllPeopleWantNextRound() =>
        _seats.Values.Any(s => !s.IsBot) && _seats.Values.All(s => s.WantsNextRound);

    private void PauseOver()
    {
        if (Stage != TableStage.RoundOver) return;
        _pauseEndsAt = null;
        foreach (var gone in _seats.Values.Where(s => !s.IsConnected).ToArray()) Unseat(gone, LeaveReason.Disconnected);
        Stage = TableStage.WaitingForPlayers;
        SeatingChanged();
    }

    // ---- connections and balances -----------------------------------------------------------------------

    private void ConnectionChanged(string userId, bool isConnected)
    {
        if (SeatOf(userId) is { } seat) seat.IsConnected = isConnected;
    }

    private void ChipsChanged(string userId, long chips)
    {
        if (SeatOf(userId) is { } seat) seat.Chips = chips;
    }

    // ---- helpers ----------------------------------------------------------------------------------------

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
