using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Hub;

/// <summary>Heartbeat, loss detection and the re-initialisation routine, stepped on the manual clock.</summary>
[Collection(HubCollection.Name)]
public sealed class ConnectionTimingTests
{
    private static int Heartbeats(HubFixture f) => f.Socket.SentPayloads("hb").Count;

    [Fact]
    public void Heartbeat_goes_out_every_three_seconds_as_a_plain_empty_object_even_with_encryption_on()
    {
        var f = new HubFixture(s => s.Encrypt = true);
        double setUpAt = f.Host.Clock.Now;
        f.Host.RunFor(3 - 0.04);
        Assert.Equal(0, Heartbeats(f));
        f.Host.RunFor(0.06);
        Assert.Equal(1, Heartbeats(f));
        f.Host.RunFor(3);
        Assert.Equal(2, Heartbeats(f));
        var hb = f.Socket.SentPayloads("hb")[0];
        Assert.Equal("{}", hb.ToJsonString());
        Assert.True(setUpAt > 0);
    }

    [Fact]
    public void Heartbeat_with_the_network_down_checks_every_second_and_sends_nothing_then_resumes()
    {
        var f = new HubFixture();
        f.Device.IsNetworkAvailable = false;
        f.Host.RunFor(10);
        Assert.Equal(0, Heartbeats(f));
        f.Device.IsNetworkAvailable = true;
        // The next one-second check sends at once.
        f.Host.RunFor(1.02);
        Assert.Equal(1, Heartbeats(f));
    }

    [Fact]
    public void Heartbeat_is_not_sent_while_the_transport_is_closed()
    {
        var f = new HubFixture();
        f.Socket.ConnectSucceeds = false;
        f.Socket.IsConnected = false;
        f.Host.RunFor(8);
        Assert.Equal(0, Heartbeats(f));
    }

    [Fact]
    public void Two_close_events_in_a_row_start_one_reinitialisation()
    {
        var f = new HubFixture();
        f.Socket.ConnectSucceeds = false;
        f.Socket.Drop();
        f.Socket.Raise("close", null);
        f.Host.Step();
        f.Host.Step();
        Assert.True(f.Hub.isSocketDisconnect);
        Assert.True(f.Hub.onceTry);
        Assert.Equal(1, f.Connection.ReinitCount);
    }

    [Fact]
    public void Reinitialisation_waits_one_second_then_reconnects_every_three_seconds_until_the_link_is_back()
    {
        var f = new HubFixture();
        f.Socket.ConnectSucceeds = false;
        int connectsBefore = f.Socket.ConnectCount;
        f.Socket.Drop();
        f.Host.Step(); // the frame that notices the loss
        f.Host.RunFor(0.96);
        Assert.Equal(connectsBefore, f.Socket.ConnectCount);
        f.Host.RunFor(0.06);
        Assert.Equal(connectsBefore + 1, f.Socket.ConnectCount);
        f.Host.RunFor(2.9);
        Assert.Equal(connectsBefore + 1, f.Socket.ConnectCount);
        f.Host.RunFor(0.12);
        Assert.Equal(connectsBefore + 2, f.Socket.ConnectCount);

        // The link comes back: at the next check the automatic sign-in is asked for (and refused: no session).
        f.Socket.ConnectSucceeds = true;
        f.Socket.Connect();
        f.Host.RunFor(3.1);
        Assert.True(f.Hub.isReloginCalled);
        Assert.Equal(connectsBefore + 3, f.Socket.ConnectCount); // only the manual one above
        Assert.Empty(f.Requests);
        Assert.Equal(Ludo.Client.Account.LoginUI.SessionExpired, ToastHelper.Inst!.Current);
    }

    [Fact]
    public void Reinitialisation_polls_every_half_second_while_unreachable()
    {
        var f = new HubFixture(reachable: false);
        f.Socket.ConnectSucceeds = false;
        f.Host.RunFor(0.1); // the first reachability check fails and turns the flag off
        Assert.False(f.Hub.INTERNETAvail);
        int connects = f.Socket.ConnectCount;
        f.Socket.Drop();
        f.Host.RunFor(20);
        Assert.Equal(connects, f.Socket.ConnectCount);
        f.Reachable = true;
        // Reachability is re-tested every second; the routine then connects within half a second.
        f.Host.RunFor(1.6);
        Assert.Equal(connects + 1, f.Socket.ConnectCount);
    }

    [Fact]
    public void Link_already_open_at_the_first_check_signs_in_without_connecting()
    {
        var f = new HubFixture(preparePlatform: p =>
        {
            p.Preferences.SetString(GS.PrefSession, "login");
            p.Preferences.SetString(GS.PrefUserName, "asha");
            p.Credentials.Set(GS.PrefPassword, "s3cret");
        });
        f.Host.RunFor(1); // start-up sign-in goes out
        f.Socket.ClearEmitted();
        int connects = f.Socket.ConnectCount;
        f.Socket.Raise("close", null); // a loss that healed by itself
        f.Host.RunFor(1.05);
        Assert.Equal(connects, f.Socket.ConnectCount);
        var login = Assert.Single(f.Requests);
        Assert.Equal("userLogin", login["en"]!.GetValue<string>());
        Assert.Equal("asha", login["data"]!["userName"]!.GetValue<string>());
        Assert.Equal("s3cret", login["data"]!["password"]!.GetValue<string>());
    }

    [Fact]
    public void Loss_while_the_automatic_sign_in_is_outstanding_starts_no_second_routine()
    {
        var f = new HubFixture(preparePlatform: p => p.Preferences.SetString(GS.PrefSession, "login"));
        f.Host.RunFor(1);
        f.Socket.Raise("close", null);
        f.Host.RunFor(1.1);
        Assert.True(f.Hub.isReloginCalled);
        f.Socket.Raise("error", null);
        f.Socket.Raise("close", null);
        f.Host.RunFor(5);
        Assert.Equal(1, f.Connection.ReinitCount);
    }

    [Fact]
    public void Successful_sign_in_clears_the_loss_and_the_network_overlay_drops_in_the_next_frame()
    {
        var f = new HubFixture(preparePlatform: p => p.Preferences.SetString(GS.PrefSession, "login"));
        f.Socket.Raise("close", null);
        f.Host.Step();
        f.Host.Step();
        Assert.True(NetworkPreLoader.Inst!.IsShowing);
        f.Host.RunFor(1.1);
        f.Respond(new JsonObject { ["en"] = "userLogin", ["data"] = new JsonObject { ["userName"] = "asha", ["password"] = "p" } });
        Assert.False(f.Hub.isSocketDisconnect || f.Hub.onceTry || f.Hub.isReloginCalled);
        f.Host.Step();
        Assert.False(NetworkPreLoader.Inst!.IsShowing);
    }

    [Fact]
    public void Failed_automatic_sign_in_keeps_the_network_overlay_up()
    {
        var f = new HubFixture(preparePlatform: p => p.Preferences.SetString(GS.PrefSession, "login"));
        f.Socket.Raise("close", null);
        f.Host.RunFor(1.2);
        f.Respond(new JsonObject { ["en"] = "userLogin", ["status"] = "error", ["message"] = "Wrong password", ["data"] = new JsonObject() });
        f.Host.RunFor(5);
        Assert.True(NetworkPreLoader.Inst!.IsShowing);
        Assert.Equal(1, f.Connection.ReinitCount);
        Assert.Equal("Wrong password", AlertUI.Inst!.msg.Text);
    }

    [Fact]
    public void Quitting_while_not_connected_sends_nothing_and_while_connected_disconnects()
    {
        var f = new HubFixture();
        f.Socket.ConnectSucceeds = false;
        f.Socket.IsConnected = false;
        f.Game.OnQuit();
        Assert.Equal(0, f.Socket.DisconnectCount);

        var g = new HubFixture();
        g.Game.OnQuit();
        Assert.Equal(1, g.Socket.DisconnectCount);
        Assert.Equal(1, g.Socket.ClearSessionCount);
    }

    [Fact]
    public void Start_waits_for_a_network_in_half_second_steps()
    {
        var f = new HubFixture(reachable: false, preparePlatform: p => ((Ludo.Engine.Platform.FixedDeviceInfo)p.Device).IsNetworkAvailable = false);
        f.Host.RunFor(5);
        Assert.Equal(0, f.Socket.SetupCount);
        f.Device.IsNetworkAvailable = true;
        f.Host.RunFor(0.52);
        Assert.Equal(1, f.Socket.SetupCount);
        Assert.Equal(1, f.Socket.ConnectCount);
    }
}
