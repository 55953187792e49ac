/*
 * Checks the dashboard through a running game: its balance text, its add-chips sign, its switch
 * between main panel and table list, and the snap strip. Nearly every test starts from SignedIn,
 * which feeds a scripted sign-in reply to the hub. A test then acts through dashboard clicks or
 * the static GS events and reads node states back. Those events are shared by the whole process,
 * so the class belongs to the collection that runs without parallel tests.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Lobby;

namespace Ludo.Client.Tests.Hub;

[Collection(HubCollection.Name)]
public sealed class DashboardTests
{
    private static HubFixture SignedIn(string data = """{"userName":"asha","chips":1234567,"bonusChips":0.4}""")
    {
        // The data text is pasted raw into the envelope, so it must be valid JSON. Respond already
        // steps one frame; the half second after it adds 25 frames of 1/50 s.
        var f = new HubFixture();
        f.Respond(JsonNode.Parse("""{"en":"userLogin","data":""" + data + "}")!.AsObject());
        f.Host.RunFor(0.5);
        return f;
    }

    [Theory]
    [InlineData(1234567, 0.4, "1,234,567")]
    [InlineData(2.5e9, 0, "2.5B")]
    [InlineData(1e12, 0, "1T")]
    public void Balance_shows_real_plus_bonus_chips(double chips, double bonus, string shown)
    {
        // The profile fields are overwritten directly, which redraws nothing, so the update event
        // has to be raised by hand. In the first row 1234567 + 0.4 shows without its fraction. The
        // group separator is swapped for a comma so the test passes under any culture.
        var f = SignedIn();
        f.Hub.myProfile.chips = chips;
        f.Hub.myProfile.bonuschips = bonus;
        GS.OnUpdateUserData();
        Assert.Equal(shown, f.Game.Dashboard!.userCoinTxt.Text.Replace(System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator, ","));
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    public void Add_chips_sign_shows_only_when_payouts_are_enabled(int isGameReg, int isPaytm, bool shown)
    {
        // Both flags must be 1: either one at 0 keeps the sign hidden.
        var f = SignedIn("{\"userName\":\"a\",\"isGameReg\":" + isGameReg + ",\"config\":{\"isPaytm\":" + isPaytm + "}}");
        Assert.Equal(shown, f.Game.Dashboard!.storePlusObj.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_dashboard_on_its_table_list_reopens_it_on_the_main_panel()
    {
        var f = SignedIn();
        var d = f.Game.Dashboard!;
        d.OnUiClick("playnow");
        Assert.False(d.mainUIObj.ActiveSelf);
        Assert.True(d.subUIObj.ActiveSelf);
        // Opening another screen scales the dashboard to zero while its table list is still open;
        // reopening must not bring that list back.
        GS.OpenScreenUI(GS.LoginScreen);
        Assert.Equal(Vector2.Zero, d.Scale);
        GS.OpenScreenUI(GS.DashboardScreen);
        Assert.True(d.mainUIObj.ActiveSelf);
        Assert.False(d.subUIObj.ActiveSelf);
        d.OnUiClick("playnow");
        d.OnUiClick("playclose");
        Assert.True(d.mainUIObj.ActiveSelf);
        Assert.Equal(0, f.Sound.Played[^1]);
    }

    [Fact]
    public void A_stopped_game_shows_the_stop_alert_instead_of_the_table_list()
    {
        var f = SignedIn();
        f.Hub.gameStatus = "stop";
        f.Hub.gameStopMsg = "Maintenance until 6 pm";
        f.Game.Dashboard!.OnUiClick("playnow");
        Assert.True(f.Game.Dashboard.mainUIObj.ActiveSelf);
        Assert.Equal("Maintenance until 6 pm", AlertUI.Inst!.msg.Text);
    }

    [Fact]
    public void Table_snapshot_switch_opens_the_table_screen_name()
    {
        var f = SignedIn();
        var screens = new List<string>();
        GS.OnOpenUI += screens.Add;
        f.Game.Dashboard!.LoadLudoPlay();
        // Subscribing after sign-in keeps earlier screen changes out of the list.
        Assert.Equal(new[] { GS.TableScreen }, screens);
        Assert.False(f.Game.Dashboard.IsShown);
        f.Host.RunFor(1.1);
    }

    [Fact]
    public void Snap_strip_slides_the_chosen_option_to_its_origin()
    {
        var f = SignedIn();
        var chosen = new List<int>();
        ScrollSanp.onSelectSubMenu += chosen.Add;
        var strip = f.Host.Runtime.Root.Add(new ScrollSanp());
        strip.SetPanels(new[] { new Ludo.Engine.Nodes.Node("a"), new("b"), new("c") }, 320.7f);
        strip.InitMainSnap();
        Assert.Equal(320, strip.bttnDistance);
        strip.OnScrollValueUpdate(2);
        f.Host.RunFor(0.6);
        // InitMainSnap reports option 0 first, then the scroll reports 2. The step of 320.7 is cut
        // to 320, so option 2 rests at -2 * 320 = -640.
        Assert.Equal(new[] { 0, 2 }, chosen);
        Assert.Equal(-640, strip.ScrollPanel.Position.X, 3);
    }
}
