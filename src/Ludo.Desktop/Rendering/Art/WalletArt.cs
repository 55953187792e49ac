using System.Numerics;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>
/// The wallet's pictures: the wallet and payment-method icons (white, tinted by the image), the bonus chip and the
/// balance card in colours of their own, and the payment-safety shield.
/// </summary>
public static class WalletArt
{
    /// <summary>Icons are designed in a unit square centred in the picture.</summary>
    private readonly record struct Square(Vector2 Origin, float Side)
    {
        public static Square Of(Canvas c)
        {
            float s = Math.Min(c.Width, c.Height);
            return new Square(new Vector2(c.Width, c.Height) / 2 - new Vector2(s / 2), s);
        }

        public Vector2 U(float x, float y) => Origin + new Vector2(x, y) * Side;
        public float L(float v) => v * Side;
    }

    /// <summary>A wallet: a body with a rounded flap across it and a clasp, the clasp cut out so it reads as a hole.</summary>
    public static void PaintWallet(Canvas c)
    {
        var q = Square.Of(c);
        c.Fill(p => Sdf.RoundRect(p, q.U(0.5f, 0.56f), new Vector2(q.L(0.40f), q.L(0.28f)), q.L(0.08f)), Paint.White);
        // A note peeking out of the top.
        c.Fill(p => Sdf.RoundRect(p, q.U(0.44f, 0.26f), new Vector2(q.L(0.28f), q.L(0.09f)), q.L(0.03f)), Paint.White.WithOpacity(0.75f));
        var flapCentre = q.U(0.78f, 0.56f);
        var flapHalf = new Vector2(q.L(0.16f), q.L(0.11f));
        c.Erase(p => Sdf.RoundRect(p, flapCentre, flapHalf + new Vector2(q.L(0.03f)), q.L(0.07f)));
        c.Fill(p => Sdf.RoundRect(p, flapCentre, flapHalf, q.L(0.05f)), Paint.White);
        c.Erase(p => Sdf.Circle(p, q.U(0.76f, 0.56f), q.L(0.045f)));
    }

    /// <summary>A violet chip with a silver rim, a gift bow on its face and a shine, to sit beside the gold coin.</summary>
    public static void PaintBonusCoin(Canvas c)
    {
        var q = Square.Of(c);
        var centre = q.U(0.5f, 0.5f);
        float s = q.Side;
        c.Fill(p => Sdf.Circle(p, centre, s / 2 - 0.5f), Paint.Rgb(120, 124, 150));
        c.Fill(p => Sdf.Circle(p, centre - new Vector2(0, q.L(0.015f)), s / 2 - q.L(0.04f)),
            p => Paint.Lerp(Paint.Rgb(236, 238, 250), Paint.Rgb(160, 164, 196), (p.Y - q.Origin.Y) / s));
        c.Fill(p => Sdf.Circle(p, centre, s / 2 - q.L(0.10f)),
            p => Paint.Lerp(Paint.Rgb(190, 120, 255), Paint.Rgb(112, 48, 196), (p.Y - q.Origin.Y) / s));
        // The gift: a box with a ribbon and a bow.
        var gold = Paint.Rgb(255, 218, 96);
        c.Fill(p => Sdf.RoundRect(p, q.U(0.5f, 0.60f), new Vector2(q.L(0.19f), q.L(0.14f)), q.L(0.03f)), Paint.Rgb(255, 246, 255));
        c.Fill(p => Sdf.RoundRect(p, q.U(0.5f, 0.44f), new Vector2(q.L(0.22f), q.L(0.05f)), q.L(0.02f)), Paint.Rgb(255, 246, 255));
        c.Fill(p => Sdf.Segment(p, q.U(0.5f, 0.39f), q.U(0.5f, 0.74f), q.L(0.035f)), gold);
        c.Fill(p => Sdf.Union(Sdf.Circle(p, q.U(0.42f, 0.33f), q.L(0.065f)), Sdf.Circle(p, q.U(0.58f, 0.33f), q.L(0.065f))), gold);
        c.Fill(p => Sdf.Intersect(Sdf.Circle(p, centre, s / 2 - q.L(0.06f)), Sdf.Circle(p, q.U(0.30f, 0.22f), q.L(0.28f))),
            Paint.White.WithOpacity(0.20f));
    }

    /// <summary>A card of warm plum glass: a gold rim, a deeper bottom, and a soft sheen across its upper part.</summary>
    public static void PaintBalanceCard(Canvas c, float radius)
    {
        int w = c.Width, h = c.Height;
        var centre = new Vector2(w, h) / 2;
        float rim = Math.Max(1.5f, h / 60f);
        c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), p => Paint.Lerp(Paint.Rgb(255, 214, 110), Paint.Rgb(196, 120, 30), p.Y / h));
        c.Fill(p => Sdf.RoundRect(p, centre, centre - new Vector2(rim), radius - rim),
            p => Paint.Lerp(Paint.Rgb(104, 48, 112), Paint.Rgb(52, 26, 74), p.Y / h));
        // A sheen: a broad light band across the top that fades out before the middle.
        c.Fill(p => Sdf.RoundRect(p, centre, centre - new Vector2(rim), radius - rim),
            p => Paint.White.WithOpacity(0.16f * Math.Clamp(1 - p.Y / (h * 0.48f), 0, 1)));
        // Warm glow from the left where the coin sits.
        c.Fill(p => Sdf.RoundRect(p, centre, centre - new Vector2(rim), radius - rim), p =>
        {
            float d = Vector2.Distance(p, new Vector2(h * 0.45f, h * 0.5f)) / h;
            return Paint.Rgb(255, 190, 80).WithOpacity(0.22f * MathF.Exp(-d * d * 5));
        });
    }

    /// <summary>A phone with a small wallet on its screen.</summary>
    public static void PaintMethodPaytm(Canvas c)
    {
        var q = Square.Of(c);
        c.Fill(p => Sdf.RoundRect(p, q.U(0.5f, 0.5f), new Vector2(q.L(0.23f), q.L(0.42f)), q.L(0.08f)), Paint.White);
        c.Erase(p => Sdf.RoundRect(p, q.U(0.5f, 0.47f), new Vector2(q.L(0.17f), q.L(0.31f)), q.L(0.03f)));
        c.Erase(p => Sdf.Circle(p, q.U(0.5f, 0.85f), q.L(0.035f)));
        c.Fill(p => Sdf.RoundRect(p, q.U(0.5f, 0.49f), new Vector2(q.L(0.12f), q.L(0.09f)), q.L(0.03f)), Paint.White);
        c.Erase(p => Sdf.Circle(p, q.U(0.56f, 0.49f), q.L(0.025f)));
    }

    /// <summary>Two arrows pointing on, one above the other, like the UPI mark.</summary>
    public static void PaintMethodUpi(Canvas c)
    {
        var q = Square.Of(c);
        float hw = q.L(0.07f);
        foreach (var x in new[] { 0.30f, 0.56f })
            c.Fill(p => Sdf.Union(Sdf.Segment(p, q.U(x, 0.22f), q.U(x + 0.22f, 0.5f), hw), Sdf.Segment(p, q.U(x + 0.22f, 0.5f), q.U(x, 0.78f), hw)),
                Paint.White.WithOpacity(x < 0.5f ? 0.7f : 1f));
    }

    /// <summary>A bank card with its magnetic stripe and a chip.</summary>
    public static void PaintMethodCard(Canvas c)
    {
        var q = Square.Of(c);
        c.Fill(p => Sdf.RoundRect(p, q.U(0.5f, 0.5f), new Vector2(q.L(0.44f), q.L(0.30f)), q.L(0.07f)), Paint.White);
        c.Erase(p => Sdf.RoundRect(p, q.U(0.5f, 0.36f), new Vector2(q.L(0.46f), q.L(0.05f)), 0));
        c.Erase(p => Sdf.RoundRect(p, q.U(0.26f, 0.60f), new Vector2(q.L(0.08f), q.L(0.06f)), q.L(0.015f)));
        c.Erase(p => Sdf.RoundRect(p, q.U(0.62f, 0.66f), new Vector2(q.L(0.16f), q.L(0.025f)), q.L(0.02f)));
    }

    /// <summary>A bank: a pediment over three columns on a base.</summary>
    public static void PaintMethodBank(Canvas c)
    {
        var q = Square.Of(c);
        var apex = q.U(0.5f, 0.10f);
        var left = q.U(0.08f, 0.34f);
        var right = q.U(0.92f, 0.34f);
        c.Fill(p => Math.Max(Math.Max(Edge(p, apex, right), Edge(p, right, left)), Edge(p, left, apex)), Paint.White);
        foreach (var x in new[] { 0.24f, 0.5f, 0.76f })
            c.Fill(p => Sdf.RoundRect(p, q.U(x, 0.58f), new Vector2(q.L(0.065f), q.L(0.18f)), q.L(0.015f)), Paint.White);
        c.Fill(p => Sdf.RoundRect(p, q.U(0.5f, 0.84f), new Vector2(q.L(0.42f), q.L(0.06f)), q.L(0.02f)), Paint.White);
        c.Erase(p => Sdf.Circle(p, q.U(0.5f, 0.25f), q.L(0.045f)));
    }

    /// <summary>A shield with a check cut through it.</summary>
    public static void PaintShield(Canvas c)
    {
        var q = Square.Of(c);
        // The shield: a rounded top part joined to a point at the bottom.
        c.Fill(p => Sdf.Union(
            Sdf.RoundRect(p, q.U(0.5f, 0.36f), new Vector2(q.L(0.34f), q.L(0.24f)), q.L(0.06f)),
            Math.Max(Math.Max(Edge(p, q.U(0.16f, 0.44f), q.U(0.84f, 0.44f)), Edge(p, q.U(0.84f, 0.44f), q.U(0.5f, 0.94f))), Edge(p, q.U(0.5f, 0.94f), q.U(0.16f, 0.44f)))),
            Paint.White);
        float hw = q.L(0.06f);
        c.Erase(p => Sdf.Union(Sdf.Segment(p, q.U(0.32f, 0.50f), q.U(0.45f, 0.63f), hw), Sdf.Segment(p, q.U(0.45f, 0.63f), q.U(0.70f, 0.34f), hw)));
    }

    /// <summary>Signed distance to the line through a and b: negative on the right of a → b (clockwise shapes fill inside).</summary>
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var n = Vector2.Normalize(new Vector2(d.Y, -d.X));
        return Vector2.Dot(p - a, n);
    }
}
