/*
 * Tests the settings popup's password change and sign-out in a live game, checking the screens,
 * the stored preferences and credentials, and the server's own records. Both tests sign in by hand
 * and reach the popup through OpenSettings. The password test adds OtherWindow, a bare connection
 * that signs in as the same user, to show which password the server takes and that a sign-in
 * elsewhere ends this one. Popups are given some game-clock time to open or close between steps,
 * so the pumps belong to the order of calls.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Wire;

/// <summary>Signing out and changing the password from the settings popup, against the real local server.</summary>
[Collection(HubCollection.Name)]
public sealed class SettingsOverLoopbackTests
{
    private const string NewPassword = "fresh-pass-1";

    private static Task SignInByHand(LiveGame live, string user, string password) => live.SignInByHandAsync(user, password);

    private static async Task<SettingUI> OpenSettings(LiveGame live)
    {
        // The loader must be hidden and the sign-in screen gone as well, since the dashboard may
        // be shown while either is still in front.
        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown && !live.Game.Login!.IsShown && !Preloader.Inst!.IsShowing), "no dashboard");
        live.Game.Dashboard!.OnUiClick("setting");
        // About eight frames of 50 ms, after which the popup's instance is read.
        await live.Pump(0.4);
        return SettingUI.Inst!;
    }

    /// <summary>The alerts open in this game (alerts of earlier games in the process may still be about).</summary>
    private static IEnumerable<AlertUI> Alerts(LiveGame live) =>
        live.Game.PopupLayer!.Children.OfType<AlertUI>().Where(a => !a.IsDestroyed && !a.IsClosing);

    /// <summary>A second window on the same server: its own connection, answers collected as they come.</summary>
    private sealed class OtherWindow : IDisposable
    {
        /// <summary>
        /// A bare transport has no game behind it, so it leaves the process-wide state of the live
        /// game alone.
        /// </summary>
        private readonly SocketIoClientTransport _transport = new();
        public ConcurrentQueue<JsonObject> Answers { get; } = new();

        public OtherWindow(LiveGame live)
        {
            _transport.Address = live.Server.BaseAddress.ToString();
            _transport.Setup();
            // Registered before Connect, so that no answer can arrive without a handler. The queue
            // is concurrent because the test reads it while answers are added.
            _transport.On("res", node => { if (node is JsonObject o) Answers.Enqueue(o); });
            _transport.Connect();
        }

        public bool IsConnected => _transport.IsConnected;

        /// <summary>
        /// Returns without waiting; the answer turns up later in Answers, so the window must be
        /// connected first and the caller has to pump.
        /// </summary>
        public void SignIn(string password) => _transport.Emit("req", new JsonObject
        {
            ["en"] = "userLogin",
            ["data"] = new JsonObject { ["userName"] = "demo", ["password"] = password, ["ult"] = "login" },
        });

        /// <summary>
        /// Null until a first answer comes. After a second attempt it still gives the earlier
        /// answer until the new one arrives.
        /// </summary>
        public JsonObject? LastSignIn => Answers.LastOrDefault(a => a["en"]?.GetValue<string>() == "userLogin");

        public void Dispose() => _transport.Dispose();
    }

    [Fact]
    public async Task After_a_password_change_only_the_new_password_signs_in_and_doing_so_elsewhere_signs_this_window_out()
    {
        await using var live = await LiveGame.StartAsync();
        await SignInByHand(live, "demo", "demo1234");
        var settings = await OpenSettings(live);

        settings.onUIClick("changepassword");
        await live.Pump(0.4);
        var change = ChangePasswordUI.Inst!;
        change.changePass_inputFields[0].Text = "demo1234";
        change.changePass_inputFields[1].Text = NewPassword;
        change.changePass_inputFields[2].Text = NewPassword;
        change.OnChangepassUIBtnClick("submit");
        // The answer hides the loader; a success shows nothing else.
        Assert.True(await live.PumpUntil(() => !Preloader.Inst!.IsShowing), "no answer to the change");
        await live.Pump(0.3);
        // A refused change would have left an alert, so no alert together with a closed popup is
        // what stands for success.
        Assert.Empty(Alerts(live));
        Assert.Null(ChangePasswordUI.Inst);
        Assert.True(live.Game.Dashboard!.IsShown);
        var demo = live.Server.Accounts.FindByUserName("demo")!;
        // Changing the password keeps the session of the window that changed it.
        Assert.True(live.Server.SignIns.TryGetSession(demo.Id, out _));

        using var other = new OtherWindow(live);
        Assert.True(await live.PumpUntil(() => other.IsConnected));
        other.SignIn("demo1234");
        Assert.True(await live.PumpUntil(() => other.LastSignIn != null));
        // The old password must fail first, while this window is still signed in, to show that a
        // refused attempt does not end its session.
        Assert.Equal("error", other.LastSignIn!["status"]?.GetValue<string>());
        Assert.True(live.Game.Dashboard.IsShown, "a refused sign-in elsewhere signed this window out");

        other.SignIn(NewPassword);
        Assert.True(await live.PumpUntil(() => ToastHelper.Inst!.Current == "You login in another device!"), "this window stayed signed in");
        // An accepted answer carries no status, so null here also shows that this is the newer
        // answer and not the "error" before it.
        Assert.Null(other.LastSignIn!["status"]);
        Assert.True(live.Game.Login!.IsShown);
        // Being signed out from elsewhere also drops the stored password; the end of the test
        // finds the new one stored in its place.
        Assert.Null(live.Platform.Credentials.Get(GS.PrefPassword));

        // Back in this window: the old password is refused, the new one signs in (and takes the sign-in back).
        await live.Pump(0.6);
        await SignInByHand(live, "demo", "demo1234");
        Assert.True(await live.PumpUntil(() => Alerts(live).Any()), "the old password was not refused");
        Assert.Equal("The user name or password is incorrect.", Alerts(live).Single().Message);
        // The alert is closed and given time to go before the next attempt.
        Alerts(live).Single().onUIClick("okay");
        await live.Pump(0.5);
        await SignInByHand(live, "demo", NewPassword);
        // The dashboard alone is not enough: the sign-in screen must have gone too.
        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown && !live.Game.Login!.IsShown), "the new password did not sign in");
        Assert.Equal(NewPassword, live.Platform.Credentials.Get(GS.PrefPassword));
    }

    [Fact]
    public async Task Signing_out_from_settings_returns_to_sign_in_and_leaves_nothing_of_the_session_on_the_server()
    {
        await using var live = await LiveGame.StartAsync();
        await SignInByHand(live, "demo", "demo1234");
        var settings = await OpenSettings(live);
        settings.onUIClick("sound"); // a switch set in this run outlives the sign-out

        settings.onUIClick("logout");
        Assert.True(await live.PumpUntil(() => ToastHelper.Inst!.Current == "Logout Successfully!"), "no sign-out answer");
        await live.Pump(0.6);
        Assert.True(live.Game.Login!.IsShown);
        Assert.False(live.Game.Dashboard!.IsShown);
        // Signing out empties the stored preferences, the sound switch included; its value lives
        // on in the running game until the pause below.
        Assert.Empty(((MemoryPreferences)live.Platform.Preferences).Values);

        var server = live.Server;
        var demo = server.Accounts.FindByUserName("demo")!;
        // No session may be left for anyone, and below neither a session nor a seat for this
        // player.
        Assert.Equal(0, server.SignIns.Count);
        Assert.False(server.SignIns.TryGetSession(demo.Id, out _));
        Assert.False(server.Seats.TryGetTable(demo.Id, out _));
        // The link itself stays up, for the next sign-in.
        var session = Assert.Single(server.Sessions);
        Assert.True(session.IsOpen);

        // Pausing writes the settings held in memory back to the emptied preferences.
        live.Game.OnPause();
        // The default is 1, so a 0 can come only from a stored value: the switch turned off before
        // the sign-out.
        Assert.Equal(0, live.Platform.Preferences.GetInt(GS.PrefSound, 1));
    }
}
