/*
 * Drives the register and forgot-password forms as a player would and reads each SMS code from the
 * server's in-memory inbox instead of a phone. RegisterAsync is the common first step: it takes a
 * game from the sign-in screen to the dashboard. The recovery tests then open a second game on the
 * same server, which has its own platform and so starts at its own sign-in screen. Each form's
 * static Inst belongs to the active game, and a code may be read only once its panel has opened.
 */
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Server.Accounts;
using Ludo.Client.Tests.Hub;
using Ludo.Server.Sms;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Wire;

/// <summary>Registration and password recovery against the real local server and its own SMS service.</summary>
[Collection(HubCollection.Name)]
public sealed class RegistrationOverLoopbackTests
{
    /// <summary>
    /// Gives ten digits without a dial code: a 9 and nine random digits, the first of them not
    /// zero.
    /// </summary>
    private static string NewMobile() => "9" + Random.Shared.NextInt64(100_000_000, 999_999_999);

    // The stand-in's inbox lists the newest code first.
    private static string LatestCode(LiveGame live, string fullNumber)
        => ((StandInOtpGateway)live.Server.Services.GetRequiredService<IOtpGateway>()).Inbox.First(e => e.Mobile == fullNumber).Code;

    /// <summary>
    /// Expects the game to be active and at its sign-in screen, and hands the mobile number back so
    /// that a recovery can use it. The dial code is passed with its plus sign.
    /// </summary>
    private static async Task<string> RegisterAsync(LiveGame live, string name, string mobile, string password, string dialCode = "+91")
    {
        var login = live.Game.Login!;
        Assert.True(await live.PumpUntil(() => login.IsShown), "the sign-in screen did not open");
        login.OnLoginClick("register");
        var r = RegisterUI.Inst!;
        r.GS_onCountryUpdate(dialCode);
        // The order must match the form's _inputFields, because the loop below fills them by
        // index.
        string[] values = { name, "Asha", "Rao", "asha@example.com", mobile, password };
        for (int i = 0; i < values.Length; i++) r._inputFields[i].Text = values[i];
        r.OnRegisterClick("privacy");
        r.OnRegisterClick("register");
        Assert.True(await live.PumpUntil(() => r.verifyObj.ActiveSelf), "the code panel did not open");
        // The inbox keys a number by dial code without the plus, then the digits: "+44" and
        // 7123456789 are looked up as 447123456789.
        r._inputFields[RegisterUI.Otp].Text = LatestCode(live, dialCode[1..] + mobile);
        r.OnRegisterVerifyClick("next");
        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown), "registration did not reach the dashboard");
        Assert.Null(RegisterUI.Inst);
        return mobile;
    }

    [Fact]
    public async Task A_new_player_registers_through_the_code_and_lands_on_the_dashboard()
    {
        await using var live = await LiveGame.StartAsync();
        var name = "reg" + Guid.NewGuid().ToString("N")[..8];
        await RegisterAsync(live, name, NewMobile(), "first-pass1");
        Assert.Equal(name, live.Hub.myProfile.userName);
    }

    [Fact]
    public async Task Recovery_sets_a_new_password_and_the_old_one_is_refused()
    {
        await using var live = await LiveGame.StartAsync();
        var name = "rec" + Guid.NewGuid().ToString("N")[..8];
        var mobile = await RegisterAsync(live, name, NewMobile(), "old-pass-1");

        // A second game on the same server forgets the password and resets it.
        await using var other = live.JoinSameServer();
        // Puts this game's statics in place, so that ForgotPasswordUI.Inst below is its own form
        // and not the first game's.
        other.Activate();
        var login = other.Game.Login!;
        Assert.True(await other.PumpUntil(() => login.IsShown), "the second sign-in screen did not open");
        login.OnLoginClick("forgot");
        var f = ForgotPasswordUI.Inst!;
        // The form's fields are, by index, the mobile number, the code, and the new password typed
        // twice.
        f._inputFields[0].Text = mobile;
        f.OnForgotClick("next");
        Assert.True(await other.PumpUntil(() => f.verifyObj.ActiveSelf), "the recovery code panel did not open");
        // Both games share one server, so its inbox also holds the registration code for this
        // number; newest first makes this the recovery code.
        f._inputFields[1].Text = LatestCode(other, "91" + mobile);
        f._inputFields[2].Text = "new-pass-2";
        f._inputFields[3].Text = "new-pass-2";
        f.OnForgotVerifyClick("submit");
        Assert.True(await other.PumpUntil(() => ForgotPasswordUI.Inst == null), "recovery did not close after the reset");

        // The count is taken before the attempt and waited on after it. Without that, the
        // dashboard check could pass simply because the server had not answered yet.
        int answers = other.Hub.SignInAnswers;
        login.login_inputFields[0].Text = name;
        login.login_inputFields[1].Text = "old-pass-1";
        login.OnLoginClick("login");
        Assert.True(await other.PumpUntil(() => other.Hub.SignInAnswers > answers), "the old password got no answer");
        Assert.False(other.Game.Dashboard!.IsShown);

        login.login_inputFields[0].Text = name;
        login.login_inputFields[1].Text = "new-pass-2";
        login.OnLoginClick("login");
        Assert.True(await other.PumpUntil(() => other.Game.Dashboard!.IsShown), "the new password did not sign in");
    }

    [Fact]
    public async Task A_player_registered_under_another_dial_code_recovers_under_it_and_not_under_the_default()
    {
        await using var live = await LiveGame.StartAsync();
        var name = "uk" + Guid.NewGuid().ToString("N")[..8];
        var mobile = "7" + Random.Shared.NextInt64(100_000_000, 999_999_999);
        await RegisterAsync(live, name, mobile, "old-pass-1", "+44");
        var account = live.Server.Accounts.FindByUserName(name)!;
        // The dial code is stored apart from the digits, which is why the same digits under 91
        // find no account below.
        Assert.Equal(new MobileNumber("44", mobile), account.Mobile);

        await using var other = live.JoinSameServer();
        other.Activate();
        var login = other.Game.Login!;
        Assert.True(await other.PumpUntil(() => login.IsShown), "the second sign-in screen did not open");
        login.OnLoginClick("forgot");
        var f = ForgotPasswordUI.Inst!;
        f._inputFields[0].Text = mobile;
        // Under the default +91 the same digits are no account's number.
        f.OnForgotClick("next");
        Assert.True(await other.PumpUntil(() => AlertUI.OpenAlerts(other.Game.PopupLayer!).Any(a => a.Message == "No account is registered with this mobile number.")),
            "the number under +91 was not refused");
        // The refusal must leave the form on its first step, since the same form is used again
        // with the other dial code.
        Assert.False(f.verifyObj.ActiveSelf);
        AlertUI.OpenAlerts(other.Game.PopupLayer!).Single().onUIClick("okay");

        // Only the dial code changes; the mobile number typed before is still in its field.
        f.GS_onCountryUpdate("+44");
        f.OnForgotClick("next");
        Assert.True(await other.PumpUntil(() => f.verifyObj.ActiveSelf), "the recovery code panel did not open");
        f._inputFields[1].Text = LatestCode(other, "44" + mobile);
        f._inputFields[2].Text = "new-pass-2";
        f._inputFields[3].Text = "new-pass-2";
        f.OnForgotVerifyClick("submit");
        Assert.True(await other.PumpUntil(() => ForgotPasswordUI.Inst == null), "recovery did not close after the reset");
        // Asks the server's accounts directly whether the new password holds, without another
        // sign-in through the screens.
        Assert.NotNull(live.Server.Accounts.Verify(name, "new-pass-2"));
    }
}
