using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Admin;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// The test-mode gateway's pages, to this machine only (403 from anywhere else): GET "/pay/ORDER" (the order, or what
/// became of it), POST "/pay/ORDER/confirm" (Pay: credits once, then on to "/pay/ORDER/success"), POST
/// "/pay/ORDER/cancel" (Cancel: nothing credited, then on to "/pay/ORDER/cancelled", which leaves for "about:blank").
/// An order id that is not one gets 404, as does an unknown one. A Pay or Cancel that cannot be saved (a full disk)
/// answers 503 with a page that says so; the order stays as it was.
/// </summary>
internal sealed class StandInGatewayEndpoint(PaymentOrderStore orders, DepositService deposits, ILogger<StandInGatewayEndpoint> logger)
{
    public const string Prefix = "/pay/";

    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var response = context.Response;
        if (!AdminEndpoint.IsLocal(context.Connection.RemoteIpAddress))
        {
            logger.LogWarning("Test-mode payment page refused to {Remote}: it answers this machine only", context.Connection.RemoteIpAddress);
            response.StatusCode = StatusCodes.Status403Forbidden;
            return true;
        }
        var parts = path[Prefix.Length..].TrimEnd('/').Split('/');
        if (parts.Length is < 1 or > 2 || !PaymentOrderStore.IsOrderId(parts[0]) || orders.Find(parts[0]) is not { } order)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return true;
        }
        var step = parts.Length == 2 ? parts[1] : "";
        var method = context.Request.Method;
        var isPost = HttpMethods.IsPost(method);
        var isGet = HttpMethods.IsGet(method) || HttpMethods.IsHead(method);
        switch (step)
        {
            case "" when isGet:
                await PageAsync(context, order.State == PaymentOrderState.Pending ? StandInGatewayPages.Order(order) : StandInGatewayPages.Settled(order))
                    .ConfigureAwait(false);
                return true;
            case "confirm" when isPost:
                if (!TrySettle(() => deposits.Confirm(order.Id), out var paid))
                {
                    await NotSavedAsync(context, order).ConfigureAwait(false);
                    return true;
                }
                // A replay of Pay on a paid order lands on the same success page; a cancelled order says it was cancelled.
                Redirect(context, paid.Order?.State == PaymentOrderState.Paid ? $"{Prefix}{order.Id}/success" : Prefix + order.Id);
                return true;
            case "cancel" when isPost:
                if (!TrySettle(() => deposits.Cancel(order.Id), out var cancelled))
                {
                    await NotSavedAsync(context, order).ConfigureAwait(false);
                    return true;
                }
                Redirect(context, cancelled.Order?.State == PaymentOrderState.Cancelled ? $"{Prefix}{order.Id}/cancelled" : Prefix + order.Id);
                return true;
            case "success" when isGet:
                if (order.State == PaymentOrderState.Paid) await PageAsync(context, StandInGatewayPages.Success(order)).ConfigureAwait(false);
                else Redirect(context, Prefix + order.Id);
                return true;
            case "cancelled" when isGet:
                await PageAsync(context, StandInGatewayPages.LeaveForBlank, StandInGatewayPages.LeaveScript).ConfigureAwait(false);
                return true;
            case "" or "success" or "cancelled":
                MethodNotAllowed(context, "GET, HEAD");
                return true;
            case "confirm" or "cancel":
                MethodNotAllowed(context, "POST");
                return true;
            default:
                response.StatusCode = StatusCodes.Status404NotFound;
                return true;
        }
    }

    /// <summary>Runs a settlement; false when it could not be saved for want of disk space (it was rolled back).</summary>
    private bool TrySettle(Func<Tables.Money.OrderSettlement> settle, out Tables.Money.OrderSettlement settlement)
    {
        try
        {
            settlement = settle();
            return true;
        }
        catch (Exception ex) when (Storage.StorageFault.IsDiskFull(ex))
        {
            logger.LogWarning("Test-mode payment page: a settlement could not be saved, the disk is full: {Problem}", ex.Message);
            settlement = null!;
            return false;
        }
    }

    /// <summary>"503 Service Unavailable" with a page that says the press was not saved and may be tried again.</summary>
    private static async Task NotSavedAsync(HttpContext context, PaymentOrder order)
    {
        context.Response.Headers.RetryAfter = "60";
        await PageAsync(context, StandInGatewayPages.NotSaved(order), status: StatusCodes.Status503ServiceUnavailable).ConfigureAwait(false);
    }

    private static void MethodNotAllowed(HttpContext context, string allow)
    {
        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = allow;
    }

    /// <summary>"303 See Other": after a POST the browser loads the next page with GET, so a reload never posts again.</summary>
    private static void Redirect(HttpContext context, string location)
    {
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = location;
        context.Response.Headers.CacheControl = "no-store";
    }

    private static async Task PageAsync(HttpContext context, string html, string? script = null, int status = StatusCodes.Status200OK)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        var scripts = script is null ? "'none'" : "'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(script))) + "'";
        response.Headers.ContentSecurityPolicy = $"default-src 'none'; style-src 'unsafe-inline'; script-src {scripts}; form-action 'self'; base-uri 'none'";
        var bytes = Encoding.UTF8.GetBytes(html);
        response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
            await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
