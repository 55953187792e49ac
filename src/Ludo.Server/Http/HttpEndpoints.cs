namespace Ludo.Server.Http;

/// <summary>
/// The plain HTTP pages of the server: "/ping" (reachability: 200 with a tiny body, never cached)
/// and "/termsandconditions" (the terms page). Every other path gets 404.
/// </summary>
internal static class HttpEndpoints
{
    public const string PingPath = "/ping";
    public const string TermsPath = "/termsandconditions";

    /// <summary>Answers the request if its path is one of the pages; returns false when it is not.</summary>
    public static async Task<bool> TryHandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var page = path.TrimEnd('/') switch
        {
            PingPath => Page.Ping,
            TermsPath => Page.Terms,
            _ => Page.None,
        };
        if (page == Page.None) return false;

        var method = context.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return true;
        }

        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        string body;
        if (page == Page.Ping)
        {
            response.ContentType = "text/plain; charset=utf-8";
            response.Headers.CacheControl = "no-store, no-cache, must-revalidate, max-age=0";
            response.Headers.Pragma = "no-cache";
            response.Headers.Expires = "0";
            body = "pong";
        }
        else
        {
            response.ContentType = "text/html; charset=utf-8";
            response.Headers.CacheControl = "no-cache";
            body = TermsPage.Html;
        }
        response.Headers["X-Content-Type-Options"] = "nosniff";
        response.ContentLength = System.Text.Encoding.UTF8.GetByteCount(body);
        if (!HttpMethods.IsHead(method))
            await response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        return true;
    }

    private enum Page
    {
        None,
        Ping,
        Terms,
    }
}
