/*
 * Starts real browser processes and checks that their life follows the page views: none before the
 * first load, one shared by all open views, and an end with the last view. Most tests open views
 * through a PageViewHarness, pump it until the views' reports arrive, and look the process up by
 * its id. The last test drives a factory directly with a fake program that exits at once, to see
 * the failed start reported.
 */
using System.Diagnostics;
using Ludo.Desktop.WebView;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>When the browser process starts and ends; each test has a browser of its own.</summary>
public sealed class BrowserLifetimeTests : IDisposable
{
    private readonly TestPages _pages = new();

    public void Dispose() => _pages.Dispose();

    /// <summary>Whether the process has ended, or ends within the tests' patience.</summary>
    private static bool Ends(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, which here means it
        // has already ended.
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited || p.WaitForExit(PageViewHarness.Patience);
        }
        catch (ArgumentException) { return true; }
    }

    private static bool Runs(int pid)
    {
        // A process can still be found just after it exits, so HasExited is checked as well; an
        // unknown id counts as not running.
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    [SkippableFact]
    public void The_browser_starts_with_the_first_load_and_ends_with_the_last_view()
    {
        ChromiumHere.Require();
        using var h = new PageViewHarness();
        var (first, r1) = h.Open();
        var (second, r2) = h.Open();
        h.Factory.Update(h.Box);
        // Two views are open and updated, but neither has loaded anything, so there must be no
        // process yet.
        Assert.Null(h.Factory.Browser!.ProcessId);
        Assert.Equal(0, h.Factory.Browser.Launches);

        first.Load(_pages.Base + "plain?one");
        second.Load(_pages.Base + "plain?two");
        h.PumpUntil(() => r1.Loaded.Count > 0 && r2.Loaded.Count > 0, "both pages");
        Assert.Equal(1, h.Factory.Browser.Launches);
        int pid = h.Factory.Browser.ProcessId!.Value;

        first.Destroy();
        h.Factory.Update(h.Box);
        // The answer to this script shows that the browser still serves the second page, which a
        // living process alone would not prove.
        second.EvaluateJS("window.postToApp('still here')");
        h.PumpUntil(() => r2.Messages.Contains("still here"), "the second page after the first closed");
        Assert.True(Runs(pid));

        second.Destroy();
        Assert.True(Ends(pid), "the browser did not end with the last view");
        // The process can be gone before the browser object has finished its own stop, so
        // ProcessId is read only after WhenStopped completes.
        Assert.True(h.Factory.Browser.WhenStopped.Wait(PageViewHarness.Patience));
        Assert.Null(h.Factory.Browser.ProcessId);
    }

    [SkippableFact]
    public void A_view_after_the_browser_ended_starts_a_new_one_and_its_profile_is_deleted()
    {
        ChromiumHere.Require();
        using var h = new PageViewHarness();
        var (first, r1) = h.Open();
        first.Load(_pages.Base + "plain?a");
        h.PumpUntil(() => r1.Loaded.Count > 0, "the first page");
        // Taken while the browser runs, so that its own profile folder is in the list.
        var profiles = ProfileFolders();
        int pid = h.Factory.Browser!.ProcessId!.Value;
        first.Destroy();
        Assert.True(Ends(pid));
        Assert.True(h.Factory.Browser.WhenStopped.Wait(PageViewHarness.Patience));
        // Of the folders seen while the browser ran, none may still exist, apart from those
        // already listed in OtherRuns.
        Assert.Empty(ProfileFolders().Intersect(profiles).Where(Directory.Exists).Except(OtherRuns));

        var (second, r2) = h.Open();
        second.Load(_pages.Base + "plain?b");
        h.PumpUntil(() => r2.Loaded.Count > 0, "the page in the new browser");
        Assert.Equal(2, h.Factory.Browser.Launches);
        second.Destroy();
    }

    private static readonly HashSet<string> OtherRuns = ProfileFolders().ToHashSet();

    /// <summary>
    /// ToList fixes the names at this moment; a lazy listing would read the disk again later and
    /// miss the folders deleted since.
    /// </summary>
    private static IEnumerable<string> ProfileFolders() =>
        Directory.EnumerateDirectories(Path.GetTempPath(), ChromiumBrowser.ProfilePrefix + "*").ToList();

    [SkippableFact]
    public void A_browser_that_dies_under_a_page_reports_an_error_once_and_the_view_goes_quiet()
    {
        ChromiumHere.Require();
        using var h = new PageViewHarness();
        var (view, r) = h.Open();
        view.Load(_pages.Base + "plain?doomed");
        h.PumpUntil(() => r.Loaded.Count > 0, "the page");
        // Chromium runs child processes, so the whole tree is killed and not just the parent.
        using (var p = Process.GetProcessById(h.Factory.Browser!.ProcessId!.Value)) p.Kill(entireProcessTree: true);
        h.PumpUntil(() => r.Errors.Count > 0, "the error for the ended browser");
        Assert.True(view.IsDestroyed);
        // These calls reach a view that is already destroyed; they must neither throw nor add a
        // second error.
        view.Load(_pages.Base + "plain?after");
        view.EvaluateJS("1");
        view.Destroy();
        h.Factory.Update(h.Box);
        Assert.Single(r.Errors);

        var (again, r2) = h.Open();
        again.Load(_pages.Base + "plain?again");
        h.PumpUntil(() => r2.Loaded.Count > 0, "a page in a new browser");
        again.Destroy();
    }

    [SkippableFact]
    public void A_browser_that_cannot_start_reports_an_error_and_the_game_goes_on()
    {
        var fake = Path.Combine(Path.GetTempPath(), $"not-a-browser-{Guid.NewGuid():N}");
        File.WriteAllText(fake, "#!/bin/sh\nexit 3\n");
        // The script needs the execute bit to be started, and SetUnixFileMode is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            var log = new List<string>();
            using var factory = new ChromiumWebViewFactory(fake, new RecordingOpener(), log.Add);
            var r = new Reports();
            var view = factory.Create();
            view.Init(r.Callbacks);
            view.Load("http://127.0.0.1:9/");
            // Past the browser's own launch time-out, which ends the start when a loaded machine hides the early exit.
            var deadline = DateTime.UtcNow + PageViewHarness.Patience + TimeSpan.FromSeconds(25);
            // No harness pumps this factory, so the loop updates it and waits up to 200 ms at a
            // time for something to happen.
            while (r.Errors.Count == 0 && DateTime.UtcNow < deadline)
            {
                factory.Update(Rendering.Letterbox.For(1280, 720));
                factory.WaitForWork(TimeSpan.FromMilliseconds(200));
            }
            Assert.Single(r.Errors);
            Assert.Contains("could not start", r.Errors[0]);
            Assert.True(view.IsDestroyed);
        }
        finally { File.Delete(fake); }
    }
}

public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
