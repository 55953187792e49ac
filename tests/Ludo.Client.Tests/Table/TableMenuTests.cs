/*
 * Exercises the table's options menu: opening and closing it, leaving, sharing and the settings
 * window on top of it. Tests press buttons by their name through OnUIClick, run the manual clock
 * past the scale animation and then read the menu's scale, where 1 is open and 0 is closed.
 * Leaving either sends a request at once or first asks through QuitAlertUI, depending on whether
 * the local player's stake is in a running round, so the events sent before the press decide the
 * outcome.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class TableMenuTests
{
    private static LudoOptionsUI Menu(TableFixture f) => f.Table.ludoOptions;

    [Theory]
    [InlineData(1, 0.3, 1f)]    // opens fully in 0.3 s
    [InlineData(2, 0.2, 0f)]    // pressed again: closed 0.2 s later
    [InlineData(3, 0.3, 1f)]    // and opens once more
    public void The_menu_button_toggles_the_menu(int presses, double settle, float scale)
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        for (int i = 0; i < presses; i++)
        {
            f.Table.OnUIClick("menu");
            // Earlier presses get 0.4 seconds, longer than either animation, so each new press
            // meets a menu at rest. The last one gets its stated time plus 0.02 to absorb frame
            // rounding.
            f.RunFor(i == presses - 1 ? settle + 0.02 : 0.4);
        }
        Assert.Equal(new Vector2(scale), Menu(f)._uiRect.Scale);
        // Only the scale is animated; the panel keeps its full size even when closed.
        Assert.Equal(LudoOptionsUI.PanelSize, Menu(f)._uiRect.Size);
        Assert.Equal(scale == 1, Menu(f).IsOpen);
    }

    [Fact]
    public void Pressing_menu_while_it_opens_closes_it_again()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Table.OnUIClick("menu");
        // A third of the way into the 0.3 second opening, so the second press has to turn a
        // running animation round.
        f.RunFor(0.1);
        f.Table.OnUIClick("menu");
        f.RunFor(0.22);
        Assert.Equal(Vector2.Zero, Menu(f)._uiRect.Scale);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    [InlineData("beside")]
    public void Close_escape_or_a_click_beside_closes_the_menu_without_leaving(string how)
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Table.OnUIClick("menu");
        f.RunFor(0.4);
        var input = f.Hub.Host.Runtime.Input;
        switch (how)
        {
            case "close": Menu(f).OnUIClick("close"); break;
            case "escape": input.KeyPress(Key.Escape); break;
            case "beside":
                // A point on the table outside the menu panel; press and release together make the
                // click.
                input.PointerDown(new Vector2(640, 400));
                input.PointerUp(new Vector2(640, 400));
                break;
        }
        f.RunFor(0.3);
        Assert.Equal(Vector2.Zero, Menu(f)._uiRect.Scale);
        // An alert that is already destroyed may still be listed as a child, so only a live one
        // counts.
        Assert.DoesNotContain(f.Table.Children, c => c is QuitAlertUI { IsDestroyed: false });
        Assert.DoesNotContain(f.Requests(), r => r.En.StartsWith("leave"));
        Assert.DoesNotContain(f.Requests(), r => r.En == "RC"); // the click beside it did not reach the table
    }

    [Theory]
    [InlineData(true, "leaveTable")]
    [InlineData(false, "leaveClubRoom")]
    public void Leave_sends_at_once_without_asking(bool seated, string request)
    {
        var f = new TableFixture();
        if (seated) f.SitDown(seats: 2);
        else f.Send("GT", TableFixture.Snapshot(2, TableFixture.Player("a", 0, 0), TableFixture.Player("b", 2, 2)));
        f.Table.OnUIClick("menu");
        f.RunFor(0.4);
        Menu(f).OnUIClick("leave");
        f.Hub.Host.Step();
        // Comparing the whole filtered list proves both that the right request went out and that
        // no second one did.
        Assert.Equal(new[] { request }, f.Requests().Select(r => r.En).Where(e => e.StartsWith("leave")));
        Assert.DoesNotContain(f.Table.Children, c => c is QuitAlertUI { IsDestroyed: false });
        Assert.True(Preloader.Inst!.IsShowing);
        f.RunFor(0.3);
        Assert.Equal(Vector2.Zero, Menu(f)._uiRect.Scale);
    }

    /// <summary>How the table stands when the menu's leave is pressed; the local player sits at seat 0 of two.</summary>
    public enum Stand { BootsTaken, RoundUnderWay, ResultOut, RoundCalledOff, OthersBootsOnly }

    [Theory]
    [InlineData(Stand.BootsTaken, true)]
    [InlineData(Stand.RoundUnderWay, true)]     // joined again in the middle of a round
    [InlineData(Stand.ResultOut, false)]
    [InlineData(Stand.RoundCalledOff, false)]   // the boots came back with a fresh snapshot
    [InlineData(Stand.OthersBootsOnly, false)]
    public void Leave_asks_first_only_while_the_players_stake_is_in_a_running_round(Stand stand, bool asks)
    {
        var f = new TableFixture();
        // Here the running round is known from the snapshot alone, with no "CBV" message; the turn
        // is at seat 2.
        f.SitDown(seats: 2, extra: stand == Stand.RoundUnderWay ? new JsonObject { ["tst"] = "RoundStarted", ["tos"] = 2, ["Timer"] = 20 } : null);
        // "CBV" lists the seats whose boot was taken. The result and called-off cases start from
        // the same state as the first one, so they show that the later event ends the need to ask.
        if (stand is Stand.BootsTaken or Stand.ResultOut or Stand.RoundCalledOff) f.Send("CBV", new JsonObject { ["s"] = new JsonArray(0, 2) });
        // A boot from seat 2 alone must not count as the local player's stake.
        if (stand == Stand.OthersBootsOnly) f.Send("CBV", new JsonObject { ["s"] = new JsonArray(2) });
        if (stand == Stand.ResultOut) f.Send("userWinner", new JsonObject { ["user"] = new JsonArray(new JsonObject { ["_id"] = "p2" }), ["time"] = 8 });
        // A second snapshot without a running round clears the stake noted before it.
        if (stand == Stand.RoundCalledOff) f.SitDown(seats: 2);
        f.Table.OnUIClick("menu");
        f.RunFor(0.4);

        Menu(f).OnUIClick("leave");
        f.RunFor(0.4);

        Assert.Equal(Vector2.Zero, Menu(f)._uiRect.Scale);
        // While the question is open nothing may have been sent yet; otherwise the request has
        // already gone out.
        Assert.Equal(asks ? 0 : 1, f.Requests("leaveTable").Count);
        var question = QuitAlertUI.Inst;
        Assert.Equal(asks, question is { IsDestroyed: false } && question.Parent == f.Table);
        if (!asks) return;
        Assert.Equal(Vector2.One, question!.Obj.Scale);
        // Answering yes sends the one request that was held back.
        question.onUIClick("yes");
        f.Hub.Host.Step();
        Assert.Single(f.Requests("leaveTable"));
    }

    [Fact]
    public void Share_hands_over_the_product_and_version_and_the_invitation()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        // Set after the table is open, so the text must be put together when share is pressed.
        // Name and version are joined without a space, giving "Ludo2.1".
        f.Hub.Device.ProductName = "Ludo";
        f.Hub.Device.AppVersion = "2.1";
        int clicks = f.Hub.Sound.Played.Count;
        Menu(f).OnUIClick("share");
        Assert.Equal("Ludo2.1\n" + LudoOptionsUI.ShareText, ((MemoryClipboard)f.Hub.Platform.Share).Text);
        Assert.Equal(clicks + 1, f.Hub.Sound.Played.Count);
    }

    [Fact]
    public void Share_at_a_private_table_hands_over_an_invitation_with_the_game_and_the_code()
    {
        var f = new TableFixture();
        // The code reaches the menu through the snapshot, and its sentence goes before the usual
        // share text.
        f.SitDown(seats: 2, extra: new JsonObject { ["privateTableCode"] = "K7PM2Q" });
        f.Hub.Device.ProductName = "Ludo";
        f.Hub.Device.AppVersion = "2.1";
        Menu(f).OnUIClick("share");
        Assert.Equal("Ludo2.1\nJoin my private Ludo table with the code K7PM2Q. " + LudoOptionsUI.ShareText,
            ((MemoryClipboard)f.Hub.Platform.Share).Text);
    }

    [Fact]
    public void Settings_opens_on_top_of_the_open_menu()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Table.OnUIClick("menu");
        f.RunFor(0.4);
        Menu(f).OnUIClick("tablesetting");
        f.RunFor(0.4);
        var settings = Ludo.Client.Account.SettingUI.Inst!;
        // The settings window is a child of the menu and also the top input layer, so it takes the
        // input while the menu stays open beneath it.
        Assert.Same(Menu(f), settings.Parent);
        Assert.Same(settings, f.Hub.Host.Runtime.Input.TopLayer);
        Assert.Equal(Vector2.One, Menu(f)._uiRect.Scale);
        // Its sound switch acts at once: the next click of the menu is silent.
        settings.onUIClick("sound");
        int clicks = f.Hub.Sound.Played.Count;
        Menu(f).OnUIClick("close");
        Assert.Equal(clicks, f.Hub.Sound.Played.Count);
        // The menu was told to close just before, and its child window must still answer its own
        // close button.
        settings.onUIClick("close");
        f.RunFor(0.4);
        Assert.True(settings.IsDestroyed);
    }
}
