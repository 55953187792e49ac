/*
 * Tests the parts around a page view that can be checked without starting a real browser: placing
 * the view by its margins, choosing which addresses load, finding the browser's executable, its
 * launch arguments, and falling back to the desktop's browser. ProfileSweepTests covers the
 * clean-up of browser profile directories left on disk. Tests that need files build them in a
 * temporary directory, and those relying on Unix permissions or symbolic links are skipped on
 * Windows.
 */
using Ludo.Desktop.Rendering;
using Ludo.Desktop.WebView;

namespace Ludo.Desktop.Tests.WebView;

public sealed class PageViewPartsTests
{
    /// <summary>
    /// Margins are in layout units, or fractions of the screen when relative. At 1280 by 720,
    /// relative side margins of 0.1 take 128 each and leave 1024, and a bottom of 0.5 leaves 360.
    /// At 1920 by 1080 the scale is 1.5, so 120 becomes 180 and the height 900. At 1920 by 1200 the
    /// layout is still 1080 high, centred with bars of 60, so y starts at 60.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 120, false, 0, 0, 1280, 600)]
    [InlineData(1280, 720, 0.1f, 0, 0.1f, 0.5f, true, 128, 0, 1024, 360)]
    [InlineData(1920, 1080, 0, 0, 0, 120, false, 0, 0, 1920, 900)]   // the strip for the close button grows with the layout
    [InlineData(1920, 1200, 0, 0, 0, 120, false, 0, 60, 1920, 900)]  // bars above and below stay the game's
    [InlineData(1280, 720, -50, float.NaN, 0, 0, false, 0, 0, 1280, 720)] // nonsense margins count as none
    [InlineData(1280, 720, 900, 0, 900, 0, false, 900, 0, 0, 720)]  // margins wider than the screen leave nothing
    public void Margins_place_the_view_in_the_window(int ww, int wh, float l, float t, float r, float b, bool relative,
        int x, int y, int w, int h)
    {
        var rect = new PageMargins(l, t, r, b, relative).InWindow(Letterbox.For(ww, wh));
        Assert.Equal(new PixelRect(x, y, w, h), rect);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/termsandconditions", true)]
    [InlineData("https://pay.example/checkout?id=1", true)]
    [InlineData("about:blank", true)]
    [InlineData("file:///tmp/page.html", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,hi", false)]
    [InlineData("chrome://settings", false)]
    [InlineData("not an address", false)]
    public void Only_web_file_and_blank_addresses_are_loaded(string url, bool loadable) =>
        Assert.Equal(loadable, ChromiumWebView.IsLoadable(url));

    [Fact]
    public void A_refused_address_reaches_the_error_callback_without_starting_a_browser()
    {
        // The browser's path does not exist, and the launch count of 0 shows that the refusal came
        // before any attempt to start it.
        using var factory = new ChromiumWebViewFactory("/nonexistent/chromium", new RecordingOpener(), _ => { });
        var reports = new Reports();
        var view = factory.Create();
        view.Init(reports.Callbacks);
        view.Load("javascript:alert(1)");
        factory.Update(Letterbox.For(1280, 720));
        Assert.Single(reports.Errors);
        Assert.Equal(0, factory.Browser!.Launches);
        Assert.False(((ChromiumWebView)view).PageRequested);
    }

    [Fact]
    public void Without_chromium_the_first_address_of_a_view_opens_in_the_desktop_browser_and_the_log_says_so_once()
    {
        var opener = new RecordingOpener();
        var log = new List<string>();
        // A null path means no embedded browser. Each view may then hand over one address: the
        // first view's "/success" is not opened, while the second view still opens its own first
        // one. A load after Destroy adds nothing, and two opened addresses still give one log
        // line.
        using var factory = new ChromiumWebViewFactory(null, opener, log.Add);
        Assert.False(factory.IsEmbedded);
        var first = factory.Create();
        var reports = new Reports();
        first.Init(reports.Callbacks);
        first.Load("http://127.0.0.1:1/pay");
        first.Load("http://127.0.0.1:1/success");
        first.EvaluateJS("1");
        var second = factory.Create();
        second.Load("http://127.0.0.1:1/termsandconditions");
        second.Destroy();
        second.Load("http://127.0.0.1:1/after");
        factory.Update(Letterbox.For(1280, 720));
        Assert.Equal(new[] { "http://127.0.0.1:1/pay", "http://127.0.0.1:1/termsandconditions" }, opener.Opened);
        Assert.Single(log, l => l.Contains("desktop's browser"));
        Assert.Empty(reports.Started);
        Assert.Empty(reports.Loaded);
        Assert.Empty(reports.Errors);
    }

    [SkippableFact]
    public void The_browser_is_the_configured_one_or_the_first_known_name_on_the_search_path()
    {
        using var dir = new TempDir();
        var bin = Path.Combine(dir.Path, "bin");
        Directory.CreateDirectory(bin);
        // Writes a stub script whose execute bit is the only difference the search can go by.
        string Make(string name, bool executable)
        {
            var path = Path.Combine(bin, name);
            File.WriteAllText(path, "#!/bin/sh\n");
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | (executable ? UnixFileMode.UserExecute : 0));
            return path;
        }
        Skip.If(OperatingSystem.IsWindows(), "executable bits are a Unix matter");
        var plain = Make("chromium", executable: false);
        var chrome = Make("google-chrome", executable: true);
        // "chromium" exists but cannot be executed, so the search passes over it to
        // "google-chrome". A blank setting counts as unset and gives the same result.
        Assert.Equal(chrome, ChromiumLocator.Find(null, bin));
        Assert.Equal(chrome, ChromiumLocator.Find("  ", bin));
        Assert.Null(ChromiumLocator.Find(plain, bin)); // configured but not executable: no silent substitute
        Assert.Null(ChromiumLocator.Find(Path.Combine(bin, "missing"), bin));
        // A configured full path is used without the search path, which may be empty.
        Assert.Equal(chrome, ChromiumLocator.Find(chrome, ""));
        Assert.Null(ChromiumLocator.Find(null, ""));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_sandbox_is_left_off_only_for_root(bool root, bool noSandbox) =>
        Assert.Equal(noSandbox, ChromiumBrowser.LaunchArguments(root).Contains("--no-sandbox"));
}

public sealed class ProfileSweepTests
{
    [SkippableFact]
    public void Profiles_left_by_a_game_or_browser_that_is_gone_are_deleted_and_those_in_use_kept()
    {
        Skip.If(OperatingSystem.IsWindows(), "the browser's lock is a symbolic link on Unix");
        using var dir = new TempDir();
        // Linux does not give out process ids this high, so it stands for a process that has
        // ended.
        const string gone = "2147483000";
        string me = Environment.ProcessId.ToString();
        // Builds one profile directory. The link's target ends in the browser's process id and
        // need not exist. The age is set last, because adding entries to the directory would renew
        // its write time.
        string Make(string name, string? owner, string? lockPid, TimeSpan age)
        {
            var path = Path.Combine(dir.Path, ChromiumBrowser.ProfilePrefix + name);
            Directory.CreateDirectory(Path.Combine(path, "Default"));
            if (owner != null) File.WriteAllText(Path.Combine(path, ChromiumBrowser.OwnerFile), owner);
            if (lockPid != null) File.CreateSymbolicLink(Path.Combine(path, "SingletonLock"), $"some-host-{lockPid}");
            Directory.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        // The cases show which evidence wins. A lock decides first: a dead browser's profile goes
        // even though its owner is alive. Without a lock the owner decides, so a live owner keeps
        // a profile two hours old. With neither, age decides: five minutes is deleted, a fresh one
        // is kept because its game may still be setting it up.
        var cases = new (string Path, bool Kept)[]
        {
            (Make("browser-runs", null, me, TimeSpan.FromHours(2)), true),
            (Make("browser-gone", me, gone, TimeSpan.Zero), false),
            (Make("starting", me, null, TimeSpan.FromHours(2)), true),
            (Make("game-gone", gone, null, TimeSpan.Zero), false),
            (Make("old-orphan", null, null, TimeSpan.FromMinutes(5)), false),
            (Make("new-orphan", null, null, TimeSpan.Zero), true),
        };
        // This name lacks the profile prefix, so the sweep must leave it alone and out of its
        // count.
        var other = Path.Combine(dir.Path, "someone-else");
        Directory.CreateDirectory(other);

        Assert.Equal(3, ChromiumBrowser.SweepStaleProfiles(dir.Path));
        foreach (var (path, kept) in cases) Assert.True(kept == Directory.Exists(path), path);
        Assert.True(Directory.Exists(other));
    }
}
