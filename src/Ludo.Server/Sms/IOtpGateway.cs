namespace Ludo.Server.Sms;

/// <summary>What the SMS service answers to a send or a verify: <see cref="Success"/> becomes "type" "success"
/// (otherwise "error"), <see cref="Message"/> the text the client shows.</summary>
public sealed record OtpAnswer(bool Success, string Message);

/// <summary>
/// Sends one-time passwords to phone numbers and checks the codes typed back. The number is the full international
/// number (the dial code without its "+" followed by the national number, as the client builds it);
/// <c>address</c> is the key the caller's address counts under (see <see cref="Accounts.SignInLimiter.AddressKey"/>),
/// null when unknown. A verified code is recorded in <see cref="IVerifiedNumbers"/> for exactly that number, which is
/// what the account requests trust; the gateway itself never changes an account.
/// </summary>
public interface IOtpGateway
{
    OtpAnswer Send(string mobile, string? address = null);

    OtpAnswer Verify(string mobile, string code, string? address = null);
}
