namespace Ludo.Server.Tables.Rules;

// A round from its countdown through the boots to its result, and the pause before the next one.
public sealed partial class TableCore
{
    private void StartCountdown()
    {
        _botFillAt = null;
        RoundNumber++;
        _dice = new FairDice(_services.DiceSeeds.NextSeed());
        _board.ResetAll();
        foreach (var seat in _seats.Values) { seat.TimeoutCount = 0; seat.WantsNextRound = false; seat.PlayedThisRound = false; }
        Stage = TableStage.Countdown;
        _countdownEndsAt = _now + Settings.RoundCountdown;
        Emit(new RoundCountdownStarted(Settings.RoundCountdown, RoundNumber, _dice.Hash));
    }

    /// <summary>
    /// The number and dice of a cancelled countdown are not used again: the next StartCountdown
    /// raises RoundNumber and takes a new seed.
    /// </summary>
    private void CancelCountdown()
    {
        _countdownEndsAt = null;
        Stage = TableStage.WaitingForPlayers;
        Emit(new RoundCountdownCancelled(RoundNumber));
        ArrangeBotFill();
    }

    private void CountdownOver()
    {
        UnseatThoseNotPlayingOn();
        if (_seats.Count < Settings.PlayersToStart) { CancelCountdown(); SeatingChanged(); return; }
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
            seat.ChoseNextRound = false;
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
            // A boot given back was never taken: the choice that let it be taken still holds.
            if (seat.PaidThisRound) { seat.Chips += Settings.Boot; seat.ChoseNextRound = true; }
            seat.PaidThisRound = false;
            seat.InRound = false;
        }
        Pot = 0;
        Stage = TableStage.WaitingForPlayers;
        Emit(new RoundCancelled(RoundNumber, payers.Select(p => new Refund(p.UserId, Settings.Boot)).ToArray()));
        SeatingChanged();
    }

    private void EndRound(SeatState winner)
    {
        // At 5 percent a pot of 1999 gives 99.95, floored to 99, and the payout is 1900, so the
        // two shares add up to the pot.
        var commission = Commission(Pot, Settings.CommissionPercent);
        var payout = Pot - commission;
        winner.Chips += payout;
        // The winner sorts first because RoundWon takes players[0] as the winner; the views must
        // be built before FinishRound clears the InRound flag they show.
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
        foreach (var seat in _seats.Values)
        {
            // Playing the round is a choice to go on; anyone who only sat it out has to ask for the next one.
            if (seat.IsBot || seat.PlayedThisRound) seat.ChoseNextRound = true;
            seat.InRound = false;
            seat.PaidThisRound = false;
            seat.WantsNextRound = seat.IsBot;
        }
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
        seat.ChoseNextRound = true;
        if (AllPeopleWantNextRound()) { _pauseEndsAt = null; PauseOver(); }
    }

    /// <summary>
    /// Needs at least one person, since a table of bots alone would otherwise pass the All test and
    /// skip the pause.
    /// </summary>
    private bool AllPeopleWantNextRound() =>
        _seats.Values.Any(s => !s.IsBot) && _seats.Values.All(s => s.WantsNextRound);

    private void PauseOver()
    {
        if (Stage != TableStage.RoundOver) return;
        _pauseEndsAt = null;
        UnseatThoseNotPlayingOn();
        Stage = TableStage.WaitingForPlayers;
        SeatingChanged();
    }

    /// <summary>Before a boot can be asked for: the seats of players who are away, or who did not choose the coming
    /// round, are freed, so that nobody pays for a round they did not choose.</summary>
    private void UnseatThoseNotPlayingOn()
    {
        foreach (var gone in _seats.Values.Where(s => !s.IsConnected).ToArray()) Unseat(gone, LeaveReason.Disconnected);
        foreach (var idle in _seats.Values.Where(s => !s.ChoseNextRound).ToArray()) Unseat(idle, LeaveReason.DidNotChoose);
    }
}
