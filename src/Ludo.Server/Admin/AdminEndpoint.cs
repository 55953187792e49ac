/*
 * Serves the administrator's requests to change the lobby's banner and game switch and to list or
 * settle payouts. TryHandleAsync is the way in: it checks path, caller address, token and method
 * in that order, then picks a handler. The POST handlers take a JSON object read under a size cap
 * and return a status code with a JSON answer, which AnswerAsync writes out. The class holds no
 * mutable state of its own; changes go through LobbyService and PayoutService.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Admin;

/// <summary>
/// The administrator's HTTP endpoints, answered only to the same machine (403 from any other
/// address) and only with the bearer token (401 without it):
/// "POST /admin/message" {"msg": "..."} sets the banner; "POST /admin/games" {"status": "stop" | "start",
/// "message": "..."} switches games off or on. Both answer 200 with JSON and reach every signed-in
/// player at once. "GET /admin/payouts" lists the pending payouts ("?all=1": every payout), with account numbers
/// masked; "POST /admin/payouts/approve" and "POST /admin/payouts/reject" {"id": "..."} settle one (404 for an
/// unknown id, 409 for one already settled).
/// </summary>
internal sealed class AdminEndpoint(AdminToken token, LobbyService lobby, PayoutService payouts, AccountStore accounts, ILogger<AdminEndpoint> logger)
{
    public const string MessagePath = "/admin/message";
    public const string GamesPath = "/admin/games";
    public const string PayoutsPath = "/admin/payouts";
    public const string ApprovePath = "/admin/payouts/approve";
    public const string RejectPath = "/admin/payouts/reject";
    private const string Prefix = "/admin/";
    /// <summary>
    /// 16384 bytes, checked against the declared length and again against the bytes actually read.
    /// </summary>
    private const int MaxBodyBytes = 16 * 1024;

    /// <summary>True for an address of this machine's loopback interface (IPv4, IPv6, or IPv4 mapped into IPv6).</summary>
    public static bool IsLocal(IPAddress? address)
    {
        // A connection without a remote address counts as not local, so it is refused.
        if (address is null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }

    /// <summary>Answers requests under "/admin/"; false for every other path.</summary>
    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        // Trailing slashes are dropped so that "/admin/message/" equals MessagePath. The next line
        // puts one back for the prefix test: "/admin" is then claimed here, while "/administrator"
        // is not. The comparison is case-sensitive.
        var path = (context.Request.Path.Value ?? "").TrimEnd('/');
        if (!(path + "/").StartsWith(Prefix, StringComparison.Ordinal)) return false;

        // From here on the request is claimed: each branch writes an answer and returns true.
        // Address and token are checked before the path is looked up, so a caller without them
        // gets 403 or 401 and never learns which endpoints exist.
        if (!IsLocal(context.Connection.RemoteIpAddress))
        {
            logger.LogWarning("Administrator request {Path} from {Remote} refused: not from this machine", path, context.Connection.RemoteIpAddress);
            await AnswerAsync(context, StatusCodes.Status403Forbidden, Error("The administrator endpoints answer only to this machine.")).ConfigureAwait(false);
            return true;
        }
        if (!token.Matches(BearerToken(context.Request)))
        {
            logger.LogWarning("Administrator request {Path} refused: missing or wrong token", path);
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await AnswerAsync(context, StatusCodes.Status401Unauthorized, Error("The administrator token is missing or wrong.")).ConfigureAwait(false);
            return true;
        }
        // The switch further down relies on this list: its last arm treats whatever is left as
        // approve or reject. A new path needs an entry here and an arm there, or it would settle
        // payouts as a rejection.
        if (path is not (MessagePath or GamesPath or PayoutsPath or ApprovePath or RejectPath))
        {
            await AnswerAsync(context, StatusCodes.Status404NotFound, Error("No such administrator endpoint.")).ConfigureAwait(false);
            return true;
        }
        if (path == PayoutsPath)
        {
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                context.Response.Headers.Allow = "GET";
                await AnswerAsync(context, StatusCodes.Status405MethodNotAllowed, Error("Use GET.")).ConfigureAwait(false);
                return true;
            }
            // Only the exact value "1" lists everything; "?all=true" still gives the pending
            // payouts.
            await AnswerAsync(context, StatusCodes.Status200OK, ListPayouts(context.Request.Query["all"] == "1")).ConfigureAwait(false);
            return true;
        }
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await AnswerAsync(context, StatusCodes.Status405MethodNotAllowed, Error("Use POST.")).ConfigureAwait(false);
            return true;
        }

        var (body, status, problem) = await ReadBodyAsync(context).ConfigureAwait(false);
        // A null body is the sign of failure; status and problem carry meaning only in that case.
        if (body is null)
        {
            await AnswerAsync(context, status, Error(problem)).ConfigureAwait(false);
            return true;
        }
        var (code, answer) = path switch
        {
            MessagePath => SetMessage(body),
            GamesPath => SetGames(body),
            _ => SettlePayout(body, approve: path == ApprovePath),
        };
        await AnswerAsync(context, code, answer).ConfigureAwait(false);
        return true;
    }

    private (int, JsonObject) SetMessage(JsonObject body)
    {
        // CheckMessage returns null for an acceptable text, so passing this test is what allows
        // the "message!" below.
        if (!TryText(body, "msg", out var message) || LobbyService.CheckMessage(message) is not null)
            return (StatusCodes.Status400BadRequest, Error($"\"msg\" must be a text of 1 to {LobbyService.MaxMessageLength} characters."));
        var notified = lobby.SetAdminMessage(message!);
        logger.LogInformation("Administrator set the banner message; {Count} signed-in connections told", notified);
        return (StatusCodes.Status200OK, new JsonObject { ["msg"] = message, ["notified"] = notified });
    }

    private (int, JsonObject) SetGames(JsonObject body)
    {
        if (!TryText(body, "status", out var status) || status is not ("stop" or "start"))
            return (StatusCodes.Status400BadRequest, Error("\"status\" must be \"stop\" or \"start\"."));
        string? message = null;
        // A missing "message" and a JSON null both leave the message null for the lobby; a message
        // that is present must be valid, even with "start".
        if (body.ContainsKey("message") && body["message"] is not null)
        {
            if (!TryText(body, "message", out message) || LobbyService.CheckMessage(message) is not null)
                return (StatusCodes.Status400BadRequest, Error($"\"message\" must be a text of 1 to {LobbyService.MaxMessageLength} characters."));
        }
        var notified = lobby.SetGamesRunning(status == "start", message);
        logger.LogInformation("Administrator switched games {Status}; {Count} signed-in connections told", status, notified);
        // The answer is read back from the lobby after the change instead of echoing the request,
        // so the text shown is the one the lobby now holds, and it is blank while games run.
        return (StatusCodes.Status200OK, new JsonObject
        {
            ["gameStatus"] = lobby.GamesRunning ? "start" : "stop",
            ["message"] = lobby.GamesRunning ? "" : lobby.GamesStoppedMessage,
            ["notified"] = notified,
        });
    }

    private JsonObject ListPayouts(bool all)
    {
        var list = new JsonArray();
        foreach (var payout in payouts.List(all))
        {
            // A payout whose account is not found is still listed, with empty user fields, so it
            // can be seen and settled by its id.
            var account = accounts.FindById(payout.AccountId);
            list.Add(new JsonObject
            {
                ["id"] = payout.Id,
                ["userId"] = account?.UserId ?? "",
                ["userName"] = account?.UserName ?? "",
                ["amount"] = Tables.Money.ChipAmount.ToChips(payout.AmountCents),
                ["type"] = PayoutMethods.Name(payout.Method),
                ["destination"] = payout.MaskedDestination,
                ["created"] = Tables.Money.ChipHistoryEntry.WireTime(payout.CreatedAt),
                ["state"] = payout.State,
            });
        }
        return new JsonObject { ["payouts"] = list };
    }

    private (int, JsonObject) SettlePayout(JsonObject body, bool approve)
    {
        // The order matters: the null or empty test comes before id.Length is read. Ids over 64
        // characters are turned away before the payout service is asked.
        if (!TryText(body, "id", out var id) || string.IsNullOrEmpty(id) || id.Length > 64)
            return (StatusCodes.Status400BadRequest, Error("\"id\" must be the id of a payout."));
        var settlement = payouts.Settle(id, approve);
        // Every outcome except Unknown reads settlement.Payout, so Settle must supply it for
        // those. With no BalanceAfter, "chips" is 0, which does not mean that the balance is zero.
        return settlement.Outcome switch
        {
            Tables.Money.SettleOutcome.Unknown => (StatusCodes.Status404NotFound, Error(PayoutService.UnknownPayoutMessage)),
            Tables.Money.SettleOutcome.AlreadySettled => (StatusCodes.Status409Conflict,
                Error($"Payout {settlement.Payout!.Id} is already {settlement.Payout.State}; it is settled once.")),
            _ => (StatusCodes.Status200OK, new JsonObject
            {
                ["id"] = settlement.Payout!.Id,
                ["state"] = settlement.Payout.State,
                ["chips"] = settlement.BalanceAfter?.Chips ?? 0,
            }),
        };
    }

    internal static string? BearerToken(HttpRequest request)
    {
        // An absent header turns into an empty string and so gives null. The scheme matches in any
        // case: "bearer abc" gives "abc".
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    private static async Task<(JsonObject? Body, int Status, string Problem)> ReadBodyAsync(HttpContext context)
    {
        // ContentLength is null for a chunked body, and the comparison is then false; the count in
        // the loop below catches that case.
        if (context.Request.ContentLength > MaxBodyBytes)
            return (null, StatusCodes.Status413PayloadTooLarge, "The request body is too large.");
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer never grows past the cap: exactly 16384 bytes
            // pass, and one more gives 413.
            if (buffer.Length + read > MaxBodyBytes) return (null, StatusCodes.Status413PayloadTooLarge, "The request body is too large.");
            buffer.Write(chunk, 0, read);
        }
        string text;
        try
        {
            // The second argument makes invalid UTF-8 throw instead of turning into replacement
            // characters. GetBuffer avoids a copy but may be longer than the data, hence the
            // explicit length.
            text = new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            return (null, StatusCodes.Status400BadRequest, "The request body must be JSON in UTF-8.");
        }
        // Valid JSON that is not an object, such as an array, is refused too. The status 0 on
        // success is a filler that is never sent.
        return WireJson.TryParse(text, out var node) && node is JsonObject body
            ? (body, 0, "")
            : (null, StatusCodes.Status400BadRequest, "The request body must be a JSON object.");
    }

    private static bool TryText(JsonObject body, string key, out string? text)
    {
        // The text stays null whenever the result is false. The indexer below yields null both for
        // a missing key and for a JSON null, so TryGetText sees no difference between them.
        text = null;
        if (!WireJson.TryGetText(body[key], out var value)) return false;
        text = value;
        return true;
    }

    private static JsonObject Error(string message) => new() { ["error"] = message };

    private static async Task AnswerAsync(HttpContext context, int status, JsonObject body)
    {
        var response = context.Response;
        // Status and headers must be set before the body write, which sends them.
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        var bytes = Encoding.UTF8.GetBytes(WireJson.Write(body));
        // The length counts encoded bytes, not characters, which differ once a name or message
        // holds non-ASCII text written unescaped.
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
