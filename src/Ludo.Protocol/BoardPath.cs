namespace Ludo.Protocol;

/// <summary>
/// How a seat's 57-square path is put together from the four quadrants, in seat order around the board: the last
/// five track squares of its own quadrant from the start square (outer 8..12), the whole track of the next three
/// quadrants (outer 0..12 each), the first seven of its own again (outer 0..6; outer 7 is where the others pass its
/// home column), then its home column and home. Index p of the result is position p.
/// </summary>
public static class BoardPath
{
    /// <summary>Track squares per quadrant (index 0..12 in walking order).</summary>
    public const int OuterLength = 13;
    /// <summary>Home column squares followed by the home square.</summary>
    public const int InnerLength = 6;
    /// <summary>The quadrant's start square in its outer path.</summary>
    public const int StartOuterIndex = 8;
    /// <summary>The quadrant's star (safe) square in its outer path.</summary>
    public const int StarOuterIndex = 3;
    public const int StartRun = 5, EndRun = 7;

    /// <param name="outerBySeat">each seat's quadrant's 13 track squares, in walking order.</param>
    /// <param name="innerBySeat">each seat's quadrant's home column and home square (6).</param>
    /// <param name="seat">the seat whose path is built.</param>
    /// <param name="into">receives the 57 squares (cleared first).</param>
    public static void Assemble<T>(Func<int, IReadOnlyList<T>> outerBySeat, Func<int, IReadOnlyList<T>> innerBySeat, int seat, List<T> into)
    {
        into.Clear();
        var own = outerBySeat(seat);
        for (var i = StartOuterIndex; i < StartOuterIndex + StartRun; i++) into.Add(own[i]);
        for (var n = 1; n < BoardRules.Seats; n++)
        {
            var next = outerBySeat((seat + n) % BoardRules.Seats);
            for (var i = 0; i < OuterLength; i++) into.Add(next[i]);
        }
        for (var i = 0; i < EndRun; i++) into.Add(own[i]);
        var inner = innerBySeat(seat);
        for (var i = 0; i < InnerLength; i++) into.Add(inner[i]);
    }
}
