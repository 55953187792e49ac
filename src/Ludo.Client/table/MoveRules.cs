using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// What a roll offers the local player, decided with the shared <see cref="BoardRules"/> that the tokens move by and
/// the server checks moves by. Positions are seat-relative: -1 yard, 0 start, 56 home.
/// </summary>
public static class MoveRules
{
    public const int Yard = BoardRules.Yard;
    public const int Start = BoardRules.Start;
    public const int Home = BoardRules.Home;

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
            bool moves = BoardRules.Destination(p, steps) is not null;
            if (p == Yard)
            {
                // Tokens in the yard matter on a six: with one to bring out, the player always chooses.
                inYard++;
                if (moves) highlighted |= 1 << i;
            }
            else if (moves)
            {
                onBoard++;
                lastOnBoard = i;
                highlighted |= 1 << i;
            }
        }
        bool single = steps == BoardRules.EntryValue ? inYard == 0 && onBoard == 1 : onBoard == 1;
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
