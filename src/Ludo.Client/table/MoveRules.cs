namespace Ludo.Client.Table;

/// <summary>
/// The rules a token moves by, on seat-relative positions: -1 in the yard, 0 on the seat's start square, 1..50 along
/// the shared track, 51..55 up the seat's home column, 56 home. The table screen, the dice and the tokens all decide
/// with these, so a move the local player makes and the same move replayed for an opponent come out the same.
/// </summary>
public static class MoveRules
{
    public const int Yard = -1;
    public const int Start = 0;
    /// <summary>The last position on the shared track (outer 6 of the seat's own quadrant).</summary>
    public const int LastTrack = 50;
    public const int Home = 56;
    /// <summary>Squares of a seat's path, start square to home.</summary>
    public const int PathLength = 57;
    /// <summary>Squares of the shared track around the board.</summary>
    public const int TrackLength = 52;
    /// <summary>Track squares one seat's start lies ahead of the previous seat's.</summary>
    public const int SeatSpacing = 13;
    /// <summary>The only value that lets a token out of the yard.</summary>
    public const int LeaveYardValue = 6;

    /// <summary>A token there cannot be captured: the four start squares, the four star squares, the home column
    /// and home. (A token in the yard is on no square at all.)</summary>
    public static bool IsSafe(int position) => position is 0 or 8 or 13 or 21 or 26 or 34 or 39 or 47 || position > LastTrack;

    /// <summary>Where a token at <paramref name="position"/> lands with a roll of <paramref name="steps"/>, or
    /// <see cref="Yard"/> when it cannot move: out of the yard only on a 6, never past home.</summary>
    public static int Destination(int position, int steps)
    {
        if (steps < 1 || steps > 6 || position < Yard || position > Home) return Yard;
        if (position == Yard) return steps == LeaveYardValue ? Start : Yard;
        int q = position + steps;
        return q > Home ? Yard : q;
    }

    public static bool CanMove(int position, int steps) => Destination(position, steps) != Yard;

    /// <summary>
    /// The square of the shared track (0..51, counted from the first seat's start square) that a seat's position is
    /// on, or -1 off the track (yard, home column, home). Seat k's start lies 13 squares on from seat k-1's, so two
    /// seats' tokens meet exactly when this is equal.
    /// </summary>
    public static int TrackSquare(int seat, int position)
        => position is >= Start and <= LastTrack ? ((SeatSpacing * seat + position) % TrackLength + TrackLength) % TrackLength : -1;

    /// <summary>Whether tokens of two seats stand on the same square of the board.</summary>
    public static bool SameSquare(int seatA, int positionA, int seatB, int positionB)
    {
        if (seatA == seatB) return positionA == positionB && positionA != Yard;
        int a = TrackSquare(seatA, positionA);
        return a >= 0 && a == TrackSquare(seatB, positionB);
    }

    /// <summary>A landing captures only a lone opponent token that stands on an unsafe square; two or more
    /// opponents on the square (of one colour or several) are never captured.</summary>
    public static bool Captures(int opponentsOnSquare, int victimPosition)
        => opponentsOnSquare == 1 && !IsSafe(victimPosition);

    /// <summary>
    /// What the local player is offered after a roll of <paramref name="steps"/> with the colour's tokens at
    /// <paramref name="positions"/>. Every token that would not pass home is a candidate, those in the yard too; on a
    /// 6 every candidate is highlighted, and the only candidate moves by itself when none is in the yard (the player
    /// always chooses whether to bring a token out); on any other value only the tokens on the board are offered, and
    /// a single one moves by itself. When nothing can move nothing is offered and nothing is sent.
    /// </summary>
    public static MoveOffer Offer(ReadOnlySpan<int> positions, int steps)
    {
        if (steps < 1 || steps > 6) return MoveOffer.None;
        int highlighted = 0, onBoard = 0, inYard = 0, lastOnBoard = -1;
        for (int i = 0; i < positions.Length && i < 32; i++)
        {
            int p = positions[i];
            if (p + steps >= PathLength || p < Yard) continue;
            if (p == Yard)
            {
                inYard++;
                if (steps == LeaveYardValue) highlighted |= 1 << i;
            }
            else
            {
                onBoard++;
                lastOnBoard = i;
                highlighted |= 1 << i;
            }
        }
        bool single = steps == LeaveYardValue ? inYard == 0 && onBoard == 1 : onBoard == 1;
        return new MoveOffer(highlighted, single ? lastOnBoard : -1);
    }
}

/// <summary>The tokens offered after a roll: which are highlighted (bit i for token i) and which, if any, moves at
/// once without asking.</summary>
public readonly record struct MoveOffer(int HighlightMask, int AutoMove)
{
    public static readonly MoveOffer None = new(0, -1);

    public bool IsHighlighted(int index) => (uint)index < 32 && (HighlightMask & (1 << index)) != 0;
    public bool Any => HighlightMask != 0;
    public int Count => System.Numerics.BitOperations.PopCount((uint)HighlightMask);
}
