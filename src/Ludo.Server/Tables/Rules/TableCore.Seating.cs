/*
 * Seats and frees players by changing `_seats` and `_board` together, then lets the table's stage
 * decide what follows. Joins, bot fills and most leaves end in `SeatingChanged`, which starts or
 * cancels the countdown, ends the pause early, or arms the bot timer. A player leaving a round in
 * play goes through `RoundLostAPlayer` instead, since that may decide the winner. `Unseat` only
 * removes and reports, so its callers must do the follow-up themselves.
 */
using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

// Who sits where: joins, leaves, bots filling free seats and standing up when no person is left.
public sealed partial class TableCore
{
    /// <summary>
    /// Joining is possible at any stage; someone who sits down in mid-round has `InRound` false and
    /// takes no turns until a later boot is paid.
    /// </summary>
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
        // The cast to `int?` makes a full table give null instead of 0, which would read as a seat
        // number.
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
        if (SeatOf(userId) is not { } seat) { Emit(new CommandRefused(userId, WireEvents.LeaveTable, "You are not seated at this table.")); return; }
        var wasPlaying = Stage == TableStage.Playing && seat.InRound;
        Unseat(seat, LeaveReason.Left);
        // The seat must already be gone here, because `RoundLostAPlayer` counts the players left
        // to see whether one has won.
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
                if (_seats.Count >= Settings.PlayersToStart) StartCountdown();
                else ArrangeBotFill();
                break;
            case TableStage.Countdown:
                if (_seats.Count < Settings.PlayersToStart) CancelCountdown();
                break;
            case TableStage.RoundOver:
                // A leaver may have been the last one not ready. `PauseOver` changes the stage and
                // calls back into this method, so the checks below see the new stage.
                if (AllPeopleWantNextRound()) { _pauseEndsAt = null; PauseOver(); }
                break;
        }
        if (Stage is not (TableStage.Playing or TableStage.CollectingBoots)) DismissBotsWithoutPeople();
        // While boots are being collected an empty table waits for the host's answer, so that
        // `BootsPaid` can still cancel the round and list the refunds.
        if (_seats.Count == 0 && Stage != TableStage.CollectingBoots) Empty();
    }

    /// <summary>Nobody is left: nothing is pending any more, and the host may close the table.</summary>
    private void Empty()
    {
        Stage = TableStage.WaitingForPlayers;
        _botFillAt = _countdownEndsAt = _pauseEndsAt = _turnEndsAt = _botActsAt = null;
        Emit(new TableEmptied());
    }

    private void ArrangeBotFill()
    {
        var alonePerson = _seats.Count == 1 && _seats.Values.Any(s => !s.IsBot);
        if (!alonePerson || Settings.BotFillAfter <= TimeSpan.Zero) { _botFillAt = null; return; }
        // `??=` keeps a deadline already running, so repeated calls do not postpone the bots.
        _botFillAt ??= _now + Settings.BotFillAfter;
    }

    private void FillWithBots()
    {
        if (Stage != TableStage.WaitingForPlayers || !_seats.Values.Any(s => !s.IsBot)) return;
        // Bounds the loop when the source keeps repeating seated ids: 4 seats allow 16 tries.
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
        // Copied first because `Unseat` removes from `_seats`.
        foreach (var bot in _seats.Values.ToArray()) Unseat(bot, LeaveReason.NoPeopleLeft);
        _botFillAt = null;
        if (Stage == TableStage.Countdown) CancelCountdown();
    }
}
