/*
 * Follows a private table from the dashboard button to the request that creates or joins it, and
 * checks that the table shows its code. Dashboard starts the game, OpenChooser and OpenCodeEntry
 * build on it, and the tests go on by button name or through Press, which feeds the real input
 * queue. Results are read from the recorded requests, the toasts and whether a popup is destroyed.
 * Popups need about 0.4 s of game time to open or close, so a wait follows each of these steps.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Tests.Table;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The dashboard's private-table button, the chooser and the code entry, by mouse and by keyboard.</summary>
[Collection(HubCollection.Name)]
public sealed class PrivateTableEntryTests
{
    /// <summary>
    /// The argument is a piece of JSON with a leading comma, meant to follow other members. The 500
    /// chips cover the highest stake of 100, so lack of chips does not get in the way.
    /// </summary>
    private static TableFixture Dashboard()
    {
        var f = new TableFixture(",\"config\":{\"privateBet\":[10,50,100]}");
        f.Gs.myProfile.chips = 500;
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Hub.Host.Step();
        return f;
    }

    /// <summary>
    /// IsType fails on null and on a derived type, so a chooser that did not open is reported here
    /// and not later in the test.
    /// </summary>
    private static PrivateTableUI OpenChooser(TableFixture f)
    {
        f.Hub.Game.Dashboard!.OnUiClick("private");
        f.RunFor(0.4);
        return Assert.IsType<PrivateTableUI>(PrivateTableUI.Inst);
    }

    private static JoinTableUI OpenCodeEntry(TableFixture f)
    {
        OpenChooser(f).onUIClick("join");
        f.RunFor(0.4);
        return Assert.IsType<JoinTableUI>(JoinTableUI.Inst);
    }

    /// <summary>
    /// Splits at the bars and sends every part before a single frame is stepped. A part made only
    /// of digits, or one equal to a key's name, would parse as a Key and be pressed instead of
    /// typed, so test codes need to avoid both.
    /// </summary>
    private static void Press(TableFixture f, string keys)
    {
        // A key name is pressed, anything else is typed.
        foreach (var k in keys.Split('|'))
        {
            if (Enum.TryParse<Key>(k, out var key)) f.Hub.Host.Runtime.Input.KeyPress(key);
            else f.Hub.Host.Runtime.Input.TypeText(k);
        }
        f.Hub.Host.Step();
    }

    [Theory]
    [InlineData("create", typeof(LudoSelection))]
    [InlineData("join", typeof(JoinTableUI))]
    [InlineData("close", null)]
    [InlineData("somethingElse", null)]
    public void The_chooser_opens_the_screen_chosen_on_the_dashboard_and_goes(string button, Type? opened)
    {
        var f = Dashboard();
        var chooser = OpenChooser(f);
        // The app's activation, logged when the game started, comes first.
        Assert.Equal(new[] { Ludo.Client.Core.Facebook.FacebookSdk.ActivateAppEvent, PrivateTableUI.AppEventName },
            ((RecordingAppEvents)f.Hub.Platform.AppEvents).Logged);

        chooser.onUIClick(button);
        f.RunFor(0.4);

        // The chooser goes whatever the button, even for a name it does not know.
        Assert.True(chooser.IsDestroyed);
        Assert.Null(PrivateTableUI.Inst);
        var dashboard = f.Hub.Game.Dashboard!;
        // Looks among the dashboard's direct children, which proves both that the right screen
        // opened and that the other did not.
        var screens = dashboard.Children.Where(c => c is LudoSelection or JoinTableUI).ToList();
        Assert.Equal(opened is null ? [] : new[] { opened }, screens.Select(s => s.GetType()));
        Assert.Empty(f.Requests());
    }

    [Fact]
    public void With_games_stopped_the_button_shows_the_stop_notice_and_opens_nothing()
    {
        var f = Dashboard();
        // Set after the dashboard is up, so the state has to be read when the button is pressed.
        f.Gs.gameStatus = "stop";
        f.Gs.gameStopMsg = "Back soon";
        f.Hub.Game.Dashboard!.OnUiClick("private");
        f.RunFor(0.4);

        Assert.Null(PrivateTableUI.Inst);
        Assert.Contains(AlertUI.OpenAlerts(f.Hub.Game.PopupLayer!), a => a.Message == "Back soon");
    }

    [Theory]
    // What is typed travels exactly as typed: blanks and small letters included.
    [InlineData("K7PM2Q|Enter", "K7PM2Q")]
    [InlineData("k7pm2q|Enter", "k7pm2q")]
    [InlineData("   |Enter", "   ")]
    [InlineData("K7PM2QX|Backspace|Enter", "K7PM2Q")]
    [InlineData("ABCDEFGHJKLMNPQRSTUV|Enter", "ABCDEFGHJKLMNPQR")]
    public void The_code_is_sent_as_typed_for_a_preview_and_the_popup_closes_before_the_answer(string keys, string sent)
    {
        var f = Dashboard();
        var entry = OpenCodeEntry(f);

        // The field is never clicked: typing reaches it because it has the focus once the popup is
        // open. The last row types 20 characters, of which the first 16 are kept.
        Press(f, keys);

        var request = Assert.Single(f.Requests(JoinTableUI.JoinEvent));
        // Comparing the text fixes the order of the keys as well and rules out extra ones.
        Assert.Equal(new JsonObject { ["privateTableCode"] = sent, ["preview"] = true }.ToJsonString(), request.ToJsonString());
        // The loader is already up in the frame of the key press; no answer is ever given here, so
        // the popup closes without one.
        Assert.True(Preloader.Inst!.IsShowing);
        f.RunFor(0.4);
        Assert.True(entry.IsDestroyed);
    }

    /// <summary>
    /// In the second row Escape only takes the focus from the field, and Enter must still reach the
    /// popup and be refused.
    /// </summary>
    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape|Enter")]
    public void An_empty_code_is_not_sent_and_the_popup_stays(string keys)
    {
        var f = Dashboard();
        var entry = OpenCodeEntry(f);

        Press(f, keys);
        f.RunFor(0.4);

        Assert.Empty(f.Requests(JoinTableUI.JoinEvent));
        Assert.Equal(new[] { JoinTableUI.EmptyCodeMessage }, f.Toasts());
        Assert.False(entry.IsDestroyed);
    }

    [Fact]
    public void The_join_button_sends_once_however_often_it_is_pressed()
    {
        var f = Dashboard();
        var entry = OpenCodeEntry(f);
        entry.joinTableField.Text = "K7PM2Q";

        entry.onUIClick("join");
        // Comes before any frame has run, while the popup still exists, so the popup itself has to
        // ignore the repeat.
        entry.onUIClick("join");
        f.RunFor(0.4);

        Assert.Single(f.Requests(JoinTableUI.JoinEvent));
    }

    [Theory]
    // Escape first leaves the field, then closes the popup; the chooser closes at the first.
    [InlineData("join", "Escape|Escape")]
    [InlineData("chooser", "Escape")]
    public void Escape_closes_without_sending(string screen, string keys)
    {
        var f = Dashboard();
        Ludo.Engine.Nodes.Node popup = screen == "join" ? OpenCodeEntry(f) : OpenChooser(f);
        // With a code filled in, an Escape that wrongly submitted would leave a request behind; an
        // empty field would hide that.
        if (popup is JoinTableUI entry) entry.joinTableField.Text = "K7PM2Q";

        Press(f, keys);
        f.RunFor(0.4);

        Assert.True(popup.IsDestroyed);
        Assert.Empty(f.Requests());
        Assert.True(f.Hub.Game.Dashboard!.IsShown);
    }

    [Fact]
    public void The_keyboard_creates_a_table_through_the_stake_selection_the_stake_question_and_the_mode_picker()
    {
        var f = Dashboard();
        OpenChooser(f).onUIClick("create");
        f.RunFor(0.4);
        var selection = Assert.IsType<LudoSelection>(LudoSelection.Inst);

        // Three Enters, each for a different screen: this one accepts the preselected stake, the
        // next answers the stake question, and the last takes the mode picker's default and sends
        // the request.
        Press(f, "Enter");
        f.RunFor(0.4);
        Assert.NotNull(StakeConfirmPopup.OpenOn(selection));
        Press(f, "Enter");
        f.RunFor(0.4);
        Press(f, "Enter");
        f.RunFor(0.4);

        var sent = Assert.Single(f.Requests("createPrivateTable"));
        // With nothing changed on the way, the bet is 10, the first entry of privateBet, and the
        // table has two seats.
        Assert.Equal("""{"gameType":"ludo","type":"normal","modeType":4,"bv":10,"ms":2,"kukariColor":0}""", sent.ToJsonString());
        Assert.False(selection.IsDestroyed);
        // With no answer the loader hides itself; then Escape closes the selection.
        f.RunFor(10.5);
        Press(f, "Escape");
        f.RunFor(0.4);
        Assert.True(selection.IsDestroyed);
    }

    /// <summary>
    /// Without a code in the snapshot the stored value is an empty string, not null, and the
    /// label's parent is switched off, which hides whatever surrounds the label too.
    /// </summary>
    [Theory]
    [InlineData("K7PM2Q", true)]
    [InlineData(null, false)]
    public void The_table_shows_the_code_only_when_the_snapshot_has_one(string? code, bool shown)
    {
        var f = Dashboard();
        f.SitDown(seats: 2, extra: code is null ? null : new JsonObject { ["privateTableCode"] = code });
        f.RunFor(0.1);

        Assert.Equal(code ?? "", f.Gs.privateTableCode);
        Assert.Equal(shown, f.Table.ludoPrivateCodeTxt.Parent!.ActiveSelf);
        Assert.Equal(code ?? "", f.Table.ludoPrivateCodeTxt.Text);
    }
}
