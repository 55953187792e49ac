using System.Numerics;

namespace Ludo.Engine.Platform;

/// <summary>
/// Text sizes guessed from character counts, for hosts that cannot measure glyphs. The guesses err on the large side:
/// a box a little too big only leaves space after the text, one too small cuts it.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    /// <summary>Running text on the shipped font averages about 0.4 em a character; wrapping counts 0.5 so that wider
    /// letters still fit the lines it expects.</summary>
    public const float WrapCharacterEm = 0.5f;
    /// <summary>A line that is not wrapped may be all capitals or digits, so it is given more.</summary>
    public const double LineCharacterEm = 0.65;
    public const float LineEm = 1.15f;

    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth)
    {
        text ??= "";
        if (!(fontSize > 0)) return Vector2.Zero;
        bool wrap = wrapWidth > 0;
        float perLine = wrap ? Math.Max(1, MathF.Floor(wrapWidth / (fontSize * WrapCharacterEm))) : float.PositiveInfinity;
        long lines = 0;
        int longest = 0, start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int length = (nl < 0 ? text.Length : nl) - start;
            longest = Math.Max(longest, length);
            lines += wrap ? Math.Max(1, (long)MathF.Ceiling(length / perLine)) : 1;
            if (nl < 0) break;
            start = nl + 1;
        }
        float width = wrap ? Math.Min(wrapWidth, longest * fontSize * WrapCharacterEm) : (float)(longest * (double)fontSize * LineCharacterEm);
        return new Vector2(width, lines * fontSize * LineEm);
    }
}
