/*
 * Runs the game as its own process with a page open, then examines what it leaves behind: its exit
 * code, output, screenshot and log. Pixels of the screenshot show where the page covers the game,
 * and the process id in the log shows whether the browser ended too.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>A page shown in the real window: drawn over the game inside its margins, its browser gone with the game.</summary>
public sealed class PageWindowTests
{
    [SkippableFact]
    public async Task A_page_is_drawn_over_the_game_above_the_strip_it_leaves_and_its_browser_ends_with_the_window()
    {
        ChromiumHere.Require();
        Skip.If(!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY to open a window on: run the tests under xvfb-run (as test.sh does).");
        using var pages = new TestPages();
        using var dir = new TempDir();
        var shot = dir.File("page.png");
        var (exitCode, output, log) = await WindowTests.RunUntilScreenshotAsync(dir, shot, "3", new[] { HostOptions.GallerySwitch },
            new Dictionary<string, string> { ["LUDO_SHOW_PAGE"] = pages.Base + "solid" });
        Assert.True(exitCode == 0, $"exit code {exitCode}: {log}");
        Assert.Contains("page first-frame-ms=", output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            // Pixels are stored row by row, three bytes each: in an image 1280 wide, (1, 1) starts
            // at (1280 + 1) * 3 = 3843.
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The page's colour, give or take what its frames' compression moves it.
        bool IsPage((int R, int G, int B) c) => Math.Abs(c.R - 18) + Math.Abs(c.G - 171) + Math.Abs(c.B - 52) <= 9;
        // The samples sit close to the page's edges: y = 598 must be page and y = 602 must not,
        // which pins the border near 600.
        foreach (var (x, y) in new[] { (1, 1), (640, 300), (1278, 598) }) Assert.True(IsPage(At(x, y)), $"no page at {x},{y}: {At(x, y)}");
        foreach (var (x, y) in new[] { (640, 602), (10, 710) }) Assert.False(IsPage(At(x, y)), $"the page covers {x},{y}");

        var pid = Regex.Match(log, @"page view browser started in \d+ ms \(process (\d+)\)");
        Assert.True(pid.Success, log);
        bool ended;
        try
        {
            // GetProcessById throws ArgumentException when no such process runs, which counts as
            // ended. A browser still closing gets ten seconds.
            using var browser = Process.GetProcessById(int.Parse(pid.Groups[1].Value));
            ended = browser.HasExited || browser.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (ArgumentException) { ended = true; }
        Assert.True(ended, "the browser outlived the window");
    }
}
