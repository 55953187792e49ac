using Ludo.Protocol;
using Ludo.Server.Tables.Rules;

namespace Ludo.Client.Tests.Table;

/// <summary>
/// One table of moves, played three ways: by the shared board rules alone, by the server's table board (which
/// checks every move) and by the game's own token on a real table screen replaying the move as relayed. Any of the
/// three drifting from the others fails here.
/// </summary>
public sealed class BothSidesMoveAlikeTests
{
    /// <summary>A move of seat 0's token 0 by <c>Dice</c> with the tokens of seats 0..3 where given (an empty seat
    /// is nobody); the outcome is where the token ends, how the move ends (null: it may not move) and whose token it
    /// captures.</summary>
    public sealed record Case(string Shows, int[][] Seats, int Dice, int To, MoveKind? Kind, int? CapturedSeat = null)
    {
        public override string ToString() => Shows;
    }

    private static readonly int[] AllInYard = [-1, -1, -1, -1];

    public static TheoryData<Case> Moves => new()
    {
        new("from the start square", [[0, -1, -1, -1], [], AllInYard, []], 6, 6, MoveKind.Normal),
        new("a six leaves the yard, capturing nothing on the start square", [[-1, -1, -1, -1], [], [], [13, -1, -1, -1]], 6, 0, MoveKind.Normal),
        new("without a six the yard stays shut", [[-1, 5, -1, -1], [], AllInYard, []], 5, -1, null),
        new("passing a safe square with an opponent on it", [[5, -1, -1, -1], [47, -1, -1, -1], [], []], 6, 11, MoveKind.Normal),
        new("a lone unsafe token of the seat before is captured", [[3, -1, -1, -1], [], [], [22, -1, -1, -1]], 6, 9, MoveKind.Capture, 3),
        new("across the board at two seats", [[22, -1, -1, -1], [], [2, -1, -1, -1], []], 6, 28, MoveKind.Capture, 2),
        new("the last track square, reached from behind", [[44, -1, -1, -1], [37, -1, -1, -1], [], []], 6, 50, MoveKind.Capture, 1),
        new("two tokens of one opponent guard each other", [[10, -1, -1, -1], [3, 3, -1, -1], [], []], 6, 16, MoveKind.Normal),
        new("tokens of two opponents guard each other", [[33, -1, -1, -1], [], [11, -1, -1, -1], [50, -1, -1, -1]], 4, 37, MoveKind.Normal),
        new("an opponent on its start square is safe", [[7, -1, -1, -1], [0, -1, -1, -1], [], []], 6, 13, MoveKind.Normal),
        new("an opponent on a star square is safe", [[15, -1, -1, -1], [8, -1, -1, -1], [], []], 6, 21, MoveKind.Normal),
        new("the mover's own token does not shelter the opponent", [[12, 16, -1, -1], [3, -1, -1, -1], [], []], 4, 16, MoveKind.Capture, 1),
        new("own tokens stack without capture", [[10, 14, -1, -1], [], AllInYard, []], 4, 14, MoveKind.Normal),
        new("home columns are never shared", [[48, -1, -1, -1], [51, 52, -1, -1], [], []], 4, 52, MoveKind.Normal),
        new("exactly home", [[52, -1, -1, -1], [], AllInYard, []], 4, 56, MoveKind.Home),
        new("overshooting home does not move", [[53, -1, -1, -1], [], AllInYard, []], 4, 53, null),
        new("a token home moves no more", [[56, 20, -1, -1], [], AllInYard, []], 1, 56, null),
    };

    private static IEnumerable<int> Seated(Case c) => Enumerable.Range(0, c.Seats.Length).Where(s => c.Seats[s].Length > 0);

    private static void AssertEnds(Case c, int to, MoveKind? kind, IReadOnlyDictionary<int, int[]> after)
    {
        Assert.Equal(c.Kind, kind);
        Assert.Equal(c.To, to);
        foreach (var seat in Seated(c).Where(s => s != 0))
            for (var t = 0; t < 4; t++)
                Assert.Equal(seat == c.CapturedSeat && c.Seats[seat][t] != -1 && t == CapturedToken(c) ? -1 : c.Seats[seat][t], after[seat][t]);
    }

    /// <summary>The captured token is the victim seat's first token on the board in every case of the table.</summary>
    private static int CapturedToken(Case c) => c.CapturedSeat is { } s ? Array.FindIndex(c.Seats[s], p => p != -1) : -1;

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_shared_rules(Case c)
    {
        var from = c.Seats[0][0];
        var after = Seated(c).ToDictionary(s => s, s => (int[])c.Seats[s].Clone());
        MoveKind? kind = null;
        var to = from;
        if (BoardRules.Destination(from, c.Dice) is { } dest)
        {
            to = dest;
            var there = Seated(c).Where(s => s != 0)
                .SelectMany(s => Enumerable.Range(0, 4).Where(t => BoardRules.SameSquare(0, dest, s, c.Seats[s][t])).Select(t => (s, t))).ToList();
            kind = BoardRules.Landing(from, dest, there.Count, there.Count > 0 ? c.Seats[there[0].s][there[0].t] : BoardRules.Yard);
            if (kind == MoveKind.Capture) after[there[0].s][there[0].t] = BoardRules.Yard;
        }
        AssertEnds(c, to, kind, after);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_servers_table_board(Case c)
    {
        var board = new TableBoard();
        foreach (var seat in Seated(c)) board.Place(seat, c.Seats[seat]);

        var plan = board.Plan(0, 0, c.Dice);
        if (plan is not null)
        {
            Assert.Equal(c.CapturedSeat, plan.CapturedSeat);
            board.Apply(plan);
        }
        AssertEnds(c, board.Position(0, 0), plan?.Kind, Seated(c).ToDictionary(s => s, board.Positions));
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_games_token_replaying_the_relayed_move(Case c)
    {
        // The local player sits at the first other seat; seat 0's move arrives as the server relays it.
        var seats = Seated(c).OrderBy(s => s == 0).Select(s => (s, s, c.Seats[s])).ToArray();
        var f = new BoardFixture(seats);
        var token = f.Token(0, 0);
        var stood = token.sourceRect;

        f.RelayedMove(0, c.Dice, 0);
        f.RunFor(5);

        var moved = token.sourceRect != stood;
        MoveKind? kind = !moved ? null
            : token._pin.pinIndex == BoardRules.Home ? MoveKind.Home
            : Seated(c).Any(s => s != 0 && f.Positions(s).Count(p => p == -1) > c.Seats[s].Count(p => p == -1)) ? MoveKind.Capture
            : MoveKind.Normal;
        Assert.False(f.Table.ispinMoving);
        Assert.Same(token._pin.movePath[token._pin.pinIndex + 1], token.sourceRect);
        AssertEnds(c, token._pin.pinIndex, kind, Seated(c).ToDictionary(s => s, f.Positions));
    }
}
