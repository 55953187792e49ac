/*
 * Walks the popups that hang off the dashboard by calling their click handlers or pressing keys,
 * then runs the host for a fraction of a second so that opening and closing can finish. Helpers
 * build on one another: SignedIn answers a login, OpenSettings clicks through from the dashboard,
 * and OpenChange goes on from settings to the password form. The popups are reached through static
 * Inst properties, which the tests expect to be null once a popup has closed. Effects are checked
 * in the fixture's fakes: sent requests, played sounds, preferences and stored credentials.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Hub;

/// <summary>The settings popup, the contact popup and the password change, on the dashboard of a signed-in user.</summary>
[Collection(HubCollection.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// A constant, because attribute arguments such as InlineData accept nothing else. Its nine
    /// characters also meet the minimum length of a new password, which lets it serve as a valid
    /// new password below.
    /// </summary>
    private const string StoredPassword = "secret-12";

    /// <summary>
    /// The sign-in is made by the server's answer alone; no form is filled in. That answer also
    /// supplies the name and password that the password change later compares and sends.
    /// preparePlatform goes to the fixture's constructor, so that stored preferences can be in
    /// place before the game reads them.
    /// </summary>
    private static HubFixture SignedIn(int isGameReg = 0, Action<PlatformServices>? preparePlatform = null)
    {
        var f = new HubFixture(preparePlatform: preparePlatform);
        f.Respond(new JsonObject
        {
            ["en"] = "userLogin",
            ["data"] = new JsonObject { ["userName"] = "asha", ["password"] = StoredPassword, ["ult"] = "login", ["isGameReg"] = isGameReg },
        });
        f.Host.RunFor(0.6);
        return f;
    }

    /// <summary>
    /// Requires the dashboard to exist, so call SignedIn first. The 0.4 seconds let the opening
    /// animation end; a test that reads the scale sooner could see a value between start and end.
    /// </summary>
    private static SettingUI OpenSettings(HubFixture f)
    {
        f.Game.Dashboard!.OnUiClick("setting");
        f.Host.RunFor(0.4);
        return SettingUI.Inst!;
    }

    /// <summary>
    /// The query is lazy: it filters the requests when it is enumerated, so call it after the
    /// action under test.
    /// </summary>
    private static IEnumerable<JsonNode> Sent(HubFixture f, string en) => f.Requests.Where(r => r["en"]!.GetValue<string>() == en);

    [Fact]
    public void Settings_opens_from_the_dashboard_with_the_switches_as_they_are_and_logs_its_event()
    {
        var f = SignedIn();
        // Changed before the popup opens, so that the two switches differ and a popup that showed
        // fixed defaults would fail.
        f.Hub.isVibrate = false;
        var settings = OpenSettings(f);
        Assert.Equal(Vector2.One, settings.Obj.Scale);
        Assert.True(settings.soundOnObj.ActiveSelf);
        Assert.False(settings.vibrateOnObj.ActiveSelf);
        Assert.Contains(SettingUI.SettingsEvent, ((RecordingAppEvents)f.Platform.AppEvents).Logged);
    }

    /// <summary>
    /// The value 2 shows that the entry needs exactly 1; a test for "not zero" would wrongly show
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_bank_details_entry_shows_only_for_a_registered_player(int isGameReg, bool shown)
    {
        var f = SignedIn(isGameReg);
        Assert.Equal(shown, OpenSettings(f).kycOptions.ActiveSelf);
    }

    [Fact]
    public void Turning_sound_off_is_heard_once_and_later_clicks_are_silent()
    {
        var f = SignedIn();
        var settings = OpenSettings(f);
        // Opening settings has already played a click, which would otherwise be counted below.
        f.Sound.Played.Clear();
        settings.onUIClick("sound");
        // The click that turns sound off is itself still heard, so sound 0 is played before the
        // switch takes effect. The vibrate click after it adds nothing, and the list stays at one
        // entry.
        Assert.Equal(new[] { 0 }, f.Sound.Played);
        Assert.False(f.Hub.isSound);
        Assert.False(settings.soundOnObj.ActiveSelf);
        settings.onUIClick("vibrate");
        Assert.Equal(new[] { 0 }, f.Sound.Played);
        Assert.False(f.Hub.isVibrate);
        Assert.False(settings.vibrateOnObj.ActiveSelf);
        // The switches live in the hub: nothing is written until the game pauses or quits.
        Assert.False(f.Prefs.HasKey(GS.PrefSound));
    }

    [Fact]
    public void Switches_set_in_settings_are_the_same_after_a_restart()
    {
        var f = SignedIn();
        var settings = OpenSettings(f);
        settings.onUIClick("sound");
        settings.onUIClick("vibrate");
        // Quitting is what writes the switches to the preferences, so it must come before the
        // values are copied.
        f.Game.OnQuit();

        // Copied into a dictionary of its own, then fed to a second fixture that plays the
        // restarted game. The preferences hold integers and strings, and each must go back through
        // the setter of its type; the cast would throw on a value of another type.
        var kept = f.Prefs.Values.ToDictionary();
        var g = SignedIn(preparePlatform: p =>
        {
            foreach (var (key, value) in kept)
                if (value is int i) p.Preferences.SetInt(key, i);
                else p.Preferences.SetString(key, (string)value);
        });
        Assert.False(g.Hub.isSound);
        Assert.False(g.Hub.isVibrate);
        var reopened = OpenSettings(g);
        Assert.False(reopened.soundOnObj.ActiveSelf);
        Assert.False(reopened.vibrateOnObj.ActiveSelf);

        // Turned back on, they come back on at the next start.
        reopened.onUIClick("sound");
        reopened.onUIClick("vibrate");
        // Pausing writes as well as quitting does, and the switches are stored as 1 for on.
        g.Game.OnPause();
        Assert.Equal((1, 1), (g.Prefs.GetInt(GS.PrefSound), g.Prefs.GetInt(GS.PrefVibrate)));
    }

    [Fact]
    public void Signing_out_sends_appLogout_closes_the_popup_and_the_answer_returns_to_sign_in()
    {
        var f = SignedIn();
        var settings = OpenSettings(f);
        settings.onUIClick("logout");
        // The request goes out within the click, before a frame has run, while the popup needs
        // some frames to close.
        var sent = Assert.Single(Sent(f, "appLogout"));
        Assert.Empty(sent["data"]!.AsObject());
        Assert.True(Preloader.Inst!.IsShowing);
        f.Host.RunFor(0.4);
        Assert.Null(SettingUI.Inst);
        // Until the answer the user is still signed in.
        Assert.Equal(UIState.Dashboard, f.Hub.currentGameState);

        f.Respond(new JsonObject { ["en"] = "appLogout", ["data"] = new JsonObject() });
        f.Host.RunFor(0.6);
        Assert.Equal("Logout Successfully!", ToastHelper.Inst!.Current);
        Assert.True(f.Game.Login!.IsShown);
        // The stored password must be gone after the answer, or it would remain on the device for
        // a user who has signed out.
        Assert.Null(f.Platform.Credentials.Get(GS.PrefPassword));
    }

    [Fact]
    public void Terms_open_in_the_page_screen_above_and_the_popup_stays()
    {
        var f = SignedIn();
        var settings = OpenSettings(f);
        settings.onUIClick("privacy");
        var views = (MemoryWebViewFactory)f.Platform.WebViews;
        Assert.Equal(new[] { f.Settings.TermsUrl }, views.Last!.Loaded);
        // The page sits in the popup layer and not under the dashboard, which puts it above
        // settings. The empty list of opened addresses shows that the page was not also handed to
        // the system's browser.
        Assert.Same(f.Game.PopupLayer, Ludo.Client.Wallet.WebUI.Inst!.Parent);
        Assert.Empty(f.Urls.Opened);
        f.Host.RunFor(0.4);
        Assert.Same(settings, SettingUI.Inst);
    }

    [Fact]
    public void Bank_details_replace_settings_and_unknown_names_only_click()
    {
        var f = SignedIn(isGameReg: 1);
        var settings = OpenSettings(f);
        f.Sound.Played.Clear();
        settings.onUIClick("somethingElse");
        Assert.Same(settings, SettingUI.Inst);
        settings.onUIClick("kyc");
        f.Host.RunFor(0.4);
        Assert.Null(SettingUI.Inst);
        Assert.Same(f.Game.Dashboard, Ludo.Client.Wallet.KYCPopup.Inst!.Parent);
        // One click sound for the unknown name and one for "kyc": the sound does not depend on the
        // name being known.
        Assert.Equal(new[] { 0, 0 }, f.Sound.Played);
    }

    [Fact]
    public void Escape_closes_settings_without_reaching_the_dashboard()
    {
        var f = SignedIn();
        OpenSettings(f);
        f.Host.Runtime.Input.KeyPress(Key.Escape);
        f.Host.RunFor(0.4);
        Assert.Null(SettingUI.Inst);
        // Escape on the dashboard itself would bring up the quit popup, so its absence proves that
        // settings consumed the key.
        Assert.Null(Ludo.Client.Core.QuitPopup.Inst);
    }

    /// <summary>
    /// Settings must be gone by the time the form is up, so that a single popup takes the keys.
    /// </summary>
    private static ChangePasswordUI OpenChange(HubFixture f)
    {
        OpenSettings(f).onUIClick("changepassword");
        f.Host.RunFor(0.4);
        Assert.Null(SettingUI.Inst);
        return ChangePasswordUI.Inst!;
    }

    [Theory]
    [InlineData("", "", "", 0, ChangePasswordUI.EnterCurrent)]
    [InlineData("wrong", "", "", 0, ChangePasswordUI.CurrentMismatch)]
    [InlineData(StoredPassword + " ", "new-pass1", "new-pass1", 0, ChangePasswordUI.CurrentMismatch)]
    [InlineData(StoredPassword, "", "", 1, ChangePasswordUI.EnterNew)]
    [InlineData(StoredPassword, "1234567", "1234567", 1, ChangePasswordUI.TooShort)]
    [InlineData(StoredPassword, "12345678", "", 2, ChangePasswordUI.EnterConfirm)]
    [InlineData(StoredPassword, "12345678", "12345679", 2, ChangePasswordUI.ConfirmMismatch)]
    public void Password_change_checks_in_order_and_stops_at_the_first_failure(string current, string next, string confirm, int marker, string toast)
    {
        var f = SignedIn();
        var change = OpenChange(f);
        change.changePass_inputFields[0].Text = current;
        change.changePass_inputFields[1].Text = next;
        change.changePass_inputFields[2].Text = confirm;
        change.OnChangepassUIBtnClick("submit");
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == marker), change.changePass_redLineObjs.Select(m => m.ActiveSelf));
        Assert.Equal(toast, ToastHelper.Inst!.Current);
        Assert.Empty(Sent(f, "changePassword"));
        // A passing form is gone after 0.3 seconds, so still being there after 0.4 means that the
        // failure did not start a close.
        f.Host.RunFor(0.4);
        Assert.Same(change, ChangePasswordUI.Inst);
        // Editing the field hides its marker.
        change.changePass_inputFields[marker].Text += "x";
        Assert.False(change.changePass_redLineObjs[marker].ActiveSelf);
    }

    /// <summary>
    /// The second row repeats the stored password as the new one: the client does not refuse an
    /// unchanged password.
    /// </summary>
    [Theory]
    [InlineData("12345678")]
    [InlineData(StoredPassword)]
    public void A_password_change_that_passes_sends_the_stored_password_and_the_confirmation_and_closes(string next)
    {
        var f = SignedIn();
        var change = OpenChange(f);
        change.changePass_inputFields[0].Text = StoredPassword;
        change.changePass_inputFields[1].Text = next;
        change.changePass_inputFields[2].Text = next;
        change.OnChangepassUIBtnClick("submit");
        var data = Assert.Single(Sent(f, "changePassword"))["data"]!.AsObject();
        // Compares the keys as a sequence, so their order in the message is checked too.
        Assert.Equal(new[] { "username", "password", "newPassword" }, data.Select(p => p.Key));
        Assert.Equal(new[] { "asha", StoredPassword, next }, data.Select(p => p.Value!.GetValue<string>()));
        Assert.True(Preloader.Inst!.IsShowing);
        f.Host.RunFor(0.3);
        Assert.Null(ChangePasswordUI.Inst);
        // The stored password changes only with the next accepted sign-in.
        Assert.Equal(StoredPassword, f.Platform.Credentials.Get(GS.PrefPassword));
    }

    [Fact]
    public void Without_a_stored_password_any_current_password_fails()
    {
        var f = SignedIn();
        // Removed after the sign-in, so the text typed below was right a moment ago. That it now
        // fails shows that the check reads the credential store and not a copy kept from the
        // login.
        f.Platform.Credentials.Delete(GS.PrefPassword);
        var change = OpenChange(f);
        change.changePass_inputFields[0].Text = StoredPassword;
        change.OnChangepassUIBtnClick("submit");
        Assert.Equal(ChangePasswordUI.CurrentMismatch, ToastHelper.Inst!.Current);
    }

    [Fact]
    public void Tab_moves_between_the_fields_Enter_submits_and_Escape_closes()
    {
        var f = SignedIn();
        var change = OpenChange(f);
        var input = f.Host.Runtime.Input;
        // The first field has the focus on opening, which is why typing can start without a click.
        Assert.Same(change.changePass_inputFields[0], input.Focused);
        input.TypeText(StoredPassword);
        input.KeyPress(Key.Tab);
        Assert.Same(change.changePass_inputFields[1], input.Focused);
        input.TypeText("brand-new-1");
        input.KeyPress(Key.Tab);
        input.TypeText("brand-new-1");
        // Tab on the last field wraps round to the first.
        input.KeyPress(Key.Tab);
        Assert.Same(change.changePass_inputFields[0], input.Focused);
        input.KeyPress(Key.Enter);
        Assert.Single(Sent(f, "changePassword"));
        // The answer takes the loader away (a success is not shown otherwise).
        f.Respond(new JsonObject { ["en"] = "changePassword", ["data"] = new JsonObject() });
        Assert.False(Preloader.Inst!.IsShowing);

        var again = OpenChange(f);
        input.KeyPress(Key.Escape); // leaves the field
        input.KeyPress(Key.Escape); // closes
        f.Host.RunFor(0.3);
        Assert.Null(ChangePasswordUI.Inst);
        // Still the one request from the first round: closing with Escape sent nothing.
        Assert.Single(Sent(f, "changePassword"));
        Assert.True(again.IsDestroyed);
    }

    [Fact]
    public void At_the_table_the_password_change_opens_where_settings_was_since_the_dashboard_is_hidden()
    {
        var f = SignedIn();
        GS.OpenScreenUI(GS.TableScreen);
        var table = f.Game.Table!;
        // Opened with the table as its parent. The password form must take over that parent; under
        // the hidden dashboard it would not be visible.
        SettingUI.Open(f.Hub, table);
        f.Host.RunFor(0.4);
        SettingUI.Inst!.onUIClick("changepassword");
        f.Host.Step();
        Assert.Same(table, ChangePasswordUI.Inst!.Parent);
    }

    [Fact]
    public void A_refused_change_shows_the_servers_message()
    {
        var f = SignedIn();
        // No change was requested here, so the answer alone is enough to raise the alert. A
        // success, by contrast, merely takes the loader away.
        f.Respond(new JsonObject { ["en"] = "changePassword", ["status"] = "error", ["message"] = "The current password is not correct." });
        Assert.Equal("The current password is not correct.", AlertUI.Inst!.Message);
    }

    [Fact]
    public void Contact_shows_the_applications_version_and_closes()
    {
        var f = SignedIn();
        // Set after the sign-in and before the popup opens, so the label must read the version no
        // earlier than its opening.
        f.Device.AppVersion = "2.3.4";
        f.Game.Dashboard!.OnUiClick("contact");
        f.Host.RunFor(0.4);
        var contact = ContactUI.Inst!;
        Assert.Equal("Ver : 2.3.4", contact.versionTxt.Text);
        Assert.Equal(Vector2.One, contact.Obj.Scale);
        contact.onUIClick("other");
        f.Host.RunFor(0.4);
        Assert.Same(contact, ContactUI.Inst);
        f.Host.Runtime.Input.KeyPress(Key.Escape);
        f.Host.RunFor(0.4);
        Assert.Null(ContactUI.Inst);
    }
}
