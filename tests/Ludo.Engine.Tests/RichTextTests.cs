/*
 * Checks how label markup becomes runs of text with one colour and weight each. RichText.Parse is
 * tested directly by writing its runs out as a compact string, and Label is tested for the runs it
 * derives from Text, Color and PlainText. Shortening of long text is covered at the end.
 */
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

public class RichTextTests
{
    /// <summary>Runs written as text/colour pairs: "a:white|b:#FF0000|c*:white" (a star marks bold).</summary>
    [Theory]
    [InlineData("plain", "plain:#FFFFFF")]
    [InlineData("a<color=red>b</color>c", "a:#FFFFFF|b:#FF0000|c:#FFFFFF")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>w", "r:#FF0000|b:#0000FF|r:#FF0000|w:#FFFFFF")]
    [InlineData("<color=#00FF00>g</color>", "g:#00FF00")]
    [InlineData("<color=#11223344>t</color>", "t:#11223344")]
    [InlineData("<color=\"yellow\">y</color>", "y:#FFEB04")]
    [InlineData("<COLOR=Red>x</COLOR>", "x:#FF0000")]
    [InlineData("<i>x</i>", "<i>x</i>:#FFFFFF")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>:#FFFFFF")]
    [InlineData("<color=#12>x", "<color=#12>x:#FFFFFF")]
    [InlineData("a</color>b", "a</color>b:#FFFFFF")]
    [InlineData("<color=red>open", "open:#FF0000")]
    [InlineData("a < b > c", "a < b > c:#FFFFFF")]
    [InlineData("5 <", "5 <:#FFFFFF")]
    [InlineData("<b>B</b>n", "B*:#FFFFFF|n:#FFFFFF")]
    [InlineData("</b>x", "</b>x:#FFFFFF")]
    [InlineData("<color=red></color>", "")]
    [InlineData("", "")]
    public void Parse(string markup, string expected)
    {
        // Colours nest, so a closing tag returns to the enclosing colour. Unknown tags, bad
        // colours and closing tags with nothing open stay as literal text within the surrounding
        // run, and an element without text yields no run.
        var runs = RichText.Parse(markup, Rgba.White);
        var written = string.Join("|", runs.Select(r => $"{r.Text}{(r.Bold ? "*" : "")}:{Hex(r.Color)}"));
        Assert.Equal(expected, written);
    }

    /// <summary>
    /// Alpha is written only when the colour is not opaque, so #11223344 keeps its fourth pair and
    /// red stays #FF0000.
    /// </summary>
    private static string Hex(Rgba c) => c.A == 255 ? $"#{c.R:X2}{c.G:X2}{c.B:X2}" : $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";

    [Fact]
    public void Text_outside_any_tag_takes_the_labels_colour_and_strip_leaves_the_words()
    {
        var label = new Label(text: "<color=yellow>100</color> chips") { Color = Rgba.Black };
        // Run 0 is the yellow "100" and run 1 is " chips", which has no tag and so follows the
        // label.
        Assert.Equal(Rgba.Black, label.Runs[1].Color);
        label.Color = Rgba.White; // parsed again after a change
        Assert.Equal(Rgba.White, label.Runs[1].Color);
        Assert.Equal("100 chips", RichText.Strip(label.Text));
    }

    [Theory]
    [InlineData("<color=red>x</color>")]
    [InlineData("<b>bold</b> and <color=#FF0000>red</color>")]
    [InlineData("a < b")]
    public void A_plain_text_label_shows_markup_literally_in_its_own_colour(string text)
    {
        var label = new Label(text: text) { Color = Rgba.Black, PlainText = true };
        var run = Assert.Single(label.Runs);
        Assert.Equal((text, Rgba.Black, false), (run.Text, run.Color, run.Bold));
        label.PlainText = false; // the same text as markup again
        // Switching the flag back must discard the single literal run. The bold and red case then
        // gives three: "bold", " and " and "red".
        Assert.Equal(RichText.Parse(text, Rgba.Black).Count, label.Runs.Count);
    }

    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("abcdefghij", 10, "abcdefghij")]
    [InlineData("abcdefghijk", 10, "abcdefghi\u2026")]
    [InlineData("abcdefgh\uD83D\uDE00xyz", 10, "abcdefgh\u2026")] // the emoji is not split in two
    [InlineData("", 10, "")]
    [InlineData("abc", 1, "\u2026")]
    public void Shorten_cuts_with_an_ellipsis_and_keeps_whole_characters(string text, int max, string expected)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        expected = System.Text.RegularExpressions.Regex.Unescape(expected);
        // The ellipsis counts towards the limit, so eleven letters at a limit of 10 keep nine. In
        // the emoji case a cut after nine UTF-16 units would fall inside the surrogate pair, so
        // only the eight letters before it stay.
        var cut = Label.Shorten(text, max);
        Assert.Equal(expected, cut);
        Assert.True(cut.Length <= max);
    }
}
