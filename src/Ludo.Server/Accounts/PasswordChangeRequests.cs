using Ludo.Protocol;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Requests;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>
/// "changePassword" {"username", "password", "newPassword"} from a signed-in user: the current password is checked
/// (on the <see cref="PasswordWorkPool"/>, counted by the <see cref="SignInLimiter"/> as a sign-in is, since a wrong
/// guess here is a guess at the password), the new one must pass the rules every account's password does, and only
/// its hash is stored. Every other connection signed in as the user is then signed out with "multiLogin", as a
/// displaced connection is; the requesting one stays signed in. Passwords never reach the log.
/// </summary>
internal sealed class PasswordChangeRequests(AccountStore accounts, SignInRegistry signIns, PasswordWorkPool passwordWork,
    SignInLimiter limiter, ILogger<PasswordChangeRequests> logger)
{
    public const string ChangePasswordEvent = WireEvents.ChangePassword;

    public const string WrongCurrentPasswordMessage = "The current password is not correct.";
    public const string OtherUserMessage = "You can only change the password of the account you are signed in with.";
    public const string BadRequestMessage = "The password change request is not valid: \"username\", \"password\" and \"newPassword\" must be text.";
    public const string MissingCurrentMessage = "Please enter your current password.";
    public const string MissingNewMessage = "Please enter a new password.";
    public const string ChangedMessage = "Your password has been changed.";

    public void Register(RequestRouter router) => router.Register(ChangePasswordEvent, ChangeAsync);

    private async Task ChangeAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        var data = context.Data;
        if (!TryText(data["username"], out var userName) || !TryText(data["password"], out var current) || !TryText(data["newPassword"], out var next))
        {
            context.RespondError(BadRequestMessage);
            return;
        }
        if (AccountRules.NameKey(userName) is not { } key || key != AccountRules.NameKey(user.UserName))
        {
            logger.LogInformation("Password change on connection {ConnectionId} refused: asked for another user", context.Session.Id);
            context.RespondError(OtherUserMessage);
            return;
        }
        if (current.Length == 0) { context.RespondError(MissingCurrentMessage); return; }
        if (next.Length == 0) { context.RespondError(MissingNewMessage); return; }
        if (AccountRules.CheckPassword(next) is { } problem)
        {
            context.RespondError("The new password " + problem + ".");
            return;
        }

        var address = SignInLimiter.AddressKey(context.Session.RemoteEndPoint);
        if (limiter.TryBegin(key, address) is { } wait)
        {
            logger.LogInformation("Password change of {UserName} refused: too many attempts", AccountRequests.LogText(user.UserName));
            context.RespondError(AccountRequests.TooManyAttemptsMessage(wait));
            return;
        }

        PasswordChange outcome;
        try
        {
            outcome = await accounts.ChangePasswordAsync(user.AccountId, current, next, passwordWork, cancellationToken).ConfigureAwait(false);
        }
        catch (PasswordWorkBusyException)
        {
            limiter.Abandon(key);
            context.RespondError(AccountRequests.BusyMessage);
            return;
        }
        if (outcome != PasswordChange.Changed)
        {
            limiter.RecordFailure(key, address);
            logger.LogInformation("Password change of {UserName} refused: wrong current password", AccountRequests.LogText(user.UserName));
            context.RespondError(WrongCurrentPasswordMessage);
            return;
        }
        limiter.RecordSuccess(key);
        logger.LogInformation("Password of {UserName} ({UserId}) changed on connection {ConnectionId}",
            AccountRequests.LogText(user.UserName), user.UserId, context.Session.Id);

        // A connection that signed in with the old password while the new one was being worked out must not keep
        // its sign-in.
        if (signIns.TryGetSession(user.AccountId, out var other) && !ReferenceEquals(other, context.Session)
            && signIns.SignOut(other, SignOutReason.PasswordChanged))
            other.SendResponse(ResponseEnvelope.Ok(AccountRequests.MultiLoginEvent));
        context.Respond(message: ChangedMessage);
    }

    private static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String) return false;
        try
        {
            if (!value.TryGetValue(out string? s) || !AccountRules.IsValidText(s)) return false;
            text = s;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
