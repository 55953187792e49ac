using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>A colour with premultiplied alpha, each channel 0..1, used while artwork is painted.</summary>
public readonly record struct Paint(float R, float G, float B, float A)
{
    /// <summary>From straight (not premultiplied) 0..255 channels.</summary>
    public static Paint Rgb(int r, int g, int b, float a = 1f) => new(r / 255f * a, g / 255f * a, b / 255f * a, a);
    public static readonly Paint White = new(1, 1, 1, 1);
    public static readonly Paint Black = new(0, 0, 0, 1);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public Paint WithOpacity(float k) => new(R * k, G * k, B * k, A * k);

    /// <summary>One of the game's palette colours, at an opacity.</summary>
    public static Paint Of(Ludo.Engine.Widgets.Rgba c, float a = 1f) => Rgb(c.R, c.G, c.B, a * c.A / 255f);

    /// <summary>The same colour, brighter toward white (k &gt; 0) or darker toward black (k &lt; 0), alpha kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public Paint Shade(float k) => k >= 0
        ? new(R + (A - R) * k, G + (A - G) * k, B + (A - B) * k, A)
        : new(R * (1 + k), G * (1 + k), B * (1 + k), A);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static Paint Lerp(Paint a, Paint b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

/// <summary>
/// A small software painter: shapes given as signed distance functions (negative inside, in pixels) are composited
/// with one pixel of anti-aliasing, so the artwork is crisp at the exact size it is drawn at.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px; // premultiplied RGBA

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Coverage of a pixel by a shape from its signed distance in pixels (one pixel of soft edge).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static float Coverage(float sdf) => Math.Clamp(0.5f - sdf, 0f, 1f);

    /// <summary>Paints a shape over what is there; <paramref name="paint"/> gives the colour at each pixel centre.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Paint> paint) => Rows(y =>
    {
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float cov = Coverage(sdf(p));
            if (cov <= 0) continue;
            Over(x, y, paint(p).WithOpacity(cov));
        }
    });

    /// <summary>
    /// Paints a shape that lies within a box (plus a pixel of edge): only the pixels of the box are visited, so many
    /// small shapes on a large picture (the board's squares and marks) cost what they cover.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Paint> paint, Vector2 min, Vector2 max)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), x1 = Math.Min(Width, (int)MathF.Ceiling(max.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1), y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        void Row(int y)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Coverage(sdf(p));
                if (cov <= 0) continue;
                Over(x, y, paint(p).WithOpacity(cov));
            }
        }
        if ((x1 - x0) * (y1 - y0) < 32_768)
            for (int y = y0; y < y1; y++) Row(y);
        else
            Parallel.For(y0, y1, Row);
    }

    public void Fill(Func<Vector2, float> sdf, Paint paint, Vector2 min, Vector2 max) => Fill(sdf, _ => paint, min, max);

    /// <summary>Sets every pixel from a function of its position, replacing what is there (a picture's base layer).</summary>
    public void Set(Func<Vector2, Paint> paint) => Rows(y =>
    {
        for (int x = 0; x < Width; x++)
        {
            var c = paint(new Vector2(x + 0.5f, y + 0.5f));
            int i = (y * Width + x) * 4;
            _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A;
        }
    });

    /// <summary>The premultiplied colour of a pixel (for tests and for pictures built from other pictures).</summary>
    public Paint At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Paint(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    // Shapes are pure functions of the pixel position, so large pictures are painted a row per worker.
    private void Rows(Action<int> row)
    {
        if (Width * Height < 32_768)
        {
            for (int y = 0; y < Height; y++) row(y);
            return;
        }
        Parallel.For(0, Height, row);
    }

    public void Fill(Func<Vector2, float> sdf, Paint paint) => Fill(sdf, _ => paint);

    /// <summary>Paints every pixel with a colour of its own (gradients, glows): alpha-composited over what is there.</summary>
    public void Shade(Func<Vector2, Paint> paint) => Rows(y =>
    {
        for (int x = 0; x < Width; x++) Over(x, y, paint(new Vector2(x + 0.5f, y + 0.5f)));
    });

    /// <summary>Multiplies the painting by a mask shape: outside it everything becomes transparent.</summary>
    public void Mask(Func<Vector2, float> sdf) => Rows(y =>
    {
        for (int x = 0; x < Width; x++)
        {
            float cov = Coverage(sdf(new Vector2(x + 0.5f, y + 0.5f)));
            int i = (y * Width + x) * 4;
            _px[i] *= cov; _px[i + 1] *= cov; _px[i + 2] *= cov; _px[i + 3] *= cov;
        }
    });

    /// <summary>Punches a shape out of the painting (used for the gap around a slash).</summary>
    public void Erase(Func<Vector2, float> sdf) => Mask(p => -sdf(p));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] private void Over(int x, int y, Paint s)
    {
        int i = (y * Width + x) * 4;
        float k = 1 - s.A;
        _px[i] = s.R + _px[i] * k;
        _px[i + 1] = s.G + _px[i + 1] * k;
        _px[i + 2] = s.B + _px[i + 2] * k;
        _px[i + 3] = s.A + _px[i + 3] * k;
    }

    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    /// <summary>Turns every pixel to its grey value (for the look of a disabled button).</summary>
    public void Desaturate(float amount = 0.85f, float dim = 0.8f)
    {
        for (int i = 0; i < _px.Length; i += 4)
        {
            float l = 0.299f * _px[i] + 0.587f * _px[i + 1] + 0.114f * _px[i + 2];
            for (int c = 0; c < 3; c++) _px[i + c] = (_px[i + c] + (l - _px[i + c]) * amount) * dim;
        }
    }

    /// <summary>The pixels as premultiplied RGBA bytes, row by row from the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        return bytes;
    }

    /// <summary>
    /// A shadow of this painting's shape: its alpha blurred (three box passes, close to a Gaussian) over a canvas
    /// enlarged by <paramref name="margin"/> on each side, in black.
    /// </summary>
    public Canvas ShadowOf(int margin, float blurRadius)
    {
        var s = new Canvas(Width + 2 * margin, Height + 2 * margin);
        var a = new float[s.Width * s.Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                a[(y + margin) * s.Width + x + margin] = AlphaAt(x, y);
        int r = Math.Max(1, (int)MathF.Round(blurRadius / 1.7f));
        var tmp = new float[a.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxBlur(a, tmp, s.Width, s.Height, r, horizontal: true);
            BoxBlur(tmp, a, s.Width, s.Height, r, horizontal: false);
        }
        for (int i = 0; i < a.Length; i++) s._px[i * 4 + 3] = Math.Clamp(a[i], 0, 1);
        return s;
    }

    private static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        float inv = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            float sum = 0;
            for (int k = -r; k <= r; k++) sum += At(k);
            for (int i = 0; i < len; i++)
            {
                Set(i, sum * inv);
                sum += At(i + r + 1) - At(i - r);
            }

            float At(int i) => i < 0 || i >= len ? 0 : src[horizontal ? line * w + i : i * w + line];
            void Set(int i, float v) { if (horizontal) dst[line * w + i] = v; else dst[i * w + line] = v; }
        }
    }
}

/// <summary>Signed distance functions of the shapes the artwork is made of (negative inside, same units as the input).</summary>
public static class Sdf
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A rectangle from its centre and half size, with rounded corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static float RoundRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        radius = Math.Min(radius, Math.Min(half.X, half.Y));
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A stroke from a to b with round caps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(ba.LengthSquared(), 1e-6f), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>
    /// An arc of a circle, stroked with round caps, centred on direction <paramref name="midAngle"/> (radians,
    /// 0 pointing up, clockwise) and spanning <paramref name="halfSpan"/> either side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static float Arc(Vector2 p, Vector2 centre, float radius, float midAngle, float halfSpan, float halfWidth)
    {
        var d = p - centre;
        float angle = MathF.Atan2(d.X, -d.Y); // 0 up, clockwise positive
        float delta = MathF.IEEERemainder(angle - midAngle, MathF.Tau);
        if (MathF.Abs(delta) <= halfSpan) return MathF.Abs(d.Length() - radius) - halfWidth;
        float endAngle = midAngle + MathF.Sign(delta) * halfSpan;
        var end = centre + new Vector2(MathF.Sin(endAngle), -MathF.Cos(endAngle)) * radius;
        return Vector2.Distance(p, end) - halfWidth;
    }

    /// <summary>A regular star with <paramref name="points"/> points; inner radius as a share of the outer one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static float Star(Vector2 p, Vector2 centre, float outer, float innerRatio, int points = 5)
    {
        // Distance to the star polygon, computed in one wedge by symmetry.
        var d = p - centre;
        float wedge = MathF.PI / points;
        float a = MathF.Atan2(d.X, -d.Y);
        a = MathF.IEEERemainder(a, 2 * wedge);
        a = MathF.Abs(a);
        float len = d.Length();
        var q = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * len;
        var tip = new Vector2(0, -outer);
        var valley = new Vector2(MathF.Sin(wedge), -MathF.Cos(wedge)) * outer * innerRatio;
        var e = valley - tip;
        var w = q - tip;
        float h = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
        float dist = (w - e * h).Length();
        // Inside when on the centre's side of the edge.
        float cross = e.X * w.Y - e.Y * w.X;
        return cross > 0 ? -dist : dist;
    }

    /// <summary>An ellipse from its centre and half axes; close to the true distance near the edge, even for a flat one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] public static float Ellipse(Vector2 p, Vector2 centre, Vector2 half)
    {
        var d = p - centre;
        float k0 = (d / half).Length();
        float k1 = (d / (half * half)).Length();
        return k1 < 1e-6f ? -Math.Min(half.X, half.Y) : k0 * (k0 - 1) / k1;
    }

    public static float Union(float a, float b) => Math.Min(a, b);
    public static float Subtract(float a, float b) => Math.Max(a, -b);
    public static float Intersect(float a, float b) => Math.Max(a, b);
}
