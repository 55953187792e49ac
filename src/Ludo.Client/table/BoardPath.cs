namespace Ludo.Client.Table;

/// <summary>
/// How a seat's 57-square path is put together from the quadrants, in seat order around the board: the last five
/// track squares of its own quadrant from the start square (outer 8..12), the whole track of the next three quadrants
/// (outer 0..12 each), the first seven of its own again (outer 0..6; outer 7 is where the others pass its home
/// column), then its home column and home. Index p of the result is position p.
/// </summary>
public static class BoardPath
{
    public const int StartRun = 5, EndRun = 7, SeatCount = 4;

    /// <param name="outerBySeat">each seat's quadrant's 13 track squares, in walking order.</param>
    /// <param name="innerBySeat">each seat's quadrant's home column and home square (6).</param>
    /// <param name="seat">the seat whose path is built.</param>
    /// <param name="into">receives the 57 squares (cleared first).</param>
    public static void Assemble<T>(Func<int, IReadOnlyList<T>> outerBySeat, Func<int, IReadOnlyList<T>> innerBySeat, int seat, List<T> into)
    {
        into.Clear();
        var own = outerBySeat(seat);
        for (int i = BoardGrid.StartOuterIndex; i < BoardGrid.StartOuterIndex + StartRun; i++) into.Add(own[i]);
        for (int n = 1; n < SeatCount; n++)
        {
            var next = outerBySeat((seat + n) % SeatCount);
            for (int i = 0; i < BoardGrid.OuterLength; i++) into.Add(next[i]);
        }
        for (int i = 0; i < EndRun; i++) into.Add(own[i]);
        var inner = innerBySeat(seat);
        for (int i = 0; i < BoardGrid.InnerLength; i++) into.Add(inner[i]);
    }
}
