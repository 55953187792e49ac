using System.Numerics;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>
/// The pictures of a win: the sparkle of a token reaching home, confetti pieces (white, tinted per particle), and the
/// gold crown and cup of the result screen in colours of their own.
/// </summary>
public static class CelebrationArt
{
    private static readonly Paint GoldLight = Paint.Rgb(255, 238, 150), Gold = Paint.Rgb(248, 190, 50), GoldDeep = Paint.Rgb(184, 106, 14);

    /// <summary>A four-pointed glint with a soft halo.</summary>
    public static void PaintSparkle(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        float s = Math.Min(c.Width, c.Height) / 2;
        c.Shade(p =>
        {
            float r = Vector2.Distance(p, centre) / s;
            return Paint.White.WithOpacity(0.45f * MathF.Exp(-r * r * 9));
        });
        c.Fill(p => Sdf.Star(p, centre, s * 0.98f, 0.2f, points: 4), Paint.White);
        c.Fill(p => Sdf.Star(p, centre, s * 0.55f, 0.3f, points: 4) + 0, Paint.White);
    }

    /// <summary>A paper strip, its two halves lit differently as if it were folded.</summary>
    public static void PaintConfettiStrip(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        var half = new Vector2(c.Width * 0.46f, c.Height * 0.22f);
        c.Fill(p => Sdf.RoundRect(p, centre, half, Math.Min(half.X, half.Y) * 0.3f), p =>
            p.X < centre.X ? Paint.White : Paint.Rgb(200, 200, 200));
    }

    /// <summary>A curled ribbon: a wide arc whose inner side is in shade, as if the paper were bent.</summary>
    public static void PaintConfettiCurl(Canvas c)
    {
        float s = Math.Min(c.Width, c.Height);
        var centre = new Vector2(c.Width, c.Height) / 2 + new Vector2(0, s * 0.18f);
        float r = s * 0.34f, w = s * 0.12f;
        c.Fill(p => Sdf.Arc(p, centre, r, 0, MathF.PI * 0.42f, w), p =>
        {
            float d = Vector2.Distance(p, centre) - r;
            return d < 0 ? Paint.Rgb(206, 206, 206) : Paint.White;
        });
    }

    /// <summary>A round sequin with a bright spot.</summary>
    public static void PaintConfettiDisc(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        float r = Math.Min(c.Width, c.Height) / 2 - 0.5f;
        c.Fill(p => Sdf.Circle(p, centre, r), p => Paint.Lerp(Paint.White, Paint.Rgb(190, 190, 190), (p.Y - centre.Y + r) / (2 * r)));
        c.Fill(p => Sdf.Circle(p, centre - new Vector2(r * 0.3f), r * 0.3f), Paint.White);
    }

    /// <summary>A five-pointed gold crown with pearls on its points and three jewels on its band.</summary>
    public static void PaintCrown(Canvas c)
    {
        float s = Math.Min(c.Width, c.Height);
        var o = new Vector2(c.Width - s, c.Height - s) / 2;
        Vector2 U(float x, float y) => o + new Vector2(x, y) * s;
        float L(float v) => v * s;

        // The points: a zigzag top over the band.
        var top = new[] { U(0.08f, 0.28f), U(0.29f, 0.5f), U(0.5f, 0.18f), U(0.71f, 0.5f), U(0.92f, 0.28f) };
        float Body(Vector2 p)
        {
            float band = Sdf.RoundRect(p, U(0.5f, 0.74f), new Vector2(L(0.4f), L(0.1f)), L(0.03f));
            // Below the zigzag line between the points, and above the band's bottom.
            float under = float.NegativeInfinity;
            float x = (p.X - o.X) / s;
            if (x < 0.1f || x > 0.9f) under = float.PositiveInfinity;
            else
            {
                int i = Math.Clamp((int)((x - 0.08f) / 0.21f), 0, 3);
                var a = top[i];
                var b = top[i + 1];
                float t = Math.Clamp((p.X - a.X) / (b.X - a.X), 0, 1);
                under = a.Y + (b.Y - a.Y) * t - p.Y;
            }
            float crown = Math.Max(Math.Max(under, p.Y - U(0, 0.74f).Y), Math.Max(U(0.11f, 0).X - p.X, p.X - U(0.89f, 0).X));
            return Math.Min(band, crown);
        }
        c.Fill(p => Body(p) - L(0.025f), GoldDeep);
        c.Fill(Body, p =>
        {
            float t = (p.Y - o.Y) / s;
            float sheen = MathF.Abs(((p.X - o.X) / s) - 0.38f);
            var g = Paint.Lerp(GoldLight, Gold, Math.Clamp((t - 0.2f) * 1.8f, 0, 1));
            return Paint.Lerp(g, GoldDeep, Math.Clamp(sheen * 1.1f - 0.15f, 0, 0.6f));
        });
        c.Fill(p => Math.Abs(Sdf.RoundRect(p, U(0.5f, 0.74f), new Vector2(L(0.4f), L(0.1f)), L(0.03f))) - L(0.012f), GoldDeep.WithOpacity(0.8f));
        foreach (var tip in top)
        {
            var at = tip - new Vector2(0, L(0.035f));
            c.Fill(p => Sdf.Circle(p, at, L(0.06f)), GoldDeep);
            c.Fill(p => Sdf.Circle(p, at, L(0.048f)), p => Paint.Lerp(Paint.White, Paint.Rgb(232, 226, 240), (p.Y - at.Y + L(0.05f)) / L(0.1f)));
        }
        var jewels = new[] { (U(0.27f, 0.74f), Paint.Rgb(60, 140, 240)), (U(0.5f, 0.74f), Paint.Rgb(232, 52, 70)), (U(0.73f, 0.74f), Paint.Rgb(52, 190, 100)) };
        foreach (var (at, colour) in jewels)
        {
            float r = L(0.062f);
            c.Fill(p => Sdf.RoundRect(p, at, new Vector2(r), r * 0.35f) , GoldDeep);
            c.Fill(p => Sdf.Circle(p, at, r * 0.8f), p => Paint.Lerp(colour.Shade(0.45f), colour.Shade(-0.3f), (p.Y - at.Y + r) / (2 * r)));
            c.Fill(p => Sdf.Circle(p, at - new Vector2(r * 0.28f), r * 0.22f), Paint.White.WithOpacity(0.85f));
        }
    }

    /// <summary>A gold cup with two handles on a stem and a dark plinth with a gold plate.</summary>
    public static void PaintTrophy(Canvas c)
    {
        float s = Math.Min(c.Width, c.Height);
        var o = new Vector2(c.Width - s, c.Height - s) / 2;
        Vector2 U(float x, float y) => o + new Vector2(x, y) * s;
        float L(float v) => v * s;
        Paint Metal(Vector2 p)
        {
            // Bright band left of the middle, deep at the sides: a polished curved surface.
            float x = ((p.X - o.X) / s - 0.5f) / 0.32f;
            float band = MathF.Exp(-MathF.Pow((x + 0.3f) / 0.28f, 2));
            var g = Paint.Lerp(Gold, GoldDeep, Math.Clamp(MathF.Abs(x) * 0.9f, 0, 1));
            return Paint.Lerp(g, GoldLight, band);
        }

        // Plinth.
        c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.88f), new Vector2(L(0.27f), L(0.08f)), L(0.03f)), p =>
            Paint.Lerp(Paint.Rgb(92, 60, 40), Paint.Rgb(52, 30, 22), (p.Y - U(0, 0.8f).Y) / L(0.16f)));
        c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.88f), new Vector2(L(0.13f), L(0.035f)), L(0.01f)), Metal);
        // Stem and foot.
        c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.77f), new Vector2(L(0.17f), L(0.035f)), L(0.02f)), Metal);
        c.Fill(p => Math.Max(MathF.Abs(p.X - U(0.5f, 0).X) - L(0.045f + 0.06f * Math.Clamp((p.Y - U(0, 0.6f).Y) / L(0.14f), 0, 1) * Math.Clamp((p.Y - U(0, 0.6f).Y) / L(0.14f), 0, 1)),
            Math.Max(U(0, 0.55f).Y - p.Y, p.Y - U(0, 0.76f).Y)), Metal);
        // Handles.
        float hw = L(0.035f);
        c.Fill(p => Sdf.Arc(p, U(0.2f, 0.32f), L(0.11f), -MathF.PI / 2, MathF.PI * 0.55f, hw), p => Metal(p).Shade(-0.1f));
        c.Fill(p => Sdf.Arc(p, U(0.8f, 0.32f), L(0.11f), MathF.PI / 2, MathF.PI * 0.55f, hw), p => Metal(p).Shade(-0.1f));
        // Cup: a bowl under a flat rim.
        float Cup(Vector2 p) => Sdf.Intersect(Sdf.Circle(p, U(0.5f, 0.2f), L(0.34f)), U(0, 0.14f).Y - p.Y);
        c.Fill(p => Cup(p) - L(0.015f), GoldDeep);
        c.Fill(Cup, Metal);
        c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.14f), new Vector2(L(0.34f), L(0.03f)), L(0.03f)), p => Metal(p).Shade(0.15f));
        c.Fill(p => Sdf.Star(p, U(0.5f, 0.32f), L(0.12f), 0.48f), Paint.Rgb(255, 250, 220));
    }
}
