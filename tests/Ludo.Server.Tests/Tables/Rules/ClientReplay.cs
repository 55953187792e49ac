/*
 * Builds a second board from table events alone and holds it against the core's. Follow passes a
 * batch to Apply, which checks events against the seats, rolls and tokens remembered from earlier
 * ones; for a move, ReplayMove works out the landing place and any victim itself before changing
 * the board. The tokens are compared with the core only after the whole batch, so batches must
 * come in order, with none left out, and before the core acts again.
 */
using Ludo.Protocol;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

/// <summary>
/// Follows a table's events the way a client does: it knows nothing but what the events say, replays each
/// move with the client's own rules (written out here again, independently of the table's board) and fails
/// the test the moment the events stop describing a legal game or disagree with the table's state.
/// </summary>
internal sealed class ClientReplay(TableCore core)
{
    /// <summary>
    /// Counted from the owner's own start, not as shared squares. The set repeats every 13, the
    /// offset between neighbouring seats, so a square is safe whichever seat's count is used: seat
    /// 1's 8 is seat 0's 21.
    /// </summary>
    private static readonly HashSet<int> SafePositions = [0, 8, 13, 21, 26, 34, 39, 47];
    /// <summary>
    /// Keyed by seat: -1 is the yard, 0 to 50 the track where captures happen, 51 to 55 the stretch
    /// out of reach, 56 home.
    /// </summary>
    private readonly Dictionary<int, int[]> _tokens = new();
    private readonly Dictionary<int, string> _users = new();
    private readonly List<(int RollNumber, int Value)> _rolls = [];
    private string? _hash;
    private int? _lastRollSeat;
    private int _lastValue;
    /// <summary>
    /// The seat whose roll still waits for a move, or -1. A move and a new turn both clear it, so
    /// one roll cannot move twice.
    /// </summary>
    private int _moverHoldsRoll = -1;
    private int _sixesInRow;

    public int RoundsWon { get; private set; }
    public int RoundsCancelled { get; private set; }
    /// <summary>
    /// Goes up when a countdown starts, so it includes rounds whose countdown is later cancelled.
    /// </summary>
    public int RoundsStarted { get; private set; }
    public int CountdownsCancelled { get; private set; }
    public int Moves { get; private set; }
    public int Captures { get; private set; }
    public int TimeOuts { get; private set; }
    public int ThirdSixes { get; private set; }

    public void Follow(IReadOnlyList<TableEvent> events)
    {
        foreach (var e in events) Apply(e);
        foreach (var (seat, tokens) in _tokens)
        {
            Assert.All(tokens, p => Assert.InRange(p, -1, 56));
            Assert.Equal(tokens, core.TokenPositions(seat));
        }
    }

    private void Apply(TableEvent e)
    {
        switch (e)
        {
            case PlayerJoined joined:
                Assert.False(_tokens.ContainsKey(joined.Player.Seat), $"seat {joined.Player.Seat} taken twice");
                Assert.Contains(joined.Player.Seat, core.Settings.SeatNumbers);
                Assert.Equal(core.Settings.ColourOf(joined.Player.Seat), joined.Player.Colour);
                // Copied because later moves write into this array.
                _tokens[joined.Player.Seat] = joined.Player.TokenPositions.ToArray();
                _users[joined.Player.Seat] = joined.Player.UserId;
                break;
            case PlayerLeft left:
                Assert.True(_tokens.Remove(left.Seat), $"seat {left.Seat} left while empty");
                _users.Remove(left.Seat);
                break;
            case RoundCountdownStarted started:
                RoundsStarted++;
                foreach (var tokens in _tokens.Values) Array.Fill(tokens, -1);
                _hash = started.DiceHash;
                _rolls.Clear();
                break;
            case TurnStarted turn:
                Assert.Equal(_tokens[turn.Seat], turn.TokenPositions);
                Assert.Equal(_users[turn.Seat], turn.UserId);
                _moverHoldsRoll = -1;
                // An extra roll keeps the run alive, so 6, 6, 6 across three TurnStarted events
                // still reaches 3.
                if (!turn.IsExtraRoll) _sixesInRow = 0;
                break;
            case DiceRolled rolled:
                Assert.InRange(rolled.Value, 1, 6);
                Assert.Equal(_rolls.Count, rolled.RollNumber);
                _rolls.Add((rolled.RollNumber, rolled.Value));
                _lastRollSeat = rolled.Seat;
                _lastValue = rolled.Value;
                var movable = Enumerable.Range(0, 4).Where(t => Destination(_tokens[rolled.Seat][t], rolled.Value) is not null).ToArray();
                _sixesInRow = rolled.Value == 6 ? _sixesInRow + 1 : 0;
                // On a third six nothing may move, even where a token could. The empty list also
                // leaves no roll held, so a TokenMoved after it fails.
                if (_sixesInRow == 3) { Assert.Empty(rolled.MovableTokens); ThirdSixes++; }
                else Assert.Equal(movable, rolled.MovableTokens);
                _moverHoldsRoll = rolled.MovableTokens.Count > 0 ? rolled.Seat : -1;
                break;
            case TokenMoved moved:
                Assert.Equal(_lastRollSeat, moved.Seat);
                Assert.Equal(_moverHoldsRoll, moved.Seat);
                Assert.Equal(_lastValue, moved.Dice);
                ReplayMove(moved);
                _moverHoldsRoll = -1;
                Moves++;
                break;
            case TurnTimedOut:
                TimeOuts++;
                break;
            case RoundWon won:
                RoundsWon++;
                Assert.Equal(_hash, won.DiceHash);
                // Needs the round's complete rolls in order, which is why the list is emptied only
                // when a countdown starts.
                Assert.True(FairDice.Verify(won.DiceSeed, _hash!, _rolls), "the revealed seed does not give the rolls seen");
                Assert.Equal(won.Pot, won.Payout + won.Commission);
                // A winner short of the tokens needed must be the last one in the round: the
                // predicate matches the winner too, so anyone else still in makes Single fail.
                if (won.Winner.Seat >= 0 && _tokens[won.Winner.Seat].Count(p => p == 56) < core.Settings.TokensToWin)
                    Assert.Single(won.Players, p => p.InRound || p.Seat == won.Winner.Seat);
                break;
            case RoundCountdownCancelled:
                CountdownsCancelled++;
                break;
            case RoundCancelled:
                RoundsCancelled++;
                break;
        }
    }

    private void ReplayMove(TokenMoved moved)
    {
        var tokens = _tokens[moved.Seat];
        var from = tokens[moved.Token];
        Assert.Equal(from, moved.From);
        var to = Destination(from, moved.Dice);
        Assert.NotNull(to);
        Assert.Equal(to, moved.To);

        var kind = MoveKind.Normal;
        (int Seat, int Token)? victim = null;
        // Leaving the yard stays Normal, as it lands on 0, a safe position.
        if (from != -1 && to == 56) kind = MoveKind.Home;
        else if (from != -1 && to <= 50)
        {
            // Turns a seat's own count into a shared square: seat 2 at 49 gives (26 + 49) % 52 =
            // 23, where seat 0 stands at 23.
            var square = (13 * moved.Seat + to!.Value) % 52;
            var others = _tokens.Where(t => t.Key != moved.Seat)
                .SelectMany(t => t.Value.Select((p, i) => (Seat: t.Key, Token: i, Position: p)))
                .Where(t => t.Position is >= 0 and <= 50 && (13 * t.Seat + t.Position) % 52 == square)
                .ToArray();
            // Two opposing tokens on the square, even of different seats, rule out a capture.
            if (others.Length == 1 && !SafePositions.Contains(others[0].Position))
            {
                kind = MoveKind.Capture;
                victim = (others[0].Seat, others[0].Token);
            }
        }
        // Checked before the board is written, so the message shows the position the move was made
        // from.
        Assert.True(kind == moved.Kind, $"{moved} on a board of {string.Join(" | ", _tokens.Select(t => $"{t.Key}: {string.Join(",", t.Value)}"))}");
        Assert.Equal(victim?.Seat, moved.CapturedSeat);
        Assert.Equal(victim?.Token, moved.CapturedToken);
        tokens[moved.Token] = to!.Value;
        if (victim is { } v) { _tokens[v.Seat][v.Token] = -1; Captures++; }
    }

    /// <summary>
    /// Home must be hit exactly: 54 with a 2 gives 56, with a 3 gives null. From the yard only a 6
    /// moves, to 0.
    /// </summary>
    private static int? Destination(int position, int dice) =>
        position == -1 ? (dice == 6 ? 0 : null) : position + dice <= 56 && position < 56 ? position + dice : null;
}
