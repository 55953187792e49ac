/*
 * Tests the desktop game from outside: each test launches it as a child process, waits until it
 * has saved a screenshot and exited, then samples pixels of the decoded picture. The tests share
 * one path: ScreenshotOfGallery calls RunUntilScreenshotAsync, which locates the game through
 * DesktopAssembly and passes its instructions in environment variables. Pixel positions are fixed
 * for a 1280 x 720 picture with three bytes per pixel, and ScreenshotOfGallery establishes both
 * before a test reads a byte. WindowFactAttribute decides beforehand whether a test runs at all.
 */
using System.Diagnostics;
using Ludo.Client.Table;
using Ludo.Client.Widgets;
using Ludo.Desktop.Gallery;
using Ludo.Engine.Widgets;
using StbImageSharp;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Starts the real executable in a window of its own (MonoGame allows one game per process) with the widget gallery,
/// and checks the screenshot it saves before it closes itself.
/// </summary>
public class WindowTests
{
    /// <summary>
    /// Returns the first candidate that can be started, or null when neither place holds one;
    /// RunUntilScreenshotAsync turns the null into a failed assertion.
    /// </summary>
    internal static string? DesktopAssembly()
    {
        var here = AppContext.BaseDirectory;
        // tests/Ludo.Desktop.Tests/bin/<Configuration>/<tfm>/ -> src/Ludo.Desktop/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(here).Name;
        // Reuses the configuration of the tests themselves, so a Release run of the tests starts
        // the Release build of the game.
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        // Five steps up: out of the framework folder, the configuration, bin, the test project and
        // tests, which leaves the repository root. A different output layout breaks this count.
        var repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        foreach (var candidate in new[]
        {
            Path.Combine(repo, "src", "Ludo.Desktop", "bin", configuration, tfm, "Ludo.Desktop.dll"),
            Path.Combine(here, "Ludo.Desktop.dll"),
        })
        {
            // The dotnet host learns which framework to load from the .runtimeconfig.json beside
            // the assembly, so a dll copied without it is passed over.
            if (File.Exists(candidate) && File.Exists(Path.ChangeExtension(candidate, ".runtimeconfig.json"))) return candidate;
        }
        return null;
    }

    [WindowFact]
    public async Task The_gallery_opens_a_window_draws_and_saves_a_screenshot()
    {
        using var dir = new TempDir();
        var shot = dir.File("gallery.png");
        var image = await ScreenshotOfGallery(dir, shot, after: "1.5");
        var colours = new HashSet<int>();
        // Steps 21 bytes, which is every seventh pixel, and packs the three channels into one int
        // so that the set counts distinct colours. Testing i + 2 keeps the last sample inside the
        // array.
        for (int i = 0; i + 2 < image.Data.Length; i += 3 * 7) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 200, $"the screenshot has only {colours.Count} colours");
    }

    [WindowFact]
    public async Task The_very_first_frame_fills_the_whole_window()
    {
        using var dir = new TempDir();
        var image = await ScreenshotOfGallery(dir, dir.File("first.png"), after: "0");
        // An undrawn part of the back buffer reads back black; the drawn frame has the bars' colour or the layout there.
        foreach (var (name, x0, y0) in new[] { ("top right", 1180, 0), ("top left", 0, 0), ("bottom right", 1180, 620) })
        {
            // A 100 x 100 square sampled every 4 pixels gives 25 x 25 = 625 samples, so 312 black
            // ones already fail the corner.
            int black = 0, total = 0;
            for (int y = y0; y < y0 + 100; y += 4)
            for (int x = x0; x < x0 + 100; x += 4)
            {
                // Rows follow one another without padding: pixel (1180, 620) starts at byte (620 *
                // 1280 + 1180) * 3 = 2384340.
                int i = (y * image.Width + x) * 3;
                total++;
                if (image.Data[i] == 0 && image.Data[i + 1] == 0 && image.Data[i + 2] == 0) black++;
            }
            Assert.True(black < total / 2, $"the {name} corner of the first frame is undrawn ({black} of {total} samples black)");
        }
    }

    [WindowFact]
    public async Task The_table_gallery_shows_the_board_in_its_colours_under_the_tokens()
    {
        using var dir = new TempDir();
        // The first frame: the home sparkles have not flown out yet.
        var image = await ScreenshotOfGallery(dir, dir.File("table.png"), after: "0", HostOptions.TableGallerySwitch);
        // The window is the layout's 1280 x 720, so layout units are pixels.
        var boardCentre = new System.Numerics.Vector2(640, 360) + TableGalleryScene.BoardPosition;
        float cell = TableGalleryScene.BoardSize / BoardGrid.Cells;
        // Turns a point in board cells into a pixel: its offset from the grid's centre is scaled
        // by the cell size and added to the board's middle in the window. The casts drop the
        // fraction, so the pixel containing the point is read.
        Rgba At(System.Numerics.Vector2 cellPoint)
        {
            var p = boardCentre + (cellPoint - BoardGrid.Centre) * cell;
            int i = ((int)p.Y * image.Width + (int)p.X) * 3;
            return new Rgba(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        for (int q = 0; q < 4; q++)
        {
            var yard = At(BoardGrid.YardCorner(q) + new System.Numerics.Vector2(0.5f, 3));
            Assert.True(Near(yard, Palette.Seat(q), 70), $"yard {q} shows {yard}, not {Palette.Seat(q)}");
        }
        // Directions in seat order, with y growing downward: below, left of, above and right of
        // the centre. The first samples 1.2 cells down and 0.7 to the right. Swapping the
        // components of d makes the second offset run sideways, and as 0.7 is less than 1.2 the
        // point stays on its own side of the diagonals.
        var centre = new[] { new System.Numerics.Vector2(0, 1), new(-1, 0), new(0, -1), new(1, 0) }
            // Toward each triangle's outer corner, clear of the token standing on the home square at its middle.
            .Select(d => At(BoardGrid.Centre + d * 1.2f + new System.Numerics.Vector2(d.Y, d.X) * 0.7f)).ToArray();
        for (int q = 0; q < 4; q++)
            Assert.True(Near(centre[q], Palette.Seat(q), 90), $"home triangle {q} shows {centre[q]}, not {Palette.Seat(q)}");

        // The tolerance is a total over the three channels, not a limit for each: 25 off in every
        // channel makes 75, which fails a yard at 70 but passes a home triangle at 90.
        static bool Near(Rgba a, Rgba b, int tolerance) =>
            Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < tolerance;
    }

    [WindowFact]
    public async Task The_widget_gallery_shows_the_dropdown_open_over_its_coloured_entries_with_one_chosen()
    {
        using var dir = new TempDir();
        var image = await ScreenshotOfGallery(dir, dir.File("widgets.png"), after: "0.5", HostOptions.WidgetGallerySwitch);
        Rgba At(System.Numerics.Vector2 fromMiddle)
        {
            // Right of the texts, which start at the left of each row.
            var p = new System.Numerics.Vector2(640, 360) + fromMiddle + new System.Numerics.Vector2(90, 0);
            int i = ((int)p.Y * image.Width + (int)p.X) * 3;
            return new Rgba(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // These samples stand for the list being open: with it closed, the same places would show
        // whatever lies behind it.
        for (int e = 0; e < 5; e++)
        {
            var shown = At(WidgetGalleryScene.EntryCentre(e));
            var entry = WidgetGalleryScene.Entries[e].Back;
            Assert.True(Near(shown, entry, 90), $"entry {e} shows {shown}, not {entry}");
        }
        // The expected colour is looked up through ChosenEntry, so choosing another entry in the
        // scene needs no change here.
        var label = At(WidgetGalleryScene.DropdownColumn + WidgetGalleryScene.DropdownPosition);
        var chosen = WidgetGalleryScene.Entries[WidgetGalleryScene.ChosenEntry].Back;
        Assert.True(Near(label, chosen, 90), $"the label shows {label}, not the chosen {chosen}");

        static bool Near(Rgba a, Rgba b, int tolerance) =>
            Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < tolerance;
    }

    /// <summary>
    /// Runs the game as its own process with these arguments until it has written its screenshot and closed itself
    /// (killed after 60 s), with its configuration in <paramref name="dir"/> and no sound device.
    /// </summary>
    internal static async Task<(int ExitCode, string Output, string Errors)> RunUntilScreenshotAsync(TempDir dir, string shot, string after,
        IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = DesktopAssembly();
        Assert.True(dll != null, "the desktop executable was not built next to the tests");
        // Prefers the dotnet host named by DOTNET_HOST_PATH to whichever one the search path
        // finds. Redirecting the streams and setting environment entries both require
        // UseShellExecute to be off.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll!);
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        psi.Environment["LUDO_SCREENSHOT"] = shot;
        psi.Environment["LUDO_SCREENSHOT_AFTER"] = after;
        psi.Environment["LUDO_EXIT_AFTER_SCREENSHOT"] = "1";
        psi.Environment["XDG_CONFIG_HOME"] = dir.Path;
        // A driver already chosen for the test run wins; otherwise OpenAL Soft gets its null
        // driver, which needs no sound hardware.
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        // Applied last, so a caller's entry replaces any setting above it.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;

        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties blocks on its
        // next write and would not exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                // Ending the whole process tree closes the pipes, which lets the pending read of
                // the errors finish and supply the message. Assert.Fail throws, so the return
                // below is reached only when the process ended within the limit.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the window did not close itself within 60 s: " + await errors);
            }
        }
        return (p.ExitCode, await output, await errors);
    }

    private static async Task<ImageResult> ScreenshotOfGallery(TempDir dir, string shot, string after, string page = HostOptions.GallerySwitch)
    {
        var (exitCode, output, log) = await RunUntilScreenshotAsync(dir, shot, after, new[] { page });
        // The exit code is checked before the file, with the captured streams in the message,
        // because a crash in the child would otherwise show up only as a missing screenshot.
        Assert.True(exitCode == 0, $"exit code {exitCode}: {log} {output}");
        Assert.True(File.Exists(shot), "no screenshot: " + log);

        // Asking for RedGreenBlue drops any alpha channel, which the factor 3 in the tests' index
        // arithmetic relies on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A zero exit code does not rule out errors logged along the way, so the log is searched
        // as well.
        Assert.DoesNotContain("error in a frame", log);
        return image;
    }
}

/// <summary>A test that needs a window: skipped, with the reason, where there is no display to open one on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit reports a test as skipped when Skip is set, and shows the text as the reason. DISPLAY
    /// matters only outside Windows and macOS, and an empty value counts as unset.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY to open a window on: run the tests under xvfb-run (as test.sh does).";
    }
}
