using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Tests;

public class EstimatedTextMeasurerTests
{
    [Theory]
    [InlineData("", 20, 0, 0, 23)]                          // an empty text still takes a line
    [InlineData("abcdefghij", 20, 0, 130, 23)]              // one line: 0.65 em a character
    [InlineData("abcdefghij", 20, 50, 50, 46)]              // wrapped at 5 characters a line (0.5 em each): two lines
    [InlineData("ab\n\ncd", 20, 100, 20, 69)]               // every break starts a line, an empty one too
    [InlineData("ab\ncdefgh", 20, 0, 78, 46)]               // the widest line gives the width
    [InlineData("abc", 0, 100, 0, 0)]                        // no font size: no room
    [InlineData("abc", float.NaN, 100, 0, 0)]
    public void Guesses_lines_from_character_counts(string text, float fontSize, float wrapWidth, float width, float height)
    {
        var size = new EstimatedTextMeasurer().Measure(text, fontSize, false, wrapWidth);
        Assert.Equal(width, size.X, 3);
        Assert.Equal(height, size.Y, 3);
    }

    [Fact]
    public void A_megabyte_of_line_breaks_is_counted_without_overflow()
    {
        var size = new EstimatedTextMeasurer().Measure(new string('\n', 1 << 20), 26, false, 540);
        Assert.True(float.IsFinite(size.Y) && size.Y > 1_000_000);
    }
}
