using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

/// <summary>
/// The whole table at one moment, from which the host builds "GT". <see cref="StageName"/> is the "tst" value
/// and <see cref="Timer"/> the "Timer" value the clients expect for that stage: during the countdown the
/// seconds already counted (clients show ten less it), during play the seconds left in the current turn.
/// <see cref="RolledValue"/> is the value the player whose turn it is has rolled and not yet moved by (null before
/// the roll), so that a player who comes back to the table in that moment can still make the move.
/// </summary>
public sealed record TableSnapshot(
    TableStage Stage,
    string StageName,
    double Timer,
    int TurnSeat,
    long Boot,
    long Pot,
    int SeatCount,
    int TokensToWin,
    TimeSpan TurnTime,
    TimeSpan CountdownLeft,
    TimeSpan TurnTimeLeft,
    int RoundNumber,
    string? DiceHash,
    int RollsThisRound,
    IReadOnlyList<SeatView> Players,
    int? RolledValue = null)
{
    /// <summary>"tst" while the round's countdown runs (and while the boots are collected).</summary>
    public const string CountdownStageName = TableStageNames.Countdown;

    /// <summary>"tst" while turns are played.</summary>
    public const string PlayingStageName = TableStageNames.Playing;

    /// <summary>"tst" between a result and the next round.</summary>
    public const string RoundOverStageName = TableStageNames.RoundOver;

    /// <summary>The countdown length the clients assume when they read "Timer" of a countdown snapshot.</summary>
    public const double ClientCountdownSeconds = 10;
}
