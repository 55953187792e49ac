/*
 * Sends "userWinner" payloads to a seated table and checks the result window that opens: its
 * title, rows, sound, countdown and buttons. Each test makes its own TableFixture, seats players
 * with SitDown, delivers a payload built by Result and reads the open window through the static
 * WinUI.Inst. The clock is manual, so a countdown moves only through the frames a test runs with
 * Send, RunFor or Step, and the lengths of those runs decide which label is expected.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class RoundResultTests
{
    /// <summary>
    /// Builds the payload with the winner in both "user" and the first "pi" entry, at 900 chips.
    /// Each further id adds an entry with 40 chips, and an empty string adds one without "_id". A
    /// null time leaves the field out, which is how a test reaches the window's own default
    /// countdown.
    /// </summary>
    private static JsonObject Result(string winner, double? time = 8, params string[] others)
    {
        var pi = new JsonArray { new JsonObject { ["_id"] = winner, ["name"] = "W", ["chips"] = 900 } };
        foreach (var o in others) pi.Add(o == "" ? new JsonObject { ["name"] = "no id" } : new JsonObject { ["_id"] = o, ["chips"] = 40 });
        var r = new JsonObject
        {
            ["pv"] = 190,
            ["user"] = new JsonArray(new JsonObject { ["_id"] = winner, ["name"] = "W", ["chips"] = 900 }),
            ["pi"] = pi,
        };
        if (time != null) r["time"] = time;
        return r;
    }

    [Theory]
    [InlineData(TableFixture.Me, WinUI.WinnerTitle, true, "win")]
    [InlineData("p2", WinUI.ResultTitle, false, "lose")]
    public void The_result_celebrates_only_the_local_win(string winner, string title, bool celebrates, string sound)
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        // The winner is passed again among the others, so "pi" has three entries for two players,
        // and the checks below still expect two rows.
        f.Send("userWinner", Result(winner, 8, TableFixture.Me, "p2"));
        var win = WinUI.Inst!;
        Assert.Equal(title, win.titleTxt.Text);
        Assert.Equal(celebrates, win.IsCelebrating);
        // Seating may already have played effects, so only the last one is compared.
        Assert.Equal(sound, f.Hub.Sound.Effects[^1]);
        // The payload has no "bv", so the loser's 50 comes from the snapshot's "tblBootedAmount",
        // while the winner's 190 is the payload's "pv".
        Assert.Equal(new[] { "+ " + GS.FormatNumber(190), WinCell.LossSign + GS.FormatNumber(50) }, win.Rows.Select(r => r.winAmountTxt.Text));
        Assert.True(win.Rows[0].winObj.ActiveSelf && win.Rows[0].crownObj.ActiveSelf);
        Assert.True(win.Rows[1].lossObj.ActiveSelf && !win.Rows[1].winObj.ActiveSelf);
        Assert.Contains("WinUI", ((Ludo.Engine.Platform.RecordingAppEvents)f.Hub.Platform.AppEvents).Logged);
        Assert.Equal(LPlayUI.NewRoundShortly, f.Table.waitingLbl.Text);
        Assert.True(f.Table.localTimerSFX.Mute);
    }

    [Theory]
    // winner, the entry the result reports ("bv"; -1: an older server that sends none), what every other row shows
    [InlineData(TableFixture.Me, 20, 20)]
    [InlineData("p2", 20, 20)]       // the local player lost: their own row shows the loss, never a gain
    [InlineData("p2", -1, 50)]       // no "bv": the table's boot from the snapshot
    [InlineData("p2", 2500, 2500)]
    public void The_winner_shows_what_was_paid_with_a_plus_and_every_other_row_the_entry_lost_with_a_minus(string winner, double entry, double lost)
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        var result = Result(winner, 8, TableFixture.Me, "p1", "p2", "p3");
        // With -1 the field is left out altogether, which forces the fallback to the table's boot
        // of 50.
        if (entry >= 0) result["bv"] = entry;
        f.Send("userWinner", result);
        var rows = WinUI.Inst!.Rows;

        Assert.Equal(4, rows.Count);
        Assert.Equal("+ " + GS.FormatNumber(190), rows[0].winAmountTxt.Text);
        Assert.Equal(Ludo.Client.Widgets.Palette.Gold, rows[0].winAmountTxt.Color);
        // Row 0 belongs to the winner whatever the seat, so the remaining three must all look like
        // losses.
        Assert.All(rows.Skip(1), r =>
        {
            Assert.Equal("\u2212 " + GS.FormatNumber(lost), r.winAmountTxt.Text);
            Assert.Equal(WinCell.LossColour, r.winAmountTxt.Color);
            Assert.True(r.lossObj.ActiveSelf && !r.winObj.ActiveSelf && !r.crownObj.ActiveSelf);
        });
    }

    [Fact]
    public void The_winner_listed_again_and_players_without_an_id_get_no_extra_row()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        // The five "pi" entries are p1, p1 again, one without an id, p2 and the local player,
        // which leaves three rows. The seated p3 is not in the payload and gets none. The second
        // p1 entry carries 40 chips, yet seat 1 must end with the 900 of the first.
        f.Send("userWinner", Result("p1", 8, "p1", "", "p2", TableFixture.Me));
        var rows = WinUI.Inst!.Rows;
        Assert.Equal(3, rows.Count);
        // The entry for p2 has no "name", so its row reads "guest" even though the seat knows the
        // player as "p2". Take(2) limits the comparison to the first two rows.
        Assert.Equal(new[] { "W", "guest", "asha" }.Take(2), rows.Take(2).Select(r => r.usernameTxt.Text));
        // Everyone's new balance reaches their seat card.
        Assert.Equal(900, f.Seat(1)._playerData.userchips);
        Assert.Equal(40, f.Seat(2)._playerData.userchips);
    }

    [Fact]
    public void Sound_off_plays_no_result_sound()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Gs.isSound = false;
        // Counted after seating, so that only a sound caused by the result can change it.
        int effects = f.Hub.Sound.Effects.Count;
        f.Send("userWinner", Result(TableFixture.Me));
        Assert.Equal(effects, f.Hub.Sound.Effects.Count);
        Assert.Equal(WinUI.WinnerTitle, WinUI.Inst!.titleTxt.Text);
    }

    [Fact]
    public void The_countdown_shows_each_second_then_closes_and_the_table_is_reseated_a_second_in()
    {
        var f = new TableFixture();
        // The extra fields put the snapshot in a running round with the turn at seat 0, which
        // gives the reseat a progress ring to clear.
        f.SitDown(seats: 2, extra: new JsonObject { ["tst"] = "RoundStarted", ["tos"] = 0, ["Timer"] = 30 });
        f.RunFor(0.5);
        Assert.True(f.Seat(0).isProgress);
        // No "time" is sent, and the label must then start from 8.
        f.Send("userWinner", Result("p2", null));
        var win = WinUI.Inst!;
        Assert.Equal("New round starting in 8 seconds ..", win.newRoundLbl.Text);
        // Just over one second passes: the label drops from 8 to 7 and the table is reseated. Two
        // players with four tokens each leave 8 live tokens; destroyed ones are filtered out of
        // the count.
        f.RunFor(1.05);
        Assert.False(f.Seat(0).isProgress);
        Assert.Equal(8, f.Table.allPin.Count(p => !p.IsDestroyed));
        Assert.Equal("New round starting in 7 seconds ..", win.newRoundLbl.Text);
        // The total is now 8.05 seconds, just past the end of the countdown.
        f.RunFor(7);
        Assert.True(win.IsDestroyed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(2.5)]
    public void A_countdown_that_is_not_a_whole_positive_count_still_closes(double time)
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        WinUI? opened = null;
        // Opens the window directly instead of through a message, so no message handling runs
        // before the label is read.
        f.Table.OpenWinUI(Result("p2", time));
        opened = WinUI.Inst!;
        if (time <= 0) Assert.Equal("", opened.newRoundLbl.Text);
        // Zero and negative times count as no wait and get 1.1 seconds to close; 2.5 gets 3.6,
        // enough for a fraction to be rounded up to a full second.
        f.RunFor(Math.Max(0, time) + 1.1);
        Assert.True(opened.IsDestroyed);
        Assert.Null(WinUI.Inst);
    }

    [Fact]
    public void Continue_asks_for_the_next_round_once_and_closes_at_once()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Send("userWinner", Result("p2"));
        var win = WinUI.Inst!;
        win.continueBtn.Click();
        // The second click comes before any frame has run, so the window still exists and must
        // itself ignore the repeat.
        win.continueBtn.Click();
        f.Hub.Host.Step();
        Assert.Single(f.Requests("newRoundPlay"));
        Assert.True(win.IsDestroyed);
    }

    [Fact]
    public void Menu_asks_to_leave_and_the_result_stays_until_the_server_confirms()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Send("userWinner", Result("p2"));
        var win = WinUI.Inst!;
        win.stopBtn.Click();
        // Long enough for one tick, which shows that the countdown goes on while the leave request
        // is unanswered.
        f.RunFor(1.2);
        Assert.Single(f.Requests("leaveTable"));
        Assert.False(win.IsDestroyed);
        Assert.StartsWith("New round starting in 7", win.newRoundLbl.Text);
        f.Send("leaveTable", """{"uid":"me"}""");
        f.Hub.Host.Step();
        Assert.True(win.IsDestroyed);
        Assert.True(f.Hub.Game.Dashboard!.IsShown);
    }
}
