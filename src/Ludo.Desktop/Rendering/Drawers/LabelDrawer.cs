using FontStashSharp;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>
/// Labels: their runs laid out once per change of text, size or font pixels, then drawn piece by piece, with a soft
/// drop shadow when asked. Glyphs are rasterised at the size they show at; unrotated text snaps to whole pixels.
/// </summary>
public sealed class LabelDrawer : INodeDrawer
{
    private readonly TextLayout _layout = new();

    public bool AddTo(ref Fingerprint fp, Node node, double realTime)
    {
        var l = (Label)node;
        fp.Add(NodeCache.Of(l).VersionOf(l.Text));
        fp.Add(l.Color);
        fp.Add(l.PlainText);
        fp.Add(l.FontSize);
        fp.Add(l.Bold);
        fp.Add((int)l.Align);
        fp.Add(l.VerticalAlign);
        fp.Add(l.Wrap);
        fp.Add(l.Shadow);
        return false;
    }

    /// <summary>
    /// Lays the label out for the size it shows at (cached while its inputs hold), giving the font pixels and the
    /// pixels per unit of the layout; false when the text is too small to read.
    /// </summary>
    internal bool EnsureLayout(Label l, in Matrix3x2 m, float viewScale, ITextMeasure measure, out int fontPx, out float k)
    {
        DrawMath.Decompose(m, out _, out _, out float sy);
        if (!DrawMath.LabelPixels(l.FontSize, DrawMath.TextScale(sy, viewScale), out fontPx, out k)) return false;
        var cache = NodeCache.Of(l);
        // Runs come from the label itself: a plain-text label's single literal run is never parsed for markup.
        var runs = l.Runs;
        if (!ReferenceEquals(cache.Runs, runs) || cache.FontPixels != fontPx || cache.LayoutSize != l.Size || cache.Align != l.Align
            || cache.VerticalAlign != l.VerticalAlign || cache.Wrap != l.Wrap || cache.Bold != l.Bold)
        {
            cache.Runs = runs;
            cache.FontPixels = fontPx;
            cache.LayoutSize = l.Size;
            cache.Align = l.Align;
            cache.VerticalAlign = l.VerticalAlign;
            cache.Wrap = l.Wrap;
            cache.Bold = l.Bold;
            var box = new TextBox(l.Size.X * k, l.Size.Y * k, l.Align, l.VerticalAlign, l.Wrap, l.Bold);
            _layout.Layout(runs, box, fontPx, measure, cache.Pieces);
        }
        return true;
    }

    /// <summary>Whether text drawn with this transform lands on whole pixels (unrotated, at the size it was laid out for).</summary>
    private static bool Snaps(in Matrix3x2 m, float k)
    {
        DrawMath.Decompose(m, out float rot, out float sx, out float sy);
        return MathF.Abs(rot) < 1e-4f && MathF.Abs(sx / k - 1) < 1e-3f && MathF.Abs(sy / k - 1) < 1e-3f;
    }

    /// <summary>
    /// Where snapped text is placed: the label's corner rounded to a whole pixel, every piece a whole number of pixels
    /// from it. The drawing then depends on the corner's whole pixel alone, so a label moving by fractions of a pixel
    /// looks the same until it reaches the next one.
    /// </summary>
    private static Vector2 SnappedOrigin(Label l, in Matrix3x2 m)
    {
        var o = Vector2.Transform(l.LocalRect.Min, m);
        return new Vector2(MathF.Round(o.X), MathF.Round(o.Y));
    }

    public void AddPlacement(ref Fingerprint fp, Node node, in Matrix3x2 m, float viewScale)
    {
        var l = (Label)node;
        DrawMath.Decompose(m, out _, out _, out float sy);
        float k = DrawMath.TextScale(sy, viewScale);
        int fontPx = (int)MathF.Round(MathF.Min(l.FontSize * k, Fonts.MaxPixels));
        if (l.FontSize > 0 && fontPx > 0 && Snaps(m, fontPx / l.FontSize))
        {
            fp.Add(m.M11); fp.Add(m.M12); fp.Add(m.M21); fp.Add(m.M22);
            fp.Add(SnappedOrigin(l, m));
            return;
        }
        INodeDrawer.AddMatrix(ref fp, m);
    }

    public Rectangle Bounds(Node node, in Matrix3x2 m, float viewScale, ITextMeasure measure)
    {
        var l = (Label)node;
        var (min, max) = l.LocalRect;
        var r = DrawMath.Bounds(m, min, max);
        if (EnsureLayout(l, m, viewScale, measure, out int fontPx, out float k))
        {
            // Text wider than its box spills out of it.
            var pieces = NodeCache.Of(l).Pieces;
            float line = measure.LineHeight(fontPx, false) / k;
            for (int i = 0; i < pieces.Count; i++)
            {
                var p = pieces[i];
                var a = min + p.Offset / k;
                r = Rectangle.Union(r, DrawMath.Bounds(m, a, a + new Vector2(p.Width / k, line)));
            }
        }
        int margin = 2 + (int)MathF.Ceiling(l.FontSize * 0.3f * viewScale);
        r.Inflate(margin, margin);
        return r;
    }

    public void Draw(Node node, in Matrix3x2 m, float alpha, DrawContext ctx)
    {
        var l = (Label)node;
        if (l.Color.A == 0 && l.Text.Length == 0) return;
        if (!EnsureLayout(l, m, ctx.ViewScale, ctx.Measure, out int fontPx, out float k)) return;
        DrawMath.Decompose(m, out float rot, out float sx, out float sy);
        var cache = NodeCache.Of(l);

        if (ctx.DryRun) return;
        var batch = ctx.Batcher.Batch;
        var (min, _) = l.LocalRect;
        var scale = new XVector2(sx / k, sy / k);
        bool snap = Snaps(m, k);
        var origin = snap ? SnappedOrigin(l, m) : Vector2.Zero;
        var corner = Vector2.Transform(min, m);
        var pieces = cache.Pieces;
        if (l.Shadow)
        {
            int blur = Math.Max(1, fontPx / 14);
            var offset = new Vector2(0, Math.Max(1.5f, l.FontSize * 0.06f));
            for (int i = 0; i < pieces.Count; i++)
            {
                var p = pieces[i];
                var font = ctx.Font(p.Bold, fontPx);
                var pos = Vector2.Transform(min + offset + p.Offset / k - new Vector2(blur / k), m);
                if (snap) pos = origin + Round(pos - corner);
                font.DrawText(batch, p.Text, new XVector2(pos.X, pos.Y), new XColor(0, 0, 0, 0.45f * alpha * p.Color.A / 255f),
                    rot, XVector2.Zero, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Blurry, blur);
            }
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.Color.A == 0) continue;
            var font = ctx.Font(p.Bold, fontPx);
            var pos = Vector2.Transform(min + p.Offset / k, m);
            if (snap) pos = origin + Round(pos - corner);
            font.DrawText(batch, p.Text, new XVector2(pos.X, pos.Y), DrawMath.Premultiply(p.Color, alpha), rot, XVector2.Zero, scale,
                0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        }
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
