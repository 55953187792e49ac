/*
 * Runs the whole game against a real local server and checks the connection through its normal
 * life and through restarts. LiveGame starts both sides, and PumpUntil runs the game's frames
 * until a condition holds or reports failure, so waits go through it. Hooks on the server record
 * which requests arrive, while the hub's flags and the visible screens show how the game reacts.
 * The restart tests store a session beforehand, so the game signs in by itself at start-up and
 * again after each loss.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;
using Ludo.Server.Requests;

namespace Ludo.Client.Tests.Wire;

/// <summary>The game's connection against the real local server over loopback: link, heartbeat, requests, recovery.</summary>
[Collection(HubCollection.Name)]
public sealed class GameOverLoopbackTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Connects_keeps_a_heartbeat_and_gets_answers_to_its_requests(bool encrypt)
    {
        // The server raises its event on its own threads while the test reads, hence a concurrent
        // queue.
        var received = new ConcurrentQueue<RequestReceivedEventArgs>();
        var responses = new List<JsonObject>();
        await using var live = await LiveGame.StartAsync(encrypt, prepareServer: s =>
        {
            s.RequestReceived += (_, e) => received.Enqueue(e);
            // A JsonNode can have only one parent, so the value is cloned before it goes into the
            // answer. Adding the request's own node would throw.
            s.Router.Register("echo", ctx => ctx.Respond(new JsonObject { ["said"] = ctx.Data["say"]?.DeepClone() }));
        });
        int heartbeatReplies = 0;
        // The handler may run on a connection thread, so the count is raised with Interlocked and
        // read with Volatile.
        live.Transport.On("hb", _ => Interlocked.Increment(ref heartbeatReplies));
        GS.OnSocketResponse += responses.Add;

        Assert.True(await live.PumpUntil(() => live.Game.Login!.IsShown), "the sign-in screen did not open");
        // Two answers show that the heartbeat repeats and is not just sent once on connecting.
        Assert.True(await live.PumpUntil(() => Volatile.Read(ref heartbeatReplies) >= 2), "no heartbeat answers");

        // The rupee sign lies outside ASCII, so the text also checks the encoding on the way there
        // and back, with and without encryption.
        live.Hub.SocketHandler_OnSocketEmit("echo", new JsonObject { ["say"] = "namaste ₹" });
        live.Hub.SocketHandler_OnSocketEmit("noSuchRequest", new JsonObject());
        Assert.True(await live.PumpUntil(() => responses.Count >= 2));

        Assert.Equal("namaste ₹", responses[0]["data"]!["said"]!.GetValue<string>());
        // A name without a handler still gets an answer: status error, with the request's name
        // repeated in en.
        Assert.Equal("error", responses[1]["status"]!.GetValue<string>());
        Assert.Equal("noSuchRequest", responses[1]["en"]!.GetValue<string>());
        Assert.All(received, r => Assert.Equal(encrypt, r.WasEncrypted));
        // The exact list also shows that heartbeats are not reported as requests.
        Assert.Equal(new[] { "echo", "noSuchRequest" }, received.Select(r => r.EventName).ToArray());
    }

    [Fact]
    public async Task After_a_server_restart_the_overlay_shows_and_the_automatic_sign_in_reaches_the_new_server()
    {
        await using var live = await LiveGame.StartAsync(preparePlatform: p =>
        {
            // With a stored session, user name and password the game signs in at start-up without
            // anyone touching the sign-in screen.
            p.Preferences.SetString(GS.PrefSession, "login");
            p.Preferences.SetString(GS.PrefUserName, "demo");
            p.Credentials.Set(GS.PrefPassword, "demo1234");
        });

        Assert.True(await live.PumpUntil(() => live.Hub.myProfile.userName == "demo"), "the start-up sign-in was not answered");
        Assert.False(live.Hub.isSocketDisconnect);

        var logins = new ConcurrentQueue<RequestReceivedEventArgs>();
        // The recorder is attached in prepare, so the new server cannot receive a sign-in unseen.
        // The start-up sign-in went to the old server and is not counted.
        await live.RestartServerAsync(
            prepare: s => s.RequestReceived += (_, e) => { if (e.EventName == "userLogin") logins.Enqueue(e); },
            whileDown: async () =>
            {
                Assert.True(await live.PumpUntil(() => NetworkPreLoader.Inst!.IsShowing), "the loss was not noticed");
                await live.Pump(4); // a few reconnection attempts against a closed port
            });

        Assert.True(await live.PumpUntil(() => !logins.IsEmpty), "the automatic sign-in did not reach the restarted server");
        // Several reconnection attempts must still lead to one sign-in, not one for each attempt.
        var login = Assert.Single(logins);
        Assert.Equal("demo", login.Data["userName"]!.GetValue<string>());
        Assert.Equal("demo1234", login.Data["password"]!.GetValue<string>());
        Assert.True(await live.PumpUntil(() => !NetworkPreLoader.Inst!.IsShowing), "the overlay stayed after the sign-in");
        Assert.False(live.Hub.onceTry);
        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown));
    }

    /// <summary>
    /// A server whose reachability address never answers goes away twice: the second time while the automatic
    /// sign-in it received is still unanswered. The client still ends signed in on the server that comes up last.
    /// </summary>
    [Fact]
    public async Task A_second_restart_during_the_automatic_sign_in_still_ends_signed_in()
    {
        await using var live = await LiveGame.StartAsync(
            preparePlatform: p =>
            {
                p.Preferences.SetString(GS.PrefSession, "login");
                p.Preferences.SetString(GS.PrefUserName, "demo");
                p.Credentials.Set(GS.PrefPassword, "demo1234");
            },
            configure: s => s.ReachabilityUrl = "http://127.0.0.1:9/ping"); // the discard port: nothing answers there

        Assert.True(await live.PumpUntil(() => live.Hub.myProfile.userName == "demo"), "the start-up sign-in was not answered");
        // Proves the set-up: the reachability check has failed although the game server itself is
        // connected.
        Assert.False(live.Hub.INTERNETAvail);

        // The second server takes the automatic sign-in and never answers it.
        var unanswered = new ConcurrentQueue<string>();
        await live.RestartServerAsync(prepare: s =>
        {
            // The built-in handler is removed before the new one takes its name. The replacement
            // only notes the user name and never calls Respond, which leaves the game waiting.
            s.Router.Unregister("userLogin");
            s.Router.Register("userLogin", ctx => unanswered.Enqueue(ctx.Data["userName"]?.GetValue<string>() ?? ""));
        });
        Assert.True(await live.PumpUntil(() => !unanswered.IsEmpty), "the automatic sign-in did not reach the second server");
        // The sign-in must still be pending at the second restart, since recovering from just that
        // state is what is tested.
        Assert.True(live.Hub.isReloginCalled);

        var logins = new ConcurrentQueue<RequestReceivedEventArgs>();
        await live.RestartServerAsync(prepare: s => s.RequestReceived += (_, e) => { if (e.EventName == "userLogin") logins.Enqueue(e); });
        Assert.True(await live.PumpUntil(() => !logins.IsEmpty), "no sign-in reached the third server");
        // The third server must see exactly one sign-in, with the same user, even though the one
        // before it was never answered.
        Assert.Equal("demo", Assert.Single(logins).Data["userName"]!.GetValue<string>());
        Assert.True(await live.PumpUntil(() => !live.Hub.isSocketDisconnect && live.Game.Dashboard!.IsShown), "not signed in again");
        // Both retry flags must be down again, or the sign-in would still count as under way.
        Assert.False(live.Hub.onceTry || live.Hub.isReloginCalled);
    }
}
