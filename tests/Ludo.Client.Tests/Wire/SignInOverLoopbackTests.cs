/*
 * Runs a real client game against a local server and checks sign-in from both ends. Each test
 * starts a LiveGame, submits credentials or lets stored ones work, then pumps frames through
 * PumpUntil until the awaited state appears, and only then asserts on the screens, the hub and the
 * platform's stores. What the server receives is collected by RequestReceived handlers attached in
 * prepareServer, into concurrent queues that the test reads while it pumps. The restart test runs
 * two games one after the other and carries preferences and credentials between them with CopyBack
 * and Copy.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Platform;
using Ludo.Server.Requests;

namespace Ludo.Client.Tests.Wire;

/// <summary>Signing in against the real local server: the form, the stored session, a second sign-in elsewhere, a rejoin.</summary>
[Collection(HubCollection.Name)]
public sealed class SignInOverLoopbackTests
{
    private static Task SignInByHand(LiveGame live, string user, string password) => live.SignInByHandAsync(user, password);

    [Fact]
    public async Task Demo_account_signs_in_and_the_dashboard_shows_profile_balance_banner_and_tables()
    {
        await using var live = await LiveGame.StartAsync();
        await SignInByHand(live, "demo", "demo1234");
        // Waits for a row as well as the screen, so a dashboard that opens before its tables
        // arrive does not end the wait early.
        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown && live.Game.Dashboard.Rows.Any()), "no dashboard with tables");
        var d = live.Game.Dashboard!;
        Assert.Equal("demo", d.userNameTxt.Text);
        // The expected text is computed from the profile the hub holds, so it follows whatever
        // balance the account has; the check after it keeps a profile with no chips from passing.
        Assert.Equal(GS.FormatNumber(live.Hub.myProfile.chips + live.Hub.myProfile.bonuschips), d.userCoinTxt.Text);
        Assert.True(live.Hub.myProfile.chips > 0);
        Assert.True(d.bannerMsgs[0].IsShowing);
        Assert.NotEqual("", live.Hub.adminMessage);
        Assert.Equal("", live.Game.Login!.login_inputFields[1].Text); // the password input is emptied after sending
        Assert.Equal("login", live.Platform.Preferences.GetString(GS.PrefSession));
        Assert.Equal("demo1234", live.Platform.Credentials.Get(GS.PrefPassword));
        // The profile picture comes from the server's own HTTP service.
        Assert.True(await live.PumpUntil(() => d.profileImg.icon.PictureData != null), "the profile picture did not load");
    }

    [Fact]
    public async Task Wrong_password_brings_the_server_message_in_an_alert_and_stores_nothing()
    {
        await using var live = await LiveGame.StartAsync();
        await SignInByHand(live, "demo", "not-the-password");
        // The pattern turns down both a null Inst and an alert that has already been destroyed.
        Assert.True(await live.PumpUntil(() => AlertUI.Inst is { IsDestroyed: false }), "no alert");
        Assert.NotEqual("", AlertUI.Inst!.msg.Text);
        Assert.True(live.Game.Login!.IsShown);
        Assert.False(live.Game.Dashboard!.IsShown);
        Assert.Equal(GameSession.none, live.Hub.session);
        Assert.Null(live.Platform.Credentials.Get(GS.PrefPassword));
    }

    [Fact]
    public async Task A_restarted_client_signs_in_by_itself_with_the_stored_session()
    {
        // These two stores outlive both games. Keep copies nothing into the first game because
        // they are still empty; CopyBack fills them, and the same Keep then hands their contents
        // to the second game.
        var prefs = new MemoryPreferences();
        var secrets = new MemoryCredentialStore();
        void Keep(PlatformServices p) => Copy(prefs, secrets, p);

        await using (var first = await LiveGame.StartAsync(preparePlatform: Keep))
        {
            await SignInByHand(first, "demo", "demo1234");
            Assert.True(await first.PumpUntil(() => first.Game.Dashboard!.IsShown && !first.Game.Login!.IsShown));
            // The quit comes before the copy, so the stores are read as quitting leaves them, and
            // both happen before the first game is disposed.
            first.Game.OnQuit();
            CopyBack(first.Platform, prefs, secrets);
        }

        await using var second = await LiveGame.StartAsync(preparePlatform: Keep);
        Assert.True(await second.PumpUntil(() => second.Game.Dashboard!.IsShown), "no automatic sign-in");
        Assert.Equal("demo", second.Hub.myProfile.userName);
        Assert.False(second.Game.Login!.IsShown);
    }

    [Fact]
    public async Task The_device_credential_is_kept_as_a_secret_sent_back_by_the_form_and_the_automatic_sign_in_and_never_logged()
    {
        var sent = new ConcurrentQueue<JsonObject>();
        var lines = new ConcurrentQueue<string>();
        void Capture(string line) => lines.Enqueue(line);
        // Attached before the game starts so that start-up lines are captured too, and detached in
        // the finally block so that the handler does not outlive a failed test.
        GameLog.LineWritten += Capture;
        try
        {
            await using var live = await LiveGame.StartAsync(
                prepareServer: s => s.RequestReceived += (_, e) => { if (e.EventName == "userLogin") sent.Enqueue(e.Data); },
                configure: c => c.DebugLog = true);
            await SignInByHand(live, "demo", "demo1234");
            Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown), "no dashboard");
            var token = live.Platform.Credentials.Get(GS.PrefDeviceToken);
            // Also fails on null, which is what lets the log check at the end use the token as
            // present.
            Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
            Assert.DoesNotContain(GS.PrefDeviceToken, ((MemoryPreferences)live.Platform.Preferences).Values.Keys);

            // As the reconnect does, then by hand again: both send the credential after the fields they always sent.
            live.Game.Login!.AutoLogin();
            // The first count is taken at the server and the second at the client. Waiting for
            // both means the answer is in before the form is used again; a request seen by the
            // server alone would not show that.
            Assert.True(await live.PumpUntil(() => sent.Count == 2 && live.Hub.SignInAnswers == 2), "no automatic sign-in");
            // The form again, as after an automatic sign-in the server refused.
            GS.OpenScreenUI(GS.LoginScreen);
            await SignInByHand(live, "demo", "demo1234");
            Assert.True(await live.PumpUntil(() => sent.Count == 3 && live.Hub.SignInAnswers == 3), "no second sign-in by hand");

            var requests = sent.ToArray();
            // Compares the names in order, so a field added, dropped or moved in any of the three
            // requests fails here.
            Assert.All(requests, r => Assert.Equal(
                ["ue", "userName", "password", "gameVersion", "fid", "ult", "det", "DeviceId", "SerialNumber", "deviceToken"], r.Select(p => p.Key)));
            // The first request goes out before any credential is stored, so its field is empty;
            // the automatic sign-in and the second one by hand both carry the stored token.
            Assert.Equal(["", token, token], requests.Select(r => (string?)r["deviceToken"]));
            // The server knew the device: it kept its credential rather than giving it a new one.
            Assert.Equal(token, live.Platform.Credentials.Get(GS.PrefDeviceToken));
            // Shows that the requests' field name does reach the log; without it, the next check
            // would pass on a log that recorded no sign-in at all.
            Assert.Contains(lines, l => l.Contains("deviceToken"));
            Assert.DoesNotContain(lines, l => l.Contains(token!));
        }
        finally
        {
            GameLog.LineWritten -= Capture;
        }
    }

    [Fact]
    public async Task Signing_in_elsewhere_sends_this_window_back_to_sign_in_with_the_notice()
    {
        await using var live = await LiveGame.StartAsync();
        await SignInByHand(live, "demo", "demo1234");
        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown && !live.Game.Login!.IsShown));

        // A second window: another connection signing in as the same user.
        using var other = new SocketIoClientTransport();
        other.Address = live.Server.BaseAddress.ToString();
        other.Setup();
        var answers = new ConcurrentQueue<JsonNode?>();
        // Registered before Connect, so no answer can arrive ahead of its handler.
        other.On("res", answers.Enqueue);
        other.Connect();
        Assert.True(await live.PumpUntil(() => other.IsConnected));
        other.Emit("req", new JsonObject
        {
            ["en"] = "userLogin",
            ["data"] = new JsonObject { ["userName"] = "demo", ["password"] = "demo1234", ["ult"] = "login" },
        });

        Assert.True(await live.PumpUntil(() => ToastHelper.Inst!.Current == "You login in another device!"), "the first window stayed signed in");
        Assert.True(live.Game.Login!.IsShown);
        // The sign-in screen is expected together with the notice, but the dashboard is given a
        // little more time to go away.
        await live.Pump(0.5);
        Assert.False(live.Game.Dashboard!.IsShown);
        // With every preference gone, no stored session is left for a later start to use.
        Assert.Empty(((MemoryPreferences)live.Platform.Preferences).Values);
        Assert.Contains(answers, a => a?["en"]?.GetValue<string>() == "userLogin" && a["status"] == null);
    }

    [Fact]
    public async Task A_player_still_seated_rejoins_the_table_after_signing_in()
    {
        var rjt = new ConcurrentQueue<RequestReceivedEventArgs>();
        await using var live = await LiveGame.StartAsync(prepareServer: s =>
        {
            var demo = s.Accounts.FindByUserName("demo")!;
            // The seat is entered under the account's id before the player signs in, so the table
            // id in the rejoin request can only come from what the server tells the client.
            s.Seats.Seat(demo.Id, "table-7");
            s.RequestReceived += (_, e) => { if (e.EventName == "RJT") rjt.Enqueue(e); };
        });
        await SignInByHand(live, "demo", "demo1234");
        Assert.True(await live.PumpUntil(() => !rjt.IsEmpty), "no rejoin request");
        // Fails if a second rejoin request has already been queued, and otherwise returns the only
        // one.
        var request = Assert.Single(rjt);
        Assert.Equal("table-7", request.Data["tbid"]!.GetValue<string>());
        Assert.Equal(live.Hub.myProfile._id, request.Data["_id"]!.GetValue<string>());
    }

    private static void Copy(MemoryPreferences prefs, MemoryCredentialStore secrets, PlatformServices into)
    {
        // Values are expected to be int or string; another type would throw at the cast.
        foreach (var (k, v) in prefs.Values)
        {
            if (v is int i) into.Preferences.SetInt(k, i);
            else into.Preferences.SetString(k, (string)v);
        }
        // Secrets are fetched by name, and an absent one is skipped rather than stored empty. A
        // further credential that must survive a restart has to be added to this list and to the
        // one in CopyBack.
        foreach (var key in new[] { GS.PrefPassword, GS.PrefDeviceToken })
            if (secrets.Get(key) is { } secret) into.Credentials.Set(key, secret);
    }

    /// <summary>
    /// Adds and overwrites but removes nothing, so a key the game has deleted would survive in a
    /// target that already held it; here the target starts out empty.
    /// </summary>
    private static void CopyBack(PlatformServices from, MemoryPreferences prefs, MemoryCredentialStore secrets)
    {
        foreach (var (k, v) in ((MemoryPreferences)from.Preferences).Values)
        {
            if (v is int i) prefs.SetInt(k, i);
            else prefs.SetString(k, (string)v);
        }
        foreach (var key in new[] { GS.PrefPassword, GS.PrefDeviceToken })
            if (from.Credentials.Get(key) is { } secret) secrets.Set(key, secret);
    }
}
