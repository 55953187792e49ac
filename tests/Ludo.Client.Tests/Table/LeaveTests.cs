/*
 * Checks how a player leaves the table: the back button or Escape opens a quit dialog, and the
 * answer decides whether a leave request goes out. Each test seats the local player or sends a
 * snapshot to watch, acts on the table or dialog, runs frames, then reads the requests, the
 * settings flags and whether the dialog is destroyed. The dialog is reached through the static
 * QuitAlertUI.Inst, so it must be opened before it is read.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Input;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class LeaveTests
{
    [Theory]
    [InlineData(true, "leaveTable")]
    [InlineData(false, "leaveClubRoom")]
    public void Yes_asks_to_leave_the_table_when_seated_and_the_room_when_watching(bool seated, string request)
    {
        var f = new TableFixture();
        // The snapshot seats only "a" and "b", so the local player holds no seat and the room
        // request is expected.
        if (seated) f.SitDown(seats: 2);
        else f.Send("GT", TableFixture.Snapshot(2, TableFixture.Player("a", 0, 0), TableFixture.Player("b", 2, 2)));
        f.Table.OnUIClick("back");
        f.Hub.Host.Step();
        var dialog = QuitAlertUI.Inst!;
        dialog.onUIClick("yes");
        f.Hub.Host.Step();
        // Filtering on the "leave" prefix ignores requests made while sitting down, yet a second
        // leave request of either kind would fail.
        Assert.Equal(new[] { request }, f.Requests().Select(r => r.En).Where(e => e.StartsWith("leave")));
        Assert.True(dialog.IsDestroyed);
        Assert.True(Preloader.Inst!.IsShowing);
    }

    [Fact]
    public void Escape_at_the_table_asks_first_and_escape_again_stays()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Hub.Host.Runtime.Input.KeyPress(Key.Escape);
        f.Hub.Host.Step();
        var dialog = QuitAlertUI.Inst!;
        Assert.False(dialog.IsDestroyed);
        f.Hub.Host.Runtime.Input.KeyPress(Key.Escape);
        f.RunFor(0.5);
        Assert.True(dialog.IsDestroyed);
        Assert.DoesNotContain(f.Requests(), r => r.En.StartsWith("leave"));
        Assert.True(f.Table.IsShown);
    }

    [Fact]
    public void Escape_during_the_round_countdown_does_nothing_as_the_back_button_does()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2, extra: new JsonObject { ["tst"] = "RoundTimerStarted", ["Timer"] = 2 });
        f.Hub.Host.Runtime.Input.KeyPress(Key.Escape);
        f.Hub.Host.Step();
        // Inst can still refer to a dialog that has been destroyed, so null and destroyed both
        // count as not open.
        Assert.True(QuitAlertUI.Inst is null or { IsDestroyed: true });
    }

    [Fact]
    public void The_dialogs_switches_change_the_sound_at_once()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Table.OnUIClick("back");
        f.Hub.Host.Step();
        var dialog = QuitAlertUI.Inst!;
        Assert.True(dialog.soundOnObj.ActiveSelf);
        // Counted after the back click, so only sounds from the dialog's own switches are
        // compared.
        int clicks = f.Hub.Sound.Played.Count;
        dialog.onUIClick("sound");
        Assert.False(f.Gs.isSound);
        Assert.False(dialog.soundOnObj.ActiveSelf);
        Assert.Equal(clicks + 1, f.Hub.Sound.Played.Count); // switching off still clicks
        dialog.onUIClick("sound");
        Assert.Equal(clicks + 1, f.Hub.Sound.Played.Count); // switching on does not
        dialog.onUIClick("vibrate");
        Assert.False(f.Gs.isVibrate);
        Assert.False(dialog.vibrateOnObj.ActiveSelf);
    }
}
