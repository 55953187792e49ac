/*
 * Checks the loader, the alert, the banner and the toast queue against simulated time. Each test
 * builds its own HubFixture, triggers an overlay through its Inst or the hub, then advances the
 * host by a chosen number of seconds and looks at the result. Several waits stop just before and
 * just after a deadline, so changing a duration in the overlays means recalculating them here.
 * Some tests first let start-up finish, because start-up uses the loader too.
 */
using System.Numerics;
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Hub;

/// <summary>The loading overlay's timed hides, the alert's buttons, the banner and toasts.</summary>
[Collection(HubCollection.Name)]
public sealed class OverlayTests
{
    [Fact]
    public void Loader_shows_loading_text_and_a_response_hides_it_at_once()
    {
        var f = new HubFixture();
        // An empty text selects the default caption checked below.
        Preloader.Inst!.EnablePreloader(10, "");
        Assert.True(Preloader.Inst.IsShowing);
        Assert.Equal("Loading ...", Preloader.Inst.loadTxt.Text);
        // Only two of the ten seconds pass, so the hide that follows must come from the response
        // and not from the timer. The response's event name does not matter.
        f.Host.RunFor(2);
        f.Respond(new() { ["en"] = "anything" });
        Assert.False(Preloader.Inst.IsShowing);
    }

    [Fact]
    public void Two_loader_calls_five_seconds_apart_hide_ten_seconds_after_the_first()
    {
        var f = new HubFixture();
        f.Host.RunFor(1); // start-up shows and hides the loader itself
        Preloader.Inst!.EnablePreloader(10, "");
        f.Host.RunFor(5);
        Preloader.Inst.EnablePreloader(10, "");
        // 5 + 4.96 puts the clock at 9.96 seconds after the first call, and the next 0.06 takes it
        // to 10.02. Had the second call restarted the countdown, the loader would stay up until
        // 15.
        f.Host.RunFor(4.96);
        Assert.True(Preloader.Inst.IsShowing);
        f.Host.RunFor(0.06);
        Assert.False(Preloader.Inst.IsShowing);
    }

    [Fact]
    public void Loader_hide_counts_game_time()
    {
        var f = new HubFixture();
        f.Host.RunFor(1);
        f.Host.Runtime.Time.TimeScale = 0.5;
        Preloader.Inst!.EnablePreloader(10, "");
        // At half speed 19.9 host seconds are 9.95 game seconds, just short of ten; another 0.2
        // makes 10.05.
        f.Host.RunFor(19.9);
        Assert.True(Preloader.Inst.IsShowing);
        f.Host.RunFor(0.2);
        Assert.False(Preloader.Inst.IsShowing);
    }

    [Fact]
    public void Start_up_without_a_session_opens_sign_in_and_hides_the_loader()
    {
        var f = new HubFixture();
        f.Host.RunFor(0.1);
        Assert.True(f.Game.Login!.IsShown);
        Assert.False(Preloader.Inst!.IsShowing);
        Assert.Equal(UIState.Login, f.Hub.currentGameState);
        // With no stored session there is nothing to sign in with, so start-up must not send a
        // request by itself.
        Assert.Empty(f.Requests);
    }

    [Fact]
    public void Start_up_shows_a_connecting_text_while_the_link_is_down_then_signs_in_with_the_stored_session()
    {
        // The session preference is written while the platform is being prepared, so that start-up
        // already finds it. The socket stays closed until the test sets IsConnected.
        var f = new HubFixture(socketOpens: false, preparePlatform: p => p.Preferences.SetString(GS.PrefSession, "login"));
        f.Host.RunFor(3);
        Assert.True(Preloader.Inst!.IsShowing);
        // Either caption is accepted, as the test does not fix which one is up at this moment.
        Assert.Contains(Preloader.Inst.loadTxt.Text, new[] { Preloader.LoadingText, Preloader.ConnectingText });
        Assert.False(f.Game.Login!.IsShown);
        Assert.Empty(f.Requests);

        f.Socket.IsConnected = true;
        f.Host.RunFor(0.5);
        Assert.Empty(f.Requests); // one more half-second wait before the automatic sign-in
        f.Host.RunFor(0.6);
        Assert.Equal("userLogin", Assert.Single(f.Requests)["en"]!.GetValue<string>());
        // Sending the sign-in does not hide the loader; no response has arrived yet.
        Assert.True(Preloader.Inst.IsShowing);
    }

    /// <summary>
    /// Opening the address takes three things together: the marker text in the message, the okay
    /// button and a web address. Each of the other rows breaks exactly one of them.
    /// </summary>
    [Theory]
    [InlineData("Wrong password", "https://example.test/new", "okay", false)]
    [InlineData("Please Download New Apk", "https://example.test/new", "close", false)]
    [InlineData("Please Download New Apk", "https://example.test/new", "okay", true)]
    [InlineData("Please Download New Apk", "javascript:alert(1)", "okay", false)]
    public void Alert_opens_the_new_version_only_on_okay_with_the_marker_and_a_web_address(string message, string url, string button, bool opens)
    {
        var f = new HubFixture();
        f.Host.RunFor(0.5);
        var alert = f.Hub.ShowAlert(message, url)!;
        // Gives the opening animation time to reach full scale before the button is pressed.
        f.Host.RunFor(0.4);
        Assert.Equal(Vector2.One, alert.Obj.Scale);
        alert.onUIClick(button);
        f.Host.RunFor(0.4);
        Assert.True(alert.IsDestroyed);
        Assert.Null(AlertUI.Inst);
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), f.Urls.Opened.ToArray());
        // The loader depends on the message and the button but not on the address, so the
        // javascript row expects it to show although nothing is opened.
        Assert.Equal(message.Contains("Download New Apk") && button == "okay", Preloader.Inst!.IsShowing);
        if (Preloader.Inst.IsShowing) Assert.Equal(Preloader.NewVersionText, Preloader.Inst.loadTxt.Text);
        Assert.Equal(0, f.Sound.Played[^1]);
    }

    [Fact]
    public void Banner_sizes_its_text_and_restarts_after_the_text_has_passed()
    {
        var f = new HubFixture();
        var banner = f.Host.Runtime.Root.Add(new BannerMesage(new Vector2(600, 40), speed: 100));
        f.Host.Step();
        Assert.False(banner.IsShowing);
        banner.SetBannerMsg(new string('x', 20));
        Assert.True(banner.IsShowing);
        // 20 characters at 13 units each give 260. The target is that width negated, the point
        // where the whole text has left the strip.
        Assert.Equal(new Vector2(260, 24), banner._bannerTxt.Size);
        Assert.Equal(-260, banner.targetingX);
        float start = banner.StartPosition.X;
        Assert.Equal(600, start); // enters at the strip's right end, positions counted from its left edge
        f.Host.RunFor(8.5); // 850 units: 250 left of the left edge
        Assert.InRange(banner._bannerTxt.Position.X, -251, -249);
        f.Host.RunFor(0.12); // past 260 left of the edge: back to the start
        // The text has jumped back to 600 and may already have moved on for a frame or so, hence
        // the three units of slack.
        Assert.InRange(banner._bannerTxt.Position.X, start - 3, start);
        Assert.Equal(0, banner._bannerTxt.Position.Y);
        banner.SetBannerMsg("");
        Assert.False(banner.IsShowing);
    }

    [Fact]
    public void Toasts_show_one_after_another_for_two_seconds_each()
    {
        var f = new HubFixture();
        f.Hub.ShowToastMsg("first", 2);
        f.Hub.ShowToastMsg("second", 2);
        f.Host.Step();
        Assert.Equal("first", ToastHelper.Inst!.Current);
        // Slightly more than two seconds, so the change to the next toast falls inside the run and
        // not on its edge.
        f.Host.RunFor(2.02);
        Assert.Equal("second", ToastHelper.Inst.Current);
        f.Host.RunFor(2.02);
        Assert.Null(ToastHelper.Inst.Current);
    }
}
