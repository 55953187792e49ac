namespace Ludo.Client.Table;

/// <summary>
/// Where each token of a stack sits inside its square: tokens sharing a square stand side by side and shrink so that
/// every one stays visible and tappable. Offsets are horizontal, in reference units from the square's centre.
/// </summary>
public static class StackLayout
{
    /// <summary>The lone token's picture: 25 wide and 40 tall.</summary>
    public const float Width = 25, Height = 40;
    /// <summary>How far below the square's centre a token's foot stands, so its body covers the square.</summary>
    public const float FootOffset = 7;
    /// <summary>How much larger than the layout's units the tokens are drawn: the board's squares are 40 units wide,
    /// and a token should fill most of its square.</summary>
    public const float DrawScale = 1.3f;

    private static readonly float[][] Offsets =
    {
        new[] { 0f },
        new[] { -8f, 8f },
        new[] { -8f, 0f, 8f },
        new[] { -10f, -3.5f, 3.5f, 10f },
    };
    private static readonly float[] Widths = { 25, 20, 16, 14, 12 };

    /// <summary>The horizontal offset and picture width of the token at place <paramref name="index"/> of a stack
    /// of <paramref name="count"/>; from five on the rest pile up on the right.</summary>
    public static (float X, float Width) Place(int count, int index)
    {
        if (count < 1) count = 1;
        if (index < 0) index = 0;
        var row = Offsets[Math.Min(count, Offsets.Length) - 1];
        float x = row[Math.Min(index, row.Length - 1)];
        return (x, Widths[Math.Min(count, Widths.Length) - 1]);
    }
}
