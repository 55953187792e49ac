using System.Numerics;
using Ludo.Client.Table;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Table;

public class MoveRulesTests
{
    /// <summary>Positions of the four tokens, the roll, which are highlighted (token numbers) and which moves at once.</summary>
    [Theory]
    [InlineData("-1 -1 -1 20", 6, "0 1 2 3", -1)]  // with a token to bring out the player always chooses
    [InlineData("-1 56 56 56", 6, "0", -1)]
    [InlineData("10 56 56 56", 6, "0", 0)]         // home tokens cannot move; the only one goes by itself
    [InlineData("-1 -1 12 54", 3, "2", 2)]         // 54 + 3 passes home
    [InlineData("-1 -1 -1 -1", 4, "", -1)]         // nothing to move: nothing offered
    [InlineData("-1 -1 -1 -1", 6, "0 1 2 3", -1)]
    [InlineData("5 5 -1 -1", 2, "0 1", -1)]
    [InlineData("50 51 52 53", 5, "0 1", -1)]
    [InlineData("50 56 56 56", 6, "0", 0)]
    [InlineData("3 -1 -1 -1", 0, "", -1)]          // no value: nothing
    public void What_a_roll_offers(string positions, int steps, string highlighted, int autoMove)
    {
        var pos = positions.Split(' ').Select(int.Parse).ToArray();
        var offer = MoveRules.Offer(pos, steps);
        var expected = highlighted.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        Assert.Equal(expected, Enumerable.Range(0, 4).Where(offer.IsHighlighted).ToArray());
        Assert.Equal(autoMove, offer.AutoMove);
    }

    [Fact]
    public void Every_seats_path_is_57_squares_and_seats_meet_exactly_where_the_rule_says()
    {
        foreach (int offset in new[] { 0, 1, 2, 3 })
        {
            // Seat k plays colour (offset + k) mod 4 and walks on that colour's quadrant.
            var paths = new List<Vector2>[4];
            for (int seat = 0; seat < 4; seat++)
            {
                paths[seat] = new List<Vector2>();
                BoardPath.Assemble(s => BoardGrid.OuterPath((offset + s) % 4).ToArray(), s => BoardGrid.InnerPath((offset + s) % 4).ToArray(), seat, paths[seat]);
                Assert.Equal(BoardRules.PathLength, paths[seat].Count);
                Assert.Equal(BoardRules.PathLength, paths[seat].Distinct().Count());
                Assert.Equal(BoardGrid.OuterPath((offset + seat) % 4)[BoardGrid.StartOuterIndex], paths[seat][0]);
                Assert.Equal(BoardGrid.InnerPath((offset + seat) % 4)[5], paths[seat][BoardRules.Home]);
                // Each step goes to the next square (the arm corners are crossed diagonally).
                for (int p = 1; p < BoardRules.PathLength; p++) Assert.InRange(Vector2.Distance(paths[seat][p - 1], paths[seat][p]), 0.99f, 1.42f);
            }
            for (int a = 0; a < 4; a++)
                for (int b = 0; b < 4; b++)
                    for (int pa = 0; pa < BoardRules.PathLength; pa++)
                        for (int pb = 0; pb < BoardRules.PathLength; pb++)
                            Assert.Equal(paths[a][pa] == paths[b][pb], BoardRules.SameSquare(a, pa, b, pb));
            // The safe positions are the start and star squares of every quadrant.
            for (int p = 0; p <= BoardRules.LastTrackPosition; p++)
            {
                bool onMark = false;
                for (int q = 0; q < 4; q++)
                    onMark |= paths[0][p] == BoardGrid.OuterPath(q)[BoardGrid.StartOuterIndex] || paths[0][p] == BoardGrid.OuterPath(q)[BoardGrid.StarOuterIndex];
                Assert.Equal(onMark, BoardRules.IsSafe(p));
            }
        }
    }

    [Theory]
    [InlineData(1, "0", 25)]
    [InlineData(2, "-8 8", 20)]
    [InlineData(3, "-8 0 8", 16)]
    [InlineData(4, "-10 -3.5 3.5 10", 14)]
    [InlineData(6, "-10 -3.5 3.5 10 10 10", 12)]
    public void Stacked_tokens_stand_side_by_side(int count, string xs, float width)
    {
        var expected = xs.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (int i = 0; i < count; i++) Assert.Equal((expected[i], width), StackLayout.Place(count, i));
    }
}
