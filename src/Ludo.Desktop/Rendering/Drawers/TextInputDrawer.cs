/*
 * Draws a single-line text field: background image first, then text, then caret. Draw picks whole
 * font pixels, chooses the string to show, and refreshes the measurements and scroll kept in the
 * node's cache before anything of the text is drawn. A dry run stops after that refresh. AddTo
 * feeds the fingerprint what the look depends on, including the blink phase, which it works out
 * from the caret time that Draw stores.
 */
using FontStashSharp;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>
/// Text inputs: the field's image, its text (or placeholder, or the mask of a password) on one line scrolled to keep
/// the caret in view and clipped to the field, and the blinking caret while it has the focus.
/// </summary>
public sealed class TextInputDrawer : INodeDrawer
{
    private const float Padding = 16f;
    private readonly ImageDrawer _images;

    public TextInputDrawer(ImageDrawer images) => _images = images;

    public bool AddTo(ref Fingerprint fp, Node node, double realTime)
    {
        var input = (TextInput)node;
        var cache = NodeCache.Of(input);
        ImageDrawer.AddImage(ref fp, input);
        fp.Add(input.Interactable);
        fp.Add(cache.VersionOf(input.Text));
        fp.Add(cache.PlaceholderVersionOf(input.Placeholder));
        fp.Add(input.IsPassword);
        fp.Add(input.FontSize);
        fp.Add(input.TextColor);
        fp.Add(input.PlaceholderColor);
        fp.Add(input.IsFocused);
        fp.Add(input.CaretIndex);
        // The blink enters as its current on or off state, not as the time, so the fingerprint
        // changes only when the caret appears or disappears.
        fp.Add(input.IsFocused && input.Interactable && TextInputLayout.CaretVisible(realTime, cache.CaretMovedAt));
        return false;
    }

    public void Draw(Node node, in Matrix3x2 m, float alpha, DrawContext ctx)
    {
        var input = (TextInput)node;
        _images.DrawImage(input, m, alpha, grey: !input.Interactable, hover: false, ctx);
        var (min, max) = input.LocalRect;
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return;
        DrawMath.Decompose(m, out float rot, out float sx, out float sy);
        float k = DrawMath.TextScale(sy, ctx.ViewScale);
        float wanted = input.FontSize * k;
        if (!(wanted >= Fonts.MinPixels)) return;
        int fontPx = (int)MathF.Round(MathF.Min(wanted, Fonts.MaxPixels));
        // The scale is taken again from the rounded font size, so that widths measured in font
        // pixels convert exactly to field units. With FontSize 20 and a scale of 1.33, 26.6 rounds
        // to 27 and k becomes 1.35.
        k = fontPx / input.FontSize;
        var cache = NodeCache.Of(input);

        // Narrow fields give up a tenth of their width on each side instead of the full padding:
        // 10 for a width of 100, 16 from 160 upwards.
        float pad = MathF.Min(Padding, size.X * 0.1f);
        var areaMin = new Vector2(min.X + pad, min.Y);
        var areaSize = new Vector2(size.X - 2 * pad, size.Y);
        float areaPx = areaSize.X * k;

        string text = input.Text;
        bool empty = text.Length == 0;
        string shown;
        int caret;
        if (empty)
        {
            shown = input.Placeholder ?? "";
            caret = 0;
        }
        else if (input.IsPassword)
        {
            shown = cache.Mask = TextInputLayout.Mask(text, cache.Mask);
            // The mask is a different string from the text, so the caret index has to be
            // translated before it can be used to cut the mask.
            caret = TextInputLayout.MaskedCaret(text, input.CaretIndex);
        }
        else
        {
            shown = text;
            caret = Math.Clamp(input.CaretIndex, 0, shown.Length);
        }

        // Strings are compared by reference, which is cheap; an equal text in a new string is
        // merely measured again.
        if (!ReferenceEquals(cache.Shown, shown) || cache.ShownCaret != caret || cache.ShownFontPixels != fontPx)
        {
            if (!ReferenceEquals(cache.Shown, shown) || cache.ShownFontPixels != fontPx)
                cache.TextWidth = ctx.Measure.Width(shown, fontPx, false);
            // The caret's place is the width of the text before it; at either end that is already
            // known, so nothing is measured.
            cache.CaretX = caret == 0 ? 0 : caret == shown.Length ? cache.TextWidth : ctx.Measure.Width(shown.AsSpan(0, caret), fontPx, false);
            // Must run before ShownCaret is overwritten below, as the old index tells whether the
            // caret moved. A move restarts the blink from the current time.
            if (cache.ShownCaret != caret) cache.CaretMovedAt = ctx.Time;
            cache.Shown = shown;
            cache.ShownCaret = caret;
            cache.ShownFontPixels = fontPx;
        }
        // The previous scroll is an input too, so this depends on earlier draws. A placeholder
        // stays unscrolled.
        cache.Scroll = empty ? 0 : TextInputLayout.Scroll(cache.CaretX, cache.TextWidth, areaPx, cache.Scroll);

        if (ctx.DryRun) return;
        var batcher = ctx.Batcher;
        // A clip breaks the batch (on a software rasteriser each break costs a draw call): only a text that does
        // not fit its field needs one.
        bool clip = cache.TextWidth > areaPx - 2f || cache.Scroll > 0;
        if (clip) batcher.PushClip(DrawMath.Bounds(m, areaMin, areaMin + areaSize));
        var font = ctx.Font(false, fontPx);
        float lineHeight = font.LineHeight;
        // Scroll and line height are in font pixels, so both are divided by k to give field units.
        var textMin = new Vector2(areaMin.X - cache.Scroll / k, areaMin.Y + (areaSize.Y - lineHeight / k) / 2);
        var scale = new XVector2(sx / k, sy / k);
        // Rounding to whole pixels suits only upright text shown at its rasterised size; rotated
        // or scaled text keeps its exact place.
        bool snap = MathF.Abs(rot) < 1e-4f && MathF.Abs(scale.X - 1) < 1e-3f && MathF.Abs(scale.Y - 1) < 1e-3f;
        if (shown.Length > 0)
        {
            var pos = Vector2.Transform(textMin, m);
            if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            var color = empty ? input.PlaceholderColor : input.TextColor;
            font.DrawText(batcher.Batch, shown, new XVector2(pos.X, pos.Y), DrawMath.Premultiply(color, alpha), rot, XVector2.Zero, scale,
                0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        }
        if (input.IsFocused && input.Interactable && TextInputLayout.CaretVisible(ctx.Time, cache.CaretMovedAt))
        {
            // The caret is 2 units wide but at least 1.5 view pixels: at a view scale of 0.5 it
            // becomes 3 units, at 1 it stays 2.
            float caretW = MathF.Max(1.5f, 2f * ctx.ViewScale) / ctx.ViewScale;
            float caretH = input.FontSize * 1.15f;
            var caretMin = new Vector2(areaMin.X + (cache.CaretX - cache.Scroll) / k - caretW / 2, min.Y + (size.Y - caretH) / 2);
            batcher.DrawQuad(ctx.Art.White, m, caretMin, new Vector2(caretW, caretH), DrawMath.Premultiply(input.TextColor, alpha));
        }
        // Matches the push above under the same flag; a return added between them would leave the
        // clip in force.
        if (clip) batcher.PopClip();
    }
}
