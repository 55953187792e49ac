/*
 * Checks how HostOptions.Parse splits the command line and environment into the host's own
 * settings and the arguments left for the game. The environment comes in as a lookup function, so
 * the tests supply values without touching the process's real variables.
 */
namespace Ludo.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Host_switches_are_taken_out_and_the_rest_goes_to_the_game()
    {
        var env = new Dictionary<string, string?> { ["LUDO_SCREENSHOT"] = "/tmp/a.png", ["LUDO_SCREENSHOT_AFTER"] = "3.5", ["LUDO_EXIT_AFTER_SCREENSHOT"] = "1", ["LUDO_LOOP_STATS"] = "1" };
        var o = HostOptions.Parse(new[] { "--gallery", "--server", "Dev", "--measure-startup", "--draw-every-frame" }, n => env.GetValueOrDefault(n));
        Assert.True(o.Gallery);
        Assert.True(o.DrawEveryFrame);
        Assert.True(o.LoopStats);
        Assert.Equal(60, o.FrameRate);
        Assert.True(o.MeasureStartup);
        // What the host does not know keeps its order, so a switch stays next to its value.
        Assert.Equal(new[] { "--server", "Dev" }, o.ClientArgs);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(3.5, o.ScreenshotAfterSeconds);
        Assert.True(o.ExitAfterScreenshot);
    }

    [Theory]
    [InlineData("--gallery", false, false)]
    [InlineData("--gallery-table", true, false)]
    [InlineData("--gallery-widgets", false, true)]
    public void Each_gallery_page_has_its_switch(string page, bool table, bool widgets)
    {
        var o = HostOptions.Parse(new[] { page }, _ => null);
        // Every page switch turns the gallery on; the table and widget ones also set their own
        // flag.
        Assert.True(o.Gallery);
        Assert.Equal(table, o.TableGallery);
        Assert.Equal(widgets, o.WidgetGallery);
        Assert.Empty(o.ClientArgs);
    }

    /// <summary>
    /// A missing, unreadable or negative delay falls back to 2 s, but 0 is a valid delay and is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(null, 2.0)]
    [InlineData("abc", 2.0)]
    [InlineData("-1", 2.0)]
    [InlineData("0", 0.0)]
    public void The_screenshot_delay_defaults_to_two_seconds(string? value, double expected)
    {
        var o = HostOptions.Parse(Array.Empty<string>(), n => n == "LUDO_SCREENSHOT_AFTER" ? value : null);
        Assert.Equal(expected, o.ScreenshotAfterSeconds);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.ExitAfterScreenshot);
        Assert.False(o.LoopStats);
        Assert.False(o.DrawEveryFrame);
    }
}
