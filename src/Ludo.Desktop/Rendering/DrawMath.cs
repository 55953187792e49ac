using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop.Rendering;

/// <summary>Transform and colour arithmetic shared by the drawers.</summary>
public static class DrawMath
{
    public static void Decompose(in Matrix3x2 m, out float rotation, out float sx, out float sy)
    {
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        rotation = MathF.Atan2(m.M12, m.M11);
        sy = sx > 0 ? (m.M11 * m.M22 - m.M12 * m.M21) / sx : 0;
    }

    /// <summary>
    /// Whether a transform shears (its axes are no longer at right angles), which a rotation and a scale along the
    /// node's own axes cannot show: a node tipped out of the screen plane about more than one axis, or a turned node
    /// under a parent scaled unevenly.
    /// </summary>
    public static bool IsSkewed(in Matrix3x2 m)
    {
        // The cosine of the angle between the axes, compared squared so that the common case takes no root.
        float dot = m.M11 * m.M21 + m.M12 * m.M22;
        float lengths = (m.M11 * m.M11 + m.M12 * m.M12) * (m.M21 * m.M21 + m.M22 * m.M22);
        return dot * dot > 1e-6f * lengths;
    }

    /// <summary>The whole-pixel rectangle that holds a transformed local rectangle.</summary>
    public static Rectangle Bounds(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        int x0 = (int)MathF.Round(lo.X), y0 = (int)MathF.Round(lo.Y);
        int x1 = (int)MathF.Round(hi.X), y1 = (int)MathF.Round(hi.Y);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static XColor Premultiply(Rgba c, float alpha)
    {
        float a = c.A / 255f * Math.Clamp(alpha, 0, 1);
        return new XColor((int)(c.R * a + 0.5f), (int)(c.G * a + 0.5f), (int)(c.B * a + 0.5f), (int)(a * 255 + 0.5f));
    }

    public static Rgba Greyed(Rgba c)
    {
        byte l = (byte)Math.Clamp((int)((0.299f * c.R + 0.587f * c.G + 0.114f * c.B) * 0.8f), 0, 255);
        return new Rgba(l, l, l, c.A);
    }

    public static float Luminance(Rgba c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    /// <summary>
    /// Pixels per reference unit at which a node's text is rasterised: the exact scale when the node is drawn at the
    /// layout's scale, otherwise snapped to eighth-octave steps, so a text that is being scaled by an animation
    /// reuses a handful of glyph sizes instead of rasterising a new one every frame.
    /// </summary>
    public static float TextScale(float drawn, float view)
    {
        drawn = MathF.Abs(drawn);
        if (drawn <= 0) return 0;
        if (MathF.Abs(drawn / view - 1) < 0.01f) return view;
        return MathF.Pow(2, MathF.Round(MathF.Log2(drawn) * 8) / 8);
    }

    /// <summary>
    /// The whole pixel size a label's text is rasterised at for a scale from <see cref="TextScale"/>, and the pixels
    /// per reference unit that size gives; false when the text would be too small to read (or the scale is not a number).
    /// </summary>
    public static bool LabelPixels(float fontSize, float textScale, out int fontPx, out float pixelsPerUnit)
    {
        float wanted = fontSize * textScale;
        if (!(wanted >= Fonts.MinPixels))
        {
            fontPx = 0;
            pixelsPerUnit = 0;
            return false;
        }
        fontPx = (int)MathF.Round(MathF.Min(wanted, Fonts.MaxPixels));
        pixelsPerUnit = fontPx / fontSize;
        return true;
    }
}
