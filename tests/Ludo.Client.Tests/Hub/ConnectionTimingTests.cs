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
        Assert.Equal(1, f.Socket.SetupCount); // set up in the first frame: the heartbeat counts from here
        f.Host.RunFor(3 - 0.04);
        Assert.Equal(0, Heartbeats(f));
        f.Host.RunFor(0.06);
        Assert.Equal(1, Heartbeats(f));
        f.Host.RunFor(3);
        Assert.Equal(2, Heartbeats(f));
        var hb = f.Socket.SentPayloads("hb")[0];
        Assert.Equal("{}", hb.ToJsonString());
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
    public void Reinitialisation_polls_every_half_second_while_neither_network_sign_holds()
    {
        var f = new HubFixture(reachable: false);
        f.Socket.ConnectSucceeds = false;
        f.Host.RunFor(0.1); // the first reachability check fails and turns the flag off
        Assert.False(f.Hub.INTERNETAvail);
        f.Device.IsNetworkAvailable = false;
        int connects = f.Socket.ConnectCount;
        f.Socket.Drop();
        f.Host.RunFor(20);
        Assert.Equal(connects, f.Socket.ConnectCount);
        f.Reachable = true;
        // Reachability is re-tested every second; the routine then connects within half a second.
        f.Host.RunFor(1.6);
        Assert.Equal(connects + 1, f.Socket.ConnectCount);
    }

    /// <summary>What the routine does at its first check, after its one-second wait, for each state of the two
    /// network signs and of the link.</summary>
    [Theory]
    [InlineData(true, true, false, "connect")]
    [InlineData(true, false, false, "connect")]   // a server whose reachability address does not answer
    [InlineData(false, true, false, "connect")]
    [InlineData(false, false, false, "wait")]
    [InlineData(true, false, true, "sign in")]    // the link came back: an open link is proof enough
    [InlineData(false, false, true, "sign in")]
    [InlineData(true, true, true, "sign in")]
    public void First_check_of_the_reinitialisation(bool deviceNetwork, bool reachable, bool linkOpen, string expected)
    {
        var f = new HubFixture(reachable: reachable, preparePlatform: StoredSession);
        f.Host.RunFor(1.2); // start-up sign-in has gone out; the reachability flag has its value
        Assert.Equal(reachable, f.Hub.INTERNETAvail);
        f.Device.IsNetworkAvailable = deviceNetwork;
        f.Socket.ConnectSucceeds = false;
        f.Socket.ClearEmitted();
        int connects = f.Socket.ConnectCount;
        f.Socket.Drop();
        f.Socket.IsConnected = linkOpen;
        f.Host.Step();
        f.Host.RunFor(1.05);
        Assert.Equal(expected == "connect" ? connects + 1 : connects, f.Socket.ConnectCount);
        Assert.Equal(expected == "sign in", f.Requests.Any(r => r["en"]!.GetValue<string>() == "userLogin"));
    }

    private static void StoredSession(Ludo.Engine.Platform.PlatformServices p)
    {
        p.Preferences.SetString(GS.PrefSession, "login");
        p.Preferences.SetString(GS.PrefUserName, "asha");
        p.Credentials.Set(GS.PrefPassword, "s3cret");
    }

    private static int SignIns(HubFixture f) => f.Requests.Count(r => r["en"]!.GetValue<string>() == "userLogin");

    private static JsonObject Accepted => new() { ["en"] = "userLogin", ["data"] = new JsonObject { ["userName"] = "asha", ["password"] = "s3cret", ["tbid"] = "" } };

    [Fact]
    public void A_server_without_a_reachability_address_gets_the_user_signed_in_again()
    {
        var f = new HubFixture(reachable: false, preparePlatform: StoredSession);
        f.Host.RunFor(1.2);
        f.Respond(Accepted);
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
        f.Socket.ClearEmitted();
        f.Socket.Drop();
        f.Host.RunFor(5);
        Assert.Equal(1, SignIns(f));
        f.Respond(Accepted);
        f.Host.Step();
        Assert.False(f.Hub.isSocketDisconnect || f.Hub.onceTry || f.Hub.isReloginCalled);
        Assert.False(NetworkPreLoader.Inst!.IsShowing);
    }
    [Fact]
    public void A_second_loss_during_the_automatic_sign_in_connects_again_and_signs_in_again()
    {
        var f = new HubFixture(preparePlatform: StoredSession);
        f.Host.RunFor(1.2);
        f.Respond(Accepted);
        f.Socket.ClearEmitted();
        f.Socket.Drop();
        f.Host.RunFor(5); // reconnected (at 1 s), automatic sign-in sent (at 4 s)
        Assert.Equal(1, SignIns(f));
        Assert.True(f.Hub.isReloginCalled);
        int connects = f.Socket.ConnectCount;

        f.Socket.Drop(); // the server goes away again before it answers
        f.Host.Step();
        Assert.True(f.Hub.isSocketDisconnect);
        Assert.Equal(2, f.Connection.ReinitCount);
        f.Host.RunFor(1.05);
        Assert.Equal(connects + 1, f.Socket.ConnectCount);
        f.Host.RunFor(3);
        Assert.Equal(2, SignIns(f));

        f.Respond(Accepted);
        Assert.False(f.Hub.isSocketDisconnect || f.Hub.onceTry || f.Hub.isReloginCalled);
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
    }

    [Fact]
    public void A_loss_just_after_the_routine_found_the_link_open_is_not_forgotten()
    {
        var f = new HubFixture(preparePlatform: StoredSession);
        f.Host.RunFor(1.2);
        f.Respond(Accepted);
        f.Socket.Raise("close", null); // a loss that healed by itself
        f.Host.Step();
        f.Host.RunFor(ConnectionStep(f) - 0.01);
        f.Socket.ClearEmitted();
        f.Socket.AfterNextConnectedRead(() => f.Socket.Drop()); // the routine sees the link open; then it falls
        f.Host.RunFor(0.05);
        Assert.Empty(f.Socket.Sent); // the automatic sign-in went nowhere
        int connects = f.Socket.ConnectCount;
        f.Host.RunFor(5);
        Assert.Equal(2, f.Connection.ReinitCount);
        Assert.Equal(connects + 1, f.Socket.ConnectCount);
        Assert.Equal(1, SignIns(f));
    }

    /// <summary>Time left until the re-initialisation routine that has just started looks at the link.</summary>
    private static double ConnectionStep(HubFixture f) => SocketHandler.ReinitFirstWaitSeconds - f.Host.FrameSeconds;

    [Fact]
    public void A_loss_after_a_refused_automatic_sign_in_still_reconnects()
    {
        var f = new HubFixture(preparePlatform: StoredSession);
        f.Host.RunFor(1.2);
        f.Respond(Accepted);
        f.Socket.Drop();
        f.Host.RunFor(5);
        f.Respond(new JsonObject { ["en"] = "userLogin", ["status"] = "error", ["message"] = "Wrong password", ["data"] = new JsonObject() });
        Assert.Equal(UIState.Login, f.Hub.currentGameState);
        f.Socket.ClearEmitted();
        int connects = f.Socket.ConnectCount;

        f.Socket.Drop();
        f.Host.RunFor(1.2);
        Assert.Equal(connects + 1, f.Socket.ConnectCount);
        f.Host.RunFor(3);
        Assert.Equal(1, SignIns(f));
    }

    [Fact]
    public void An_unanswered_automatic_sign_in_ends_on_the_sign_in_screen_after_ten_seconds()
    {
        var f = new HubFixture(preparePlatform: StoredSession);
        f.Host.RunFor(1.2);
        f.Respond(Accepted);
        f.Socket.Raise("close", null); // a loss that healed by itself: the sign-in goes out at the first check
        f.Host.RunFor(1.1);
        Assert.True(f.Connection.IsAwaitingSignIn);
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
        f.Host.RunFor(SocketHandler.SignInAnswerSeconds - 0.2);
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
        f.Host.RunFor(0.3);
        Assert.Equal(UIState.Login, f.Hub.currentGameState);
        Assert.False(f.Hub.isReloginCalled);
        Assert.True(f.Hub.isSocketDisconnect); // the overlay stays until someone signs in

        // A late answer still signs the user in.
        f.Respond(Accepted);
        Assert.False(f.Hub.isSocketDisconnect || f.Hub.onceTry);
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
    }

    [Fact]
    public void An_answered_automatic_sign_in_does_not_fall_back_to_the_sign_in_screen()
    {
        var f = new HubFixture(preparePlatform: StoredSession);
        f.Host.RunFor(1.2);
        f.Respond(Accepted);
        f.Socket.Raise("close", null);
        f.Host.RunFor(1.1);
        f.Respond(Accepted);
        f.Host.RunFor(SocketHandler.SignInAnswerSeconds + 1);
        Assert.False(f.Connection.IsAwaitingSignIn);
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
    }

    [Fact]
    public void Recovery_without_a_stored_session_ends_on_the_sign_in_screen()
    {
        var f = new HubFixture();
        f.Host.RunFor(1.2);
        GS.OpenScreenUI(GS.DashboardScreen); // a session of kind none that reached the dashboard
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
        f.Socket.Raise("close", null);
        f.Host.RunFor(1.1);
        Assert.Equal(Ludo.Client.Account.LoginUI.SessionExpired, ToastHelper.Inst!.Current);
        Assert.Equal(UIState.Login, f.Hub.currentGameState);
        Assert.DoesNotContain(f.Requests, r => r["en"]!.GetValue<string>() == "userLogin");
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

    public static TheoryData<string> IdleScreens => new() { "sign-in", "dashboard" };

    /// <summary>The keep-alive and the reachability check run on every screen for the whole run, so the frames that
    /// send a heartbeat, start a fetch or take up its answer must cost the frame loop nothing either.</summary>
    [Theory]
    [MemberData(nameof(IdleScreens))]
    public void Heartbeats_and_reachability_checks_allocate_nothing_on_the_frame_thread(string screen)
    {
        var f = new HubFixture(backgroundWorkInPlace: false);
        if (screen == "dashboard")
        {
            f.Respond(JsonNode.Parse("""{"en":"userLogin","data":{"userName":"asha","chips":1234567,"bonusChips":0.4}}""")!.AsObject());
            Assert.NotNull(f.Game.Dashboard);
        }
        // Long enough for the opening tweens and every lazily made object.
        f.Host.RunFor(12);
        int fetches, emits = f.Socket.EmittedCount;
        lock (f.Http.Requests) fetches = f.Http.Requests.Count;

        int Fetches()
        {
            lock (f.Http.Requests) return f.Http.Requests.Count - fetches;
        }

        // The checks run on the thread pool, which a busy machine may leave waiting while frames of the manual clock
        // fly by: the frames go on until at least one check has been made (the game's own waits are in game time).
        int frames = 0;
        long start = GC.GetAllocatedBytesForCurrentThread();
        while (frames < 300 || (Fetches() == 0 && frames < 6000))
        {
            f.Host.Step();
            frames++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        int heartbeats = f.Socket.EmittedCount - emits;
        int made = Fetches();
        // Frames of 20 ms: a heartbeat every 3 s, a check 3 s after each success.
        double beats = frames * 0.02 / 3;
        Assert.InRange(heartbeats, (int)beats - 1, (int)beats + 1);
        Assert.InRange(made, 1, (int)beats + 2);
        fetches = made;
        Assert.True(bytes == 0, $"{heartbeats} heartbeats and {fetches} reachability checks on the {screen} screen allocated {bytes} bytes on the frame thread");
    }
}
