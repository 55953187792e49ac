using Ludo.Desktop.Rendering;

namespace Ludo.Desktop.WebView;

/// <summary>A rectangle of the window in whole pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public bool Contains(int x, int y) => !IsEmpty && x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>A view's margins as the game set them: screen pixels, or fractions of the screen.</summary>
public readonly record struct PageMargins(float Left, float Top, float Right, float Bottom, bool Relative)
{
    public static readonly PageMargins None = new(0, 0, 0, 0, false);

    /// <summary>
    /// Where the view sits in the window. The game's screen is the letterboxed layout (1280 x 720 screen pixels, the
    /// window's own pixels at the starting size), so the page keeps its place beside the layout's controls — the strip
    /// a margin leaves for a close button stays over that button — whatever size the window has.
    /// </summary>
    public PixelRect InWindow(Letterbox box)
    {
        float w = Letterbox.ReferenceWidth, h = Letterbox.ReferenceHeight;
        float l = Sane(Left), t = Sane(Top), r = Sane(Right), b = Sane(Bottom);
        if (Relative) { l *= w; r *= w; t *= h; b *= h; }
        float x0 = Math.Clamp(l, 0, w), y0 = Math.Clamp(t, 0, h);
        float x1 = Math.Clamp(w - r, x0, w), y1 = Math.Clamp(h - b, y0, h);
        var a = box.ToWindow(new System.Numerics.Vector2(x0, y0));
        var c = box.ToWindow(new System.Numerics.Vector2(x1, y1));
        int px = (int)MathF.Round(a.X), py = (int)MathF.Round(a.Y);
        return new PixelRect(px, py, (int)MathF.Round(c.X) - px, (int)MathF.Round(c.Y) - py);
    }

    // A margin that is not a number, or negative, would put the page outside the screen: it counts as none.
    private static float Sane(float v) => float.IsFinite(v) && v > 0 ? v : 0;
}
