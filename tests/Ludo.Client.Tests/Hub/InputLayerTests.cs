/*
 * Drives the whole game with key presses and pointer taps to check which layer receives them: an
 * alert, the quit question, the lost-link overlay or the screen below. Most tests start from
 * SignIn, which leaves filled fields and a focused password box, so input that leaks through a
 * layer shows up as a changed text or a sent request. LoseLink brings up the overlay, while Press
 * and Tap feed input and step a frame. The later tests cover how alerts collapse, stack and are
 * capped, and how long or marked-up server texts are shown.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Tests.Hub;

/// <summary>
/// Which layer the keyboard and the pointer reach in the running game: alerts, the network overlay over the sign-in
/// screen and over the dashboard, the back key, quitting; and alerts that collapse and keep their text inside.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class InputLayerTests
{
    public enum Net { Up, LostOnSignIn, LostOnDashboard }

    /// <summary>The sign-in screen open with "bob" / "pw" typed and the password field focused.</summary>
    private static HubFixture SignIn()
    {
        // The sign-in screen needs the 0.6 s to open. The texts are set directly and only then is
        // the password field focused, so the typing in the tests goes to the end of "pw".
        var f = new HubFixture();
        f.Host.RunFor(0.6);
        var login = f.Game.Login!;
        login.login_inputFields[0].Text = "bob";
        login.login_inputFields[1].Text = "pw";
        f.Host.Runtime.Input.Focus(login.login_inputFields[1]);
        return f;
    }

    private static void LoseLink(HubFixture f)
    {
        // Setting the flag shows nothing by itself; the overlay reacts in the next frame.
        f.Hub.isSocketDisconnect = true;
        f.Host.Step();
        Assert.True(NetworkPreLoader.Inst!.IsShowing);
    }

    /// <summary>
    /// Counts from the start of the fixture, so a second attempt gives 2, not 1.
    /// </summary>
    private static int Logins(HubFixture f) => f.Requests.Count(r => r["en"]!.GetValue<string>() == "userLogin");
    private static int OpenAlerts(HubFixture f) => AlertUI.OpenAlerts(f.Game.PopupLayer!).Count;
    private static int Quits(HubFixture f) => ((RecordingAppLifetime)f.Platform.Lifetime).QuitRequests;

    /// <summary>
    /// Inst is static and may still hold a popup from an earlier fixture, hence the runtime check.
    /// A popup that is closing counts as gone, so a test can see the answer before the popup is
    /// destroyed.
    /// </summary>
    private static QuitPopup? Quit(HubFixture f) =>
        QuitPopup.Inst is { IsDestroyed: false, IsClosing: false } q && q.Runtime == f.Host.Runtime ? q : null;

    private static void Press(HubFixture f, string keys)
    {
        // A token that names a Key is pressed, anything else is typed. The match is
        // case-sensitive, so "x" is text. A number would parse as an enum value and be pressed, so
        // digits cannot be typed through this helper. Each token gets its own frame, which lets a
        // layer close before the next key arrives.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Enum.TryParse<Key>(k, out var key)) f.Host.Runtime.Input.KeyPress(key);
            else f.Host.Runtime.Input.TypeText(k);
            f.Host.Step();
        }
    }

    /// <summary>
    /// Keys on the sign-in screen with 0, 1 or 2 alerts up and the link up or lost. Expected: sign-in requests sent,
    /// alerts still open, whether the quit question is up, the password field's text.
    /// </summary>
    [Theory]
    [InlineData(0, Net.Up, "Enter", 1, 0, false, "")]
    [InlineData(0, Net.Up, "x", 0, 0, false, "pwx")]
    [InlineData(0, Net.Up, "Escape Escape", 0, 0, true, "pw")]
    [InlineData(1, Net.Up, "Enter", 0, 0, false, "pw")]
    [InlineData(1, Net.Up, "x Tab y Enter", 0, 0, false, "pw")]
    [InlineData(1, Net.Up, "Escape", 0, 0, false, "pw")]
    [InlineData(2, Net.Up, "Escape", 0, 1, false, "pw")]
    [InlineData(2, Net.Up, "Escape Escape", 0, 0, false, "pw")]
    [InlineData(2, Net.Up, "Enter x Escape x", 0, 0, false, "pwx")]
    [InlineData(0, Net.LostOnSignIn, "x Enter", 1, 0, false, "")]
    [InlineData(1, Net.LostOnSignIn, "Enter", 0, 0, false, "pw")]
    [InlineData(2, Net.LostOnSignIn, "Escape Escape Escape", 0, 0, false, "pw")]
    public void Keys_on_the_sign_in_screen_act_on_the_topmost_layer_only(int alerts, Net net, string keys, int logins, int alertsLeft, bool quitAsked, string password)
    {
        // In the row "Enter x Escape x" with two alerts, Enter closes the upper one, the first x
        // is swallowed, Escape closes the lower one and the second x reaches the field, giving
        // "pwx". With no alert, the first Escape does not ask to quit yet; had it done so, the
        // second would have answered no. A lost link changes nothing here: "x Enter" still sends
        // one sign-in.
        var f = SignIn();
        if (net == Net.LostOnSignIn) LoseLink(f);
        // The number makes the messages differ; identical ones would collapse into a single alert.
        for (int i = 0; i < alerts; i++) f.Hub.ShowAlert("Wrong password " + i);
        f.Host.RunFor(0.4);
        Press(f, keys);
        f.Host.RunFor(0.4);

        Assert.Equal(logins, Logins(f));
        Assert.Equal(alertsLeft, OpenAlerts(f));
        Assert.Equal(quitAsked, Quit(f) != null);
        Assert.Equal(password, f.Game.Login!.login_inputFields[1].Text);
        Assert.Equal("bob", f.Game.Login.login_inputFields[0].Text);
        // A sign-in that is sent empties the password field, so an Enter handled twice would meet
        // an empty field. Neither the toast nor the red line for a missing password may appear.
        Assert.DoesNotContain(f.Toasts.Shown, t => t.Text == LoginUI_EnterPassword);
        Assert.False(f.Game.Login.login_redLineObjs[1].ActiveSelf);
    }

    private const string LoginUI_EnterPassword = Ludo.Client.Account.LoginUI.EnterPassword;

    [Fact]
    public void Over_the_dashboard_the_lost_link_holds_keys_and_pointer_and_escape_offers_to_quit()
    {
        // The sign-in fields stay filled beneath the dashboard, so an Enter that leaked down to
        // them would be able to send a request.
        var f = SignIn();
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Host.RunFor(0.5);
        LoseLink(f);
        var dashboard = f.Game.Dashboard!;
        var play = dashboard.mainUIObj.Find("playnow")!;
        // The tap lands right on the play button, yet the table list must stay closed because the
        // overlay is in between.
        Tap(f, play.WorldPosition);
        Assert.False(dashboard.subUIObj.ActiveSelf);
        Press(f, "Tab x Enter");
        Assert.Equal(0, Logins(f));
        Assert.Null(Quit(f));

        // An alert lies above the overlay and can be answered.
        var alert = f.Hub.ShowAlert("Session problem")!;
        f.Host.RunFor(0.4);
        Tap(f, alert.Obj.Find("okay")!.WorldPosition);
        f.Host.RunFor(0.4);
        Assert.True(alert.IsDestroyed);

        Press(f, "Escape");
        f.Host.RunFor(0.4);
        var quit = Quit(f)!;
        // Escape only asks. Quitting takes the tap on "yes", which also shows that the question
        // can be reached above the overlay.
        Assert.Equal(0, Quits(f));
        Tap(f, quit.Obj.Find("yes")!.WorldPosition);
        Assert.Equal(1, Quits(f));
    }

    [Fact]
    public void With_the_link_lost_a_player_signs_in_by_hand_with_the_mouse_and_answers_the_refusal()
    {
        var f = new HubFixture();
        f.Host.RunFor(0.6);
        LoseLink(f);
        // Over the sign-in screen the overlay is a strip, which leaves the fields and the button
        // within reach of the taps below.
        Assert.True(NetworkPreLoader.Inst!.IsStrip);
        var login = f.Game.Login!;

        // Typed text goes to the focused field, so each tap has to come before its text.
        Tap(f, login.login_inputFields[0].WorldPosition);
        f.Host.Runtime.Input.TypeText("asha");
        Tap(f, login.login_inputFields[1].WorldPosition);
        f.Host.Runtime.Input.TypeText("secret");
        Tap(f, login.Find("UI")!.Find("Card")!.Find("login")!.WorldPosition);
        var sent = f.Requests.Last(r => r["en"]!.GetValue<string>() == "userLogin")["data"]!;
        Assert.Equal(("asha", "secret"), (sent["userName"]!.GetValue<string>(), sent["password"]!.GetValue<string>()));

        // An error status raises the alert and leaves the link marked as lost.
        f.Respond(new JsonObject { ["en"] = "userLogin", ["status"] = "error", ["message"] = "Wrong password", ["data"] = new JsonObject() });
        f.Host.RunFor(0.4);
        var alert = AlertUI.Inst!;
        Tap(f, alert.Obj.Find("okay")!.WorldPosition);
        f.Host.RunFor(0.4);
        Assert.True(alert.IsDestroyed);
        Assert.True(NetworkPreLoader.Inst.IsShowing); // only a sign-in that succeeds clears the loss

        Tap(f, login.login_inputFields[1].WorldPosition);
        f.Host.Runtime.Input.TypeText("right");
        f.Host.Runtime.Input.KeyPress(Key.Enter);
        // One request came from the button and one from Enter.
        Assert.Equal(2, Logins(f));
        // This reply has no "status" and counts as a success, which takes the overlay away.
        f.Respond(new JsonObject { ["en"] = "userLogin", ["data"] = new JsonObject { ["_id"] = "u1", ["userName"] = "asha" } });
        f.Host.Step();
        Assert.False(NetworkPreLoader.Inst.IsShowing);
    }

    [Fact]
    public void Enter_while_the_sign_in_screen_fades_out_sends_nothing()
    {
        var f = SignIn();
        GS.OpenScreenUI(GS.DashboardScreen);
        // A single frame leaves the screen in the middle of its fade. The password field had the
        // focus before, so without a guard Enter would send and x would be typed.
        f.Host.Step();
        Assert.True(f.Game.Login!.IsShown); // still fading
        Press(f, "Enter x");
        Assert.Equal(0, Logins(f));
        Assert.Equal("pw", f.Game.Login.login_inputFields[1].Text);
    }

    [Fact]
    public void A_window_signed_out_by_a_login_elsewhere_can_sign_in_by_hand_when_its_link_then_drops()
    {
        var f = SignIn();
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Host.RunFor(0.5);
        // The multiLogin message brings the sign-in screen back. The overlay must then go by the
        // screen now open and show as a strip, not block everything as it does over the dashboard.
        f.Respond(new JsonObject { ["en"] = "multiLogin", ["data"] = new JsonObject() });
        f.Host.RunFor(0.6);
        LoseLink(f);
        Assert.True(NetworkPreLoader.Inst!.IsStrip);
        var field = f.Game.Login!.login_inputFields[0];
        Tap(f, field.WorldPosition);
        Assert.Same(field, f.Host.Runtime.Input.Focused);
    }

    /// <summary>
    /// The point is in world units, as WorldPosition gives it. The move comes first so that the
    /// pointer is already over the target when it is pressed, and the frame at the end lets the
    /// click take effect.
    /// </summary>
    private static void Tap(HubFixture f, Vector2 at)
    {
        var input = f.Host.Runtime.Input;
        input.PointerMove(at);
        input.PointerDown(at);
        input.PointerUp(at);
        f.Host.Step();
    }

    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.Enter, true)]
    public void A_new_version_alert_opens_the_address_on_enter_and_only_closes_on_escape(Key key, bool opens)
    {
        var f = new HubFixture();
        f.Host.RunFor(0.6);
        var alert = f.Hub.ShowAlert("Please Download New Apk", "https://example.test/new")!;
        f.Host.RunFor(0.4);
        f.Host.Runtime.Input.KeyPress(key);
        f.Host.RunFor(0.4);
        Assert.True(alert.IsDestroyed);
        // Both keys close the alert, but only Enter opens the address, and the preloader then
        // shows as well.
        Assert.Equal(opens ? new[] { "https://example.test/new" } : Array.Empty<string>(), f.Urls.Opened.ToArray());
        Assert.Equal(opens, Preloader.Inst!.IsShowing);
    }

    [Fact]
    public void Back_goes_from_the_table_list_to_the_main_panel_then_asks_to_quit_and_no_keeps_the_game()
    {
        var f = SignIn();
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Host.RunFor(0.5);
        var dashboard = f.Game.Dashboard!;
        // The table list is open, so the first Escape is spent on returning to the main panel and
        // no question appears.
        dashboard.OnUiClick("playnow");
        Press(f, "Escape");
        Assert.True(dashboard.mainUIObj.ActiveSelf);
        Assert.False(dashboard.subUIObj.ActiveSelf);
        Assert.Null(Quit(f));

        Press(f, "Escape");
        f.Host.RunFor(0.4);
        Assert.NotNull(Quit(f));
        Press(f, "Escape Escape"); // no, then the question again
        f.Host.RunFor(0.4);
        Assert.NotNull(Quit(f));
        // Enter answers yes to the open question.
        Press(f, "Enter");
        Assert.Equal(1, Quits(f));
        // Key.Quit asks nothing and is counted at once, without a frame in between.
        f.Host.Runtime.Input.KeyPress(Key.Quit);
        Assert.Equal(2, Quits(f));
    }

    [Fact]
    public void Five_thousand_identical_error_responses_in_one_frame_open_one_alert()
    {
        // The handler is called directly, because Respond would step a frame after each message
        // and the burst would no longer fall into one frame.
        var f = SignIn();
        for (int i = 0; i < 5000; i++)
            f.Hub.SocketHandler_OnSocketResponse(new JsonObject { ["en"] = "tableList", ["status"] = "error", ["message"] = "Server busy", ["data"] = new JsonObject() });
        f.Host.Step();
        Assert.Single(AlertUI.OpenAlerts(f.Game.PopupLayer!));

        // Distinct messages stack up to the cap; the oldest gives way.
        foreach (var m in new[] { "a", "b", "c", "d" }) f.Hub.ShowAlert(m);
        f.Host.Step();
        // With "Server busy" still open, five alerts were asked for and three may stay, so "Server
        // busy" and "a" have gone.
        Assert.Equal(new[] { "b", "c", "d" }, AlertUI.OpenAlerts(f.Game.PopupLayer!).Select(a => a.Message));
        Assert.Equal("d", AlertUI.Inst!.Message);
        // The same message with another address is another alert.
        f.Hub.ShowAlert("d", "https://example.test/x");
        Assert.Equal(3, AlertUI.OpenAlerts(f.Game.PopupLayer!).Count);

        // A burst of distinct ones still leaves only the newest three, and the tree lets go of the rest.
        for (int i = 0; i < 5000; i++)
            f.Hub.SocketHandler_OnSocketResponse(new JsonObject { ["en"] = "x", ["status"] = "error", ["message"] = "busy " + i, ["data"] = new JsonObject() });
        f.Host.Step();
        Assert.Equal(new[] { "busy 4997", "busy 4998", "busy 4999" }, AlertUI.OpenAlerts(f.Game.PopupLayer!).Select(a => a.Message));
        // This counts nodes in the tree, not just open alerts: the thousands pushed out must have
        // been removed by the end of one frame.
        Assert.Equal(3, f.Game.PopupLayer!.Children.OfType<AlertUI>().Count());
    }

    [Fact]
    public void Escape_closes_stacked_alerts_one_after_another_and_inst_follows_the_top()
    {
        var f = SignIn();
        var first = f.Hub.ShowAlert("first")!;
        var second = f.Hub.ShowAlert("second")!;
        f.Host.RunFor(0.4);
        Assert.Same(second, AlertUI.Inst);
        Press(f, "Escape");
        // Inst moves to the alert below within the frame of the key press, while the upper one is
        // still closing; it is destroyed only during the following 0.4 s.
        Assert.Same(first, AlertUI.Inst);
        f.Host.RunFor(0.4);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AlertUI.Inst);
        Press(f, "Escape");
        f.Host.RunFor(0.4);
        Assert.True(first.IsDestroyed);
        // With the last alert gone, Inst is null rather than a destroyed node.
        Assert.Null(AlertUI.Inst);
    }

    [Fact]
    public void A_megabyte_message_and_markup_stay_plain_text_inside_the_alerts_panel()
    {
        var f = SignIn();
        // 1 << 20 is 1,048,576 letters without a space, so the text offers no word break to wrap
        // at.
        string huge = "<color=red>" + new string('W', 1 << 20) + "</color>";
        var alert = f.Hub.ShowAlert(huge)!;
        f.Host.RunFor(0.4);

        // Message keeps the full text, and only the label's copy is cut. The single run that still
        // begins with the tag shows that the markup was not interpreted.
        Assert.Equal(huge, alert.Message);
        var run = Assert.Single(alert.msg.Runs);
        Assert.StartsWith("<color=red>WWW", run.Text);
        Assert.True(run.Text.Length <= AlertUI.MaxShownLength);
        Assert.EndsWith(Label.Ellipsis.ToString(), run.Text);
        Assert.True(alert.msg.Wrap && alert.msg.PlainText);

        // The message's box lies inside the panel and clips; the label is as wide as the box.
        var box = alert.MessageBox;
        Assert.True(box.ClipChildren && alert.Obj.ClipChildren);
        Assert.True(Inside(box, alert.Obj));
        Assert.Equal(box.Size.X, alert.msg.Size.X);
        Assert.Same(box.Content, alert.msg.Parent);
        // The rest of a long message is reached by scrolling inside the box.
        f.Host.Runtime.Input.PointerMove(box.WorldPosition);
        f.Host.Runtime.Input.Scroll(-3);
        Assert.True(box.ScrollOffset > 0);
    }

    [Theory]
    [InlineData("<color=red>x</color>")]
    [InlineData("line\nbreak<b>b</b>")]
    public void Server_texts_show_as_plain_text(string text)
    {
        var f = SignIn();
        // The texts are set on the hub before the screen opens and the update event is raised,
        // since those two steps carry them to the labels.
        f.Hub.adminMessage = text;
        f.Hub.myProfile.userName = text;
        GS.OpenScreenUI(GS.DashboardScreen);
        GS.OnUpdateUserData();
        f.Hub.ShowToastMsg(text, 2);
        f.Host.Step();
        var dashboard = f.Game.Dashboard!;
        var banner = dashboard.bannerMsgs[0]._bannerTxt;
        foreach (var label in new[] { banner, dashboard.userNameTxt, AlertUI.Show(f.Game.PopupLayer!, text).msg })
        {
            Assert.True(label.PlainText);
            Assert.Single(label.Runs);
        }
        // The user name and the toast keep the line break; the banner alone loses it.
        Assert.Equal(text, Assert.Single(dashboard.userNameTxt.Runs).Text);
        Assert.DoesNotContain('\n', banner.Text); // the strip holds one line
        Assert.Equal(text, ToastHelper.Inst!.Current);
    }

    [Fact]
    public void Long_server_texts_are_cut_for_the_banner_the_name_and_the_toast()
    {
        // 100,000 letters exceed all three limits. Each place has its own, and the shown length
        // must equal that limit exactly, so any ellipsis would have to fit within it.
        var f = SignIn();
        string longText = new string('n', 100_000);
        f.Hub.adminMessage = longText;
        f.Hub.myProfile.userName = longText;
        GS.OpenScreenUI(GS.DashboardScreen);
        GS.OnUpdateUserData();
        f.Hub.ShowToastMsg(longText, 2);
        f.Host.Step();
        var dashboard = f.Game.Dashboard!;
        Assert.Equal(BannerMesage.MaxLength, dashboard.bannerMsgs[0]._bannerTxt.Text.Length);
        Assert.Equal(Lobby_MaxName, dashboard.userNameTxt.Text.Length);
        Assert.Equal(ToastHelper.MaxLength, ToastHelper.Inst!.Current!.Length);
    }

    private const int Lobby_MaxName = Ludo.Client.Lobby.DashboardUI.MaxNameLength;

    /// <summary>Whether the node's rectangle lies inside the other's (both in world units, no rotation).</summary>
    private static bool Inside(Node inner, Node outer)
    {
        // Touching edges count as inside, so a box that fills its panel exactly passes.
        var (iMin, iMax) = WorldRect(inner);
        var (oMin, oMax) = WorldRect(outer);
        return iMin.X >= oMin.X && iMin.Y >= oMin.Y && iMax.X <= oMax.X && iMax.Y <= oMax.Y;
    }

    private static (Vector2, Vector2) WorldRect(Node n)
    {
        // Only two opposite corners are transformed. That is enough for moved or positively scaled
        // nodes; a negative scale would swap minimum and maximum and make the comparison
        // meaningless.
        var (min, max) = n.LocalRect;
        var m = n.WorldMatrix;
        return (Vector2.Transform(min, m), Vector2.Transform(max, m));
    }
}
