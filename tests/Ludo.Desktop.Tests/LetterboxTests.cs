/*
 * Checks how Letterbox fits the 1280 × 720 layout into a window of any shape, and that its two
 * point conversions undo each other.
 */
using System.Numerics;
using Ludo.Desktop.Rendering;

namespace Ludo.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. A window of 1000 × 720 gives
    /// 0.78125, so the layout is 562.5 px high and the bars share 157.5 px; the offset is the whole
    /// number 78.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1920, 1200, 1.5, 0, 60)]   // taller: bars above and below
    [InlineData(1000, 720, 0.78125, 0, 78)] // narrower: bars above and below
    [InlineData(2560, 720, 1.0, 640, 0)]   // wider: bars left and right
    [InlineData(640, 480, 0.5, 0, 60)]
    public void Fits_the_layout_uniformly_and_centres_it(int w, int h, double scale, int ox, int oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.OffsetX);
        Assert.Equal(oy, box.OffsetY);
        var vp = box.Viewport;
        Assert.True(vp.X + vp.Width <= w && vp.Y + vp.Height <= h);
    }

    [Theory]
    [InlineData(1920, 1200)]
    [InlineData(2560, 720)]
    [InlineData(1000, 700)]
    public void Maps_window_points_back_to_reference_units(int w, int h)
    {
        var box = Letterbox.For(w, h);
        foreach (var reference in new[] { Vector2.Zero, new Vector2(640, 360), new Vector2(1280, 720), new Vector2(17.5f, 700) })
        {
            var back = box.ToReference(box.ToWindow(reference));
            Assert.True(Vector2.Distance(back, reference) < 1e-3f, $"{reference} came back as {back}");
        }
        // The window's corner lies on a bar, outside the layout, when there are bars.
        var corner = box.ToReference(Vector2.Zero);
        // At 1920 × 1200 the corner maps to 0, -40: the 60 px bar divided by 1.5. On a side
        // without bars the value is 0.
        Assert.True(corner.X <= 0 && corner.Y <= 0);
    }

    [Fact]
    public void A_degenerate_window_does_not_divide_by_zero()
    {
        // A window of no size must still give a positive scale, since ToReference has to divide by
        // it.
        var box = Letterbox.For(0, 0);
        Assert.True(box.Scale > 0 && float.IsFinite(box.ToReference(new Vector2(5, 5)).X));
    }
}
