/*
 * Fixes the text GS.FormatNumber gives for amounts, with the culture passed in so results don't
 * depend on the machine, and checks that GS.IsPointInRT compares elements by reference.
 */
using System.Globalization;
using Ludo.Client.Core;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Tests.Core;

public sealed class FormatNumberTests
{
    /// <summary>
    /// Halves round away from zero (0.5 gives 1, not 0). The unit is chosen before rounding, so
    /// 999,999,999,999 becomes 1000B rather than 1T, and negative amounts keep the long form.
    /// </summary>
    [Theory]
    [InlineData(1234.5, "1,235")]
    [InlineData(0.4, "0")]
    [InlineData(0.5, "1")]
    [InlineData(-0.5, "-1")]
    [InlineData(-1234.5, "-1,235")]
    [InlineData(999_999_999, "999,999,999")]
    [InlineData(1_000_000_000, "1B")]
    [InlineData(1_234_567_890, "1.23B")]
    [InlineData(1_235_000_000, "1.24B")]
    [InlineData(2_500_000_000, "2.5B")]
    [InlineData(999_999_999_999, "1000B")]
    [InlineData(1_000_000_000_000, "1T")]
    [InlineData(1_500_000_000_000, "1.5T")]
    [InlineData(2_000_000_000_000, "2T")]
    [InlineData(-5_000_000_000, "-5,000,000,000")]
    [InlineData(1_234_567.4, "1,234,567")]
    public void Formats_amounts_with_grouping_and_short_forms(double amount, string expected)
        => Assert.Equal(expected, GS.FormatNumber(amount, CultureInfo.GetCultureInfo("en-US")));

    [Fact]
    public void Grouping_follows_the_culture()
    {
        Assert.Equal("1.234.567", GS.FormatNumber(1234567, CultureInfo.GetCultureInfo("de-DE")));
        Assert.Equal("12,34,567", GS.FormatNumber(1234567, CultureInfo.GetCultureInfo("en-IN")));
        Assert.Equal("1,5T", GS.FormatNumber(1.5e12, CultureInfo.GetCultureInfo("de-DE")));
    }

    [Fact]
    public void Identity_not_geometry_decides_the_same_element()
    {
        // Equal sizes make the nodes geometrically alike, so only identity can tell them apart.
        var a = new Node("a") { Size = new(10, 10) };
        var b = new Node("b") { Size = new(10, 10) };
        Assert.True(GS.IsPointInRT(a, a));
        Assert.False(GS.IsPointInRT(a, b));
        Assert.False(GS.IsPointInRT(null, null));
    }
}
