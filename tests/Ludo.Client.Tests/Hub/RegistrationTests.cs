/*
 * Exercises the registration form, the password recovery form and the country picker as a player
 * would, against a scripted HTTP handler and faked server answers. A test starts with Started,
 * opens a screen through the login screen, fills its fields by index and presses buttons by their
 * string names. Results are read from the current toast, the red markers, the server requests the
 * fixture recorded and the SMS service URLs kept in Sms.Posted. Game time moves only when a test
 * calls Host.RunFor, so a wait has to follow each step whose effect arrives later. The screens and
 * the toast are reached through static Inst pointers.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Engine.Platform;
using Zebworks.Text.RegularExpressions;

namespace Ludo.Client.Tests.Hub;

/// <summary>Registration, password recovery and the country picker, with the SMS service scripted.</summary>
[Collection(HubCollection.Name)]
public sealed class RegistrationTests
{
    /// <summary>
    /// Stands in for the SMS service: it keeps the URLs requested and gives whatever answer the
    /// test has set.
    /// </summary>
    private sealed class Sms
    {
        public readonly List<string> Posted = new();
        /// <summary>
        /// Serves sends and verifications alike, because the handler matches "/api/v5/otp", which
        /// "/api/v5/otp/verify" also contains. A test that needs different answers swaps this
        /// between the two steps.
        /// </summary>
        public Func<string, Task<HttpResult>> Answer = _ => Reply("success", "OTP verified");

        /// <summary>
        /// Builds a finished task holding a 200 answer. Both arguments go into the JSON unescaped,
        /// so a quote or backslash in them would make the body invalid.
        /// </summary>
        public static Task<HttpResult> Reply(string type, string message)
            => Task.FromResult(new HttpResult(200, Encoding.UTF8.GetBytes($"{{\"type\":\"{type}\",\"message\":\"{message}\"}}"), null));
    }

    /// <summary>
    /// Creates the game with the scripted handler in place, then runs 0.6 s so that the login
    /// screen is there for the open helpers. The handler looks up sms.Answer at each call, so a
    /// test may replace it after this returns.
    /// </summary>
    private static (HubFixture F, Sms Sms) Started()
    {
        var f = new HubFixture();
        var sms = new Sms();
        f.Http.Handler = url =>
        {
            // Other HTTP traffic gets an empty 200 and is not recorded, which keeps the counts on
            // Posted to SMS calls alone.
            if (!url.Contains("/api/v5/otp")) return Task.FromResult(new HttpResult(200, Array.Empty<byte>(), null));
            // Recorded before the answer is asked for, so a send that fails or stays pending still
            // counts as posted.
            lock (sms.Posted) sms.Posted.Add(url);
            return sms.Answer(url);
        };
        f.Host.RunFor(0.6);
        return (f, sms);
    }

    /// <summary>
    /// Goes through the login screen's own button; the 0.4 s must pass before the static instance
    /// is read.
    /// </summary>
    private static RegisterUI OpenRegister(HubFixture f)
    {
        f.Game.Login!.OnLoginClick("register");
        f.Host.RunFor(0.4);
        return RegisterUI.Inst!;
    }

    private static ForgotPasswordUI OpenForgot(HubFixture f)
    {
        f.Game.Login!.OnLoginClick("forgot");
        f.Host.RunFor(0.4);
        return ForgotPasswordUI.Inst!;
    }

    /// <summary>
    /// Sets the fields from index 0 upward and leaves those beyond the given values alone. With
    /// Valid it covers fields 0 to 5 and not the code field.
    /// </summary>
    private static void Fill(RegisterUI r, params string[] values)
    {
        for (int i = 0; i < values.Length; i++) r._inputFields[i].Text = values[i];
    }

    /// <summary>
    /// In field order: user name, first name, last name, email, mobile, password. Each value passes
    /// its check, and the mobile number has just the five characters needed, so a test can break
    /// one field and know that it alone is at fault.
    /// </summary>
    private static readonly string[] Valid = { "asha", "Asha", "Rao", "a@bc.in", "12345", "password" };

    /// <summary>
    /// Picks the recorded requests whose "en" names the given event; a request without "en" would
    /// throw here.
    /// </summary>
    private static IEnumerable<JsonNode> Sent(HubFixture f, string en) => f.Requests.Where(r => r["en"]!.GetValue<string>() == en);

    private static string? Toast => ToastHelper.Inst!.Current;

    /// <summary>
    /// Plays the server's consent: an answer under the request's own event name with an empty data
    /// object.
    /// </summary>
    private static void Accept(HubFixture f, string en) => f.Respond(new JsonObject { ["en"] = en, ["data"] = new JsonObject() });

    /// <summary>
    /// The field number is both the input's index and the marker's. Email, mobile and password
    /// appear twice, since an empty value and a malformed one have different toasts.
    /// </summary>
    [Theory]
    [InlineData(0, "", RegisterUI.EnterUserName)]
    [InlineData(1, "", RegisterUI.EnterFirstName)]
    [InlineData(2, "", RegisterUI.EnterLastName)]
    [InlineData(3, "", RegisterUI.EnterEmail)]
    [InlineData(3, "a@b.c", RegisterUI.InvalidEmail)]
    [InlineData(4, "", RegisterUI.EnterMobile)]
    [InlineData(4, "1234", RegisterUI.InvalidMobile)]
    [InlineData(5, "", RegisterUI.EnterPassword)]
    [InlineData(5, "1234567", RegisterUI.TooShort)]
    public void Register_stops_at_the_first_failing_check_with_its_marker_and_toast(int field, string value, string toast)
    {
        var (f, _) = Started();
        var r = OpenRegister(f);
        Fill(r, Valid);
        // The terms are ticked first, so a refusal can only come from a field.
        r.OnRegisterClick("privacy");
        // Every later field is wrong as well: only the first failure may show.
        for (int i = field + 1; i < 6; i++) r._inputFields[i].Text = "";
        r._inputFields[field].Text = value;
        r.OnRegisterClick("register");
        Assert.Equal(toast, Toast);
        // Compares the whole row of markers: for field 3 it must read off, off, off, on, off, off.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == field), r._redLineObjs.Select(m => m.ActiveSelf));
        Assert.Empty(Sent(f, "validateRegister"));
        // Any edit clears the marker, even to a value such as "x" that could fail the check again;
        // the check itself runs only on register.
        r._inputFields[field].Text = "x";
        Assert.False(r._redLineObjs[field].ActiveSelf);
    }

    [Fact]
    public void Terms_must_be_ticked_and_a_second_tick_unticks()
    {
        var (f, _) = Started();
        var r = OpenRegister(f);
        Fill(r, Valid);
        Assert.False(r.privacyTickObj.ActiveSelf);
        r.OnRegisterClick("privacy");
        r.OnRegisterClick("privacy");
        // Two presses have left the tick off, so this press must be refused by the terms check,
        // which has a toast but no marker.
        r.OnRegisterClick("register");
        Assert.Equal(RegisterUI.AcceptTerms, Toast);
        Assert.All(r._redLineObjs, m => Assert.False(m.ActiveSelf));
        r.OnRegisterClick("privacy");
        Assert.True(r.privacyTickObj.ActiveSelf);
        r.OnRegisterClick("register");
        var sent = Assert.Single(Sent(f, "validateRegister"))["data"]!.AsObject();
        // The comparison is ordered, so adding, dropping or moving a key in the request fails
        // here.
        Assert.Equal(new[] { "ue", "userName", "firstName", "lastName", "email", "mobile", "password", "fid", "ult", "det", "DeviceId", "SerialNumber", "countryCode" },
            sent.Select(p => p.Key));
        Assert.Equal("12345", sent["mobile"]!.GetValue<string>());
        // The request carries the dial code without its plus sign, though the form holds it as
        // "+91".
        Assert.Equal("91", sent["countryCode"]!.GetValue<string>());
    }

    /// <summary>
    /// The field trims on assignment, so the value is read straight back. The tab case shows that
    /// other white space is kept.
    /// </summary>
    [Theory]
    [InlineData("   ", "")]
    [InlineData("  asha ", "asha")]
    [InlineData("\tasha", "\tasha")]
    public void Only_spaces_are_trimmed_from_either_end(string typed, string kept)
    {
        var (f, _) = Started();
        var r = OpenRegister(f);
        r._inputFields[0].Text = typed;
        Assert.Equal(kept, r._inputFields[0].Text);
    }

    [Theory]
    [InlineData("a@bc.in", true)]
    [InlineData("first.last@mail.example.com", true)]
    [InlineData("ab@192.168.1.20", true)]
    [InlineData("a@b.in", false)]
    [InlineData("1@bc.in", false)]
    [InlineData("ab@bc.abcde", false)]
    [InlineData("no-at-sign.in", false)]
    [InlineData(null, false)]
    public void Email_test(string? email, bool valid) => Assert.Equal(valid, TestEmail.IsEmail(email));

    /// <summary>
    /// The mobile check looks at length alone, so letters get through to the server's own check.
    /// </summary>
    [Theory]
    [InlineData("abcde")]
    [InlineData("12345")]
    public void Any_five_characters_pass_as_a_mobile_number(string mobile)
    {
        var (f, _) = Started();
        var r = OpenRegister(f);
        Fill(r, Valid);
        r._inputFields[4].Text = mobile;
        r.OnRegisterClick("privacy");
        r.OnRegisterClick("register");
        Assert.Single(Sent(f, "validateRegister"));
    }

    /// <summary>
    /// Walks the form to the point where the code has been asked for: register sends
    /// validateRegister, the faked consent triggers the SMS send, and 0.1 s lets its answer be
    /// taken up. The code panel is open afterwards only if sms.Answer reported success, so tests of
    /// a failing send use this too. One URL has been posted by then.
    /// </summary>
    private static RegisterUI AtCodePanel(HubFixture f)
    {
        var r = OpenRegister(f);
        Fill(r, Valid);
        r.OnRegisterClick("privacy");
        r.OnRegisterClick("register");
        Accept(f, "validateRegister");
        f.Host.RunFor(0.1);
        return r;
    }

    [Fact]
    public void An_accepted_check_texts_the_code_to_the_full_number_and_opens_the_code_panel_without_a_toast()
    {
        var (f, sms) = Started();
        sms.Answer = _ => Sms.Reply("success", "sent");
        // Taken before the send, because a successful one must leave the toast as it was even
        // though the service's answer carries a message.
        var toastBefore = Toast;
        var r = AtCodePanel(f);
        var url = Assert.Single(sms.Posted);
        // The number is the dial code without its plus, followed by the typed digits: 91 and 12345
        // give 9112345.
        Assert.Equal("http://127.0.0.1:47310/api/v5/otp?authkey=" + Config.BuiltInAuthKey + "&mobile=9112345&template_id=" + Config.BuiltInTemplateId + "&otp_length=6", url);
        Assert.True(r.verifyObj.ActiveSelf);
        Assert.Equal(RegisterUI.CodeSentText + "9112345", r._verifyMobileLbl.Text);
        Assert.Equal(toastBefore, Toast);
    }

    /// <summary>
    /// A readable refusal shows the service's own words. A 500 or a status of 0, used here for no
    /// connection, has no message to show and falls back to the fixed text.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"type\":\"error\",\"message\":\"Invalid authkey\"}", "Invalid authkey")]
    [InlineData(500, "", GS.SendOtpFailed)]
    [InlineData(0, "", GS.SendOtpFailed)]
    public void A_refused_or_failed_send_shows_its_toast_and_keeps_the_form(int status, string body, string toast)
    {
        var (f, sms) = Started();
        sms.Answer = _ => Task.FromResult(new HttpResult(status, Encoding.UTF8.GetBytes(body), status == 0 ? "offline" : null));
        var r = AtCodePanel(f);
        Assert.Equal(toast, Toast);
        Assert.False(r.verifyObj.ActiveSelf);
        // The typed values survive, so the player can press register again without filling in the
        // form anew.
        Assert.Equal("asha", r._inputFields[0].Text);
    }

    /// <summary>
    /// A 200 whose body cannot be parsed is a third outcome, apart from success and refusal:
    /// neither a toast nor the code panel appears.
    /// </summary>
    [Fact]
    public void A_send_answer_that_is_not_json_shows_nothing()
    {
        var (f, sms) = Started();
        sms.Answer = _ => Task.FromResult(new HttpResult(200, Encoding.UTF8.GetBytes("<html>"), null));
        var before = Toast;
        var r = AtCodePanel(f);
        Assert.Equal(before, Toast);
        Assert.False(r.verifyObj.ActiveSelf);
    }

    /// <summary>
    /// Only the length counts, so "abcdef" is passed on and the service decides whether the code is
    /// right.
    /// </summary>
    [Theory]
    [InlineData("abcdef", true)]
    [InlineData("123456", true)]
    [InlineData("12345", false)]
    [InlineData("", false)]
    public void The_code_must_have_six_characters_before_it_goes_to_the_service(string code, bool verified)
    {
        var (f, sms) = Started();
        var r = AtCodePanel(f);
        r._inputFields[RegisterUI.Otp].Text = code;
        r.OnRegisterVerifyClick("next");
        f.Host.RunFor(0.1);
        // The first URL is the send made on the way to the panel; a second exists only if the code
        // went out for verification.
        Assert.Equal(verified ? 2 : 1, sms.Posted.Count);
        if (!verified) Assert.Equal(RegisterUI.InvalidOtp, Toast);
        else Assert.EndsWith("/api/v5/otp/verify?otp=" + code + "&authkey=" + Config.BuiltInAuthKey + "&mobile=9112345", sms.Posted[1]);
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("error", false)]
    public void A_verification_always_shows_the_services_message_and_registers_only_on_success(string type, bool registers)
    {
        var (f, sms) = Started();
        var r = AtCodePanel(f);
        // Replaced only now, since the send inside AtCodePanel needed a success to open the panel;
        // from here on it answers the verification.
        sms.Answer = _ => Sms.Reply(type, "OTP " + type);
        r._inputFields[RegisterUI.Otp].Text = "123456";
        r.OnRegisterVerifyClick("next");
        f.Host.RunFor(0.1);
        Assert.Equal("OTP " + type, Toast);
        Assert.Equal(registers ? 1 : 0, Sent(f, "userRegister").Count());
    }

    [Fact]
    public void A_new_country_changes_the_dial_code_but_the_sent_number_only_after_resend()
    {
        var (f, sms) = Started();
        var r = AtCodePanel(f);
        r.OnRegisterClick("country");
        f.Host.RunFor(0.4);
        var picker = CountrySelection.Inst!;
        picker.searchField.Text = "united kingdom";
        // Single also checks the search: it throws unless "united kingdom" leaves one country.
        picker.onCountryChoose(picker.tempCountryList.Single());
        f.Host.RunFor(0.4);
        Assert.Null(CountrySelection.Inst);
        Assert.Equal("+44", r.defaultCountryCode);
        Assert.Equal("+44", r._countryCodeTxt.Text);
        Assert.Equal("12345", r._inputFields[4].Text);
        // mobileNumber is the number the last code was sent to. Choosing a country changes the
        // dial code shown but not this; the resend below builds it again as 44 and 12345.
        Assert.Equal("9112345", r.mobileNumber);
        r.OnRegisterVerifyClick("resent");
        f.Host.RunFor(0.1);
        Assert.Equal("4412345", r.mobileNumber);
        Assert.Contains("&mobile=4412345&", sms.Posted.Last());
    }

    [Fact]
    public async Task A_screen_closed_while_the_service_answers_is_not_called_back()
    {
        var (f, sms) = Started();
        // Keeps the service's answer open until the test completes it, so that the screen can be
        // closed in between.
        var pending = new TaskCompletionSource<HttpResult>();
        sms.Answer = _ => pending.Task;
        var r = AtCodePanel(f);
        r.OnRegisterClick("close");
        f.Host.RunFor(0.4);
        Assert.Null(RegisterUI.Inst);
        // The late answer is a success, the kind that would open the code panel if the closed
        // screen still acted on it.
        pending.SetResult(await Sms.Reply("success", "sent"));
        f.Host.RunFor(0.1);
        // The reference kept from before the close lets the test look at the old screen, which
        // Inst no longer gives.
        Assert.False(r.verifyObj.ActiveSelf);
        Assert.Null(RegisterUI.Inst);
    }

    [Fact]
    public void Escape_first_hides_the_code_panel_then_closes_the_form_and_enter_verifies()
    {
        var (f, sms) = Started();
        var r = AtCodePanel(f);
        // Keys are handed to the screen's input layer directly, without going through the input
        // system's dispatch.
        var layer = (Ludo.Engine.Input.IInputLayer)r;
        r._inputFields[RegisterUI.Otp].Text = "123456";
        layer.OnLayerKey(Ludo.Engine.Input.Key.Enter);
        f.Host.RunFor(0.1);
        // The send and the verification: Enter did what the "next" button does.
        Assert.Equal(2, sms.Posted.Count);
        layer.OnLayerKey(Ludo.Engine.Input.Key.Escape);
        Assert.False(r.verifyObj.ActiveSelf);
        Assert.NotNull(RegisterUI.Inst);
        layer.OnLayerKey(Ludo.Engine.Input.Key.Escape);
        f.Host.RunFor(0.4);
        Assert.Null(RegisterUI.Inst);
    }

    /// <summary>
    /// The sign-in arrives from the server while the form is open; no button of the form is
    /// pressed, so the answer alone must remove it.
    /// </summary>
    [Fact]
    public void An_accepted_sign_in_removes_the_registration_screen()
    {
        var (f, _) = Started();
        OpenRegister(f);
        f.Respond(new JsonObject { ["en"] = "userLogin", ["data"] = new JsonObject { ["userName"] = "asha", ["password"] = "password", ["ult"] = "login" } });
        f.Host.RunFor(0.1);
        Assert.Null(RegisterUI.Inst);
    }

    /// <summary>
    /// Each row passes the checks before the one it names. "1234567" with "other" is both short and
    /// mismatched and must report the length; "PASSWORD" against "password" shows that the
    /// comparison respects case.
    /// </summary>
    [Theory]
    [InlineData("", "", "", ForgotPasswordUI.Otp, ForgotPasswordUI.EnterOtp)]
    [InlineData("12345", "", "", ForgotPasswordUI.Otp, ForgotPasswordUI.InvalidOtp)]
    [InlineData("abcdef", "", "", ForgotPasswordUI.NewPassword, ForgotPasswordUI.EnterNew)]
    [InlineData("abcdef", "1234567", "other", ForgotPasswordUI.NewPassword, ForgotPasswordUI.TooShort)]
    [InlineData("abcdef", "password", "", ForgotPasswordUI.ConfirmPassword, ForgotPasswordUI.EnterConfirm)]
    [InlineData("abcdef", "password", "PASSWORD", ForgotPasswordUI.ConfirmPassword, ForgotPasswordUI.ConfirmMismatch)]
    public void Recovery_code_panel_checks_in_order(string code, string next, string confirm, int marker, string toast)
    {
        var (f, sms) = Started();
        var r = ForgotAtCodePanel(f);
        r._inputFields[1].Text = code;
        r._inputFields[2].Text = next;
        r._inputFields[3].Text = confirm;
        r.OnForgotVerifyClick("submit");
        f.Host.RunFor(0.1);
        Assert.Equal(toast, Toast);
        Assert.True(r._redLineObjs[marker].ActiveSelf);
        Assert.Single(sms.Posted); // only the send
    }

    [Theory]
    [InlineData("", ForgotPasswordUI.EnterMobile)]
    [InlineData("1234", ForgotPasswordUI.InvalidMobile)]
    public void Recovery_needs_a_number_of_five_characters(string mobile, string toast)
    {
        var (f, _) = Started();
        var r = OpenForgot(f);
        r._inputFields[0].Text = mobile;
        r.OnForgotClick("next");
        Assert.Equal(toast, Toast);
        Assert.True(r._redLineObjs[0].ActiveSelf);
        Assert.Empty(Sent(f, "validateForgot"));
    }

    /// <summary>
    /// The recovery counterpart of AtCodePanel: only the mobile number is needed before the server
    /// is asked, and its consent triggers the send.
    /// </summary>
    private static ForgotPasswordUI ForgotAtCodePanel(HubFixture f)
    {
        var r = OpenForgot(f);
        r._inputFields[0].Text = "12345";
        r.OnForgotClick("next");
        Accept(f, "validateForgot");
        f.Host.RunFor(0.1);
        return r;
    }

    [Fact]
    public void Recovery_end_to_end_sends_the_bare_number_and_closes_on_the_servers_success()
    {
        var (f, sms) = Started();
        var r = ForgotAtCodePanel(f);
        var check = Assert.Single(Sent(f, "validateForgot"))["data"]!.AsObject();
        Assert.Equal(new[] { "ue", "mobile", "fid", "ult", "det", "DeviceId", "SerialNumber", "countryCode" }, check.Select(p => p.Key));
        Assert.True(r.verifyObj.ActiveSelf);
        Assert.Equal("OTP sent to mobile number 9112345. Submit OTP and new password", r._verifyMobileLbl.Text);
        r._inputFields[1].Text = "654321";
        r._inputFields[2].Text = "new-pass1";
        r._inputFields[3].Text = "new-pass1";
        r.OnForgotVerifyClick("submit");
        f.Host.RunFor(0.1);
        // This is the message of the default answer in Sms, shown by the verification; the reset
        // request goes out along with it.
        Assert.Equal("OTP verified", Toast);
        var reset = Assert.Single(Sent(f, "userForgot"))["data"]!.AsObject();
        Assert.Equal(new[] { "ue", "mobile", "newPassword", "fid", "ult", "det", "DeviceId", "SerialNumber", "countryCode" }, reset.Select(p => p.Key));
        // The server gets the number as typed with the dial code in its own key, whereas the label
        // and the SMS service use the joined 9112345.
        Assert.Equal("12345", reset["mobile"]!.GetValue<string>());
        Assert.Equal("new-pass1", reset["newPassword"]!.GetValue<string>());
        f.Host.RunFor(3); // the service's toast has had its time
        Accept(f, "userForgot");
        Assert.Equal(ForgotPasswordUI.ResetDone, Toast);
        f.Host.RunFor(0.4);
        Assert.Null(ForgotPasswordUI.Inst);
    }

    [Fact]
    public void Hiding_the_code_panel_and_pressing_next_asks_the_server_again()
    {
        var (f, _) = Started();
        var r = ForgotAtCodePanel(f);
        r.OnForgotVerifyClick("close");
        Assert.False(r.verifyObj.ActiveSelf);
        r.OnForgotClick("next");
        // The earlier consent is not reused: one request came from ForgotAtCodePanel and one from
        // this press.
        Assert.Equal(2, Sent(f, "validateForgot").Count());
    }

    /// <summary>
    /// "dia" matches only in the middle of "India". The test looks for the name among the results,
    /// so other countries may match as well.
    /// </summary>
    [Theory]
    [InlineData("IND", "India")]
    [InlineData("ind", "India")]
    [InlineData("dia", "India")]
    public void Search_ignores_case_and_matches_inside_names(string search, string expected)
    {
        var (f, _) = Started();
        var found = CountrySelection.Filter(f.Hub.countryDetailList, search);
        Assert.Contains(found, c => c.name == expected);
        Assert.All(found, c => Assert.Contains(search.ToLowerInvariant(), c.name.ToLowerInvariant()));
    }

    [Fact]
    public void Dial_codes_are_not_searched_and_an_empty_search_gives_the_whole_list()
    {
        var (f, _) = Started();
        Assert.Empty(CountrySelection.Filter(f.Hub.countryDetailList, "+91"));
        // An empty search hands back the hub's own list, not a copy, so changing the result would
        // change that list.
        Assert.Same(f.Hub.countryDetailList, CountrySelection.Filter(f.Hub.countryDetailList, ""));
    }

    [Fact]
    public void The_picker_lists_rows_and_escape_closes_it_without_a_choice()
    {
        var (f, _) = Started();
        var r = OpenRegister(f);
        r.OnRegisterClick("country");
        f.Host.RunFor(0.4);
        var picker = CountrySelection.Inst!;
        Assert.Equal(f.Hub.countryDetailList.Count, picker._countrySroll.ItemCount);
        var first = (CountryCell)picker._countrySroll.Rows[0];
        Assert.Equal(f.Hub.countryDetailList[0].name, first.countryName.Text);
        ((Ludo.Engine.Input.IInputLayer)picker).OnLayerKey(Ludo.Engine.Input.Key.Escape);
        f.Host.RunFor(0.4);
        Assert.Null(CountrySelection.Inst);
        // Closing without a choice leaves the form's dial code at its starting value.
        Assert.Equal("+91", r.defaultCountryCode);
    }
}
