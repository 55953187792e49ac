/*
 * Checks that RenderedTextMeasurer gives the size at which TextLayout shows a whole text with no
 * room to spare. The table of texts and the ideograph test both go through AssertExact, which
 * measures a text, lays it out in a box of that size and then in a slightly smaller one. The other
 * tests cover the estimate used while no renderer is attached or the scale is tiny, the Revision
 * number that changes when sizes must be measured again, emoji around the length limit, and the
 * cost of a huge text.
 */
using FontStashSharp;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Desktop.Tests;

/// <summary>Loads the game's fonts once for the measurer's tests.</summary>
public sealed class GameFonts : IDisposable
{
    public Fonts Fonts { get; } = new();
    public void Dispose() => Fonts.Dispose();
}

/// <summary>
/// xUnit builds a new instance for each case but shares the fixture, so a test must not dispose the
/// fonts it is given.
/// </summary>
public class RenderedTextMeasurerTests : IClassFixture<GameFonts>
{
    private const string Running =
        "The server will restart for maintenance at 18:00. Tables in play finish their round first; chips in a pot " +
        "are paid out to the winners as usual. Please sign in again after a few minutes.";

    private readonly Fonts _fonts;
    public RenderedTextMeasurerTests(GameFonts fonts) => _fonts = fonts.Fonts;

    /// <summary>
    /// The columns are text, font size, bold, wrap width and window scale; a wrap width of 0 means
    /// the text is not wrapped.
    /// </summary>
    public static TheoryData<string, float, bool, float, float> Texts => new()
    {
        { "OK", 26, false, 540, 1 },
        { "Wrong password", 20, false, 0, 1 },                           // one line, as the banner measures
        { Running, 26, false, 540, 1 },                                  // running text wrapped at the alert's width
        { Running, 26, false, 540, 0.78125f },                           // ... in a smaller window
        { Running, 26, true, 540, 1.5f },                                // ... bold, in a larger one
        { "one\ntwo\n\nfour\n", 26, false, 540, 1 },                     // explicit breaks, an empty line, a break at the end
        { string.Concat(Enumerable.Repeat("a\n", 40)), 26, false, 540, 1 }, // many short lines
        { new string('W', 300), 26, false, 540, 1 },                     // a word wider than a line is broken
        { "WIDE CAPITALS MMMM WWWW " + new string('M', 60), 26, true, 540, 1 },
        { "Maintenance   until    6 pm   ", 20, false, 0, 1 },           // runs of spaces, trailing spaces
        { "", 26, false, 540, 1 },
        { "   ", 20, false, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_label_of_the_measured_size_draws_every_line_and_no_more(string text, float fontSize, bool bold, float wrapWidth, float scale)
    {
        AssertExact(new FontMeasure(_fonts), text, fontSize, bold, wrapWidth, scale);
    }

    [SkippableFact]
    public void Text_without_spaces_in_a_font_with_ideographs_measures_as_it_wraps()
    {
        const string fallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        Skip.IfNot(File.Exists(fallback), "no font with CJK ideographs on this machine");
        using var system = new FontSystem();
        system.AddFont(File.ReadAllBytes(fallback));
        var measure = new SystemMeasure(system);
        Skip.If(measure.Width("\u4E2D", 26, false) <= 0, "the font has no ideographs");
        // Twelve repeats of 17 characters give 204 without a space, so lines can only break
        // between characters; the part after the line break adds a short last line.
        string text = string.Concat(Enumerable.Repeat("\u670D\u52A1\u5668\u5C06\u5728\u516D\u70B9\u91CD\u542F\uFF0C\u8BF7\u7A0D\u540E\u518D\u767B\u5F55\u3002", 12)) + "\n\u8C22\u8C22";
        AssertExact(measure, text, 26, false, 540, 1);
    }

    /// <summary>
    /// Lays the text out as the label drawer does for a label of the measured size: nothing is cut and all the text
    /// shows; a label one line shorter (or, unwrapped, a pixel narrower) cuts it, so there is no room to spare.
    /// </summary>
    private static void AssertExact(ITextMeasure measure, string text, float fontSize, bool bold, float wrapWidth, float scale)
    {
        var measurer = new RenderedTextMeasurer();
        measurer.Attach(measure, () => scale);
        var size = measurer.Measure(text, fontSize, bold, wrapWidth);

        // px is the font size handed to the font and k turns label units into pixels: boxes are
        // multiplied by k, line heights divided by it.
        Assert.True(DrawMath.LabelPixels(fontSize, DrawMath.TextScale(scale, scale), out int px, out float k));
        bool wrap = wrapWidth > 0;
        float lineHeight = measure.LineHeight(px, bold);
        var runs = new List<TextRun> { new(text, Rgba.White, false) };
        var pieces = new List<TextPiece>();
        var layout = new TextLayout();
        TextBox Box(float width, float height) => new(width * k, height * k, TextAlign.Center, 0, wrap, bold);
        // A wrapped label keeps its full wrap width, because the measured width may be less; an
        // unwrapped one gets exactly the measured width.
        float width = wrap ? wrapWidth : size.X;

        layout.Layout(runs, Box(width, size.Y), px, measure, pieces);
        Assert.False(layout.Truncated);
        Assert.Equal(size.Y, layout.LineCount * lineHeight / k, 3);
        // Spaces are removed on both sides, so those dropped at a wrap do not count; line breaks
        // are removed only from the expected text, so a piece that contained one would fail.
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(pieces.Select(p => p.Text)).Replace(" ", ""));
        if (wrap) Assert.True(size.X <= wrapWidth + 0.01f);

        // Empty or blank text has nothing visible to cut, so the two checks with a smaller box are
        // left out for it.
        bool ink = text.Trim().Length > 0;
        // With a single line, taking one line height away would leave a box of no height, which
        // proves nothing about the measurement.
        if (ink && layout.LineCount > 1)
        {
            layout.Layout(runs, Box(width, size.Y - lineHeight / k), px, measure, pieces);
            Assert.True(layout.Truncated, "a line shorter still held the text");
        }
        if (ink && !wrap)
        {
            // One pixel is 1 / k label units: Box multiplies by k, so the box comes out at size.X
            // * k - 1 pixels.
            layout.Layout(runs, Box(size.X - 1 / k, size.Y), px, measure, pieces);
            Assert.True(layout.Truncated, "a pixel narrower still held the line");
        }
    }

    private sealed class SystemMeasure(FontSystem system) : ITextMeasure
    {
        /// <summary>
        /// Bold is ignored, as the one font serves both weights, and an empty span is 0 wide
        /// without asking the font.
        /// </summary>
        public float Width(ReadOnlySpan<char> text, int fontPx, bool bold) => text.IsEmpty ? 0 : system.GetFont(fontPx).MeasureString(text.ToString()).X;
        public float LineHeight(int fontPx, bool bold) => system.GetFont(fontPx).LineHeight;
    }

    [Fact]
    public void Without_a_renderer_it_guesses_and_a_new_window_scale_asks_for_measuring_again()
    {
        var measurer = new RenderedTextMeasurer();
        Assert.Equal(new EstimatedTextMeasurer().Measure(Running, 26, false, 540), measurer.Measure(Running, 26, false, 540));

        float scale = 1;
        int before = measurer.Revision;
        // The lambda reads the local variable at each call, so the assignments to scale below
        // reach the measurer without a second Attach.
        measurer.Attach(new FontMeasure(_fonts), () => scale);
        int attached = measurer.Revision;
        Assert.NotEqual(before, attached);
        var atOne = measurer.Measure(Running, 26, false, 540);
        Assert.Equal(attached, measurer.Revision);

        scale = 0.5f;
        Assert.NotEqual(attached, measurer.Revision);
        // Precision 0 compares the heights rounded to whole units, since the same text is now
        // measured at another pixel size.
        Assert.Equal(atOne.Y, measurer.Measure(Running, 26, false, 540).Y, 0);
        scale = 0.01f; // text too small to draw: the guess again, never a division by nothing
        Assert.Equal(new EstimatedTextMeasurer().Measure(Running, 26, false, 540), measurer.Measure(Running, 26, false, 540));
    }

    [Fact]
    public void Emoji_past_the_measured_length_are_not_cut_in_half()
    {
        var measurer = new RenderedTextMeasurer();
        var seen = new List<string>();
        measurer.Attach(new RecordingMeasure(new FontMeasure(_fonts), seen), () => 1);
        // Each emoji is two UTF-16 chars and the leading "a" makes every pair start at an odd
        // index, so a plain cut at an even length, such as 4, would end on the first half of a
        // pair.
        string text = "a" + string.Concat(Enumerable.Repeat("\U0001F3B2", RenderedTextMeasurer.MaxMeasuredLength));
        var size = measurer.Measure(text, 26, false, 540);
        Assert.True(size.Y > 0 && float.IsFinite(size.Y));
        Assert.DoesNotContain(seen, s => s.Length > 0 && char.IsHighSurrogate(s[^1]));
    }

    private sealed class RecordingMeasure(ITextMeasure inner, List<string> seen) : ITextMeasure
    {
        public float Width(ReadOnlySpan<char> text, int fontPx, bool bold)
        {
            // A span cannot be kept in a list, so its characters are copied into a string.
            seen.Add(text.ToString());
            return inner.Width(text, fontPx, bold);
        }
        public float LineHeight(int fontPx, bool bold) => inner.LineHeight(fontPx, bold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_megabyte_text_costs_a_bounded_measurement_and_a_repeat_costs_none(bool wrap)
    {
        var counting = new FixedMeasure();
        var measurer = new RenderedTextMeasurer();
        measurer.Attach(counting, () => 1);
        // Five characters repeated 262,144 times make 1,310,720.
        string huge = string.Concat(Enumerable.Repeat("word ", 1 << 18));
        var size = measurer.Measure(huge, 26, false, wrap ? 540 : 0);
        Assert.True(float.IsFinite(size.X) && float.IsFinite(size.Y) && size.Y > 0);
        // The lower bound shows that the attached measure was really asked; the upper one depends
        // on the length limit and not on the length of the text.
        Assert.InRange(counting.Measured, 1, 4L * RenderedTextMeasurer.MaxMeasuredLength);
        long once = counting.Measured;
        Assert.Equal(size, measurer.Measure(huge, 26, false, wrap ? 540 : 0));
        // An unchanged count means the second answer was remembered, not measured again.
        Assert.Equal(once, counting.Measured);
    }
}
