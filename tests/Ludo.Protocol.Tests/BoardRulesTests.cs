namespace Ludo.Protocol.Tests;

public sealed class BoardRulesTests
{
    [Theory]
    [InlineData(-1, 1, null)]
    [InlineData(-1, 5, null)]
    [InlineData(-1, 6, 0)]     // out of the yard on a six only, onto the start square
    [InlineData(0, 6, 6)]
    [InlineData(44, 6, 50)]
    [InlineData(50, 6, 56)]    // straight home up the column
    [InlineData(53, 3, 56)]
    [InlineData(53, 4, null)]  // would pass home
    [InlineData(55, 1, 56)]
    [InlineData(55, 2, null)]
    [InlineData(56, 1, null)]  // home is final
    [InlineData(10, 0, null)]  // not a dice value
    [InlineData(10, 7, null)]
    [InlineData(-2, 6, null)]  // not a position
    public void A_token_leaves_the_yard_only_on_a_six_and_never_passes_home(int from, int dice, int? to) =>
        Assert.Equal(to, BoardRules.Destination(from, dice));

    [Theory]
    [InlineData(0, true)] [InlineData(8, true)] [InlineData(13, true)] [InlineData(21, true)]
    [InlineData(26, true)] [InlineData(34, true)] [InlineData(39, true)] [InlineData(47, true)]
    [InlineData(51, true)] [InlineData(56, true)]
    [InlineData(1, false)] [InlineData(9, false)] [InlineData(22, false)] [InlineData(50, false)] [InlineData(-1, false)]
    public void Safe_squares(int position, bool safe) => Assert.Equal(safe, BoardRules.IsSafe(position));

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

    [Theory]
    [InlineData(1, 9, 0, 22, true)]    // the player seated before the mover, at its 22: the same square
    [InlineData(0, 13, 1, 0, true)]    // an opponent's start square, reached from behind
    [InlineData(3, 0, 0, 39, true)]
    [InlineData(0, 2, 2, 28, true)]    // two-seat tables use opposite seats
    [InlineData(1, 9, 0, 21, false)]
    [InlineData(0, 51, 1, 38, false)]  // the home column is the seat's own
    [InlineData(0, 56, 1, 43, false)]
    [InlineData(0, -1, 0, -1, false)]  // the yard is no square
    [InlineData(2, 5, 2, 5, true)]
    public void Tokens_of_two_seats_meet_on_one_square(int seatA, int posA, int seatB, int posB, bool same) =>
        Assert.Equal(same, BoardRules.SameSquare(seatA, posA, seatB, posB));

    [Theory]
    [InlineData(3, 9, 1, 22, MoveKind.Capture)]
    [InlineData(3, 9, 2, 22, MoveKind.Normal)]   // two opponents guard each other
    [InlineData(3, 9, 3, 22, MoveKind.Normal)]
    [InlineData(7, 13, 1, 0, MoveKind.Normal)]   // an opponent's start square
    [InlineData(15, 21, 1, 8, MoveKind.Normal)]  // a star square
    [InlineData(3, 9, 0, -1, MoveKind.Normal)]   // nobody there
    [InlineData(-1, 0, 1, 44, MoveKind.Normal)]  // leaving the yard captures nothing, even an unsafe token there
    [InlineData(52, 56, 0, -1, MoveKind.Home)]
    public void A_landing_captures_only_a_lone_token_of_another_colour_that_is_not_safe(int from, int to, int others, int victimPosition, MoveKind kind) =>
        Assert.Equal(kind, BoardRules.Landing(from, to, others, victimPosition));
}
