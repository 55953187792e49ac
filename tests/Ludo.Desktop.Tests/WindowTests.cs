using System.Diagnostics;
using StbImageSharp;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Starts the real executable in a window of its own (MonoGame allows one game per process) with the widget gallery,
/// and checks the screenshot it saves before it closes itself.
/// </summary>
public class WindowTests
{
    private static string? DesktopAssembly()
    {
        var here = AppContext.BaseDirectory;
        // tests/Ludo.Desktop.Tests/bin/<Configuration>/<tfm>/ -> src/Ludo.Desktop/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        var repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        foreach (var candidate in new[]
        {
            Path.Combine(repo, "src", "Ludo.Desktop", "bin", configuration, tfm, "Ludo.Desktop.dll"),
            Path.Combine(here, "Ludo.Desktop.dll"),
        })
        {
            if (File.Exists(candidate) && File.Exists(Path.ChangeExtension(candidate, ".runtimeconfig.json"))) return candidate;
        }
        return null;
    }

    [WindowFact]
    public async Task The_gallery_opens_a_window_draws_and_saves_a_screenshot()
    {
        var dll = DesktopAssembly();
        Assert.True(dll != null, "the desktop executable was not built next to the tests");

        using var dir = new TempDir();
        var shot = dir.File("gallery.png");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll!);
        psi.ArgumentList.Add("--gallery");
        psi.Environment["LUDO_SCREENSHOT"] = shot;
        psi.Environment["LUDO_SCREENSHOT_AFTER"] = "1.5";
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
                Assert.Fail("the gallery did not close itself within 60 s: " + await errors);
            }
        }
        string log = await errors;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {log} {await output}");
        Assert.True(File.Exists(shot), "no screenshot: " + log);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i + 2 < image.Data.Length; i += 3 * 7) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 200, $"the screenshot has only {colours.Count} colours");
        Assert.DoesNotContain("error in a frame", log);
    }
}

/// <summary>A test that needs a window: skipped, with the reason, where there is no display to open one on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY to open a window on: run the tests under xvfb-run (as test.sh does).";
    }
}
