using Ludo.Protocol;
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
/// unknown user get the same answer. The password is checked on the <see cref="PasswordWorkPool"/>
/// and awaited, so the connection's other work and everyone else's go on meanwhile; the
/// <see cref="SignInLimiter"/> refuses sign-ins over its limits before any password work is done, and
/// holds such a refusal back for a moment, so that a client hammering the sign-in is slowed down.
/// A sign-in that carries a valid device credential of the named account ("deviceToken", see
/// <see cref="DeviceCredentialStore"/>) is one from a known device: its password is checked ahead of the queue, and
/// only the credential's own limits apply to it, so other people's wrong passwords for the account never shut its
/// owner out. Every accepted sign-in answers with the device's credential.
/// Sign-ins are logged with the user name (cut to a safe length), never the password or the credential.
/// </summary>
internal sealed class AccountRequests(AccountStore accounts, SignInRegistry signIns, SeatRegistry seats, LobbyService lobby,
    PasswordWorkPool passwordWork, SignInLimiter limiter, DeviceCredentialStore devices, ServerSettings settings, ILogger<AccountRequests> logger)
{
    public const string LoginEvent = WireEvents.Login;
    public const string LogoutEvent = WireEvents.Logout;
    public const string MultiLoginEvent = WireEvents.MultiLogin;

    public const string WrongCredentialsMessage = "The user name or password is incorrect.";
    public const string MissingUserNameMessage = "Please enter your user name.";
    public const string MissingPasswordMessage = "Please enter your password.";
    public const string BusyMessage = "The server is busy with other sign-ins. Please try again in a moment.";
    public const string InvalidUserNameMessage = "The user name contains characters that cannot be part of a user name.";
    public const string InvalidPasswordMessage = "The password contains characters that cannot be part of a password.";

    /// <summary>Fields of "userLogin" that must be text when present (the user name and password must be present).</summary>
    private static readonly string[] OptionalTextFields = ["gameVersion", "fid", "ult", "det", "DeviceId", "SerialNumber", "deviceToken"];

    public void Register(RequestRouter router)
    {
        router.Register(LoginEvent, SignIn);
        router.Register(LogoutEvent, SignOut);
        signIns.SignedOut += (_, e) =>
            logger.LogInformation("Connection {ConnectionId} signed out {UserName}: {Reason}", e.ConnectionId, LogText(e.User.UserName), e.Reason);
    }

    private async Task SignIn(RequestContext context, CancellationToken cancellationToken)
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
        if (AccountRules.CheckSignInName(userName) is not null || AccountRules.NameKey(LimitedName(userName)) is not { } accountKey)
        {
            logger.LogInformation("Sign-in of {UserName} on connection {ConnectionId} refused: the name is not valid text",
                LogText(userName), context.Session.Id);
            context.RespondError(InvalidUserNameMessage);
            return;
        }

        var address = SignInLimiter.AddressKey(context.Session.RemoteEndPoint);
        var knownDevice = KnownDevice(context, data, accountKey, userName);
        if (knownDevice is null && limiter.TryBegin(accountKey, address, out var firstRefusal) is { } wait)
        {
            logger.Log(firstRefusal ? LogLevel.Information : LogLevel.Debug,
                "Sign-in of {UserName} on connection {ConnectionId} from {Address} refused: too many attempts, {Seconds} s left",
                LogText(userName), context.Session.Id, address ?? "(unknown address)", Math.Ceiling(wait.TotalSeconds));
            // Requests of a connection are handled in turn: holding this answer holds back a client that tries again at once.
            if (settings.SignInRefusalDelayMs > 0)
                await Task.Delay(TimeSpan.FromMilliseconds(settings.SignInRefusalDelayMs), limiter.Time, cancellationToken).ConfigureAwait(false);
            context.RespondError(TooManyAttemptsMessage(wait));
            return;
        }

        Account? account;
        var checkedPassword = false;
        try
        {
            // A known device goes ahead of the queue; every other sign-in waits its account's turn.
            account = await accounts.VerifyAsync(userName, password, passwordWork, ahead: knownDevice is not null, cancellationToken).ConfigureAwait(false);
            checkedPassword = true;
        }
        catch (PasswordWorkBusyException)
        {
            logger.LogInformation("Sign-in of {UserName} on connection {ConnectionId} refused: {Queued} password checks already waiting",
                LogText(userName), context.Session.Id, passwordWork.Queued);
            context.RespondError(BusyMessage);
            return;
        }
        finally
        {
            if (!checkedPassword && knownDevice is null) limiter.Abandon(accountKey);
        }
        if (account is null)
        {
            if (knownDevice is not null) limiter.RecordKnownDeviceFailure(knownDevice.Value.Hash);
            else limiter.RecordFailure(accountKey, address);
            // The connection no longer counts as signed in as anyone: its client shows the sign-in screen now.
            signIns.SignOut(context.Session, SignOutReason.Replaced);
            logger.LogInformation("Sign-in of {UserName} on connection {ConnectionId} failed: wrong user name or password{Known}",
                LogText(userName), context.Session.Id, knownDevice is null ? "" : " (known device)");
            context.RespondError(WrongCredentialsMessage);
            return;
        }
        if (knownDevice is { } known)
        {
            // The account's failure count is left as it is: it was made by others, on other devices.
            TryStore(() => devices.MarkUsed(known.Hash), account, context);
            CompleteSignIn(context, account, password, known.Token);
            return;
        }
        limiter.RecordSuccess(accountKey);
        CompleteSignIn(context, account, password);
    }

    /// <summary>The device credential the request carries when it is valid for the named account and the request's
    /// device id and still within its own limits; null otherwise (then the sign-in is one from an unknown device).</summary>
    private (string Token, string Hash)? KnownDevice(RequestContext context, JsonObject data, string accountKey, string userName)
    {
        if (data["deviceToken"] is not { } node || !IsText(node, out var token) || !DeviceCredentialStore.LooksLikeToken(token)) return null;
        var deviceId = data["fid"] is { } fid && IsText(fid, out var text) ? text : "";
        string? hash;
        try
        {
            hash = devices.Find(token, deviceId, accountKey);
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            logger.LogWarning(ex, "Sign-in of {UserName} on connection {ConnectionId}: the device credential could not be looked up",
                LogText(userName), context.Session.Id);
            return null;
        }
        if (hash is null) return null;
        if (!limiter.TryBeginKnownDevice(hash))
        {
            logger.LogInformation("Sign-in of {UserName} on connection {ConnectionId}: its device credential is over its limits, " +
                                  "the sign-in counts as one from an unknown device", LogText(userName), context.Session.Id);
            return null;
        }
        return (token, hash);
    }

    /// <summary>Runs a write of the device credentials; a failure there is logged and leaves the sign-in as it is.</summary>
    private void TryStore(Action write, Account account, RequestContext context)
    {
        try
        {
            write();
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            logger.LogWarning(ex, "Sign-in of {UserName} on connection {ConnectionId}: the device credential could not be stored",
                LogText(account.UserName), context.Session.Id);
        }
    }

    /// <summary>Signs the connection in as <paramref name="account"/> and answers with "userLogin" (profile,
    /// configuration, the table still held), then sends the lobby: the end of a sign-in and of a registration alike.
    /// The answer carries the device's credential: <paramref name="knownDeviceToken"/>, the valid one it signed in with,
    /// or else a new one for the request's device id ("fid"), which replaces the device's earlier one.</summary>
    internal void CompleteSignIn(RequestContext context, Account account, string password, string? knownDeviceToken = null)
    {
        var deviceToken = knownDeviceToken;
        if (deviceToken is null)
        {
            var deviceId = context.Data["fid"] is { } fid && IsText(fid, out var text) ? text : "";
            TryStore(() => deviceToken = devices.Issue(account.Id, deviceId), account, context);
        }

        var displaced = signIns.SignIn(context.Session, new SignedInUser(account.Id, account.UserId, account.UserName));
        if (displaced is not null)
        {
            displaced.SendResponse(ResponseEnvelope.Ok(MultiLoginEvent));
            logger.LogInformation("Sign-in of {UserName} on connection {ConnectionId}: signed out its older connection {Older}",
                LogText(account.UserName), context.Session.Id, displaced.Id);
        }
        logger.LogInformation("Sign-in of {UserName} ({UserId}) on connection {ConnectionId} succeeded{Known}",
            LogText(account.UserName), account.UserId, context.Session.Id, knownDeviceToken is null ? "" : " (known device)");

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
            // Of "chips", what may be paid out; a client that does not know it checks a payout against all chips.
            ["withdrawable"] = account.Withdrawable,
        };
        // Kept by the game with its stored sign-in and sent back with every sign-in; here only its hash is kept.
        if (deviceToken is not null) answer["deviceToken"] = deviceToken;
        if (seats.TryGetTable(account.Id, out var tableId)) answer["tbid"] = tableId;
        context.Session.SendResponse(ResponseEnvelope.Ok(LoginEvent, answer));
        lobby.SendLobby(context.Session, account);
    }

    /// <summary>The part of a name the limits count it under: no account's name is longer, and a flood of
    /// huge names must not fill the limiter's memory.</summary>
    private static string LimitedName(string userName)
    {
        var cut = 4 * AccountRules.MaxUserNameLength;
        if (userName.Length <= cut) return userName;
        if (char.IsHighSurrogate(userName[cut - 1])) cut--;
        return userName[..cut];
    }

    /// <summary>The refusal of a sign-in over the limits, with the wait rounded up to what a person reads.</summary>
    internal static string TooManyAttemptsMessage(TimeSpan wait)
    {
        var minutes = (int)Math.Ceiling(wait.TotalMinutes);
        var when = minutes <= 1 ? "a minute" : $"{minutes} minutes";
        return $"Too many sign-in attempts. Please wait {when} and try again.";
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
        if (IsBrokenText(userName)) return InvalidUserNameMessage;
        if (!IsText(userName, out _)) return "The sign-in request is not valid: \"userName\" must be text.";
        var password = data["password"];
        if (password is null || (IsText(password, out var pass) && pass.Length == 0)) return MissingPasswordMessage;
        if (IsBrokenText(password)) return InvalidPasswordMessage;
        if (!IsText(password, out _)) return "The sign-in request is not valid: \"password\" must be text.";
        foreach (var field in OptionalTextFields)
        {
            if (data.TryGetPropertyValue(field, out var value) && value is not null && !IsText(value, out _))
                return $"The sign-in request is not valid: \"{field}\" must be text.";
        }
        return null;
    }

    /// <summary>True for a JSON string that is no text: escapes of lone surrogates cannot be read as one.</summary>
    private static bool IsBrokenText(JsonNode node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String && !IsText(node, out _);

    internal static bool IsText(JsonNode node, out string text)
    {
        text = "";
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String) return false;
        try
        {
            if (!value.TryGetValue(out string? s)) return false;
            text = s;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false; // a lone surrogate escaped in the JSON
        }
    }

    /// <summary>A user-typed text made safe for a one-line log entry: quoted, control and invisible formatting
    /// characters and lone surrogates escaped (no line breaks or right-to-left tricks in the log), cut to
    /// <see cref="AccountRules.MaxShownLength"/> characters with an ellipsis.</summary>
    internal static string LogText(string text)
    {
        var shown = AccountRules.Shorten(text);
        var builder = new StringBuilder(shown.Length + 2);
        builder.Append('"');
        for (var i = 0; i < shown.Length; i++)
        {
            var c = shown[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < shown.Length && char.IsLowSurrogate(shown[i + 1]);
            if (pair)
            {
                builder.Append(c).Append(shown[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                builder.Append("\\u").Append(((int)c).ToString("x4"));
            }
            else if (c == '"') builder.Append("\\\"");
            else builder.Append(c);
        }
        builder.Append('"');
        return builder.ToString();
    }
}
