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
        var dll = WindowTests.DesktopAssembly();
        Assert.True(dll != null, "the desktop executable was not built next to the tests");
        using var pages = new TestPages();
        using var dir = new TempDir();
        var shot = dir.File("page.png");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll!);
        psi.ArgumentList.Add(HostOptions.GallerySwitch);
        psi.Environment["LUDO_SHOW_PAGE"] = pages.Base + "solid";
        psi.Environment["LUDO_SCREENSHOT"] = shot;
        psi.Environment["LUDO_SCREENSHOT_AFTER"] = "3";
        psi.Environment["LUDO_EXIT_AFTER_SCREENSHOT"] = "1";
        psi.Environment["XDG_CONFIG_HOME"] = dir.Path;
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the window did not close itself within 60 s: " + await errors);
            }
        }
        string log = await errors;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {log}");
        Assert.Contains("page first-frame-ms=", await output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The page's colour, give or take what its frames' compression moves it.
        bool IsPage((int R, int G, int B) c) => Math.Abs(c.R - 18) + Math.Abs(c.G - 171) + Math.Abs(c.B - 52) <= 9;
        foreach (var (x, y) in new[] { (1, 1), (640, 300), (1278, 598) }) Assert.True(IsPage(At(x, y)), $"no page at {x},{y}: {At(x, y)}");
        foreach (var (x, y) in new[] { (640, 602), (10, 710) }) Assert.False(IsPage(At(x, y)), $"the page covers {x},{y}");

        var pid = Regex.Match(log, @"page view browser started in \d+ ms \(process (\d+)\)");
        Assert.True(pid.Success, log);
        bool ended;
        try
        {
            using var browser = Process.GetProcessById(int.Parse(pid.Groups[1].Value));
            ended = browser.HasExited || browser.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (ArgumentException) { ended = true; }
        Assert.True(ended, "the browser outlived the window");
    }
}
