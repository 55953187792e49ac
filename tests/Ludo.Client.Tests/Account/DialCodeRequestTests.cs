using System.Text;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Account;

/// <summary>The dial code the registration and recovery requests carry ("countryCode", last): the chosen one for the
/// check before a code, and the one the code was texted to for the request after it, whatever was chosen meanwhile.</summary>
[Collection(HubCollection.Name)]
public sealed class DialCodeRequestTests
{
    /// <summary>One of the two screens, driven the same way: open, fill in, ask, enter the code, resend.</summary>
    private sealed record Screen(string Name, string Check, string Final, Action<HubFixture> Open, Action Ask, Action EnterCode, Action Resend);

    private const string National = "9876543210";

    private static readonly Screen[] Screens =
    {
        new Screen("registration", "validateRegister", "userRegister",
            f =>
            {
                f.Game.Login!.OnLoginClick("register");
                f.Host.RunFor(0.4);
                string[] values = { "asha", "Asha", "Rao", "a@bc.in", National, "password" };
                for (int i = 0; i < values.Length; i++) RegisterUI.Inst!._inputFields[i].Text = values[i];
                RegisterUI.Inst!.OnRegisterClick("privacy");
            },
            () => RegisterUI.Inst!.OnRegisterClick("register"),
            () =>
            {
                RegisterUI.Inst!._inputFields[RegisterUI.Otp].Text = "123456";
                RegisterUI.Inst!.OnRegisterVerifyClick("next");
            },
            () => RegisterUI.Inst!.OnRegisterVerifyClick("resent")),
        new Screen("recovery", "validateForgot", "userForgot",
            f =>
            {
                f.Game.Login!.OnLoginClick("forgot");
                f.Host.RunFor(0.4);
                ForgotPasswordUI.Inst!._inputFields[ForgotPasswordUI.Mobile].Text = National;
            },
            () => ForgotPasswordUI.Inst!.OnForgotClick("next"),
            () =>
            {
                var r = ForgotPasswordUI.Inst!;
                r._inputFields[ForgotPasswordUI.Otp].Text = "123456";
                r._inputFields[ForgotPasswordUI.NewPassword].Text = "new-pass1";
                r._inputFields[ForgotPasswordUI.ConfirmPassword].Text = "new-pass1";
                r.OnForgotVerifyClick("submit");
            },
            () => ForgotPasswordUI.Inst!.OnForgotVerifyClick("resent")),
    };

    private static (HubFixture F, List<string> Sms) Started()
    {
        var f = new HubFixture();
        var sms = new List<string>();
        f.Http.Handler = url =>
        {
            if (url.Contains("/api/v5/otp")) lock (sms) sms.Add(url);
            return Task.FromResult(new HttpResult(200, Encoding.UTF8.GetBytes("""{"type":"success","message":"ok"}"""), null));
        };
        f.Host.RunFor(0.6);
        return (f, sms);
    }

    private static JsonObject Last(HubFixture f, string en) => f.Requests.Last(r => (string?)r["en"] == en)["data"]!.AsObject();

    [Theory]
    [InlineData("registration")]
    [InlineData("recovery")]
    public void The_request_after_the_code_names_the_dial_code_the_code_went_to(string screenName)
    {
        var screen = Screens.Single(s => s.Name == screenName);
        var (f, sms) = Started();
        screen.Open(f);
        GS.OnCountryUpdate("+44");
        screen.Ask();
        var check = Last(f, screen.Check);
        Assert.Equal(("44", National), ((string?)check["countryCode"], (string?)check["mobile"]));
        Assert.Equal("countryCode", check.Last().Key);

        f.Respond(new JsonObject { ["en"] = screen.Check, ["data"] = new JsonObject() });
        f.Host.RunFor(0.1);
        Assert.Contains("&mobile=44" + National + "&", sms.Last());

        // Another country chosen while the code panel is open: the code was texted to +44, so that is the number named.
        GS.OnCountryUpdate("+1");
        screen.EnterCode();
        f.Host.RunFor(0.1);
        Assert.EndsWith("&mobile=44" + National, sms.Last());
        var final = Last(f, screen.Final);
        Assert.Equal(("44", National), ((string?)final["countryCode"], (string?)final["mobile"]));
        Assert.Equal("countryCode", final.Last().Key);

        // A new code goes to the new dial code, and the request after it names that one.
        screen.Resend();
        f.Host.RunFor(0.1);
        Assert.Contains("&mobile=1" + National + "&", sms.Last());
        screen.EnterCode();
        f.Host.RunFor(0.1);
        Assert.Equal("1", (string?)Last(f, screen.Final)["countryCode"]);
    }
}
