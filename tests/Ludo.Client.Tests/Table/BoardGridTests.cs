using System.Numerics;
using Ludo.Client.Table;
using Xunit;

namespace Ludo.Client.Tests.Table;

public class BoardGridTests
{
    private static IEnumerable<Vector2> Track()
    {
        for (int q = 0; q < BoardGrid.QuadrantCount; q++)
            foreach (var p in BoardGrid.OuterPath(q).ToArray()) yield return p;
    }

    [Fact]
    public void The_track_is_52_distinct_squares_each_next_to_the_one_before()
    {
        var track = Track().ToList();
        Assert.Equal(52, track.Distinct().Count());
        for (int i = 0; i < track.Count; i++)
        {
            float step = Vector2.Distance(track[i], track[(i + 1) % track.Count]);
            // The corner of each arm is crossed diagonally, as on a classic board.
            Assert.InRange(step, 0.99f, 1.42f);
        }
    }

    [Theory]
    [InlineData(0, 6, 13, 7, 14)] // Blue: start above the bottom edge, home column up the middle of the bottom arm
    [InlineData(1, 1, 6, 0, 7)]   // Yellow: the classic top-left quadrant
    [InlineData(2, 8, 1, 7, 0)]
    [InlineData(3, 13, 8, 14, 7)]
    public void Start_square_and_home_entry_of_each_quadrant(int quadrant, int startCol, int startRow, int entryCol, int entryRow)
    {
        var outer = BoardGrid.OuterPath(quadrant);
        Assert.Equal(new Vector2(startCol + 0.5f, startRow + 0.5f), outer[BoardGrid.StartOuterIndex]);
        Assert.Equal(new Vector2(entryCol + 0.5f, entryRow + 0.5f), outer[6]);
        // The home column leads from next to the entry square towards the centre and ends in the home triangle.
        var inner = BoardGrid.InnerPath(quadrant);
        Assert.Equal(1f, Vector2.Distance(outer[6], inner[0]), 3);
        Assert.True(Vector2.Distance(inner[5], BoardGrid.Centre) < 1.1f);
    }

    [Fact]
    public void Yard_spots_lie_inside_their_own_yard()
    {
        for (int q = 0; q < BoardGrid.QuadrantCount; q++)
        {
            var corner = BoardGrid.YardCorner(q);
            foreach (var spot in BoardGrid.YardSpots(q).ToArray())
            {
                Assert.InRange(spot.X, corner.X + 1, corner.X + 5);
                Assert.InRange(spot.Y, corner.Y + 1, corner.Y + 5);
            }
        }
    }

    [Fact]
    public void Cell_points_map_to_a_centred_board_node() =>
        Assert.Equal(new Vector2(-300, 300), BoardGrid.ToLocal(new Vector2(0, 15), 600));
}
