using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

/// <summary>
/// How a bot picks its token: a capture first, then bringing a token home, then leaving the yard on a six,
/// then getting a token out of reach of opponents behind it; otherwise it advances the furthest token that
/// does not walk into reach. Ties go to the furthest token, then to the lowest number, so a bot's choice
/// depends on the board alone.
/// </summary>
public static class BotStrategy
{
    private const int CaptureScore = 10_000;
    private const int HomeScore = 5_000;
    private const int LeaveYardScore = 2_000;
    private const int ThreatWeight = 600;
    private const int HomeColumnScore = 400;
    private const int SafeSquareScore = 150;

    /// <summary>The token the bot moves, or null when none can.</summary>
    public static int? ChooseToken(TableBoard board, int seat, int dice)
    {
        int? best = null;
        var bestScore = int.MinValue;
        foreach (var token in board.MovableTokens(seat, dice))
        {
            if (board.Plan(seat, token, dice) is not { } move) continue;
            var score = Score(board, move);
            if (score > bestScore) (best, bestScore) = (token, score);
        }
        return best;
    }

    private static int Score(TableBoard board, MovePlan move)
    {
        if (move.Kind == MoveKind.Capture) return CaptureScore + move.To;
        if (move.Kind == MoveKind.Home) return HomeScore;
        if (move.From == BoardRules.Yard) return LeaveYardScore;

        var score = 0;
        // Out of reach is worth more the further the token has come: a capture costs its whole walk.
        var before = board.ThreatsTo(move.Seat, move.From);
        var after = board.ThreatsTo(move.Seat, move.To);
        score += (before - after) * ThreatWeight * (move.From + 10) / 50;
        if (move.To > BoardRules.LastTrackPosition) score += HomeColumnScore;
        else if (BoardRules.IsSafe(move.To)) score += SafeSquareScore;
        return score + move.From;
    }
}
