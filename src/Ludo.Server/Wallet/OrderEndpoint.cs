using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Ludo.Server.Wallet;

/// <summary>
/// "POST /addChipsReqGetWay", the payment order request of the game client: a form ("UserId", "Amount" in whole
/// hundredths, "TransactionId" a UUID) answered with {"Url": the payment page, "Status": {"Code": 0, "returnMessage": ""}};
/// a refusal is HTTP 200 with "Code" 1 and the text to show (also an order that could not be saved for want of disk space). Other methods (405), other content types (415) and bodies
/// over <see cref="MaxBodyBytes"/> (413) are refused before the form is read.
/// </summary>
internal sealed class OrderEndpoint(DepositService deposits, ILogger<OrderEndpoint> logger)
{
    public const string Path = "/addChipsReqGetWay";
    public const int MaxBodyBytes = 4096;
    private const string FormType = "application/x-www-form-urlencoded";
    public const string BadFormMessage = "The payment order request is not a valid form.";

    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        if (!string.Equals((context.Request.Path.Value ?? "").TrimEnd('/'), Path, StringComparison.Ordinal)) return false;
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "POST";
            return true;
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) ||
            !string.Equals(type.MediaType.Value, FormType, StringComparison.OrdinalIgnoreCase))
        {
            context.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return true;
        }
        if (request.ContentLength > MaxBodyBytes)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return true;
        }
        var text = await ReadBodyAsync(context).ConfigureAwait(false);
        if (text is null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return true;
        }

        var form = QueryHelpers.ParseQuery(text);
        DepositAnswer answer;
        if (!TrySingle(form, "UserId", out var userId) || !TrySingle(form, "Amount", out var amount) ||
            !TrySingle(form, "TransactionId", out var transactionId))
            answer = DepositAnswer.Refused(BadFormMessage);
        else
        {
            try
            {
                answer = deposits.RequestOrder(userId, amount, transactionId, context.Connection.RemoteIpAddress, ServerBase(context));
            }
            catch (Exception ex) when (Storage.StorageFault.IsDiskFull(ex))
            {
                // The order was not saved (its transaction rolled back); the same request may be sent again later.
                logger.LogWarning("A payment order could not be saved, the disk is full: {Problem}", ex.Message);
                answer = DepositAnswer.Refused(Storage.StorageFault.CannotSaveMessage);
            }
        }
        await WriteAsync(context, answer).ConfigureAwait(false);
        return true;
    }

    /// <summary>This server's address as the client reached it: the local end of the connection, never a header the client wrote.</summary>
    private static Uri ServerBase(HttpContext context)
    {
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return new Uri($"http://{host}:{context.Connection.LocalPort}/");
    }

    /// <summary>The field given exactly once (a missing field reads as empty, a field given twice is refused).</summary>
    private static bool TrySingle(Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form, string name, out string? value)
    {
        value = "";
        if (!form.TryGetValue(name, out var values)) return true;
        if (values.Count != 1) return false;
        value = values[0];
        return true;
    }

    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        // Form encoding is ASCII; a stray byte becomes a replacement character and fails the checks of its field.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static async Task WriteAsync(HttpContext context, DepositAnswer answer)
    {
        var body = new JsonObject
        {
            ["Url"] = answer.Url,
            ["Status"] = new JsonObject { ["Code"] = answer.Code, ["returnMessage"] = answer.Message },
        };
        var bytes = Encoding.UTF8.GetBytes(WireJson.Write(body));
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
