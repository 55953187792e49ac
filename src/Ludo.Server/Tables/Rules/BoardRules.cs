namespace Ludo.Server.Tables.Rules;

/// <summary>
/// The board's fixed facts, shared by every seat. A position is relative to its seat: -1 in the yard, 0 the
/// seat's start square, 1..50 the track, 51..55 the seat's home column, 56 home. Seat s's position p (up to
/// 50) lies on track square (13·s + p) mod 52, so tokens of two seats meet when those squares agree.
/// </summary>
public static class BoardRules
{
    public const int Yard = -1;
    public const int Start = 0;
    public const int LastTrackPosition = 50;
    public const int Home = 56;
    public const int TrackSquares = 52;
    public const int TokensPerSeat = 4;
    public const int EntryValue = 6;

    /// <summary>Start squares, the star squares five steps before each of them, the home column and home:
    /// a token there cannot be captured.</summary>
    public static bool IsSafe(int position) =>
        position is 0 or 8 or 13 or 21 or 26 or 34 or 39 or 47 || position > LastTrackPosition;

    /// <summary>The shared track square (0..51) of a seat's position, or null off the shared track.</summary>
    public static int? TrackSquare(int seat, int position) =>
        position is >= Start and <= LastTrackPosition ? (13 * seat + position) % TrackSquares : null;

    /// <summary>Where a token at <paramref name="position"/> lands with <paramref name="dice"/>, or null when it
    /// may not move: the yard opens only on a six, onto the start square, and no token goes past home.</summary>
    public static int? Destination(int position, int dice)
    {
        if (dice is < 1 or > 6) return null;
        if (position == Yard) return dice == EntryValue ? Start : null;
        if (position is < Start or >= Home) return null;
        var to = position + dice;
        return to <= Home ? to : null;
    }
}
