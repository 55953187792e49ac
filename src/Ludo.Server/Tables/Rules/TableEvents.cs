using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

/// <summary>Something that happened at the table, in the order it happened. Each maps to at most one wire
/// event (named in its summary) or to work the host must do (money, a fresh snapshot for one player).</summary>
public abstract record TableEvent;

/// <summary>"JT": a player sat down. The host answers the joiner with a "GT" snapshot.</summary>
public sealed record PlayerJoined(SeatView Player) : TableEvent;

/// <summary>A join could not be honoured (table full, already seated elsewhere at this table, ...).</summary>
public sealed record JoinRefused(string UserId, string Reason) : TableEvent;

/// <summary>"leaveTable": a player is no longer seated. <paramref name="ForfeitedStake"/> is the boot they
/// paid into a running round, which stays in the pot (0 when nothing was forfeited).</summary>
public sealed record PlayerLeft(int Seat, string UserId, LeaveReason Reason, long ForfeitedStake) : TableEvent;

/// <summary>"RTS": the round's countdown started ("rts" = <paramref name="Duration"/> in seconds). The round's
/// dice are fixed from now on; <paramref name="DiceHash"/> commits to them ("diceHash").</summary>
public sealed record RoundCountdownStarted(TimeSpan Duration, int RoundNumber, string DiceHash) : TableEvent;

/// <summary>The countdown stopped because too few players are left; the table waits again.</summary>
public sealed record RoundCountdownCancelled(int RoundNumber) : TableEvent;

/// <summary>The host must collect <paramref name="Boot"/> from each listed player and answer with
/// <see cref="ReportBootsPaid"/>.</summary>
public sealed record BootCollectionRequested(long Boot, IReadOnlyList<StakeDue> Stakes) : TableEvent;

/// <summary>One player the boot is due from.</summary>
public sealed record StakeDue(int Seat, string UserId, bool IsBot);

/// <summary>"CBV": the boots of these seats ("s") went into the pot.</summary>
public sealed record BootsCollected(IReadOnlyList<int> Seats, long Boot, long Pot) : TableEvent;

/// <summary>Too few players paid to play: the host gives each listed player their boot back.</summary>
public sealed record RoundCancelled(int RoundNumber, IReadOnlyList<Refund> Refunds) : TableEvent;

/// <summary>One boot to give back, in hundredths.</summary>
public sealed record Refund(string UserId, long Amount);

/// <summary>"UTS": a turn begins ("nt" seat, "turnTime" seconds, "dvp" the seat's token positions).
/// <paramref name="IsExtraRoll"/> tells a bonus roll of the same seat from a fresh turn.</summary>
public sealed record TurnStarted(int Seat, string UserId, TimeSpan TurnTime, IReadOnlyList<int> TokenPositions, bool IsExtraRoll) : TableEvent;

/// <summary>"AD": the seat asked for the dice; the others spin theirs.</summary>
public sealed record DiceRolling(int Seat) : TableEvent;

/// <summary>"RD": the value ("dv") of roll number <paramref name="RollNumber"/> of the round ("dn", from 0).
/// <paramref name="MovableTokens"/> lists what the seat may move with it (empty: the turn passes by itself).</summary>
public sealed record DiceRolled(int Seat, int Value, int RollNumber, IReadOnlyList<int> MovableTokens) : TableEvent;

/// <summary>"MUK" relayed: seat <paramref name="Seat"/> moved token <paramref name="Token"/> from
/// <paramref name="From"/> to <paramref name="To"/> with <paramref name="Dice"/>; on a capture, the captured
/// token and its seat went back to the yard.</summary>
public sealed record TokenMoved(
    int Seat,
    int Token,
    int Dice,
    int From,
    int To,
    MoveKind Kind,
    int? CapturedSeat,
    int? CapturedToken) : TableEvent
{
    /// <summary>"wk".</summary>
    public bool Captured => Kind == MoveKind.Capture;
}

/// <summary>"TUT": the seat's turn ran out; <paramref name="TimeoutCount"/> is its "TCount" this round.</summary>
public sealed record TurnTimedOut(int Seat, int TimeoutCount) : TableEvent;

/// <summary>A request was refused. <paramref name="Command"/> is the wire name ("RC", "MUK", ...) and
/// <paramref name="Reason"/> a message fit to show the player.</summary>
public sealed record CommandRefused(string UserId, string Command, string Reason) : TableEvent;

/// <summary>The player's board no longer agrees with the table's: the host sends them a fresh "GT".</summary>
public sealed record ResyncNeeded(string UserId) : TableEvent;

/// <summary>
/// "userWinner": the round is over. The host pays <paramref name="Payout"/> to the winner and
/// <paramref name="Commission"/> to the house (Payout + Commission = Pot). <paramref name="Players"/> are the
/// round's players still seated, winner first, with their balances after the payout ("pi"; "user" is the
/// winner); <paramref name="NextRoundIn"/> is "time"; <paramref name="DiceSeed"/> reveals the seed ("diceSeed").
/// </summary>
public sealed record RoundWon(
    int RoundNumber,
    SeatView Winner,
    long Pot,
    long Commission,
    long Payout,
    IReadOnlyList<SeatView> Players,
    TimeSpan NextRoundIn,
    string DiceSeed,
    string DiceHash) : TableEvent;

/// <summary>No one is seated any more; the host may close the table.</summary>
public sealed record TableEmptied : TableEvent;
