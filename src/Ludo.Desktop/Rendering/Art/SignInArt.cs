using System.Numerics;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>Pictures of the sign-in screen.</summary>
public static class SignInArt
{
    /// <summary>A white disc with a bold lower-case "f" cut out of it, its stem running off the bottom edge as in the
    /// social network's own mark; the button's blue shows through the letter.</summary>
    public static void PaintFacebookMark(Canvas c)
    {
        float s = Math.Min(c.Width, c.Height);
        var origin = new Vector2(c.Width, c.Height) / 2 - new Vector2(s / 2);
        Vector2 U(float x, float y) => origin + new Vector2(x, y) * s;
        float L(float v) => v * s;
        var centre = U(0.5f, 0.5f);
        float hw = L(0.075f);

        c.Fill(p => Sdf.Circle(p, centre, L(0.49f)), Paint.White);
        var hookCentre = U(0.70f, 0.42f);
        float hookRadius = L(0.16f);
        c.Erase(p => Sdf.Union(
            Sdf.Union(Sdf.Segment(p, U(0.54f, 0.42f), U(0.54f, 1.1f), hw),
                Sdf.Arc(p, hookCentre, hookRadius, -MathF.PI / 4, MathF.PI / 4, hw)),
            Sdf.Union(Sdf.Segment(p, U(0.70f, 0.26f), U(0.78f, 0.26f), hw),
                Sdf.Segment(p, U(0.40f, 0.58f), U(0.72f, 0.58f), hw * 0.85f))));
    }
}
