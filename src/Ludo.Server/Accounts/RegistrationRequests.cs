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
/// is not trusted. The numbers arrive without their dial code. Passwords never reach the log.
/// </summary>
internal sealed class RegistrationRequests(AccountStore accounts, AccountRequests signIn, SignInRegistry signIns, IVerifiedNumbers verified,
    PasswordWorkPool passwordWork, ILogger<RegistrationRequests> logger)
{
    public const string ValidateRegisterEvent = "validateRegister";
    public const string RegisterEvent = "userRegister";
    public const string ValidateForgotEvent = "validateForgot";
    public const string ForgotEvent = "userForgot";

    public const int MinMobileDigits = 5;
    public const int MaxMobileDigits = 15;
    public const int MaxTextLength = 100;

    public const string BadMobileMessage = "Please enter a valid mobile number.";
    public const string MobileTakenMessage = "This mobile number is already registered. Please sign in or reset your password.";
    public const string NoAccountMessage = "No account is registered with this mobile number.";
    public const string NotVerifiedMessage = "Please verify your mobile number with the OTP first.";
    public const string BadEmailMessage = "Please enter a valid email.";
    public const string PasswordResetMessage = "Your password has been reset.";

    private static readonly string[] RegisterTextFields =
        ["userName", "firstName", "lastName", "email", "mobile", "password", "fid", "ult", "det", "DeviceId", "SerialNumber", "ue"];
    private static readonly string[] ForgotTextFields = ["mobile", "newPassword", "fid", "ult", "det", "DeviceId", "SerialNumber", "ue"];

    public void Register(RequestRouter router)
    {
        router.Register(ValidateRegisterEvent, context => { if (CheckRegistration(context) is not null) context.Respond(); });
        router.Register(RegisterEvent, RegisterAsync);
        router.Register(ValidateForgotEvent, context => { if (CheckRecovery(context, needsPassword: false) is not null) context.Respond(); });
        router.Register(ForgotEvent, ResetAsync);
    }

    private async Task RegisterAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (CheckRegistration(context) is not { } details) return;
        if (!verified.TryTake(details.Mobile))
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
        if (CheckRecovery(context, needsPassword: true) is not { } found) return;
        var (account, password) = found;
        if (!verified.TryTake(account.Mobile))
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

    /// <summary>The new account's details when they are acceptable; otherwise null after answering with the refusal.</summary>
    private NewAccount? CheckRegistration(RequestContext context)
    {
        var data = context.Data;
        if (BadField(data, RegisterTextFields) is { } field) return RefuseNew(context, $"The registration request is not valid: \"{field}\" must be text.");
        var userName = Text(data, "userName");
        var password = Text(data, "password");
        var mobile = Text(data, "mobile");
        var email = Text(data, "email");
        var firstName = Text(data, "firstName");
        var lastName = Text(data, "lastName");
        if (AccountRules.CheckUserName(userName) is { } nameProblem) return RefuseNew(context, "The user name " + nameProblem + ".");
        if (firstName.Length > MaxTextLength || lastName.Length > MaxTextLength || firstName.Any(char.IsControl) || lastName.Any(char.IsControl))
            return RefuseNew(context, $"First and last name must be at most {MaxTextLength} characters of text.");
        if (email.Length is 0 or > MaxTextLength || !email.Contains('@') || email.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            return RefuseNew(context, BadEmailMessage);
        if (!IsMobile(mobile)) return RefuseNew(context, BadMobileMessage);
        if (AccountRules.CheckPassword(password) is { } passwordProblem) return RefuseNew(context, "The password " + passwordProblem + ".");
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
    /// acceptable; otherwise null after answering with the refusal.</summary>
    private (Account Account, string? Password)? CheckRecovery(RequestContext context, bool needsPassword)
    {
        var data = context.Data;
        if (BadField(data, ForgotTextFields) is { } field) return Refuse(context, $"The password recovery request is not valid: \"{field}\" must be text.");
        var mobile = Text(data, "mobile");
        if (!IsMobile(mobile)) return Refuse(context, BadMobileMessage);
        string? password = null;
        if (needsPassword)
        {
            password = Text(data, "newPassword");
            if (AccountRules.CheckPassword(password) is { } problem) return Refuse(context, "The new password " + problem + ".");
        }
        if (accounts.FindByMobile(mobile) is not { } account) return Refuse(context, NoAccountMessage);
        return (account, password);
    }

    private static bool IsMobile(string mobile) =>
        mobile.Length is >= MinMobileDigits and <= MaxMobileDigits && mobile.All(char.IsAsciiDigit);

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
