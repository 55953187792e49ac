namespace Ludo.Protocol;

/// <summary>
/// The board and the move rules, the one copy the game and its server both decide by. A position is relative to its
/// seat: -1 in the yard, 0 the seat's start square, 1..50 the shared track, 51..55 the seat's home column, 56 home.
/// Seat s's position p (up to 50) lies on track square (13·s + p) mod 52, so tokens of two seats meet exactly when
/// those squares agree; home columns and home are a seat's own.
/// </summary>
public static class BoardRules
{
    public const int Yard = -1;
    public const int Start = 0;
    /// <summary>The last position on the shared track (outer 6 of the seat's own quadrant).</summary>
    public const int LastTrackPosition = 50;
    public const int Home = 56;
    /// <summary>Squares of a seat's path, start square to home.</summary>
    public const int PathLength = 57;
    /// <summary>Squares of the shared track around the board.</summary>
    public const int TrackSquares = 52;
    /// <summary>Track squares one seat's start lies ahead of the previous seat's: one quadrant.</summary>
    public const int SeatSpacing = 13;
    public const int Seats = 4;
    public const int TokensPerSeat = 4;
    /// <summary>The only value that lets a token out of the yard.</summary>
    public const int EntryValue = 6;

    /// <summary>A token there cannot be captured: the four start squares (outer 8 of each quadrant), the four star
    /// squares five steps before them (outer 3), the home column and home. A token in the yard is on no square.</summary>
    public static bool IsSafe(int position) =>
        position is 0 or 8 or 13 or 21 or 26 or 34 or 39 or 47 || position > LastTrackPosition;

    /// <summary>Where a token at <paramref name="position"/> lands with <paramref name="dice"/>, or null when it may
    /// not move: the yard opens only on a six, onto the start square, and no token goes past home.</summary>
    public static int? Destination(int position, int dice)
    {
        if (dice is < 1 or > 6) return null;
        if (position == Yard) return dice == EntryValue ? Start : null;
        if (position is < Start or >= Home) return null;
        var to = position + dice;
        return to <= Home ? to : null;
    }

    /// <summary>The shared track square (0..51, counted from seat 0's start square) of a seat's position, or null
    /// off the shared track (yard, home column, home).</summary>
    public static int? TrackSquare(int seat, int position) =>
        position is >= Start and <= LastTrackPosition
            ? ((SeatSpacing * seat + position) % TrackSquares + TrackSquares) % TrackSquares
            : null;

    /// <summary>Whether tokens at these seats and positions stand on one square of the board.</summary>
    public static bool SameSquare(int seatA, int positionA, int seatB, int positionB)
    {
        if (seatA == seatB) return positionA == positionB && positionA != Yard;
        return TrackSquare(seatA, positionA) is { } a && a == TrackSquare(seatB, positionB);
    }

    /// <summary>
    /// How a move from <paramref name="from"/> to <paramref name="to"/> ends, given the tokens of other colours on
    /// the destination square (<paramref name="othersOnSquare"/>, and the position of one of them when there is one):
    /// leaving the yard captures nothing, reaching home is its own kind, and a landing captures only a lone token of
    /// another colour that is not safe. Two or more such tokens (of one colour or several) protect each other; the
    /// mover's own tokens on the square do not count.
    /// </summary>
    public static MoveKind Landing(int from, int to, int othersOnSquare, int victimPosition)
    {
        if (from == Yard) return MoveKind.Normal;
        if (to == Home) return MoveKind.Home;
        return othersOnSquare == 1 && !IsSafe(victimPosition) ? MoveKind.Capture : MoveKind.Normal;
    }
}
