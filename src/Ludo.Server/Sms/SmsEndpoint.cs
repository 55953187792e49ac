/*
 * Answers one-time password requests over HTTP and renders the test-mode inbox, leaving number
 * checks, limits and codes to the gateway. TryHandleAsync claims a request by its path, then
 * passes it to ServeInboxAsync or checks method, key and fields in that order before calling the
 * gateway. Key errors, missing fields and gateway results all become one OtpAnswer, written as
 * JSON at a single place. The class keeps no changing state; pending codes and counts live in the
 * gateway.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Admin;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sms;

/// <summary>
/// The SMS service's two requests as the game client makes them, on the game server's own port: POST
/// "/api/v5/otp?authkey=..&amp;mobile=..&amp;template_id=..&amp;otp_length=6" sends a code, POST
/// "/api/v5/otp/verify?otp=..&amp;authkey=..&amp;mobile=.." checks one. Both answer 200 with
/// {"type": "success" | "error", "message": text}; a missing or wrong key is an "error" answer. The caller's address
/// goes to the gateway, which counts codes and wrong guesses per address. GET "/sms/inbox" shows
/// the stand-in's latest codes, to this machine only.
/// </summary>
internal sealed class SmsEndpoint(IOtpGateway gateway, ServerSettings settings, ILogger<SmsEndpoint> logger)
{
    public const string SendPath = "/api/v5/otp";
    public const string VerifyPath = "/api/v5/otp/verify";
    public const string InboxPath = "/sms/inbox";
    public const string BadKeyMessage = "Invalid authkey";
    public const string MissingFieldMessage = "Missing mobile number or OTP";

    /// <summary>
    /// False means the path is not served here and the response is untouched; true means the
    /// response is settled, 403 and 405 included.
    /// </summary>
    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        // Trailing slashes are dropped, so "/api/v5/otp/" counts as a send, but the match is
        // case-sensitive: "/API/v5/otp" gives false.
        var path = (context.Request.Path.Value ?? "").TrimEnd('/');
        if (path is not (SendPath or VerifyPath or InboxPath)) return false;
        if (path == InboxPath)
        {
            await ServeInboxAsync(context).ConfigureAwait(false);
            return true;
        }
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "POST";
            return true;
        }
        var query = context.Request.Query;
        OtpAnswer answer;
        // Checked before the gateway is reached, so a request with a wrong key uses up no send and
        // counts as no wrong code.
        if (!KeyMatches(query["authkey"].ToString()))
        {
            logger.LogWarning("SMS request {Path} from {Remote} refused: wrong authentication key", path, context.Connection.RemoteIpAddress);
            answer = new OtpAnswer(false, BadKeyMessage);
        }
        else
        {
            var mobile = query["mobile"].ToString();
            var code = query["otp"].ToString();
            if (mobile.Length == 0 || (path == VerifyPath && code.Length == 0)) answer = new OtpAnswer(false, MissingFieldMessage);
            else
            {
                var address = Accounts.SignInLimiter.AddressKey(context.Connection.RemoteIpAddress?.ToString());
                answer = path == SendPath ? gateway.Send(mobile, address) : gateway.Verify(mobile, code, address);
            }
        }
        var body = new JsonObject { ["type"] = answer.Success ? "success" : "error", ["message"] = answer.Message }.ToJsonString();
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // The gateway has already acted by now: if the client disconnects, the write is cancelled
        // but a sent code stays counted and a verified one stays used up.
        await context.Response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// The time taken does not depend on where the bytes differ; unequal lengths give false.
    /// </summary>
    private bool KeyMatches(string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(settings.SmsAuthKey));

    private async Task ServeInboxAsync(HttpContext context)
    {
        var response = context.Response;
        // Tested before the method, so a remote caller gets 403 whatever the verb.
        if (!AdminEndpoint.IsLocal(context.Connection.RemoteIpAddress))
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET";
            return;
        }
        var page = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>SMS inbox (test mode)</title></head><body>");
        page.Append("<h1>SMS inbox (test mode)</h1><p>Codes the local SMS stand-in would have sent, newest first.</p>");
        page.Append("<table border=\"1\"><tr><th>Sent (UTC)</th><th>Mobile</th><th>Code</th></tr>");
        // Inbox is a copy taken under the gateway's lock, so codes sent during the loop cannot
        // disturb it; any other gateway gives an empty table.
        var entries = gateway is StandInOtpGateway standIn ? standIn.Inbox : [];
        foreach (var entry in entries)
        {
            page.Append("<tr><td>").Append(WebUtility.HtmlEncode(entry.SentAt.ToString("u", System.Globalization.CultureInfo.InvariantCulture)))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(entry.Mobile))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(entry.Code)).Append("</td></tr>");
        }
        page.Append("</table></body></html>");
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        // Blocks scripts, styles and images, so the page must stay plain HTML unless this policy
        // changes too.
        response.Headers.ContentSecurityPolicy = "default-src 'none'";
        await response.WriteAsync(page.ToString(), context.RequestAborted).ConfigureAwait(false);
    }
}
