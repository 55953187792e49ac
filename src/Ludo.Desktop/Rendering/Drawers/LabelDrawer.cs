using FontStashSharp;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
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

    public void Draw(Node node, in Matrix3x2 m, float alpha, DrawContext ctx)
    {
        var l = (Label)node;
        if (l.Color.A == 0 && l.Text.Length == 0) return;
        DrawMath.Decompose(m, out float rot, out float sx, out float sy);
        if (!DrawMath.LabelPixels(l.FontSize, DrawMath.TextScale(sy, ctx.ViewScale), out int fontPx, out float k)) return;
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
            _layout.Layout(runs, box, fontPx, ctx.Measure, cache.Pieces);
        }

        if (ctx.DryRun) return;
        var batch = ctx.Batcher.Batch;
        var (min, _) = l.LocalRect;
        var scale = new XVector2(sx / k, sy / k);
        bool snap = MathF.Abs(rot) < 1e-4f && MathF.Abs(scale.X - 1) < 1e-3f && MathF.Abs(scale.Y - 1) < 1e-3f;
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
                if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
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
            if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            font.DrawText(batch, p.Text, new XVector2(pos.X, pos.Y), DrawMath.Premultiply(p.Color, alpha), rot, XVector2.Zero, scale,
                0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        }
    }
}
