using System.Numerics;
using Ludo.Client.Widgets;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>
/// The table's smaller pieces around the board: the movable token's light, token shadows, the roll arrow and the
/// dice pad, seat cards with their turn ring and timed-out marks, the pot and the square flash. White parts take the
/// image's tint; the chip stack and the pot badge have colours of their own.
/// </summary>
public static class TableArt
{
    /// <summary>A soft ring of light, brightest a little inside the edge, with a faint glow filling the middle.</summary>
    public static void PaintTokenHighlight(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        float s = Math.Min(c.Width, c.Height) / 2;
        c.Shade(p =>
        {
            float r = Vector2.Distance(p, centre) / s;
            float ring = MathF.Exp(-MathF.Pow((r - 0.74f) / 0.11f, 2));
            float halo = 0.28f * Math.Clamp(1 - r, 0, 1);
            return Paint.White.WithOpacity(Math.Clamp(ring + halo, 0, 1));
        });
    }

    /// <summary>An oval shadow, dense under the piece and fading out at the rim.</summary>
    public static void PaintTokenShadow(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        c.Shade(p =>
        {
            var d = (p - centre) / centre;
            float r = d.Length();
            float k = Math.Clamp(1 - r, 0, 1);
            return Paint.Black.WithOpacity(0.75f * k * k * (3 - 2 * k));
        });
    }

    /// <summary>A fat arrow pointing down, white with a shaded lower half and a bright bevel along its left side.</summary>
    public static void PaintRollArrow(Canvas c)
    {
        float s = Math.Min(c.Width, c.Height);
        var o = new Vector2(c.Width - s, c.Height - s) / 2;
        Vector2 U(float x, float y) => o + new Vector2(x, y) * s;
        float Shape(Vector2 p) => Sdf.Union(
            BoardArt.Triangle(p, U(0.5f, 0.92f), U(0.1f, 0.48f), U(0.9f, 0.48f)) - s * 0.035f,
            Sdf.RoundRect(p, U(0.5f, 0.3f), new Vector2(s * 0.17f, s * 0.24f), s * 0.07f));
        c.Fill(p => Shape(p - new Vector2(0, s * 0.035f)), Paint.Black.WithOpacity(0.25f));
        c.Fill(p => Shape(p) - s * 0.0f, Paint.Rgb(150, 150, 150));
        c.Fill(p => Shape(p) + s * 0.045f, p => Paint.Lerp(Paint.White, Paint.Rgb(214, 214, 214), (p.Y - o.Y) / s));
        c.Fill(p => Sdf.Intersect(Shape(p) + s * 0.045f, p.X - U(0.5f, 0).X), Paint.White.WithOpacity(0.35f));
    }

    /// <summary>The dice's pad: a sunken disc with a raised rim.</summary>
    public static void PaintDiceSpot(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        float r = Math.Min(c.Width, c.Height) / 2 - 0.5f;
        c.Fill(p => Sdf.Circle(p, centre, r), p => Paint.Lerp(Paint.White, Paint.Rgb(200, 200, 200), (p.Y - centre.Y + r) / (2 * r)));
        c.Fill(p => Sdf.Circle(p, centre, r * 0.84f), p =>
            Paint.Lerp(Paint.Rgb(120, 120, 120, 0.9f), Paint.Rgb(190, 190, 190, 0.9f), (p.Y - centre.Y + r) / (2 * r)));
        c.Fill(p => Sdf.Circle(p, centre + new Vector2(0, r * 0.06f), r * 0.78f), Paint.Rgb(170, 170, 170, 0.9f));
    }

    /// <summary>
    /// A seat card: a bright frame round a deep body, so that one tint gives both a seat-coloured rim and a rich dark
    /// middle that light text reads on; a gloss band across the top and a hairline setting the body in.
    /// </summary>
    public static void PaintSeatPanel(Canvas c, float radius)
    {
        int w = c.Width, h = c.Height;
        var centre = new Vector2(w, h) / 2;
        float frame = Math.Max(2.5f, Math.Min(w, h) * 0.075f);
        c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), Paint.Black.WithOpacity(0.55f));
        c.Fill(p => Sdf.RoundRect(p, centre, centre - new Vector2(1), radius - 1), p =>
            Paint.Lerp(Paint.White, Paint.Rgb(168, 168, 176), p.Y / h));
        var inner = centre - new Vector2(frame);
        float innerRadius = Math.Max(0, radius - frame);
        c.Fill(p => Sdf.RoundRect(p, centre, inner, innerRadius), p =>
        {
            float t = (p.Y - frame) / Math.Max(1, h - 2 * frame);
            // A touch more red than green keeps a darkened yellow amber rather than olive.
            return Paint.Lerp(Paint.Rgb(124, 104, 108), Paint.Rgb(80, 64, 70), t);
        });
        c.Fill(p => Math.Abs(Sdf.RoundRect(p, centre, inner, innerRadius)) - 0.7f, Paint.Black.WithOpacity(0.4f));
        var glossHalf = new Vector2(inner.X - frame * 0.4f, (h - 2 * frame) * 0.22f);
        var glossCentre = new Vector2(centre.X, frame + frame * 0.4f + glossHalf.Y);
        c.Fill(p => Sdf.RoundRect(p, glossCentre, glossHalf, Math.Max(0, innerRadius - frame * 0.4f)), p =>
            Paint.White.WithOpacity(0.22f * Math.Clamp(1 - (p.Y - glossCentre.Y + glossHalf.Y) / (2 * glossHalf.Y), 0, 1)));
    }

    /// <summary>A thick ring, brightest along its inner edge, for a radial fill.</summary>
    public static void PaintTurnRing(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        float outer = Math.Min(c.Width, c.Height) / 2 - 0.5f;
        float width = outer * 0.2f;
        float mid = outer - width / 2;
        c.Fill(p => MathF.Abs(Vector2.Distance(p, centre) - mid) - width / 2, p =>
        {
            float t = Math.Clamp((Vector2.Distance(p, centre) - (mid - width / 2)) / width, 0, 1);
            return Paint.Lerp(Paint.White, Paint.Rgb(190, 190, 190), t);
        });
    }

    /// <summary>A small clock face: a disc with a darker rim and the hands cut out of it.</summary>
    public static void PaintTimedOutMark(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        float r = Math.Min(c.Width, c.Height) / 2 - 0.5f;
        c.Fill(p => Sdf.Circle(p, centre, r), Paint.Rgb(176, 176, 176));
        c.Fill(p => Sdf.Circle(p, centre - new Vector2(0, r * 0.04f), r * 0.84f), p =>
            Paint.Lerp(Paint.White, Paint.Rgb(226, 226, 226), (p.Y - centre.Y + r) / (2 * r)));
        float hand = Math.Max(0.7f, r * 0.11f);
        c.Erase(p => Sdf.Union(Sdf.Segment(p, centre, centre + new Vector2(0, -r * 0.55f), hand),
            Sdf.Segment(p, centre, centre + new Vector2(r * 0.42f, r * 0.1f), hand)));
    }

    /// <summary>Three gold chips stacked, seen a little from above, the top one with a star.</summary>
    public static void PaintChipStack(Canvas c)
    {
        float s = Math.Min(c.Width, c.Height);
        var o = new Vector2(c.Width - s, c.Height - s) / 2;
        var rx = s * 0.42f;
        var ry = s * 0.17f;
        float thick = s * 0.13f;
        var rim = Paint.Rgb(176, 102, 14);
        var side = Paint.Rgb(226, 146, 30);
        for (int i = 0; i < 3; i++)
        {
            // Each chip a little off the one beneath, as a stack set down by hand.
            var top = o + new Vector2(s * (0.5f + (i == 1 ? -0.025f : i == 2 ? 0.02f : 0)), s * (0.64f - i * 0.19f));
            var bottom = top + new Vector2(0, thick);
            float SideShape(Vector2 p) => Math.Min(Math.Min(Ellipse(p, bottom, rx, ry),
                Math.Max(MathF.Abs(p.X - top.X) - rx, Math.Max(top.Y - p.Y, p.Y - bottom.Y))), Ellipse(p, top, rx, ry));
            c.Fill(p => SideShape(p) - 0.8f, rim);
            c.Fill(SideShape, p =>
            {
                // Light and dark stripes round the edge, like a casino chip's inlays.
                float a = (p.X - top.X) / rx;
                float stripe = MathF.Sin(MathF.Asin(Math.Clamp(a, -1, 1)) * 6) > 0.3f ? 1 : 0;
                var baseColour = Paint.Lerp(side.Shade(0.15f), side.Shade(-0.25f), (a + 1) / 2);
                return Paint.Lerp(baseColour, Paint.Rgb(255, 244, 210), stripe * 0.6f);
            });
            c.Fill(p => Ellipse(p, top, rx * 0.98f, ry * 0.96f), p =>
                Paint.Lerp(Paint.Rgb(255, 228, 120), Paint.Rgb(238, 168, 40), Math.Clamp((p.Y - top.Y + ry) / (2 * ry), 0, 1)));
            c.Fill(p => MathF.Abs(Ellipse(p, top, rx * 0.68f, ry * 0.66f)) - s * 0.012f, Paint.Rgb(200, 124, 20, 0.8f));
            if (i == 2)
            {
                // The star lies flat on the top chip: squash it to the chip's tilt.
                float squash = ry / rx;
                c.Fill(p =>
                {
                    var q = new Vector2(p.X, top.Y + (p.Y - top.Y) / squash);
                    return (Sdf.Star(q, top, rx * 0.45f, 0.48f)) * squash;
                }, Paint.Rgb(255, 246, 200));
            }
        }
    }

    private static float Ellipse(Vector2 p, Vector2 centre, float rx, float ry) => Sdf.Ellipse(p, centre, new Vector2(rx, ry));

    /// <summary>Dark glass in a gold rim with a gold chip at the left end.</summary>
    public static void PaintPotBadge(Canvas c, float radius)
    {
        int w = c.Width, h = c.Height;
        var centre = new Vector2(w, h) / 2;
        float rim = Math.Max(1.5f, h * 0.07f);
        c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), p =>
            Paint.Lerp(Paint.Rgb(255, 226, 120), Paint.Rgb(196, 118, 18), p.Y / h));
        var inner = centre - new Vector2(rim);
        c.Fill(p => Sdf.RoundRect(p, centre, inner, Math.Max(0, radius - rim)), p =>
            Paint.Lerp(Paint.Of(Palette.IndigoLight, 0.96f), Paint.Of(Palette.Night, 0.96f), (p.Y - rim) / Math.Max(1, h - 2 * rim)));
        var glossHalf = new Vector2(inner.X - rim, inner.Y * 0.42f);
        c.Fill(p => Sdf.RoundRect(p, new Vector2(centre.X, rim + glossHalf.Y * 1.05f), glossHalf, Math.Max(0, radius - 2 * rim)),
            Paint.White.WithOpacity(0.12f));
        // The chip: a gold coin with a star, set into the left end.
        float r = inner.Y * 0.78f;
        var at = new Vector2(rim + inner.Y, centre.Y);
        c.Fill(p => Sdf.Circle(p, at, r), Paint.Rgb(176, 104, 14));
        c.Fill(p => Sdf.Circle(p, at - new Vector2(0, r * 0.06f), r * 0.88f), p =>
            Paint.Lerp(Paint.Rgb(255, 230, 126), Paint.Rgb(232, 154, 32), (p.Y - at.Y + r) / (2 * r)));
        c.Fill(p => Sdf.Star(p, at, r * 0.55f, 0.48f), Paint.Rgb(255, 246, 200));
    }

    /// <summary>A rounded square of light: a bright core fading out toward the picture's edges.</summary>
    public static void PaintSquareFlash(Canvas c)
    {
        var centre = new Vector2(c.Width, c.Height) / 2;
        float s = Math.Min(c.Width, c.Height) / 2;
        c.Shade(p =>
        {
            float d = Sdf.RoundRect(p, centre, new Vector2(s * 0.52f), s * 0.2f) / s;
            float k = d <= 0 ? 0.85f + 0.15f * Math.Clamp(-d / 0.3f, 0, 1) : 0.85f * MathF.Exp(-d * d / 0.045f);
            return Paint.White.WithOpacity(k);
        });
    }

    /// <summary>
    /// A wooden tray for the board to lie in: warm wood with a running grain, a bevel catching light along its top
    /// and left edges, and a dark groove just inside the rim.
    /// </summary>
    public static void PaintBoardFrame(Canvas c, float radius)
    {
        int w = c.Width, h = c.Height;
        var centre = new Vector2(w, h) / 2;
        float s = Math.Min(w, h);
        float bevel = Math.Max(2f, s * 0.012f);
        var light = Paint.Rgb(176, 112, 58);
        var dark = Paint.Rgb(120, 70, 34);
        // The grain: long wavy bands across the tray, their phase drifting along them; scaled to the tray so a
        // larger painting shows the same wood.
        c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), p =>
        {
            float x = p.X / s, y = p.Y / s;
            float band = MathF.Sin((y + 0.018f * MathF.Sin(x * 9f) + 0.008f * MathF.Sin(x * 23f + y * 7f)) * 120f);
            float fine = MathF.Sin((y + 0.01f * MathF.Sin(x * 31f)) * 410f);
            float k = 0.5f + 0.35f * band + 0.15f * fine;
            var wood = Paint.Lerp(light, dark, k * k);
            // Light from the top left across the whole tray.
            return wood.Shade(0.08f - 0.16f * (x + y) / 2);
        });
        var bevelled = centre - new Vector2(bevel);
        c.Fill(p => Math.Abs(Sdf.RoundRect(p, centre, centre - new Vector2(bevel / 2), radius - bevel / 2)) - bevel / 2, p =>
        {
            float t = Math.Clamp(((p.X - centre.X) / centre.X + (p.Y - centre.Y) / centre.Y) * 0.5f + 0.5f, 0, 1);
            return Paint.Lerp(Paint.Rgb(232, 178, 118, 0.75f), Paint.Rgb(60, 30, 12, 0.7f), t);
        });
        float groove = Math.Max(1.5f, s * 0.006f);
        var grooveHalf = bevelled - new Vector2(s * 0.012f);
        c.Fill(p => Math.Abs(Sdf.RoundRect(p, centre, grooveHalf, Math.Max(0, radius - bevel - s * 0.012f))) - groove / 2,
            Paint.Rgb(52, 26, 10, 0.55f));
    }
}
