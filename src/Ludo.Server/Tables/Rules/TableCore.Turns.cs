using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

// One turn after another: rolls, moves checked against the board, bonus rolls, time-outs and the bots' play.
public sealed partial class TableCore
{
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
        if (RefuseUnlessTurn(userId, WireEvents.Roll) is not { } seat) return;
        if (_pendingDice is not null) { Emit(new CommandRefused(userId, WireEvents.Roll, "You have already rolled; move a token.")); return; }
        seat.PlayedThisRound = true;
        Roll(seat);
    }

    private void Roll(SeatState seat)
    {
        var dice = _dice ?? throw new InvalidOperationException("a round without dice");
        var rollNumber = dice.RollsDrawn;
        var value = dice.Next();
        _sixesInRow = value == 6 ? _sixesInRow + 1 : 0;
        var thirdSix = _sixesInRow >= 3;
        _thirdSixBy = thirdSix ? seat.Seat : null;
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
        // A game shows a six as movable before it learns that it was the third: its move is made in good faith,
        // so it is not told off, only set right with a fresh view of the table.
        if (_thirdSixBy is { } forfeited && SeatOf(move.UserId)?.Seat == forfeited)
        {
            Emit(new ResyncNeeded(move.UserId));
            return;
        }
        if (RefuseUnlessTurn(move.UserId, WireEvents.Move, resync: true) is not { } seat) return;
        if (_pendingDice is not { } dice) { RefuseMove(move.UserId, "Roll the dice before moving."); return; }
        if (move.Token is < 0 or >= BoardRules.TokensPerSeat) { RefuseMove(move.UserId, $"There is no token {move.Token}."); return; }
        if (_board.Plan(seat.Seat, move.Token, dice) is not { } plan)
        {
            RefuseMove(move.UserId, $"Token {move.Token} cannot move {dice}.");
            return;
        }
        if (ClaimMismatch(move, plan) is { } mismatch) { RefuseMove(move.UserId, mismatch); return; }
        seat.PlayedThisRound = true;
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
        Emit(new CommandRefused(userId, WireEvents.Move, reason));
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
            // Someone who lets their turns run out is not playing: they go now, as a leave goes, before another
            // round could take their boot. The boot already paid stays in the pot.
            Unseat(seat, LeaveReason.TimedOut);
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

    private TimeSpan BotPause()
    {
        // Pauses are for people to follow the game; bots left among themselves finish the round at once and go.
        if (!Settings.BotsPlayWithoutPeople && _seats.Values.All(s => s.IsBot)) return TimeSpan.Zero;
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
}
