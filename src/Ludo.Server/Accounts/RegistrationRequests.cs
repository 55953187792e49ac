using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Server.Requests;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>
/// Registration and password recovery by mobile number. "validateRegister" checks a new account's details (the user name
/// and password rules of every account, a free user name, a number no account has yet); "userRegister" checks them again
/// and creates the account with a new player's starting chips, then signs the connection in with "userLogin".
/// "validateForgot" checks that an account has the number; "userForgot" sets its new password and signs out the
/// account's connections. The two changing requests are accepted only for a number whose one-time password the SMS
/// service verified a short time before (<see cref="IVerifiedNumbers"/>, one use): the client's own check of the code
/// is not trusted. A number arrives as its national part ("mobile") and its dial code ("countryCode", digits without
/// the "+"; "91" when a request has none, as older games send them); the two make the full international number, which
/// is what the verification must be for, exactly, and what an account is found by. The two checks that come before a
/// code are counted per device, account and address (<see cref="CodeRequestLimiter"/>). Passwords never reach the log.
/// </summary>
internal sealed class RegistrationRequests(AccountStore accounts, AccountRequests signIn, SignInRegistry signIns, IVerifiedNumbers verified,
    PasswordWorkPool passwordWork, CodeRequestLimiter limiter, ILogger<RegistrationRequests> logger)
{
    public const string ValidateRegisterEvent = WireEvents.ValidateRegister;
    public const string RegisterEvent = WireEvents.Register;
    public const string ValidateForgotEvent = WireEvents.ValidateForgot;
    public const string ForgotEvent = WireEvents.Forgot;

    public const int MaxTextLength = 100;

    public const string MobileTakenMessage = "This mobile number is already registered. Please sign in or reset your password.";
    public const string NoAccountMessage = "No account is registered with this mobile number.";
    public const string NotVerifiedMessage = "Please verify your mobile number with the OTP first.";
    public const string BadEmailMessage = "Please enter a valid email.";
    public const string PasswordResetMessage = "Your password has been reset.";

    private static readonly string[] RegisterTextFields =
        ["userName", "firstName", "lastName", "email", "mobile", "password", "fid", "ult", "det", "DeviceId", "SerialNumber", "ue", "countryCode"];
    private static readonly string[] ForgotTextFields = ["mobile", "newPassword", "fid", "ult", "det", "DeviceId", "SerialNumber", "ue", "countryCode"];

    public void Register(RequestRouter router)
    {
        router.Register(ValidateRegisterEvent, context => { if (CheckRegistration(context, beforeCode: true) is not null) context.Respond(); });
        router.Register(RegisterEvent, RegisterAsync);
        router.Register(ValidateForgotEvent, context => { if (CheckRecovery(context, needsPassword: false, beforeCode: true) is not null) context.Respond(); });
        router.Register(ForgotEvent, ResetAsync);
    }

    private async Task RegisterAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (CheckRegistration(context, beforeCode: false) is not { } details) return;
        if (!verified.TryTake(details.Mobile!.Full))
        {
            logger.LogWarning("Registration of {UserName} on connection {ConnectionId} refused: mobile number not verified",
                AccountRequests.LogText(details.UserName), context.Session.Id);
            context.RespondError(NotVerifiedMessage);
            return;
        }
        Account account;
        try
        {
            // The hash is the expensive part: it runs on the password pool like every other password work.
            // The account has no id yet: its work takes a turn of its own under the new name.
            account = await passwordWork.RunAsync(() => accounts.Create(details), "new:" + AccountRules.NameKey(details.UserName),
                cancellationToken).ConfigureAwait(false);
        }
        catch (AccountException ex)
        {
            context.RespondError(ex.Message);
            return;
        }
        catch (PasswordWorkBusyException)
        {
            context.RespondError(AccountRequests.BusyMessage);
            return;
        }
        logger.LogInformation("Registered {UserName} ({UserId}) on connection {ConnectionId}", AccountRequests.LogText(account.UserName),
            account.UserId, context.Session.Id);
        signIn.CompleteSignIn(context, account, details.Password);
    }

    private async Task ResetAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (CheckRecovery(context, needsPassword: true, beforeCode: false) is not { } found) return;
        var (account, password) = found;
        if (account.Mobile is not { } mobile || !verified.TryTake(mobile.Full))
        {
            logger.LogWarning("Password reset of {UserName} on connection {ConnectionId} refused: mobile number not verified",
                AccountRequests.LogText(account.UserName), context.Session.Id);
            context.RespondError(NotVerifiedMessage);
            return;
        }
        try
        {
            if (!await accounts.ResetPasswordAsync(account.Id, password!, passwordWork, cancellationToken).ConfigureAwait(false))
            {
                context.RespondError(NoAccountMessage);
                return;
            }
        }
        catch (PasswordWorkBusyException)
        {
            context.RespondError(AccountRequests.BusyMessage);
            return;
        }
        logger.LogInformation("Password of {UserName} ({UserId}) reset by mobile number on connection {ConnectionId}",
            AccountRequests.LogText(account.UserName), account.UserId, context.Session.Id);
        // Whoever is signed in with the old password is signed out.
        if (signIns.TryGetSession(account.Id, out var other) && signIns.SignOut(other, SignOutReason.PasswordChanged))
            other.SendResponse(ResponseEnvelope.Ok(AccountRequests.MultiLoginEvent));
        context.Respond(message: PasswordResetMessage);
    }

    /// <summary>The new account's details when they are acceptable; otherwise null after answering with the refusal.
    /// <paramref name="beforeCode"/>: the check that comes before a code, counted by the limiter.</summary>
    private NewAccount? CheckRegistration(RequestContext context, bool beforeCode)
    {
        var data = context.Data;
        if (BadField(data, RegisterTextFields) is { } field) return RefuseNew(context, $"The registration request is not valid: \"{field}\" must be text.");
        var userName = Text(data, "userName");
        var password = Text(data, "password");
        var email = Text(data, "email");
        var firstName = Text(data, "firstName");
        var lastName = Text(data, "lastName");
        if (AccountRules.CheckUserName(userName) is { } nameProblem) return RefuseNew(context, "The user name " + nameProblem + ".");
        if (firstName.Length > MaxTextLength || lastName.Length > MaxTextLength || firstName.Any(char.IsControl) || lastName.Any(char.IsControl))
            return RefuseNew(context, $"First and last name must be at most {MaxTextLength} characters of text.");
        if (email.Length is 0 or > MaxTextLength || !email.Contains('@') || email.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            return RefuseNew(context, BadEmailMessage);
        if (ReadMobile(data, out var mobileProblem) is not { } mobile) return RefuseNew(context, mobileProblem!);
        if (AccountRules.CheckPassword(password) is { } passwordProblem) return RefuseNew(context, "The password " + passwordProblem + ".");
        // Counted before the lookups, so that finding out which names and numbers are taken is as slow as asking for codes.
        if (beforeCode && Limit(context, data, null) is { } refusal) return RefuseNew(context, refusal);
        if (accounts.FindByUserName(userName) is not null)
            return RefuseNew(context, $"The user name \"{AccountRules.Shorten(AccountRules.Normalize(userName))}\" is already taken.");
        if (accounts.FindByMobile(mobile) is not null) return RefuseNew(context, MobileTakenMessage);
        return new NewAccount(userName, password)
        {
            FirstName = firstName,
            LastName = lastName,
            Email = email,
            Mobile = mobile,
            Chips = DatabaseSeeder.DemoChips,
            BonusChips = DatabaseSeeder.DemoBonusChips,
            IsGameReg = 1,
        };
    }

    /// <summary>The account of the number (and the new password when <paramref name="needsPassword"/>) when the request is
    /// acceptable; otherwise null after answering with the refusal. <paramref name="beforeCode"/>: the check that comes
    /// before a code, counted by the limiter.</summary>
    private (Account Account, string? Password)? CheckRecovery(RequestContext context, bool needsPassword, bool beforeCode)
    {
        var data = context.Data;
        if (BadField(data, ForgotTextFields) is { } field) return Refuse(context, $"The password recovery request is not valid: \"{field}\" must be text.");
        if (ReadMobile(data, out var mobileProblem) is not { } mobile) return Refuse(context, mobileProblem!);
        string? password = null;
        if (needsPassword)
        {
            password = Text(data, "newPassword");
            if (AccountRules.CheckPassword(password) is { } problem) return Refuse(context, "The new password " + problem + ".");
        }
        var account = accounts.FindByMobile(mobile);
        if (beforeCode && Limit(context, data, account?.Id) is { } refusal) return Refuse(context, refusal);
        if (account is null) return Refuse(context, NoAccountMessage);
        return (account, password);
    }

    /// <summary>The full number of the request: "countryCode" (the dial code, "91" when absent) and "mobile" (the
    /// national number); null and the problem when they do not make a number of that country.</summary>
    private static MobileNumber? ReadMobile(JsonObject data, out string? problem)
    {
        var dialCode = data["countryCode"] is null ? MobileNumber.DefaultDialCode : Text(data, "countryCode");
        // A dial code written with its plus sign, as the country list shows it, is the same code.
        if (dialCode.StartsWith('+')) dialCode = dialCode[1..];
        return DialCodes.Check(dialCode, Text(data, "mobile"), out problem);
    }

    /// <summary>Counts a check that comes before a code; null when it may go ahead, otherwise the refusal.</summary>
    private string? Limit(RequestContext context, JsonObject data, string? accountId)
    {
        var device = Text(data, "fid") is { Length: > 0 } fid ? fid : Text(data, "DeviceId");
        var address = SignInLimiter.AddressKey(context.Session.RemoteEndPoint);
        if (limiter.TryCount(device, address, accountId) is not { } refusal) return null;
        // Debug only: a client hammering the checks must not flood the log.
        logger.LogDebug("{Event} on connection {ConnectionId} from {Address} refused: {Refusal}", context.EventName, context.Session.Id,
            address ?? "(unknown address)", refusal);
        return refusal;
    }

    private static string? BadField(JsonObject data, string[] fields)
    {
        foreach (var name in fields)
            if (data.TryGetPropertyValue(name, out var value) && value is not null && !AccountRequests.IsText(value, out _)) return name;
        return null;
    }

    private static string Text(JsonObject data, string name) =>
        data[name] is { } node && AccountRequests.IsText(node, out var text) ? text : "";

    private static NewAccount? RefuseNew(RequestContext context, string message)
    {
        context.RespondError(message);
        return null;
    }

    private static (Account, string?)? Refuse(RequestContext context, string message)
    {
        context.RespondError(message);
        return null;
    }
}
