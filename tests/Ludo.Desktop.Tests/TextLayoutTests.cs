using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Widgets;

namespace Ludo.Desktop.Tests;

/// <summary>Every character 10 px wide (12 px in bold), lines 20 px tall; counts the characters it measures.</summary>
internal sealed class FixedMeasure : ITextMeasure
{
    public long Measured;
    public float Width(ReadOnlySpan<char> text, int fontPx, bool bold)
    {
        Measured += text.Length;
        int n = TextInputLayout.CharacterCount(text);
        return n * (bold ? 12 : 10);
    }

    public float LineHeight(int fontPx, bool bold) => 20;
}

public class TextLayoutTests
{
    private static readonly Rgba Red = new(255, 0, 0), Blue = new(0, 0, 255);

    private static (List<TextPiece> Pieces, TextLayout Layout) Lay(string text, TextBox box, FixedMeasure? measure = null) =>
        Lay(new List<TextRun> { new(text, Rgba.White, false) }, box, measure);

    private static (List<TextPiece> Pieces, TextLayout Layout) Lay(IReadOnlyList<TextRun> runs, TextBox box, FixedMeasure? measure = null)
    {
        var pieces = new List<TextPiece>();
        var layout = new TextLayout();
        layout.Layout(runs, box, 16, measure ?? new FixedMeasure(), pieces);
        return (pieces, layout);
    }

    /// <summary>The shown lines, each the texts of its pieces in order, joined by '|'.</summary>
    private static string Lines(List<TextPiece> pieces) =>
        string.Join("|", pieces.GroupBy(p => p.Line).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(p => p.Offset.X).Select(p => p.Text))));

    [Theory]
    [InlineData("hello world", 60, 0, true, "hello |world")]
    [InlineData("a b c d", 30, 0, true, "a b |c d")]
    [InlineData("abcdefghij", 40, 0, true, "abcd|efgh|ij")]          // a word wider than the line is broken
    [InlineData("one\ntwo", 0, 0, false, "one|two")]                  // explicit breaks, no limits
    [InlineData("one two three", 0, 0, true, "one two three")]        // wrap without a width does nothing
    [InlineData("ab    cd", 40, 0, true, "ab    |cd")]                // spaces that hang past the edge do not wrap alone
    [InlineData("aa bb cc dd ee", 50, 40, true, "aa bb |cc d\u2026")] // lines below the box are cut, the last shown ends in an ellipsis
    [InlineData("abcdefghij", 50, 0, false, "abcd\u2026")]            // an unwrapped line too wide ends in an ellipsis
    [InlineData("abcde", 50, 20, false, "abcde")]                     // exactly fitting: nothing cut
    [InlineData("a\nb\nc", 0, 45, false, "a|b\u2026")]                // a quarter of a line below the box still counts as outside
    [InlineData("a\nb\nc", 0, 55, false, "a|b|c")]                    // ... but less than that sticking out is fine
    [InlineData("abc\n", 50, 20, false, "abc")]                       // an empty line below the box cuts nothing
    [InlineData("x", 5, 20, false, "\u2026")]                         // nothing fits before the ellipsis: it shows alone
    public void Lines_break_wrap_and_cut_to_the_box(string text, float width, float height, bool wrap, string expected)
    {
        var (pieces, _) = Lay(text, new TextBox(width, height, TextAlign.Left, 0, wrap));
        Assert.Equal(expected, Lines(pieces));
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f, 0f, 0f)]
    [InlineData(TextAlign.Center, 0.5f, 35f, 40f)]
    [InlineData(TextAlign.Right, 1f, 70f, 80f)]
    public void A_line_is_placed_by_the_alignments(TextAlign align, float vertical, float x, float y)
    {
        var (pieces, _) = Lay("abc", new TextBox(100, 100, align, vertical));
        var p = Assert.Single(pieces);
        Assert.Equal((x, y), (p.Offset.X, p.Offset.Y));
    }

    [Fact]
    public void Each_line_of_a_wrapped_block_is_aligned_by_its_own_width()
    {
        var (pieces, _) = Lay("aaaa bb", new TextBox(50, 40, TextAlign.Right, 0, Wrap: true));
        Assert.Equal(new[] { (10f, 0f), (30f, 20f) }, pieces.Select(p => (p.Offset.X, p.Offset.Y)));
    }

    [Fact]
    public void Runs_keep_their_colours_and_weights_side_by_side()
    {
        var runs = new List<TextRun> { new("ab ", Red, false), new("cd", Blue, true) };
        var (pieces, layout) = Lay(runs, new TextBox(0, 0, TextAlign.Left, 0));
        Assert.Equal(new[] { ("ab ", Red, false, 0f), ("cd", Blue, true, 30f) }, pieces.Select(p => (p.Text, p.Color, p.Bold, p.Offset.X)));
        Assert.Equal(54f, layout.LineWidth(0));
    }

    [Fact]
    public void The_ellipsis_takes_the_colour_of_what_it_follows()
    {
        var runs = new List<TextRun> { new("ab", Red, false), new("cdefgh", Blue, false) };
        var (pieces, layout) = Lay(runs, new TextBox(50, 20, TextAlign.Left, 0));
        Assert.Equal(new[] { ("ab", Red), ("cd\u2026", Blue) }, pieces.Select(p => (p.Text, p.Color)));
        Assert.True(layout.Truncated);
    }

    [Fact]
    public void A_plain_text_label_is_laid_out_literally()
    {
        var label = new Label("l", "<color=red>not red</color> <b>x</b>") { PlainText = true };
        var (pieces, _) = Lay(label.Runs, new TextBox(0, 0));
        Assert.Equal("<color=red>not red</color> <b>x</b>", Lines(pieces));
        Assert.All(pieces, p => Assert.Equal(Rgba.White, p.Color));
    }

    [Fact]
    public void Breaking_a_long_word_never_splits_a_character_in_two()
    {
        string emoji = "\U0001F3B2"; // two UTF-16 units
        var (pieces, _) = Lay(string.Concat(Enumerable.Repeat(emoji, 5)), new TextBox(30, 0, TextAlign.Left, 0, Wrap: true));
        Assert.Equal($"{emoji}{emoji}{emoji}|{emoji}{emoji}", Lines(pieces));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_megabyte_of_text_costs_only_the_part_that_shows(bool wrap)
    {
        var text = string.Concat(Enumerable.Repeat("lorem ipsum dolor sit amet ", 40_000)); // about 1 MB
        var measure = new FixedMeasure();
        var (pieces, layout) = Lay(text, new TextBox(300, 100, TextAlign.Left, 0, wrap), measure);
        Assert.True(layout.Truncated);
        Assert.InRange(layout.LineCount, 1, 5);
        Assert.True(measure.Measured < 20_000, $"measured {measure.Measured} characters");
        Assert.All(pieces, p => Assert.True(p.Offset.X + p.Text.Length * 10 <= 300.5f, p.Text));
    }

    [Fact]
    public void A_megabyte_of_line_breaks_is_cut_at_the_box()
    {
        var measure = new FixedMeasure();
        var (pieces, layout) = Lay(string.Concat(Enumerable.Repeat("x\n", 500_000)), new TextBox(300, 60, TextAlign.Left, 0), measure);
        Assert.Equal(3, layout.LineCount);
        Assert.Equal("x|x|x\u2026", Lines(pieces));
        Assert.True(measure.Measured < 100, $"measured {measure.Measured} characters");
    }
}

public class TextLayoutOddInputTests
{
    [Theory]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(-50f, -20f, true)]
    [InlineData(1e30f, 1e30f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(float.PositiveInfinity, 20f, false)]
    public void Odd_boxes_lay_out_without_failing(float width, float height, bool wrap)
    {
        var runs = new List<TextRun> { new("some \U0001F3B2 text\n\nand more", Rgba.White, false), new(null!, Rgba.White, true), new("", Rgba.White, false) };
        var pieces = new List<TextPiece>();
        new TextLayout().Layout(runs, new TextBox(width, height, TextAlign.Right, 1, wrap), 16, new FixedMeasure(), pieces);
        Assert.All(pieces, p => Assert.NotNull(p.Text));
    }

    [Fact]
    public void No_runs_lay_out_as_nothing()
    {
        var pieces = new List<TextPiece> { new() { Text = "stale" } };
        var layout = new TextLayout();
        layout.Layout(Array.Empty<TextRun>(), new TextBox(100, 20), 16, new FixedMeasure(), pieces);
        Assert.Empty(pieces);
        Assert.False(layout.Truncated);
    }
}

public class FontMeasureTests
{
    private const string Die = "\U0001F3B2";

    [Theory]
    [InlineData(40, 0, true)]     // a word of emoji wider than the line is broken between emoji
    [InlineData(5, 0, true)]      // a line narrower than one emoji still takes one
    [InlineData(35, 20, false)]   // an unwrapped line cut before the ellipsis
    [InlineData(15, 20, false)]
    public void Emoji_are_never_measured_or_cut_in_half(float width, float height, bool wrap)
    {
        using var fonts = new Ludo.Desktop.Rendering.Fonts();
        var measure = new FontMeasure(fonts);
        foreach (var text in new[] { "a" + string.Concat(Enumerable.Repeat(Die, 40)), string.Concat(Enumerable.Repeat(Die, 40)) })
        {
            var pieces = new List<TextPiece>();
            // The font's own measure fails on half a pair, so laying out at all shows the fault.
            new TextLayout().Layout(new List<TextRun> { new(text, Rgba.White, false) }, new TextBox(width, height, TextAlign.Left, 0, wrap), 10, measure, pieces);
            Assert.NotEmpty(pieces);
            Assert.All(pieces, p => Assert.False(p.Text.Length > 0 && (char.IsHighSurrogate(p.Text[^1]) || char.IsLowSurrogate(p.Text[0])), p.Text));
        }
    }

    [Fact]
    public void The_game_fonts_measure_without_a_window_and_lay_out_a_megabyte_label_by_the_part_that_shows()
    {
        using var fonts = new Ludo.Desktop.Rendering.Fonts();
        var measure = new FontMeasure(fonts);
        Assert.True(measure.Width("Hello", 24, false) > measure.Width("Hi", 24, false));
        Assert.True(measure.Width("Hello", 24, true) > measure.Width("Hello", 24, false));
        Assert.True(measure.LineHeight(24, false) >= 24);

        var text = new string('w', 1 << 20);
        var pieces = new List<TextPiece>();
        var layout = new TextLayout();
        layout.Layout(new List<TextRun> { new(text, Rgba.White, false) }, new TextBox(400, 90, TextAlign.Left, 0, Wrap: true), 24, measure, pieces);
        Assert.True(layout.Truncated);
        Assert.EndsWith("\u2026", pieces[^1].Text);
        Assert.True(pieces.Sum(p => p.Text.Length) < 500);
    }
}

public class TextInputLayoutTests
{
    [Theory]
    [InlineData("", "", 0, 0)]
    [InlineData("secret", "\u2022\u2022\u2022\u2022\u2022\u2022", 3, 3)]
    [InlineData("a\U0001F3B2b", "\u2022\u2022\u2022", 3, 2)]  // an emoji is one character: one dot, and the caret after it is after one dot
    [InlineData("a\U0001F3B2b", "\u2022\u2022\u2022", 4, 3)]
    public void A_password_shows_a_dot_per_character_and_the_caret_among_them(string text, string mask, int caret, int maskedCaret)
    {
        Assert.Equal(mask, TextInputLayout.Mask(text, null));
        Assert.Equal(maskedCaret, TextInputLayout.MaskedCaret(text, caret));
    }

    [Fact]
    public void The_mask_is_made_once_while_the_length_stays()
    {
        var first = TextInputLayout.Mask("abc", null);
        Assert.Same(first, TextInputLayout.Mask("xyz", first));
        Assert.NotSame(first, TextInputLayout.Mask("wxyz", first));
    }

    [Theory]
    [InlineData(50, 50, 100, 0, 0)]       // short text: no scroll
    [InlineData(150, 150, 100, 0, 52)]    // caret past the right edge: scrolled just enough (2 px for the caret)
    [InlineData(10, 150, 100, 52, 10)]    // caret back before the left edge: scrolled back to it
    [InlineData(120, 150, 100, 40, 40)]   // caret inside the view: the scroll stays
    [InlineData(150, 150, 100, 200, 52)]  // never past the end of the text
    [InlineData(0, 0, 100, 30, 0)]
    public void The_caret_is_kept_in_view(float caretX, float textWidth, float area, float scroll, float expected)
    {
        Assert.Equal(expected, TextInputLayout.Scroll(caretX, textWidth, area, scroll));
    }

    [Theory]
    [InlineData(0.0, 0.0, true)]
    [InlineData(0.54, 0.0, true)]
    [InlineData(0.56, 0.0, false)]
    [InlineData(1.2, 0.0, true)]
    [InlineData(1.2, 1.0, true)]
    [InlineData(1.6, 1.0, false)]
    public void The_caret_blinks_from_when_it_last_moved(double now, double movedAt, bool visible)
    {
        Assert.Equal(visible, TextInputLayout.CaretVisible(now, movedAt));
    }
}
