namespace Ludo.Server.Sms;

/// <summary>What the SMS service answers to a send or a verify: <see cref="Success"/> becomes "type" "success"
/// (otherwise "error"), <see cref="Message"/> the text the client shows.</summary>
public sealed record OtpAnswer(bool Success, string Message);

/// <summary>
/// Sends one-time passwords to phone numbers and checks the codes typed back. The number is the dial code without
/// its "+" followed by the local number, as the client builds it. A verified code is recorded in
/// <see cref="IVerifiedNumbers"/>, which is what the account requests trust; the gateway itself never changes an account.
/// </summary>
public interface IOtpGateway
{
    OtpAnswer Send(string mobile);

    OtpAnswer Verify(string mobile, string code);
}
