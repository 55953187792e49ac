/*
 * Drives the sign-in form through a whole running game on the manual clock and checks what it
 * sends, shows and fades. Each test starts from Shown, which builds a fresh HubFixture and lets
 * the opening fade finish, then types into the input fields and calls the form's handlers directly
 * or through the input system. Results are read from the scripted socket, by way of Logins, and
 * from static instances such as ToastHelper.Inst. Those statics are shared between fixtures, which
 * is why the class belongs to the non-parallel hub collection.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Hub;

/// <summary>The sign-in form: validation order, what is sent, and the screen's fades.</summary>
[Collection(HubCollection.Name)]
public sealed class LoginUITests
{
    /// <summary>
    /// The 0.6 s run takes the form to full alpha, which the fade test relies on as its starting
    /// point.
    /// </summary>
    private static (HubFixture F, LoginUI Login) Shown()
    {
        var f = new HubFixture();
        f.Host.RunFor(0.6);
        return (f, f.Game.Login!);
    }

    /// <summary>
    /// Filters what has been sent since the fixture started, so a single match after two presses
    /// proves that the second sent nothing.
    /// </summary>
    private static IEnumerable<JsonNode> Logins(HubFixture f) => f.Requests.Where(r => r["en"]!.GetValue<string>() == "userLogin");

    /// <summary>
    /// The marker number is also the index of the field at fault. With both fields empty only
    /// marker 0 lights, because validation stops before it reaches the password.
    /// </summary>
    [Theory]
    [InlineData("", "", 0, LoginUI.EnterUserName)]
    [InlineData("", "pw", 0, LoginUI.EnterUserName)]
    [InlineData("asha", "", 1, LoginUI.EnterPassword)]
    public void Validation_stops_at_the_first_empty_field_with_its_marker_and_toast(string user, string password, int marker, string toast)
    {
        var (f, login) = Shown();
        login.login_inputFields[0].Text = user;
        login.login_inputFields[1].Text = password;
        login.OnLoginClick("login");
        Assert.Equal(new[] { marker == 0, marker == 1 }, login.login_redLineObjs.Select(m => m.ActiveSelf).ToArray());
        Assert.Equal(toast, ToastHelper.Inst!.Current);
        Assert.Empty(Logins(f));
        // Editing the field hides its marker again.
        login.login_inputFields[marker].Text = "x";
        Assert.False(login.login_redLineObjs[marker].ActiveSelf);
    }

    [Fact]
    public void Sign_in_sends_the_fields_in_order_as_typed_and_empties_only_the_password()
    {
        var (f, login) = Shown();
        // Three spaces count as a user name: the form rejects only an empty field and sends the
        // text untrimmed.
        login.login_inputFields[0].Text = "   ";
        login.login_inputFields[1].Text = "pw 1";
        login.OnLoginClick("login");
        var sent = Assert.Single(Logins(f));
        var data = sent["data"]!.AsObject();
        // JsonObject keeps insertion order, so this pins the order of the keys as well as their
        // names.
        Assert.Equal(new[] { "ue", "userName", "password", "gameVersion", "fid", "ult", "det", "DeviceId", "SerialNumber", "deviceToken" },
            data.Select(p => p.Key).ToArray());
        Assert.Equal("", data["deviceToken"]!.GetValue<string>()); // no credential stored yet
        Assert.Equal(("EN", "   ", "pw 1", "login", "android"),
            (data["ue"]!.GetValue<string>(), data["userName"]!.GetValue<string>(), data["password"]!.GetValue<string>(),
             data["ult"]!.GetValue<string>(), data["det"]!.GetValue<string>()));
        Assert.Equal(f.Device.UniqueId, data["fid"]!.GetValue<string>());
        Assert.Equal("   ", login.login_inputFields[0].Text);
        Assert.Equal("", login.login_inputFields[1].Text);
        Assert.True(Preloader.Inst!.IsShowing);

        // A second press without retyping: the password is gone.
        login.OnLoginClick("login");
        Assert.Equal(LoginUI.EnterPassword, ToastHelper.Inst!.Current);
        Assert.Single(Logins(f));
    }

    [Fact]
    public void Enter_in_the_password_field_signs_in()
    {
        var (f, login) = Shown();
        login.login_inputFields[0].Text = "asha";
        login.login_inputFields[1].Text = "pw";
        // The key press goes to the focused input, so the password field needs focus first.
        f.Host.Runtime.Input.Focus(login.login_inputFields[1]);
        f.Host.Runtime.Input.KeyPress(Ludo.Engine.Input.Key.Enter);
        Assert.Single(Logins(f));
    }

    [Fact]
    public void Any_other_button_only_plays_the_click()
    {
        var (f, login) = Shown();
        // Drops sounds played during start-up, leaving only the click to compare.
        f.Sound.Played.Clear();
        login.OnLoginClick("somethingElse");
        Assert.Equal(new[] { 0 }, f.Sound.Played);
        Assert.Empty(Logins(f));
        // Both fields are empty here, so a toast would show that validation had run.
        Assert.Null(ToastHelper.Inst!.Current);
    }

    [Fact]
    public void Opening_again_restarts_the_fade_from_the_current_alpha_and_the_dashboard_fades_it_out()
    {
        var (f, login) = Shown();
        Assert.Equal(1f, login._UI.Alpha, 3);
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Host.RunFor(0.1);
        float mid = login._UI.Alpha;
        Assert.InRange(mid, 0.01f, 0.99f);
        GS.OpenScreenUI(GS.LoginScreen);
        f.Host.Step();
        // A fade restarted from zero would fall well below mid after one frame; the 0.01 only
        // absorbs rounding.
        Assert.True(login._UI.Alpha >= mid - 0.01f);
        f.Host.RunFor(0.6);
        Assert.Equal(1f, login._UI.Alpha, 3);
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Host.RunFor(0.4);
        Assert.False(login.IsShown);
    }

    [Fact]
    public void Clearing_empties_both_inputs_and_hides_both_markers()
    {
        var (_, login) = Shown();
        login.OnLoginClick("login");
        login.login_inputFields[0].Text = "a";
        // Typing in the name field has just hidden marker 0, so marker 1 is lit by hand to give
        // ClearLogin something to hide.
        login.login_redLineObjs[1].SetActive(true);
        login.ClearLogin();
        Assert.All(login.login_inputFields, i => Assert.Equal("", i.Text));
        Assert.All(login.login_redLineObjs, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void Terms_link_opens_the_terms_page_over_the_sign_in_screen()
    {
        var (f, login) = Shown();
        login.onPolicyClick();
        var page = Ludo.Client.Wallet.WebUI.Inst!;
        Assert.Equal(Ludo.Client.Wallet.WebUI.AgreeCaption, page._closeBtnTxt.Text);
        Assert.Equal(new[] { f.Settings.TermsUrl }, ((Ludo.Engine.Platform.MemoryWebViewFactory)f.Platform.WebViews).Last!.Loaded);
        // Being the top layer means the page, not the form beneath it, receives input.
        Assert.Same(page, f.Host.Runtime.Input.TopLayer);
    }
}
