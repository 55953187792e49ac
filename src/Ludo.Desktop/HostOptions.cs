using System.Globalization;

namespace Ludo.Desktop;

/// <summary>
/// The host's own switches (the rest of the command line goes to the game's settings):
/// <c>--gallery</c> shows the widget gallery instead of the game, <c>--gallery-table</c> the table's artwork,
/// <c>--gallery-widgets</c> the dropdown list and the decorative motions, <c>--table-showcase</c>
/// the table screen itself with a scripted stand-in for the server (LUDO_TABLE_STAGE picks the moment shown),
/// <c>--table-rehearsal</c> a table of four playing turn after turn without a server; <c>--measure-startup</c> prints start-up times and
/// exits after the sign-in screen opens; <c>--measure-frames</c> prints the memory allocated per steady frame and exits;
/// <c>--draw-every-frame</c> draws each frame even when nothing on screen changed (to measure what drawing costs).
/// Environment: LUDO_SCREENSHOT=/path/file.png saves the window after LUDO_SCREENSHOT_AFTER seconds (default 2),
/// and LUDO_EXIT_AFTER_SCREENSHOT=1 then closes the game; LUDO_WINDOW_SIZE=WIDTHxHEIGHT opens the window at another size;
/// LUDO_LOOP_STATS=1 prints, once a second, how many updates ran and how many frames were drawn.
/// </summary>
public sealed record HostOptions
{
    public bool Gallery { get; init; }
    /// <summary>With <see cref="Gallery"/>: the page of the table's artwork rather than the widgets.</summary>
    public bool TableGallery { get; init; }
    /// <summary>With <see cref="Gallery"/>: the page of the dropdown list and the motions.</summary>
    public bool WidgetGallery { get; init; }
    public bool TableShowcase { get; init; }
    /// <summary>What the table showcase shows (LUDO_TABLE_STAGE).</summary>
    public string? TableStage { get; init; }
    /// <summary>A rehearsed table of four played out without a server (dice, walks, captures).</summary>
    public bool TableRehearsal { get; init; }
    public bool MeasureStartup { get; init; }
    public bool MeasureFrames { get; init; }
    public bool DrawEveryFrame { get; init; }
    public bool LoopStats { get; init; }
    /// <summary>The most frames per second (from the game's settings); 0 follows the display's refresh.</summary>
    public int FrameRate { get; init; } = FramePacer.DefaultFramesPerSecond;

    /// <summary>Where the game's app events are sent in batches (from the client settings); null or empty: the log only.</summary>
    public string? AppEventsUrl { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; } = 2;
    public bool ExitAfterScreenshot { get; init; }
    /// <summary>Initial window size in pixels (LUDO_WINDOW_SIZE=WIDTHxHEIGHT); 1280 x 720 by default.</summary>
    public (int Width, int Height) WindowSize { get; init; } = (1280, 720);
    /// <summary>The arguments left for the game's settings.</summary>
    public string[] ClientArgs { get; init; } = Array.Empty<string>();
    /// <summary>The Chromium for embedded pages (the client setting); null looks for the system's.</summary>
    public string? ChromiumPath { get; init; }
    /// <summary>An address shown in a page view over the game once the window is up (for looking at and timing
    /// embedded pages); null shows none.</summary>
    public string? ShowPage { get; init; }

    public const string GallerySwitch = "--gallery", TableGallerySwitch = "--gallery-table", WidgetGallerySwitch = "--gallery-widgets", TableShowcaseSwitch = "--table-showcase", MeasureStartupSwitch = "--measure-startup", MeasureFramesSwitch = "--measure-frames",
        DrawEveryFrameSwitch = "--draw-every-frame", TableRehearsalSwitch = "--table-rehearsal";

    public static HostOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var rest = new List<string>();
        bool gallery = false, tableGallery = false, widgetGallery = false, startup = false, frames = false, everyFrame = false, showcase = false, rehearsal = false;
        foreach (var a in args ?? Array.Empty<string>())
        {
            switch (a)
            {
                case GallerySwitch: gallery = true; break;
                case TableGallerySwitch: gallery = tableGallery = true; break;
                case WidgetGallerySwitch: gallery = widgetGallery = true; break;
                case TableShowcaseSwitch: showcase = true; break;
                case TableRehearsalSwitch: rehearsal = true; break;
                case MeasureStartupSwitch: startup = true; break;
                case MeasureFramesSwitch: frames = true; break;
                case DrawEveryFrameSwitch: everyFrame = true; break;
                default: rest.Add(a); break;
            }
        }
        var shot = environment("LUDO_SCREENSHOT");
        double after = 2;
        if (double.TryParse(environment("LUDO_SCREENSHOT_AFTER"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && s >= 0 && s < 3600)
            after = s;
        var exit = environment("LUDO_EXIT_AFTER_SCREENSHOT");
        var size = (1280, 720);
        var sizeText = environment("LUDO_WINDOW_SIZE")?.Split('x', 'X');
        if (sizeText is { Length: 2 } && int.TryParse(sizeText[0], out var w) && int.TryParse(sizeText[1], out var h)
            && w is >= 160 and <= 8192 && h is >= 120 and <= 8192)
            size = (w, h);
        return new HostOptions
        {
            Gallery = gallery,
            TableGallery = tableGallery,
            WidgetGallery = widgetGallery,
            TableShowcase = showcase,
            TableStage = environment("LUDO_TABLE_STAGE"),
            TableRehearsal = rehearsal,
            MeasureStartup = startup,
            MeasureFrames = frames,
            DrawEveryFrame = everyFrame,
            LoopStats = environment("LUDO_LOOP_STATS") is "1" or "true" or "yes",
            ScreenshotPath = string.IsNullOrWhiteSpace(shot) ? null : shot,
            ScreenshotAfterSeconds = after,
            ExitAfterScreenshot = exit is "1" or "true" or "yes",
            WindowSize = size,
            ShowPage = string.IsNullOrWhiteSpace(environment("LUDO_SHOW_PAGE")) ? null : environment("LUDO_SHOW_PAGE"),
            ClientArgs = rest.ToArray(),
        };
    }
}
