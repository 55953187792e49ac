using System.Numerics;

namespace Ludo.Client.Table;

/// <summary>
/// Where every square of the board lies, on the classic 15 × 15 cross: four 6 × 6 yards in the corners, arms three
/// squares wide, the home triangles in the middle 3 × 3. The table screen places its square objects from this, and
/// the desktop paints the board picture from the same numbers, so a token always stands on a drawn square.
///
/// Coordinates are cell units with (0, 0) the top-left corner of the board and y pointing down; a cell's centre is
/// its column and row plus one half. Quadrant j is colour j (Blue 0, Yellow 1, Red 2, Green 3). On the unturned board
/// Blue's yard is bottom-left and the quadrants follow clockwise (Yellow top-left, Red top-right, Green
/// bottom-right), the way tokens walk; the table turns the board counter-clockwise by 90 degrees per colour index,
/// which brings any colour's quadrant to Blue's place in the local player's corner.
/// </summary>
public static class BoardGrid
{
    public const int Cells = 15;
    public const int QuadrantCount = 4;
    public const int OuterLength = Ludo.Protocol.BoardPath.OuterLength;
    public const int InnerLength = Ludo.Protocol.BoardPath.InnerLength;
    public const int StartOuterIndex = Ludo.Protocol.BoardPath.StartOuterIndex;
    public const int StarOuterIndex = Ludo.Protocol.BoardPath.StarOuterIndex;

    // Yellow's quadrant (top-left) as drawn on a classic board; the others are it turned clockwise in quarters.
    private static readonly Vector2[] YellowOuter =
    {
        new(5, 8), new(4, 8), new(3, 8), new(2, 8), new(1, 8), new(0, 8), new(0, 7),
        new(0, 6), new(1, 6), new(2, 6), new(3, 6), new(4, 6), new(5, 6),
    };
    // The last one is the home square: the cell named (6, 7) has its centre at the home triangle's centroid.
    private static readonly Vector2[] YellowInner = { new(1, 7), new(2, 7), new(3, 7), new(4, 7), new(5, 7), new(6, 7) };
    private static readonly Vector2[] YellowYard = { new(2, 2), new(4, 2), new(2, 4), new(4, 4) };

    private static readonly Vector2[][] Outer = new Vector2[QuadrantCount][];
    private static readonly Vector2[][] Inner = new Vector2[QuadrantCount][];
    private static readonly Vector2[][] Yard = new Vector2[QuadrantCount][];

    static BoardGrid()
    {
        for (int q = 0; q < QuadrantCount; q++)
        {
            // Yellow is quadrant 1; quadrant q is Yellow turned clockwise (q - 1) quarters.
            int quarters = (q + 3) % 4;
            Outer[q] = Turn(YellowOuter, quarters, cellCorner: true);
            Inner[q] = Turn(YellowInner, quarters, cellCorner: true);
            Yard[q] = Turn(YellowYard, quarters, cellCorner: false);
        }
    }

    /// <summary>Centres of a quadrant's 13 track squares, in walking order.</summary>
    public static ReadOnlySpan<Vector2> OuterPath(int quadrant) => Outer[Check(quadrant)];

    /// <summary>Centres of a quadrant's home column (5 squares) and its home square, in walking order. The home
    /// square's centre lies in the quadrant's home triangle, next to the board's centre.</summary>
    public static ReadOnlySpan<Vector2> InnerPath(int quadrant) => Inner[Check(quadrant)];

    /// <summary>Centres of the four spots in a quadrant's yard where its tokens wait, by token number.</summary>
    public static ReadOnlySpan<Vector2> YardSpots(int quadrant) => Yard[Check(quadrant)];

    /// <summary>The top-left cell of a quadrant's 6 × 6 yard.</summary>
    public static Vector2 YardCorner(int quadrant) => quadrant switch
    {
        0 => new(0, 9),
        1 => new(0, 0),
        2 => new(9, 0),
        3 => new(9, 9),
        _ => throw new ArgumentOutOfRangeException(nameof(quadrant)),
    };

    /// <summary>The board's centre (the meeting point of the four home triangles).</summary>
    public static Vector2 Centre => new(Cells / 2f, Cells / 2f);

    /// <summary>A cell-unit point as a position in a board node of <paramref name="boardSize"/> whose pivot is its
    /// centre (the engine's default).</summary>
    public static Vector2 ToLocal(Vector2 cellPoint, float boardSize) => (cellPoint - Centre) * (boardSize / Cells);

    private static int Check(int quadrant) =>
        (uint)quadrant < QuadrantCount ? quadrant : throw new ArgumentOutOfRangeException(nameof(quadrant));

    /// <summary>Turns points clockwise on screen about the board's centre; cell corners become the centres of the
    /// cells they name.</summary>
    private static Vector2[] Turn(Vector2[] points, int quarters, bool cellCorner)
    {
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = cellCorner ? points[i] + new Vector2(0.5f) : points[i];
            for (int k = 0; k < quarters; k++) p = new Vector2(Cells - p.Y, p.X);
            result[i] = p;
        }
        return result;
    }
}
