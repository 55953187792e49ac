/*
 * Drives pages in a real Chromium through the factory and checks what comes back: start, load,
 * message and error reports, blocked addresses, frame sizes, and forwarded mouse and keyboard
 * input. Each test opens its own view on the shared harness, pumps until the expected reports
 * arrive and then destroys the view. The browser, the page server and the window box are shared by
 * the class, so a test that changes the box has to put it back.
 */
using System.Diagnostics;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>One browser and one page server for the whole class.</summary>
public sealed class PageViewFixture : IDisposable
{
    public PageViewHarness Harness { get; } = new();
    public TestPages Pages { get; } = new();

    public void Dispose()
    {
        // The harness goes first, so the pages are closed before the server they load from.
        Harness.Dispose();
        Pages.Dispose();
    }
}

public sealed class ChromiumWebViewTests : IClassFixture<PageViewFixture>
{
    private readonly PageViewHarness _h;
    private readonly TestPages _pages;

    public ChromiumWebViewTests(PageViewFixture fixture)
    {
        _h = fixture.Harness;
        _pages = fixture.Pages;
    }

    [SkippableFact]
    public void A_loaded_page_reports_its_start_its_load_and_the_message_it_posts_while_loading()
    {
        ChromiumHere.Require();
        var (view, r) = _h.Open();
        var url = _pages.Base + "form?first";
        view.Load(url);
        // Both reports are awaited together, so the test does not depend on which comes first.
        _h.PumpUntil(() => r.Loaded.Count > 0 && r.Messages.Count > 0, "the form page");
        Assert.Equal(url, r.Started[0]);
        Assert.Equal(url, r.Loaded[0]);
        Assert.Contains("loaded:form", r.Messages);
        Assert.Empty(r.Errors);
        view.Destroy();
    }

    [SkippableFact]
    public void An_address_that_cannot_be_reached_reaches_the_error_callback_once_and_loads_as_that_address()
    {
        ChromiumHere.Require();
        var (view, r) = _h.Open();
        // A free port has no listener, so the connection fails at once without leaving the
        // machine.
        var dead = $"http://127.0.0.1:{Loopback.FreePort()}/success";
        view.Load(dead);
        _h.PumpUntil(() => r.Errors.Count > 0 && r.Loaded.Count > 0, "the failure and the error page's load");
        Assert.Contains(dead, r.Errors[0]);
        // The game watches loaded addresses for where a page ends ("success"): a failed one still counts as reached.
        Assert.Equal(dead, r.Loaded[0]);
        view.Load(_pages.Base + "plain?recovered");
        _h.PumpUntil(() => r.Loaded.Count > 1, "a page after the failure");
        Assert.Single(r.Errors);
        view.Destroy();
    }

    /// <summary>
    /// Each case sets either message, the start of what the page must post, or error, a part of the
    /// failure's text; the other is null.
    /// </summary>
    [SkippableTheory]
    [InlineData("window.postToApp('sum=' + (2 + 3))", "sum=5", null)]
    [InlineData(WebViewBridge.UserAgentScript, "ua=Mozilla/", null)]
    [InlineData("throw new Error('boom at the gate')", null, "boom at the gate")]
    [InlineData("no_such_function()", null, "no_such_function")]
    public void A_script_runs_in_the_page_and_a_throwing_one_reaches_the_error_callback(string script, string? message, string? error)
    {
        ChromiumHere.Require();
        var (view, r) = _h.Open();
        view.Load(_pages.Base + "plain");
        _h.PumpUntil(() => r.Loaded.Count > 0, "the plain page");
        view.EvaluateJS(script);
        if (message != null)
        {
            _h.PumpUntil(() => r.Messages.Any(m => m.StartsWith(message, StringComparison.Ordinal)), "the script's message");
            Assert.Empty(r.Errors);
        }
        else
        {
            _h.PumpUntil(() => r.Errors.Count > 0, "the script's failure");
            Assert.Contains(error!, r.Errors[0]);
            Assert.Single(r.Errors);
        }
        view.Destroy();
    }

    /// <summary>
    /// The blocked address is reached in two ways, by a redirect from the server and by a direct
    /// load.
    /// </summary>
    [SkippableTheory]
    [InlineData("redirect?to=oauth")]
    [InlineData("oauth/callback?code=direct")]
    public void A_blocked_address_is_reported_as_started_and_never_reaches_the_server(string path)
    {
        ChromiumHere.Require();
        var (view, r) = _h.Open();
        var blocked = _pages.Base + "oauth/";
        // The block matches by prefix and is set before the load, so it also covers oauth/callback
        // and its query.
        view.BlockNavigation(blocked);
        view.Load(_pages.Base + path);
        _h.PumpUntil(() => r.Started.Any(s => s.StartsWith(blocked, StringComparison.Ordinal)), "the blocked start");
        // The page that was shown (none here) stays; a later load still works.
        view.Load(_pages.Base + "plain?after");
        _h.PumpUntil(() => r.Loaded.Any(l => l.EndsWith("after", StringComparison.Ordinal)), "the load after the block");
        // Checked only after the later page has loaded, which gives a request that slipped through
        // time to show up. The list belongs to the shared server, so no other test here may ask
        // for /oauth/.
        Assert.DoesNotContain(_pages.Requested, p => p.StartsWith("/oauth/", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Loaded, l => l.StartsWith(blocked, StringComparison.Ordinal));
        Assert.Empty(r.Errors);
        view.Destroy();
    }

    /// <summary>
    /// The bottom margin is in units of the 1280 x 720 layout and shrinks with the window: at 640 x
    /// 360 the scale is 0.5, so 120 becomes 60 and 360 - 60 leaves 300.
    /// </summary>
    [SkippableTheory]
    [InlineData(1280, 720, 120, 1280, 600)]
    [InlineData(1280, 720, 0, 1280, 720)]
    [InlineData(640, 360, 120, 640, 300)]
    public void Frames_arrive_at_the_size_of_the_views_rectangle(int windowWidth, int windowHeight, float bottom, int width, int height)
    {
        ChromiumHere.Require();
        _h.Box = Rendering.Letterbox.For(windowWidth, windowHeight);
        try
        {
            var (view, r) = _h.Open(bottom);
            view.Load(_pages.Base + "plain?frame");
            // The factory's own object for this view is needed, as the frame size is read from it.
            var live = _h.Factory.Views.Single(v => !v.IsDestroyed && ReferenceEquals(v, view));
            _h.PumpUntil(() => live.FrameSize == (width, height), $"a {width} x {height} frame (last {live.FrameSize})");
            view.Destroy();
        }
        finally { _h.Box = Rendering.Letterbox.For(1280, 720); }
    }

    [SkippableFact]
    public void A_click_and_typing_forwarded_from_the_window_reach_the_page()
    {
        ChromiumHere.Require();
        var (view, r) = _h.Open();
        view.Load(_pages.Base + "form?input");
        var live = _h.Factory.Views.Single(v => ReferenceEquals(v, view));
        // Waits for a frame as well as the load, so that the page has been drawn before it is
        // clicked.
        _h.PumpUntil(() => r.Loaded.Count > 0 && live.FramesReceived > 0, "the form page's first frame");

        Assert.True(_h.Factory.Covers(100, 50));
        Assert.False(_h.Factory.Covers(100, 700)); // the strip left for the game's close button
        _h.Factory.Pointer(Input.PagePointer.Move, 100, 50);
        _h.Factory.Pointer(Input.PagePointer.Press, 100, 50);
        _h.Factory.Pointer(Input.PagePointer.Release, 100, 50);
        _h.PumpUntil(() => r.Messages.Contains("clicked"), "the button's click");

        // This point lies on the page's text field; the press gives the page the keyboard, which
        // the calls below rely on.
        _h.Factory.Pointer(Input.PagePointer.Press, 100, 160);
        _h.Factory.Pointer(Input.PagePointer.Release, 100, 160);
        Assert.True(_h.Factory.HasKeyboard);
        _h.Factory.Text("abc");
        // Key returns true when the page takes the key; Escape returns false and is left to the
        // game.
        Assert.True(_h.Factory.Key(Keys.Back, shift: false, ctrl: false));
        Assert.False(_h.Factory.Key(Keys.Escape, shift: false, ctrl: false));
        // The page posts its text after each change: "abc" is reported first, then "ab" once Back
        // has removed the last character.
        _h.PumpUntil(() => r.Messages.Contains("typed:ab"), "the typed text less one character");
        Assert.Contains("typed:abc", r.Messages);

        // A press outside every page hands the keyboard back to the game.
        _h.Factory.Pointer(Input.PagePointer.Press, 100, 700);
        _h.Factory.Pointer(Input.PagePointer.Release, 100, 700);
        Assert.False(_h.Factory.HasKeyboard);
        view.Destroy();
    }
}
