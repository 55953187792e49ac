using System.Numerics;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// How the 1280 x 720 reference layout sits in a window of any size: scaled uniformly to fit, centred, with bars on
/// the two sides that are left over. Pointer positions go back through <see cref="ToReference"/>.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = Math.Min(w / ReferenceWidth, h / ReferenceHeight);
        // Whole-pixel offsets keep the layout on the pixel grid, so 1:1 artwork stays crisp.
        float ox = MathF.Floor((w - ReferenceWidth * scale) / 2);
        float oy = MathF.Floor((h - ReferenceHeight * scale) / 2);
        return new Letterbox(scale, ox, oy, w, h);
    }

    /// <summary>A window point (pixels) in reference units; points on the bars fall outside 0..1280 x 0..720.</summary>
    public Vector2 ToReference(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 reference) => new(reference.X * Scale + OffsetX, reference.Y * Scale + OffsetY);

    /// <summary>The window rectangle the reference layout covers, in whole pixels: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) Viewport
    {
        get
        {
            int x = (int)OffsetX, y = (int)OffsetY;
            int w = Math.Min(WindowWidth - x, (int)MathF.Round(ReferenceWidth * Scale));
            int h = Math.Min(WindowHeight - y, (int)MathF.Round(ReferenceHeight * Scale));
            return (x, y, Math.Max(1, w), Math.Max(1, h));
        }
    }

    /// <summary>Reference units to window pixels as a matrix (the root of every drawn transform).</summary>
    public Matrix3x2 Matrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(OffsetX, OffsetY);
}
