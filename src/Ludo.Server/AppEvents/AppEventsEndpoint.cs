/*
 * Receives batches of app events over HTTP and shows the administrator how often each name was
 * counted. TryHandleAsync picks out the two paths by exact match, checks the method, and either
 * reads and counts a batch or hands over to CountsAsync. Both sides share the one AppEventCounter,
 * which does its own locking. Posting a batch needs no token, while reading the counts needs a
 * local connection and the administrator token. Answers leave through AnswerAsync as JSON.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Admin;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.AppEvents;

/// <summary>
/// "POST /appEvents" takes a batch of the game's app events, {"events": [{"name": "WinUI"}, …], "dropped": n}
/// (at most 64 KB and 500 events), counts them by name and answers {"accepted", "rejected"}. "GET /appEvents/counts"
/// shows the counts to the administrator (this machine and the administrator token only), as the command
/// <c>app-events</c> prints them.
/// </summary>
internal sealed class AppEventsEndpoint(AppEventCounter counter, AdminToken token, ILogger<AppEventsEndpoint> logger)
{
    public const string Path = "/appEvents", CountsPath = "/appEvents/counts";
    /// <summary>
    /// Both limits are inclusive: 65536 bytes and 500 events are accepted, 65537 bytes or 501
    /// events are answered with 413.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024, MaxEvents = 500;

    /// <summary>
    /// Returns false, with nothing written to the response, when the path belongs to someone else;
    /// true means that an answer has been sent.
    /// </summary>
    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        // Trailing slashes are dropped, so "/appEvents/" matches too. The comparison is
        // case-sensitive.
        var path = (context.Request.Path.Value ?? "").TrimEnd('/');
        if (path is not (Path or CountsPath)) return false;
        var method = context.Request.Method;
        if (path == CountsPath)
        {
            if (!HttpMethods.IsGet(method)) await AnswerAsync(context, StatusCodes.Status405MethodNotAllowed, Error("Use GET."), allow: "GET").ConfigureAwait(false);
            else await CountsAsync(context).ConfigureAwait(false);
            return true;
        }
        if (!HttpMethods.IsPost(method))
        {
            await AnswerAsync(context, StatusCodes.Status405MethodNotAllowed, Error("Use POST."), allow: "POST").ConfigureAwait(false);
            return true;
        }
        var (body, status, problem) = await ReadBodyAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            await AnswerAsync(context, status, Error(problem)).ConfigureAwait(false);
            return true;
        }
        int accepted = 0, rejected = 0;
        // A batch without an "events" array counts as empty and is answered with 200 and zeros. An
        // entry may be an object with a "name" or the bare name itself; one without usable text
        // gives null, which the counter refuses and adds to its rejected total.
        foreach (var entry in body["events"] as JsonArray ?? [])
        {
            var name = entry is JsonObject o ? Text(o["name"]) : Text(entry);
            if (counter.Count(name)) accepted++;
            else rejected++;
        }
        // The number of dropped events is only logged and does not enter the counts. A value that
        // is missing, zero, negative or not a whole number is ignored.
        if (body["dropped"] is JsonValue d && d.TryGetValue<long>(out var dropped) && dropped > 0)
            logger.LogInformation("A game reports {Dropped} app events it could not deliver", dropped);
        await AnswerAsync(context, StatusCodes.Status200OK, new JsonObject { ["accepted"] = accepted, ["rejected"] = rejected }).ConfigureAwait(false);
        return true;
    }

    private async Task CountsAsync(HttpContext context)
    {
        // The address is checked before the token, so a remote caller gets 403 even with the right
        // token.
        if (!AdminEndpoint.IsLocal(context.Connection.RemoteIpAddress))
        {
            await AnswerAsync(context, StatusCodes.Status403Forbidden, Error("The counts are shown only to this machine.")).ConfigureAwait(false);
            return;
        }
        if (!token.Matches(AdminEndpoint.BearerToken(context.Request)))
        {
            // Set before AnswerAsync, because headers can no longer change once the body has
            // started. HTTP expects this header with a 401.
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await AnswerAsync(context, StatusCodes.Status401Unauthorized, Error("The administrator token is missing or wrong.")).ConfigureAwait(false);
            return;
        }
        var events = new JsonObject();
        foreach (var (name, count) in counter.Snapshot()) events[name] = count;
        await AnswerAsync(context, StatusCodes.Status200OK, new JsonObject { ["events"] = events, ["rejected"] = counter.Rejected }).ConfigureAwait(false);
    }

    private static string? Text(JsonNode? node) => WireJson.TryGetText(node, out var text) ? text : null;

    /// <summary>
    /// Body is null exactly when reading failed, and then Status and Problem say what to answer. On
    /// success those two are mere fillers.
    /// </summary>
    private static async Task<(JsonObject? Body, int Status, string Problem)> ReadBodyAsync(HttpContext context)
    {
        const string tooLarge = "The batch is larger than 64 KB.";
        // Refuses an oversized batch before reading any of it. Without a Content-Length the
        // comparison with null is false, and the loop below enforces the limit.
        if (context.Request.ContentLength > MaxBodyBytes) return (null, StatusCodes.Status413PayloadTooLarge, tooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never holds more than the limit.
            if (buffer.Length + read > MaxBodyBytes) return (null, StatusCodes.Status413PayloadTooLarge, tooLarge);
            buffer.Write(chunk, 0, read);
        }
        string text;
        // The decoder is set to throw on invalid bytes instead of replacing them. GetBuffer avoids
        // a copy but may be longer than the data, so the length is passed along.
        try { text = new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
        catch (DecoderFallbackException) { return (null, StatusCodes.Status400BadRequest, "The batch must be JSON in UTF-8."); }
        if (!WireJson.TryParse(text, out var node) || node is not JsonObject body)
            return (null, StatusCodes.Status400BadRequest, "The batch must be a JSON object with an \"events\" array.");
        if (body["events"] is JsonArray { Count: > MaxEvents })
            return (null, StatusCodes.Status413PayloadTooLarge, $"At most {MaxEvents} events in one batch.");
        return (body, 0, "");
    }

    private static JsonObject Error(string message) => new() { ["error"] = message };

    private static async Task AnswerAsync(HttpContext context, int status, JsonObject body, string? allow = null)
    {
        var response = context.Response;
        response.StatusCode = status;
        if (allow is not null) response.Headers.Allow = allow;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        var bytes = Encoding.UTF8.GetBytes(WireJson.Write(body));
        // The length is that of the encoded bytes, not of the characters, which differ as soon as
        // the text holds anything beyond ASCII.
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
