/*
 * Checks the board rules case by case: where a roll takes a token, which shared square a position
 * lies on, and what a move captures. Positions are counted from the token's own seat: -1 is the
 * yard, 0 the start square, up to 50 the shared track, 51 to 55 the home column and 56 home. The
 * first two tests call BoardRules directly; the others place tokens on a TableBoard and ask it for
 * a plan or for the movable tokens.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class BoardRulesTests
{
    /// <summary>
    /// Null means the token cannot move. From 53 a 3 lands exactly on home at 56, while a 4 would
    /// make 57 and is refused rather than cut short.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, null)]
    [InlineData(-1, 5, null)]
    [InlineData(-1, 6, 0)]
    [InlineData(0, 6, 6)]
    [InlineData(44, 6, 50)]
    [InlineData(50, 6, 56)]
    [InlineData(53, 3, 56)]
    [InlineData(53, 4, null)]
    [InlineData(55, 1, 56)]
    [InlineData(55, 2, null)]
    [InlineData(56, 1, null)]
    public void A_token_leaves_the_yard_only_on_a_six_and_never_passes_home(int from, int dice, int? to) =>
        Assert.Equal(to, BoardRules.Destination(from, dice));

    /// <summary>
    /// The square is 13 times the seat plus the position, modulo 52: seat 1 at 50 gives 63, so
    /// square 11. The yard and the home column, from 51 on, have no shared square.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 13)]
    [InlineData(2, 0, 26)]
    [InlineData(3, 0, 39)]
    [InlineData(3, 13, 0)]
    [InlineData(0, 50, 50)]
    [InlineData(1, 50, 11)]
    [InlineData(0, 51, null)]
    [InlineData(2, -1, null)]
    public void Seats_walk_one_shared_track_a_quadrant_apart(int seat, int position, int? square) =>
        Assert.Equal(square, BoardRules.TrackSquare(seat, position));

    /// <summary>
    /// Different positions can be the same square. In the first row seat 0 moves from 3 to square
    /// 9, and seat 3 at 22 stands on 39 + 22 = 61, which is also 9. In the row with two opponents,
    /// all three tokens meet on square 37.
    /// </summary>
    public static TheoryData<string, int[][], int, MoveKind, int?> Landings => new()
    {
        // what it shows, tokens of seats 0..3 (empty: nobody there), seat 0's token 0 moves by dice, kind, captured seat
        { "a lone unsafe token of the seat before is captured", [[3, -1, -1, -1], [], [], [22, -1, -1, -1]], 6, MoveKind.Capture, 3 },
        { "an opponent on its start square is safe", [[7, -1, -1, -1], [0, -1, -1, -1], [], []], 6, MoveKind.Normal, null },
        { "an opponent on a star square is safe", [[15, -1, -1, -1], [8, -1, -1, -1], [], []], 6, MoveKind.Normal, null },
        { "two tokens of one opponent guard each other", [[10, -1, -1, -1], [3, 3, -1, -1], [], []], 6, MoveKind.Normal, null },
        { "tokens of two opponents guard each other", [[33, -1, -1, -1], [], [11, -1, -1, -1], [50, -1, -1, -1]], 4, MoveKind.Normal, null },
        { "the mover's own token does not shelter the opponent", [[12, 16, -1, -1], [3, -1, -1, -1], [], []], 4, MoveKind.Capture, 1 },
        { "own tokens stack without capture", [[10, 14, -1, -1], [], [], []], 4, MoveKind.Normal, null },
        { "home columns are never shared", [[48, -1, -1, -1], [51, 52, -1, -1], [], []], 4, MoveKind.Normal, null },
        { "reaching home is its own kind", [[52, -1, -1, -1], [], [], []], 4, MoveKind.Home, null },
        { "leaving the yard captures nothing", [[-1, -1, -1, -1], [], [], [13, -1, -1, -1]], 6, MoveKind.Normal, null },
        { "at two seats the opponent sits across the board", [[22, -1, -1, -1], [], [2, -1, -1, -1], []], 6, MoveKind.Capture, 2 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void Captures_take_only_a_lone_unsafe_token_of_another_colour(string shows, int[][] seats, int dice, MoveKind kind, int? capturedSeat)
    {
        var board = new TableBoard();
        // An empty array leaves the seat unoccupied, which is not the same as four tokens in the
        // yard.
        for (var seat = 0; seat < seats.Length; seat++)
            if (seats[seat].Length > 0) board.Place(seat, seats[seat]);

        var plan = board.Plan(0, 0, dice);

        Assert.NotNull(plan);
        Assert.True(kind == plan.Kind, shows);
        Assert.Equal(capturedSeat, plan.CapturedSeat);
        // The plan is also carried out, to show that the mover ends where it said and a captured
        // token is back in the yard.
        board.Apply(plan);
        Assert.Equal(plan.To, board.Position(0, 0));
        if (capturedSeat is { } victim) Assert.Equal(-1, board.Position(victim, plan.CapturedToken!.Value));
    }

    [Fact]
    public void Movable_tokens_follow_the_same_rules()
    {
        var board = new TableBoard();
        board.Place(0, [-1, 12, 54, 56]);

        // A 3 would take token 2 from 54 past home, so only token 1 moves. A 6 also frees token 0
        // from the yard, and a 2 brings token 2 exactly home. Token 3 is home already and is never
        // offered.
        Assert.Equal([1], board.MovableTokens(0, 3));
        Assert.Equal([0, 1], board.MovableTokens(0, 6));
        Assert.Equal([1, 2], board.MovableTokens(0, 2));
    }
}
