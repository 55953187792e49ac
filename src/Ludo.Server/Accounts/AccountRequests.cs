using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Lobby;
using Ludo.Server.Requests;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>
/// The sign-in requests. "userLogin" checks the user name and password and answers with the profile
/// and configuration (and "tbid" when the user still sits at a table), then pushes the banner
/// ("updateAdminMassage") and the table list ("tableList"); a user signed in on another connection is
/// signed out there with "multiLogin". "appLogout" signs the connection out (and is answered with
/// "appLogout" also when it was not signed in). A wrong password and an
/// unknown user get the same answer. Sign-ins are logged with the user name, never the password.
/// </summary>
internal sealed class AccountRequests(AccountStore accounts, SignInRegistry signIns, SeatRegistry seats, LobbyService lobby,
    ILogger<AccountRequests> logger)
{
    public const string LoginEvent = "userLogin";
    public const string LogoutEvent = "appLogout";
    public const string MultiLoginEvent = "multiLogin";

    public const string WrongCredentialsMessage = "The user name or password is incorrect.";
    public const string MissingUserNameMessage = "Please enter your user name.";
    public const string MissingPasswordMessage = "Please enter your password.";

    /// <summary>Fields of "userLogin" that must be text when present (the user name and password must be present).</summary>
    private static readonly string[] OptionalTextFields = ["gameVersion", "fid", "ult", "det", "DeviceId", "SerialNumber"];

    public void Register(RequestRouter router)
    {
        router.Register(LoginEvent, SignIn);
        router.Register(LogoutEvent, SignOut);
        signIns.SignedOut += (_, e) =>
            logger.LogInformation("Connection {ConnectionId} signed out {UserName}: {Reason}", e.ConnectionId, LogText(e.User.UserName), e.Reason);
    }

    private void SignIn(RequestContext context)
    {
        var data = context.Data;
        if (ReadProblem(data) is { } problem)
        {
            logger.LogInformation("Sign-in on connection {ConnectionId} refused: {Problem}", context.Session.Id, problem);
            context.RespondError(problem);
            return;
        }
        var userName = (string)data["userName"]!;
        var password = (string)data["password"]!;

        var account = accounts.Verify(userName, password);
        if (account is null)
        {
            // The connection no longer counts as signed in as anyone: its client shows the sign-in screen now.
            signIns.SignOut(context.Session, SignOutReason.Replaced);
            logger.LogInformation("Sign-in of {UserName} on connection {ConnectionId} failed: wrong user name or password",
                LogText(userName), context.Session.Id);
            context.RespondError(WrongCredentialsMessage);
            return;
        }

        var displaced = signIns.SignIn(context.Session, new SignedInUser(account.Id, account.UserId, account.UserName));
        if (displaced is not null)
        {
            displaced.SendResponse(ResponseEnvelope.Ok(MultiLoginEvent));
            logger.LogInformation("Sign-in of {UserName} on connection {ConnectionId}: signed out its older connection {Older}",
                LogText(account.UserName), context.Session.Id, displaced.Id);
        }
        logger.LogInformation("Sign-in of {UserName} ({UserId}) on connection {ConnectionId} succeeded",
            LogText(account.UserName), account.UserId, context.Session.Id);

        var answer = new JsonObject
        {
            ["_id"] = account.Id,
            ["userId"] = account.UserId,
            ["userName"] = account.UserName,
            ["firstName"] = account.FirstName,
            ["lastName"] = account.LastName,
            ["pp"] = account.Picture,
            ["country"] = account.Country,
            ["chips"] = account.Chips,
            ["bonusChips"] = account.BonusChips,
            ["isGameReg"] = account.IsGameReg,
            ["config"] = lobby.BuildConfig(account),
            ["ult"] = "login",
            // Echoed so that the client can store it for its automatic sign-in; it is never kept here.
            ["password"] = password,
        };
        if (seats.TryGetTable(account.Id, out var tableId)) answer["tbid"] = tableId;
        context.Respond(answer);
        lobby.SendLobby(context.Session, account);
    }

    /// <summary>Signs the connection out. A connection that is not signed in (any more) gets the same
    /// answer: the client asked to be signed out and it is, so it can always return to its sign-in screen.</summary>
    private void SignOut(RequestContext context)
    {
        if (!signIns.SignOut(context.Session, SignOutReason.Logout))
            logger.LogInformation("Connection {ConnectionId} asked to sign out but was not signed in", context.Session.Id);
        context.Respond();
    }

    /// <summary>Null when the request can be checked, otherwise the message for the client.</summary>
    private static string? ReadProblem(JsonObject data)
    {
        var userName = data["userName"];
        if (userName is null || (IsText(userName, out var name) && name.Length == 0)) return MissingUserNameMessage;
        if (!IsText(userName, out _)) return "The sign-in request is not valid: \"userName\" must be text.";
        var password = data["password"];
        if (password is null || (IsText(password, out var pass) && pass.Length == 0)) return MissingPasswordMessage;
        if (!IsText(password, out _)) return "The sign-in request is not valid: \"password\" must be text.";
        foreach (var field in OptionalTextFields)
        {
            if (data.TryGetPropertyValue(field, out var value) && value is not null && !IsText(value, out _))
                return $"The sign-in request is not valid: \"{field}\" must be text.";
        }
        return null;
    }

    private static bool IsText(JsonNode node, out string text)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.TryGetValue(out string? s))
        {
            text = s;
            return true;
        }
        text = "";
        return false;
    }

    /// <summary>A user-typed text made safe for a one-line log entry: control characters escaped, length bounded.</summary>
    internal static string LogText(string text)
    {
        var builder = new StringBuilder(Math.Min(text.Length, 64) + 2);
        builder.Append('"');
        foreach (var c in text.Length > 64 ? text[..64] : text)
        {
            if (char.IsControl(c)) builder.Append("\\u").Append(((int)c).ToString("x4"));
            else if (c == '"') builder.Append("\\\"");
            else builder.Append(c);
        }
        builder.Append('"');
        if (text.Length > 64) builder.Append("...");
        return builder.ToString();
    }
}
