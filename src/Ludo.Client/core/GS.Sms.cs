using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Engine.Platform;
using Ludo.Engine.Routines;
using Ludo.Protocol;

namespace Ludo.Client.Core;

/// <summary>The SMS service's answer to a send or a verify.</summary>
public sealed class MSG91OTPClass
{
    public string type = "";
    public string message = "";

    public bool IsSuccess => type == "success";

    /// <summary>Reads "type" and "message"; throws <see cref="JsonException"/> for a body that is not JSON.</summary>
    public static MSG91OTPClass Parse(string body)
    {
        var node = JsonNode.Parse(body);
        return new MSG91OTPClass
        {
            type = PexUtility.STRING_ParseAndGetValue(node, "type", ""),
            message = PexUtility.STRING_ParseAndGetValue(node, "message", ""),
        };
    }
}

/// <summary>
/// The one-time-password routines: ask the SMS service to text a code to a number, and ask it whether a typed code is
/// right. Each runs as a routine of the screen that started it, so a screen that closes is never called back.
/// </summary>
public partial class GS
{
    public const string SendOtpFailed = "Something went wrong to sent OTP. Please try again later!";
    public const string VerifyOtpFailed = "Something went wrong to verify OTP. Please try again later!";
    public const string RegisterAction = WireEvents.ValidateRegister, ForgotAction = WireEvents.ValidateForgot;

    private string SmsAuthKey => _config?.authkey ?? Config.DefaultAuthKey;
    private string SmsTemplateId => _config?.template_id ?? Config.DefaultTemplateId;
    private string SmsBase => Settings.SmsBaseUrl.TrimEnd('/');

    /// <summary>The address that asks the service to text a code to <paramref name="mobileNumber"/>.</summary>
    public string SendOtpAddress(string mobileNumber)
        => SmsBase + "/api/v5/otp?authkey=" + SmsAuthKey + "&mobile=" + mobileNumber + "&template_id=" + SmsTemplateId + "&otp_length=6";

    /// <summary>The address that asks the service whether <paramref name="otp"/> is the code sent to the number.</summary>
    public string VerifyOtpAddress(string mobileNumber, string otp)
        => SmsBase + "/api/v5/otp/verify?otp=" + otp + "&authkey=" + SmsAuthKey + "&mobile=" + mobileNumber;

    public IEnumerator Send_MSG91OTP(string action, string mobileNumber)
    {
        var answer = new SmsAnswer();
        yield return PostToSms(SendOtpAddress(mobileNumber), answer);
        if (!answer.Reached) { ShowToastMsg(SendOtpFailed, 2); yield break; }
        if (answer.Parsed is not { } result) yield break;
        if (!result.IsSuccess) { ShowToastMsg(result.message, 2); yield break; }
        if (action == RegisterAction) RegisterUI.Inst?.onRegisterVerificationComplete();
        else if (action == ForgotAction) ForgotPasswordUI.Inst?.onForgotVerificationComplete();
    }

    public IEnumerator Verify_MSG91OTP(string action, string mobileNumber, string OTP)
    {
        var answer = new SmsAnswer();
        yield return PostToSms(VerifyOtpAddress(mobileNumber, OTP), answer);
        if (!answer.Reached) { ShowToastMsg(VerifyOtpFailed, 2); yield break; }
        if (answer.Parsed is not { } result) yield break;
        ShowToastMsg(result.message, 2);
        if (!result.IsSuccess) yield break;
        if (action == RegisterAction) RegisterUI.Inst?.onRegisterOTPVerify();
        else if (action == ForgotAction) ForgotPasswordUI.Inst?.onForgotOTPVerify();
    }

    private sealed class SmsAnswer
    {
        public bool Reached;
        public MSG91OTPClass? Parsed;
    }

    /// <summary>Posts an empty form under the loader and reads the answer; a body that is not JSON is logged only.</summary>
    private IEnumerator PostToSms(string url, SmsAnswer answer)
    {
        Preloader.Inst?.EnablePreloader(10, "");
        var request = _platform.Http.PostFormAsync(url, Array.Empty<KeyValuePair<string, string>>());
        yield return Wait.For(request);
        Preloader.Inst?.DisablePreloader();
        HttpResult? result = request.IsCompletedSuccessfully ? request.Result : null;
        if (result == null || !result.IsSuccess) yield break;
        answer.Reached = true;
        string body = result.Text;
        GameLog.Write("[GS] SMS service answered: " + body);
        try
        {
            answer.Parsed = MSG91OTPClass.Parse(body);
        }
        catch (JsonException ex)
        {
            GameLog.Write("[GS] SMS service answer unreadable: " + ex.Message);
        }
    }
}
