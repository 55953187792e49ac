/*
 * Feeds server envelopes to the hub and checks what follows in the profile, configuration, stores,
 * screens, alerts and outgoing requests. An envelope names its event in "en" and carries its
 * payload in "data"; a refusal adds status "error" and a message. Each test builds its own
 * HubFixture, delivers envelopes with Respond and, where a screen change or a timeout matters,
 * runs the host for a while before asserting. The interface objects are reached through statics
 * such as AlertUI.Inst and Preloader.Inst, so the class belongs to an xUnit collection, whose
 * tests don't run in parallel with each other.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Lobby;

namespace Ludo.Client.Tests.Hub;

/// <summary>The account and lobby router: the error path, sign-in answers and the balance and banner events.</summary>
[Collection(HubCollection.Name)]
public sealed class AccountRouterTests
{
    private static JsonObject Env(string json) => JsonNode.Parse(json)!.AsObject();

    [Fact]
    public void Any_response_hides_the_loader()
    {
        var f = new HubFixture();
        Preloader.Inst!.EnablePreloader(10, "");
        // The event name is one the router has no case for, so hiding the loader can't depend on
        // the event being recognised.
        f.Respond(Env("""{"en":"whoKnows","data":{}}"""));
        Assert.False(Preloader.Inst.IsShowing);
    }

    [Fact]
    public void Sign_in_error_brings_back_sign_in_with_an_alert_carrying_the_new_version_address()
    {
        var f = new HubFixture();
        // The host runs before and after the dashboard is opened, so that the refusal arrives with
        // that screen up and has something to replace.
        f.Host.RunFor(0.5);
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Host.RunFor(0.5);
        f.Respond(Env("""{"en":"userLogin","status":"error","message":"Please Download New Apk","data":{"url":"https://example.test/v2"}}"""));
        Assert.True(f.Game.Login!.IsShown);
        Assert.False(f.Game.Dashboard!.IsShown);
        // The address comes from data.url. A refusal without one leaves apkUrl empty, as the next
        // test checks.
        Assert.Equal("https://example.test/v2", AlertUI.Inst!.apkUrl);
    }

    [Fact]
    public void Other_errors_only_alert_and_a_stopped_game_is_remembered()
    {
        var f = new HubFixture();
        f.Host.RunFor(0.5);
        f.Respond(Env("""{"en":"tableList","status":"error","message":"Games are paused","data":{"gameStatus":"stop"}}"""));
        // The hub keeps both the status and the text of the refusal, so that they outlast the
        // alert.
        Assert.Equal("stop", f.Hub.gameStatus);
        Assert.Equal("Games are paused", f.Hub.gameStopMsg);
        Assert.Equal("", AlertUI.Inst!.apkUrl);
        // The fixture starts on the sign-in screen, and an error for another event must not move
        // the player away from it.
        Assert.True(f.Game.Login!.IsShown);
    }

    [Fact]
    public void A_table_list_after_a_stop_opens_play_again()
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"tableList","status":"error","message":"Games are paused.","data":{"gameStatus":"stop"}}"""));
        Assert.Equal("stop", f.Hub.gameStatus);
        f.Respond(Env("""{"en":"tableList","data":[{"_id":"a","ms":4,"tblBootedAmount":50}]}"""));
        // A successful list is the sign that play is open again, so it has to clear the status and
        // the message together.
        Assert.Equal(("", ""), (f.Hub.gameStatus, f.Hub.gameStopMsg));

        // Counted before the click, so that the comparison below shows that "playnow" added no
        // alert. Alerts left from the earlier refusal are part of both counts.
        int alerts = f.Game.PopupLayer!.Children.OfType<AlertUI>().Count(a => !a.IsDestroyed);
        f.Game.Dashboard!.OnUiClick("playnow");
        Assert.False(f.Game.Dashboard.mainUIObj.ActiveSelf); // the table list opens
        Assert.Equal(alerts, f.Game.PopupLayer.Children.OfType<AlertUI>().Count(a => !a.IsDestroyed));
    }

    private static int HistoryRequests(HubFixture f) => f.Requests.Count(r => r["en"]!.GetValue<string>() == "chipsHistory");

    [Theory]
    [InlineData("paytmBlcUpdate")]
    [InlineData("paytmWithDrawReq")]
    public void A_burst_of_balance_updates_asks_for_the_history_once_until_it_is_answered(string en)
    {
        var f = new HubFixture();
        // The updates go straight to the socket, without waiting for the hub to handle each one.
        // They carry chips 0 to 4999, so a balance of 4999 means that the last has been handled;
        // by then 5000 updates must have led to one history request.
        for (int i = 0; i < 5000; i++)
            f.Socket.Raise("res", Env("{\"en\":\"" + en + "\",\"data\":{\"chips\":" + i + "}}"));
        Assert.True(f.Host.RunUntil(() => f.Hub.myProfile.chips == 4999, 10));
        Assert.Equal(1, HistoryRequests(f));

        // The answer covers every update announced before it; the next update asks again.
        f.Respond(Env("""{"en":"chipsHistory","data":{}}"""));
        f.Respond(Env("{\"en\":\"" + en + "\",\"data\":{\"chips\":1}}"));
        Assert.Equal(2, HistoryRequests(f));
        // A refused history request counts as answered too.
        f.Respond(Env("""{"en":"chipsHistory","status":"error","message":"later","data":{}}"""));
        f.Respond(Env("{\"en\":\"" + en + "\",\"data\":{\"chips\":2}}"));
        Assert.Equal(3, HistoryRequests(f));
    }

    [Fact]
    public void A_history_request_dropped_while_the_link_is_down_holds_back_nothing()
    {
        var f = new HubFixture();
        // The first update finds the link down, so no request goes out. It must not be noted as
        // waiting for an answer either: the second update would then be held back and the count
        // would stay at 0.
        f.Socket.IsConnected = false;
        f.Respond(Env("""{"en":"paytmBlcUpdate","data":{"chips":1}}"""));
        Assert.Equal(0, HistoryRequests(f));
        f.Socket.IsConnected = true;
        f.Respond(Env("""{"en":"paytmBlcUpdate","data":{"chips":2}}"""));
        Assert.Equal(1, HistoryRequests(f));
    }

    [Fact]
    public void An_unanswered_history_request_stops_holding_back_refreshes_after_ten_seconds()
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"paytmBlcUpdate","data":{"chips":1}}"""));
        // The second update comes 0.1 seconds before the limit and is held back; the third comes
        // 0.1 seconds after it and asks again. The wait counts from the request that was sent. If
        // the held-back update restarted it, only 0.2 seconds would have passed and the count
        // would stay at 1.
        f.Host.RunFor(GS.HistoryAnswerSeconds - 0.1);
        f.Respond(Env("""{"en":"paytmBlcUpdate","data":{"chips":2}}"""));
        Assert.Equal(1, HistoryRequests(f));
        f.Host.RunFor(0.2);
        f.Respond(Env("""{"en":"paytmBlcUpdate","data":{"chips":3}}"""));
        Assert.Equal(2, HistoryRequests(f));
    }

    [Fact]
    public void Accepted_sign_in_fills_the_profile_stores_the_session_and_opens_the_dashboard()
    {
        var f = new HubFixture();
        int updates = 0;
        GS.onUpdateUserData += () => updates++;
        // Several numbers are sent as text: isGameReg "1" must become 1 and chips "120.5" must
        // become 120.5. The JSON name bonusChips fills the field bonuschips.
        f.Respond(Env("""
            {"en":"userLogin","data":{"_id":"u1","userId":"P-7","userName":"asha","firstName":"Asha","lastName":"R",
             "pp":"avatars/u1.png","country":"np","isGameReg":"1","chips":"120.5","bonusChips":30,"ult":"login","password":"pw",
             "config":{"isPaytm":1,"privateBet":[10,"20"]}}}
            """));
        var p = f.Hub.myProfile;
        Assert.Equal(("u1", "P-7", "asha", "Asha", "R", "avatars/u1.png", "np", 1, 120.5, 30.0),
            (p._id, p.userId, p.userName, p.firstName, p.lastName, p.pp, p.country, p.isGameReg, p.chips, p.bonuschips));
        Assert.Equal(new[] { 10.0, 20.0 }, f.Hub._config!.privateBetList);
        // One answer gives one profile notification and one save of the preferences, however many
        // values it changes.
        Assert.Equal(1, updates);
        Assert.Equal(1, f.Prefs.SaveCount);
        f.Host.RunFor(0.5);
        Assert.True(f.Game.Dashboard!.IsShown);
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);
        // The label shows chips and bonus chips together: 120.5 + 30 = 150.5, formatted by
        // GS.FormatNumber.
        Assert.Equal("150.5".Length > 0 ? GS.FormatNumber(150.5) : "", f.Game.Dashboard.userCoinTxt.Text);
        Assert.Equal("asha", f.Game.Dashboard.userNameTxt.Text);
    }

    [Fact]
    public void Sign_in_with_none_as_session_stores_no_credentials()
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"userLogin","data":{"userName":"asha","password":"pw","ult":"none"}}"""));
        // The session kind itself is still written; only the user name and the password are left
        // out. The name would go to the preferences and the password to the credential store, so
        // each is checked in its own place.
        Assert.Equal("none", f.Prefs.GetString(GS.PrefSession));
        Assert.False(f.Prefs.HasKey(GS.PrefUserName));
        Assert.Null(f.Platform.Credentials.Get(GS.PrefPassword));
    }

    /// <summary>
    /// The first argument is raw JSON with its own quotes, so "\"\"" yields an empty tbid, which
    /// counts as having no table.
    /// </summary>
    [Theory]
    [InlineData("\"\"", false)]
    [InlineData("\"t-42\"", true)]
    public void A_table_id_rejoins_the_table_instead_of_opening_the_dashboard(string tbid, bool rejoins)
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"userLogin","data":{"_id":"u1","userName":"a","tbid":""" + tbid + "}}"));
        f.Host.RunFor(0.5);
        var rjt = f.Requests.Where(r => r["en"]!.GetValue<string>() == "RJT").ToList();
        Assert.Equal(rejoins ? 1 : 0, rjt.Count);
        Assert.Equal(!rejoins, f.Game.Dashboard!.IsShown);
        if (rejoins)
        {
            // The rejoin request joins the profile id, taken from this same answer, with the table
            // id. The profile therefore has to be filled before the request is built.
            Assert.Equal("""{"en":"RJT","data":{"_id":"u1","tbid":"t-42"}}""", rjt[0].ToJsonString());
            // The loader stays up because neither the table nor the dashboard is on screen yet.
            Assert.True(Preloader.Inst!.IsShowing);
        }
    }

    [Fact]
    public void Sign_in_without_data_is_treated_as_refused_and_without_config_keeps_defaults()
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"userLogin"}"""));
        Assert.Equal(GS.UnreadableSignIn, AlertUI.Inst!.msg.Text);
        // The refusal must come before any configuration is built, so _config stays null. Data
        // without "config" is accepted below and gives a Config made of defaults.
        Assert.Null(f.Hub._config);

        f.Respond(Env("""{"en":"userLogin","data":{"userName":"a"}}"""));
        Assert.Equal(100, f.Hub._config!.min_deposit);
        Assert.Empty(f.Hub._config.privateBetList);
    }

    [Fact]
    public void Balance_update_keeps_the_balance_without_chips_and_zeroes_it_for_null()
    {
        var f = new HubFixture();
        f.Hub.myProfile.chips = 77;
        // A missing "chips" and a null one are different cases: the first leaves 77 alone, the
        // second sets the balance to 0.
        f.Respond(Env("""{"en":"paytmBlcUpdate","message":"Added","data":{}}"""));
        Assert.Equal(77, f.Hub.myProfile.chips);
        f.Respond(Env("""{"en":"chipsHistory","data":{}}""")); // the first refresh answered: the next update asks again
        f.Respond(Env("""{"en":"paytmBlcUpdate","message":"Added","data":{"chips":null}}"""));
        Assert.Equal(0, f.Hub.myProfile.chips);
        // The id in the request is empty because no sign-in has filled the profile in this test.
        Assert.Equal(2, f.Requests.Count(r => r.ToJsonString() == """{"en":"chipsHistory","data":{"_id":""}}"""));
    }

    /// <summary>
    /// An amount of 0 shows only the message. A positive amount adds an alert with the amount in a
    /// standard sentence, unless the server sends its own text in "bonusmsg".
    /// </summary>
    [Theory]
    [InlineData("""{"chips":10,"bonusAmount":0}""", new[] { "Added" })]
    [InlineData("""{"chips":10,"bonusAmount":50}""", new[] { "Congratulations you got 50 extra bonus chips.", "Added" })]
    [InlineData("""{"chips":10,"bonusAmount":12.5,"bonusmsg":"Lucky you"}""", new[] { "Lucky you", "Added" })]
    public void Bonus_shows_its_own_alert_before_the_message(string data, string[] alerts)
    {
        var f = new HubFixture();
        f.Host.RunFor(0.5);
        f.Respond(Env("""{"en":"paytmBlcUpdate","message":"Added","data":""" + data + "}"));
        var shown = f.Game.PopupLayer!.Children.OfType<AlertUI>().Select(a => a.msg.Text).ToArray();
        // The alerts are compared in the order of the layer's children, so the bonus alert has to
        // be added first.
        Assert.Equal(alerts, shown);
        bool bonus = alerts.Length == 2;
        Assert.Equal(bonus, f.Game.PopupLayer.Children.OfType<BonusAnimation>().Any());
        // The bonus animation removes itself, and 4.1 seconds is enough time for that.
        f.Host.RunFor(4.1);
        Assert.False(f.Game.PopupLayer.Children.OfType<BonusAnimation>().Any());
    }

    [Fact]
    public void Admin_message_defaults_and_rebuilds_the_whole_configuration()
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"userLogin","data":{"userName":"a","config":{"min_deposit":500,"kyc":{"bankName":"SBI"}}}}"""));
        f.Host.RunFor(0.5);
        f.Respond(Env("""{"en":"updateAdminMassage","data":{"msg":"Diwali bonus tonight!"}}"""));
        Assert.Equal("Diwali bonus tonight!", f.Hub.adminMessage);
        // The event carries no configuration, and the old one is replaced, not merged: min_deposit
        // goes from 500 back to 100 and the bank name is emptied. Code that holds on to the
        // earlier Config object would keep reading the old values.
        Assert.Equal(100, f.Hub._config!.min_deposit);
        Assert.Equal("", f.Hub._config.bankName);
        Assert.True(f.Game.Dashboard!.bannerMsgs[0].IsShowing);
        // A missing "msg" shows the default text, while an empty one hides the banner.
        f.Respond(Env("""{"en":"updateAdminMassage","data":{}}"""));
        Assert.Equal(GS.DefaultAdminMessage, f.Game.Dashboard.bannerMsgs[0]._bannerTxt.Text);
        f.Respond(Env("""{"en":"updateAdminMassage","data":{"msg":""}}"""));
        Assert.False(f.Game.Dashboard.bannerMsgs[0].IsShowing);
    }

    [Fact]
    public void Bank_details_update_the_configuration_silently()
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"userLogin","data":{"userName":"a","config":{"min_deposit":500}}}"""));
        f.Host.RunFor(0.5);
        // The bank fields lie directly in "data" here, not under "kyc" as in the sign-in
        // configuration. Only those five change, so min_deposit stays 500, unlike with the admin
        // message.
        f.Respond(Env("""{"en":"paytmKyc","data":{"hoderName":"Asha R","bankName":"SBI","bankAcNum":"123","ifsc":"SBIN0001","paytmNumber":"98"}}"""));
        var c = f.Hub._config!;
        Assert.Equal(("Asha R", "SBI", "123", "SBIN0001", "98", 500.0), (c.hoderName, c.bankName, c.bankAcNum, c.ifsc, c.paytmNumber, c.min_deposit));
        Assert.Empty(f.Game.PopupLayer!.Children.OfType<AlertUI>());
    }

    /// <summary>
    /// The arguments are the session kind, a piece of JSON added to the answer, the credential
    /// stored beforehand and the one expected afterwards; null means that none is stored.
    /// </summary>
    [Theory]
    [InlineData("login", ",\"deviceToken\":\"NEW\"", null, "NEW")]     // a first credential
    [InlineData("login", ",\"deviceToken\":\"NEW\"", "OLD", "NEW")]    // a new one replaces the old
    [InlineData("login", "", "OLD", "OLD")]                           // an answer without one keeps what there is
    [InlineData("login", ",\"deviceToken\":\"\"", "OLD", "OLD")]
    [InlineData("none", ",\"deviceToken\":\"NEW\"", null, null)]       // kept only with a stored sign-in
    public void The_device_credential_is_kept_with_the_stored_sign_in(string ult, string field, string? before, string? after)
    {
        // The old credential is set through preparePlatform, so that it is already stored when the
        // sign-in answer arrives.
        var f = new HubFixture(preparePlatform: p => { if (before is not null) p.Credentials.Set(GS.PrefDeviceToken, before); });
        f.Respond(Env("{\"en\":\"userLogin\",\"data\":{\"userName\":\"asha\",\"password\":\"pw\",\"ult\":\"" + ult + "\"" + field + "}}"));
        Assert.Equal(after, f.Platform.Credentials.Get(GS.PrefDeviceToken));
        // The token belongs in the credential store only and must not turn up among the
        // preferences.
        Assert.DoesNotContain(GS.PrefDeviceToken, f.Prefs.Values.Keys);
    }

    [Theory]
    [InlineData("multiLogin", "You login in another device!")]
    [InlineData("appLogout", "Logout Successfully!")]
    public void Session_end_empties_the_store_toasts_and_opens_sign_in(string en, string toast)
    {
        // An earlier session and both secrets are stored first, so that the checks for an empty
        // store below prove a removal.
        var f = new HubFixture(preparePlatform: p =>
        {
            p.Preferences.SetString(GS.PrefSession, "login");
            p.Credentials.Set(GS.PrefPassword, "x");
            p.Credentials.Set(GS.PrefDeviceToken, "T");
        });
        f.Respond(Env("""{"en":"userLogin","data":{"userName":"a","password":"x"}}"""));
        f.Host.RunFor(0.5);
        f.Respond(Env("{\"en\":\"" + en + "\",\"data\":{}}"));
        f.Host.RunFor(0.6);
        // The preferences are emptied completely, not just the session key. The credentials live
        // in a separate store, so they need their own removal and their own checks.
        Assert.Empty(f.Prefs.Values);
        Assert.Null(f.Platform.Credentials.Get(GS.PrefPassword));
        Assert.Null(f.Platform.Credentials.Get(GS.PrefDeviceToken));
        Assert.Equal(toast, ToastHelper.Inst!.Current);
        Assert.True(f.Game.Login!.IsShown);
        Assert.False(f.Game.Dashboard!.IsShown);
        Assert.Equal(GameSession.none, f.Hub.session);
    }

    [Fact]
    public void Table_list_rows_follow_the_server_order_and_a_second_list_replaces_the_first()
    {
        var f = new HubFixture();
        f.Respond(Env("""{"en":"tableList","data":[{"_id":"a","ms":4,"bonusPer":10,"tblBootedAmount":50},{"_id":"b","ms":2,"tblBootedAmount":"1500"}]}"""));
        f.Host.Step();
        var rows = f.Game.Dashboard!.Rows.ToList();
        Assert.Equal(new[] { "a", "b" }, rows.Select(r => r._detail._id).ToArray());
        // The bonus text is a share of the stake: bonusPer 10 with tblBootedAmount 50 gives 10
        // percent of 50, which is 5. The second row sends its stake as the text "1500", and it
        // must still be formatted as a number.
        Assert.Equal(("50", "4 Players", "You can use 5 bonus"), (rows[0].pointTxt.Text, rows[0].playerTxt.Text, rows[0].bonusPerTxt.Text));
        Assert.Equal(GS.FormatNumber(1500), rows[1].pointTxt.Text);

        f.Respond(Env("""{"en":"tableList","data":[{"_id":"c","ms":4,"tblBootedAmount":10}]}"""));
        f.Host.Step();
        Assert.Equal(new[] { "c" }, f.Game.Dashboard.Rows.Select(r => r._detail._id).ToArray());
        // The row list and the container's children are checked separately: the widgets of the
        // first list must leave the screen too, or old rows would stay visible under the new one.
        Assert.Single(f.Game.Dashboard.subPlayParent.Content.Children);

        // A payload that isn't an array counts as an empty list, so the earlier row goes away
        // instead of staying.
        f.Respond(Env("""{"en":"tableList","data":{"not":"an array"}}"""));
        f.Host.Step();
        Assert.Empty(f.Game.Dashboard.Rows);
    }
}
