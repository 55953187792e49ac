using System.Numerics;
using Ludo.Client.Widgets;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>
/// The standing playing piece: a glossy ball head on a flared body and a round plinth, lit from the upper left, with
/// its colour's shape embossed on the head so the four colours differ without hue. Designed in a 5 × 8 box, fitted
/// into whatever rectangle it is painted at and standing on its bottom edge.
/// </summary>
public static class TokenArt
{
    private const float BoxAspect = 5f / 8f;
    // The piece in units of the box's width; y runs down from the top of the box (to 1.6).
    private const float HeadY = 0.50f, HeadR = 0.40f;
    private const float NeckY = 0.92f, NeckHalf = 0.13f;
    private const float FootY = 1.37f, FootHalf = 0.33f;
    private const float PlinthY = 1.38f, PlinthHalfX = 0.44f, PlinthHalfY = 0.12f, PlinthDepth = 0.06f;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, -0.75f, 0.9f));

    public static void Paint(Canvas c, int colour)
    {
        float bw = Math.Min(c.Width, c.Height * BoxAspect);
        var origin = new Vector2((c.Width - bw) / 2, c.Height - bw / BoxAspect);
        Vector2 ToBox(Vector2 p) => (p - origin) / bw;
        float px = 1 / bw; // one pixel in box units

        var baseColour = Art.Paint.Of(Palette.Seat(colour));
        var deep = Art.Paint.Of(Palette.SeatDeep(colour));
        var light = Art.Paint.Of(Palette.SeatLight(colour));
        var ink = Art.Paint.Rgb(24, 20, 40);

        // A dark outline all round, so the piece reads on a square of its own colour.
        float outline = Math.Max(0.022f, 0.9f * px);
        c.Fill(p => (Silhouette(ToBox(p)) - outline) * bw, ink.WithOpacity(0.78f));

        // Plinth: its side, then its top face.
        c.Fill(p => PlinthSide(ToBox(p)) * bw, p =>
        {
            var q = ToBox(p);
            float t = Math.Clamp((q.X - 0.5f) / PlinthHalfX * 0.5f + 0.5f, 0, 1);
            return Art.Paint.Lerp(deep.Shade(0.05f), deep.Shade(-0.35f), t);
        });
        c.Fill(p => Ellipse(ToBox(p), new Vector2(0.5f, PlinthY), new Vector2(PlinthHalfX, PlinthHalfY)) * bw, p =>
        {
            var q = ToBox(p);
            float t = Math.Clamp((q.X - 0.5f + (q.Y - PlinthY)) / PlinthHalfX * 0.5f + 0.5f, 0, 1);
            return Art.Paint.Lerp(light, baseColour.Shade(-0.1f), t);
        });

        // Body: a flared column shaded as a cylinder.
        c.Fill(p => Body(ToBox(p)) * bw, p =>
        {
            var q = ToBox(p);
            float half = BodyHalf(q.Y);
            float nx = Math.Clamp((q.X - 0.5f) / half, -1, 1);
            var n = new Vector3(nx, -0.25f, MathF.Sqrt(Math.Max(0, 1 - nx * nx)));
            return Lit(baseColour, deep, Vector3.Normalize(n), 0.35f);
        });

        // Collar under the head.
        c.Fill(p => Ellipse(ToBox(p), new Vector2(0.5f, NeckY - 0.02f), new Vector2(NeckHalf + 0.08f, 0.055f)) * bw, p =>
        {
            var q = ToBox(p);
            float nx = Math.Clamp((q.X - 0.5f) / (NeckHalf + 0.08f), -1, 1);
            return Lit(baseColour.Shade(-0.1f), deep, Vector3.Normalize(new Vector3(nx, -0.6f, 0.6f)), 0.2f);
        });

        // Head: a glossy ball.
        var head = new Vector2(0.5f, HeadY);
        c.Fill(p => (Vector2.Distance(ToBox(p), head) - HeadR) * bw, p =>
        {
            var d = (ToBox(p) - head) / HeadR;
            float z = MathF.Sqrt(Math.Max(0, 1 - d.LengthSquared()));
            return Lit(baseColour, deep, Vector3.Normalize(new Vector3(d.X, d.Y, z)), 1f);
        });

        // The gloss: a soft window reflection on the upper left of the ball, under the mark so its shape stays whole.
        var shine = head + new Vector2(-0.2f, -0.255f);
        c.Fill(p => Ellipse(ToBox(p), shine, new Vector2(0.095f, 0.05f)) * bw, p =>
        {
            float t = Math.Clamp(Vector2.Distance(ToBox(p), shine) / 0.095f, 0, 1);
            return Art.Paint.White.WithOpacity(0.8f * (1 - t * t));
        });

        // The colour's mark, pressed into the front of the head: a dark lower edge, a light upper edge, a white face.
        var mark = BoardArt.MarkOf(colour);
        var markAt = head + new Vector2(0, 0.02f);
        float markR = 0.24f;
        c.Fill(p => BoardArt.MarkShape(ToBox(p), mark, markAt + new Vector2(0.012f, 0.03f), markR) * bw, deep.Shade(-0.45f).WithOpacity(0.75f));
        c.Fill(p => BoardArt.MarkShape(ToBox(p), mark, markAt - new Vector2(0.008f, 0.016f), markR) * bw, light.Shade(0.5f).WithOpacity(0.4f));
        c.Fill(p => BoardArt.MarkShape(ToBox(p), mark, markAt, markR) * bw, p =>
        {
            float t = Math.Clamp((ToBox(p).Y - (markAt.Y - markR)) / (2 * markR), 0, 1);
            return Art.Paint.Lerp(Art.Paint.White, Art.Paint.Rgb(226, 228, 240), t);
        });

    }

    /// <summary>The whole piece, for the outline.</summary>
    private static float Silhouette(Vector2 q) =>
        Math.Min(Math.Min(Vector2.Distance(q, new Vector2(0.5f, HeadY)) - HeadR, Body(q)), PlinthSide(q));

    private static float BodyHalf(float y)
    {
        float t = Math.Clamp((y - NeckY) / (FootY - NeckY), 0, 1);
        // A concave flare: narrow under the head, widening quickly near the foot.
        return NeckHalf + (FootHalf - NeckHalf) * t * t;
    }

    private static float Body(Vector2 q)
    {
        float across = MathF.Abs(q.X - 0.5f) - BodyHalf(q.Y);
        // The foot ends on the curve of the plinth's top face, not on a straight line across it.
        float dx = Math.Clamp((q.X - 0.5f) / FootHalf, -1, 1);
        float footEdge = FootY + MathF.Sqrt(1 - dx * dx) * FootHalf * PlinthHalfY / PlinthHalfX;
        float along = Math.Max(NeckY - 0.04f - q.Y, q.Y - footEdge);
        return Math.Max(across * 0.9f, along);
    }

    private static float PlinthSide(Vector2 q)
    {
        var half = new Vector2(PlinthHalfX, PlinthHalfY);
        float top = Ellipse(q, new Vector2(0.5f, PlinthY), half);
        float bottom = Ellipse(q, new Vector2(0.5f, PlinthY + PlinthDepth), half);
        float band = Math.Max(MathF.Abs(q.X - 0.5f) - PlinthHalfX, Math.Max(PlinthY - q.Y, q.Y - PlinthY - PlinthDepth));
        return Math.Min(Math.Min(top, bottom), band);
    }

    private static float Ellipse(Vector2 q, Vector2 centre, Vector2 half) => Sdf.Ellipse(q, centre, half);

    /// <summary>Diffuse light with a warm ambient and, for glossy parts, a sharp white highlight.</summary>
    private static Paint Lit(Paint colour, Paint deep, Vector3 normal, float gloss)
    {
        float diffuse = Math.Max(0, Vector3.Dot(normal, Light));
        var lit = diffuse > 0.55f
            ? Art.Paint.Lerp(colour, colour.Shade(0.35f), (diffuse - 0.55f) / 0.45f)
            : Art.Paint.Lerp(deep.Shade(-0.2f), colour, diffuse / 0.55f);
        var half = Vector3.Normalize(Light + Vector3.UnitZ);
        float spec = MathF.Pow(Math.Max(0, Vector3.Dot(normal, half)), 40) * gloss;
        // A little bounce light from the board along the lower rim keeps the shadow side from going flat.
        float rim = Math.Clamp(normal.Y, 0, 1) * Math.Clamp(1 - normal.Z, 0, 1) * 0.25f;
        return Art.Paint.Lerp(lit.Shade(rim), Art.Paint.White, spec);
    }
}
