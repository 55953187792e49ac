/*
 * Plays a test-mode login provider over HTTP, carrying one login through authorization, decision,
 * code exchange and profile reads. TryHandleAsync filters requests by path prefix and caller
 * address, then dispatches on path and method. A login runs in a fixed order, because each step
 * needs a value from the one before: AuthorizeAsync checks the query and stores the ask,
 * DecideAsync takes that ask and issues a code, TokenAsync redeems the code, and GraphAsync
 * accepts the resulting token. What must survive between these requests is held by
 * StandInLoginProvider; the endpoint's own mutable state is one counter. Replies go out through
 * the small Redirect, JSON, HTML and text helpers at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Admin;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.OAuth;

/// <summary>
/// The local TEST MODE stand-in for the social network's login and Graph API, answered only to this machine:
/// "GET /oauth/authorize" (client_id, redirect_uri, state, code_challenge, code_challenge_method=S256, scope) shows
/// the made-up user with "Continue as …" and "Cancel", whose form posts back to "/oauth/authorize" and is answered
/// with a redirect carrying a code or error=access_denied; "POST /oauth/token" (code, code_verifier, client_id,
/// redirect_uri) trades a code for a bearer token or answers 400 with a JSON error; "GET /oauth/graph/me" and
/// "GET /oauth/graph/me/friends" answer in the Graph shape to a valid bearer token in the "Authorization" header.
/// "/oauth/callback", the default redirect address, is only there to be caught by the game before it loads: loads
/// (GET, HEAD) that do reach it are counted. Any other method on these addresses is answered 405 with "Allow".
/// </summary>
internal sealed class OAuthEndpoint(StandInLoginProvider provider, ServerSettings settings, ILogger<OAuthEndpoint> logger)
{
    public const string Prefix = "/oauth/";
    /// <summary>
    /// Written without a trailing slash because TryHandleAsync trims slashes before it compares; a
    /// path ending in "/" would never match its case.
    /// </summary>
    public const string AuthorizePath = "/oauth/authorize", TokenPath = "/oauth/token", CallbackPath = "/oauth/callback";
    public const string GraphMePath = "/oauth/graph/me", GraphFriendsPath = "/oauth/graph/me/friends";
    /// <summary>
    /// 16,384 bytes. The error text in TokenAsync quotes this as 16 KB, so the two have to change
    /// together.
    /// </summary>
    private const int MaxFormBytes = 16 * 1024;

    /// <summary>
    /// Limits for the two small forms read here. Exceeding one while the form is parsed raises
    /// InvalidDataException, which ReadFormAsync turns into null.
    /// </summary>
    private static readonly FormOptions FormLimits = new()
    {
        BufferBodyLengthLimit = MaxFormBytes,
        MultipartBodyLengthLimit = MaxFormBytes,
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
        ValueLengthLimit = 2048,
    };

    /// <summary>
    /// Requests run concurrently, so it is changed and read through Interlocked, which also keeps
    /// the 64-bit read whole on a 32-bit process.
    /// </summary>
    private long _callbackRequests;

    /// <summary>How many requests reached the redirect address (the game catches it before it loads: none should).</summary>
    public long CallbackRequests => Interlocked.Read(ref _callbackRequests);

    /// <summary>
    /// Returns false, with the response untouched, when the path lies outside the prefix, so that
    /// the host can offer the request to its next endpoint. True means an answer was set here, be
    /// it a 403, 404 or 405.
    /// </summary>
    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        var path = (context.Request.Path.Value ?? "").TrimEnd('/');
        // The slash is put back for the comparison, so "/oauth" and "/oauth/" both belong here
        // (and end as 404), while "/oauthx" becomes "/oauthx/" and is passed on.
        if (!(path + "/").StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var response = context.Response;
        // Set before the checks and the dispatch, so refusals carry these headers as well as pages
        // and tokens.
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        // Runs before the path is examined, so another machine gets 403 even for an address that
        // does not exist.
        if (!AdminEndpoint.IsLocal(context.Connection.RemoteIpAddress))
        {
            logger.LogWarning("[login test mode] request {Path} from {Remote} refused: the stand-in answers only this machine", path, context.Connection.RemoteIpAddress);
            response.StatusCode = StatusCodes.Status403Forbidden;
            return true;
        }
        var method = context.Request.Method;
        switch (path)
        {
            case AuthorizePath when HttpMethods.IsGet(method):
                await AuthorizeAsync(context).ConfigureAwait(false);
                break;
            case AuthorizePath when HttpMethods.IsPost(method):
                await DecideAsync(context).ConfigureAwait(false);
                break;
            case TokenPath when HttpMethods.IsPost(method):
                await TokenAsync(context).ConfigureAwait(false);
                break;
            case GraphMePath or GraphFriendsPath when HttpMethods.IsGet(method):
                await GraphAsync(context, path).ConfigureAwait(false);
                break;
            case CallbackPath when HttpMethods.IsGet(method) || HttpMethods.IsHead(method):
                Interlocked.Increment(ref _callbackRequests);
                logger.LogWarning("[login test mode] the redirect address was loaded; the game should have caught it first");
                await TextAsync(context, StatusCodes.Status200OK, "text/plain", "This address belongs to the game's sign-in; there is nothing to show here.").ConfigureAwait(false);
                break;
            // Reached when the path is known but no guarded case above accepted the method. It has
            // to stay below them, or it would swallow the valid requests too.
            case AuthorizePath or TokenPath or GraphMePath or GraphFriendsPath or CallbackPath:
                // CONNECT, TRACE, OPTIONS and made-up methods too: none of these addresses is more than a page or a form.
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = path switch
                {
                    AuthorizePath => "GET, POST",
                    TokenPath => "POST",
                    CallbackPath => "GET, HEAD",
                    _ => "GET",
                };
                break;
            default:
                response.StatusCode = StatusCodes.Status404NotFound;
                break;
        }
        return true;
    }

    /// <summary>The client id the stand-in knows.</summary>
    private string ClientId => settings.OAuthClientId;

    /// <summary>The one redirect address accepted: the setting, or this server's own "/oauth/callback".</summary>
    private string RedirectUri(HttpContext context) =>
        string.IsNullOrWhiteSpace(settings.OAuthRedirectUri) ? OwnBase(context) + CallbackPath.TrimStart('/') : settings.OAuthRedirectUri;

    /// <summary>This server's address as the connection reached it, e.g. "http://127.0.0.1:47310/".</summary>
    private static string OwnBase(HttpContext context)
    {
        var ip = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"http://{host}:{context.Connection.LocalPort}/";
    }

    private async Task AuthorizeAsync(HttpContext context)
    {
        var q = context.Request.Query;
        // A missing parameter reads as an empty string, so the checks below need no null handling.
        string clientId = q["client_id"].ToString(), redirect = q["redirect_uri"].ToString(), state = q["state"].ToString();
        string challenge = q["code_challenge"].ToString(), challengeMethod = q["code_challenge_method"].ToString(), scope = q["scope"].ToString();
        // Before the redirect address is trusted, a refusal can only be shown here: never sent to an unchecked address.
        if (clientId != ClientId)
        {
            await HtmlAsync(context, StatusCodes.Status400BadRequest, AuthorizePage.Error("This application id is not known to the test-mode login.")).ConfigureAwait(false);
            return;
        }
        if (redirect != RedirectUri(context))
        {
            logger.LogWarning("[login test mode] authorization refused: redirect_uri is not the registered one");
            await HtmlAsync(context, StatusCodes.Status400BadRequest, AuthorizePage.Error("The redirect_uri does not match the one registered for this application.")).ConfigureAwait(false);
            return;
        }
        // The first failing check names the problem. A SHA-256 hash has 32 bytes, or 256 bits; at
        // 6 bits per base64url character that makes 43 characters without padding. response_type
        // may be left out, but if present it must be "code".
        string? problem = state.Length is 0 or > 512 ? "state is missing"
            : challengeMethod != "S256" ? "code_challenge_method must be S256"
            : challenge.Length != 43 || !challenge.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? "code_challenge must be a base64url SHA-256"
            : q["response_type"].ToString() is not ("" or "code") ? "response_type must be code"
            : null;
        if (problem is not null)
        {
            // The client id and redirect address have passed by now, so the error can travel back
            // to the application, with its state for matching the answer to the request.
            Redirect(context, redirect, ("error", "invalid_request"), ("error_description", problem), ("state", state));
            return;
        }
        // The checked values stay on the server and the page receives an id for them, so the
        // decision form need not repeat them. The scope is cut to 512 characters for storage.
        var id = provider.Remember(new AuthorizationAsk(clientId, redirect, state, challenge, scope.Length > 512 ? scope[..512] : scope));
        await HtmlAsync(context, StatusCodes.Status200OK, AuthorizePage.Consent(id, scope)).ConfigureAwait(false);
    }

    private async Task DecideAsync(HttpContext context)
    {
        var form = await ReadFormAsync(context).ConfigureAwait(false);
        // An unreadable form and an unknown request id both give null and share the error page
        // below. A non-null ask therefore implies a non-null form, which the "form!" further down
        // relies on.
        var ask = form is null ? null : provider.TakeAsk(form["request"].ToString());
        if (ask is null)
        {
            await HtmlAsync(context, StatusCodes.Status400BadRequest, AuthorizePage.Error("This login page has expired or was already used. Start the login again.")).ConfigureAwait(false);
            return;
        }
        // Anything other than exactly "allow" counts as a cancel, including a missing field.
        if (form!["decision"].ToString() == "allow")
        {
            logger.LogInformation("[login test mode] the test user approved the login; code issued");
            // The target comes from the stored ask, not from the posted form, so it is the address
            // AuthorizeAsync compared.
            Redirect(context, ask.RedirectUri, ("code", provider.IssueCode(ask)), ("state", ask.State));
        }
        else
        {
            logger.LogInformation("[login test mode] the test user cancelled the login");
            Redirect(context, ask.RedirectUri, ("error", "access_denied"), ("error_reason", "user_denied"),
                ("error_description", "Permissions error"), ("state", ask.State));
        }
    }

    private async Task TokenAsync(HttpContext context)
    {
        var form = await ReadFormAsync(context).ConfigureAwait(false);
        if (form is null)
        {
            await TokenErrorAsync(context, "invalid_request", "The request must be a form of at most 16 KB.").ConfigureAwait(false);
            return;
        }
        string grant = form["grant_type"].ToString(), code = form["code"].ToString(), verifier = form["code_verifier"].ToString();
        string clientId = form["client_id"].ToString(), redirect = form["redirect_uri"].ToString();
        if (grant != "authorization_code")
        {
            await TokenErrorAsync(context, "unsupported_grant_type", "Only grant_type=authorization_code is supported.").ConfigureAwait(false);
            return;
        }
        // Absent fields arrive as empty strings, so this one test covers both missing and blank
        // values before the provider is asked.
        if (code.Length == 0 || verifier.Length == 0 || clientId.Length == 0 || redirect.Length == 0)
        {
            await TokenErrorAsync(context, "invalid_request", "code, code_verifier, client_id and redirect_uri are all needed.").ConfigureAwait(false);
            return;
        }
        // The result is a pair: a null token means refusal, and the problem text is then expected
        // to be set, as "problem!" below assumes.
        var (token, problem) = provider.Redeem(code, verifier, clientId, redirect);
        if (token is null)
        {
            logger.LogWarning("[login test mode] token request refused: {Problem}", problem);
            await TokenErrorAsync(context, "invalid_grant", problem!).ConfigureAwait(false);
            return;
        }
        var body = new JsonObject
        {
            ["access_token"] = token,
            ["token_type"] = "bearer",
            ["expires_in"] = (int)StandInLoginProvider.TokenLifetime.TotalSeconds,
        };
        await JsonAsync(context, StatusCodes.Status200OK, body).ConfigureAwait(false);
    }

    private async Task GraphAsync(HttpContext context, string path)
    {
        var request = context.Request;
        // A missing header gives an empty string, which leads to a null token and the 401 below.
        // The scheme is matched without regard to case, and the 7 skipped characters are "Bearer "
        // with its space.
        var header = request.Headers.Authorization.ToString();
        // Only the header: a token in the address would end up in logs and browser histories.
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
        if (!provider.IsValidToken(token))
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await JsonAsync(context, StatusCodes.Status401Unauthorized, new JsonObject
            {
                ["error"] = new JsonObject { ["message"] = "Invalid OAuth access token.", ["type"] = "OAuthException", ["code"] = 190 },
            }).ConfigureAwait(false);
            return;
        }
        var fields = request.Query["fields"].ToString();
        if (path == GraphMePath)
        {
            await JsonAsync(context, StatusCodes.Status200OK, TestIdentity.Me(OwnBase(context), fields)).ConfigureAwait(false);
            return;
        }
        // "500" becomes 100 and "0" becomes 1. A missing value, a non-number or one too large for
        // an int fails to parse and gives 25.
        int limit = int.TryParse(request.Query["limit"].ToString(), out var asked) ? Math.Clamp(asked, 1, 100) : 25;
        await JsonAsync(context, StatusCodes.Status200OK, TestIdentity.Friends(OwnBase(context), fields, limit)).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null for a form that is too large, malformed or of another content type, leaving the
    /// wording of the error to the caller. A cancelled request is not caught here and ends the
    /// handler.
    /// </summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        var request = context.Request;
        // Without a Content-Length header the comparison with null is false, so such a body goes
        // on to be parsed under FormLimits.
        if (request.ContentLength > MaxFormBytes || !request.HasFormContentType) return null;
        try
        {
            // Builds its own FormFeature so that FormLimits apply instead of the application's
            // default form options.
            return await new FormFeature(request, FormLimits).ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    private static void Redirect(HttpContext context, string redirectUri, params (string Name, string Value)[] query)
    {
        // A redirect address that already has a query, such as one ending in "?x=1", is extended
        // with "&" so that its own parameters survive.
        var separator = redirectUri.Contains('?') ? "&" : "?";
        context.Response.StatusCode = StatusCodes.Status302Found;
        // Values are escaped, so "Permissions error" is sent as "Permissions%20error". Names are
        // written as they are, so callers must pass names that need no escaping.
        context.Response.Headers.Location = redirectUri + separator +
            string.Join("&", query.Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value)));
    }

    private static Task TokenErrorAsync(HttpContext context, string error, string description) =>
        JsonAsync(context, StatusCodes.Status400BadRequest, new JsonObject { ["error"] = error, ["error_description"] = description });

    private static Task JsonAsync(HttpContext context, int status, JsonObject body) =>
        TextAsync(context, status, "application/json", WireJson.Write(body));

    private static Task HtmlAsync(HttpContext context, int status, string html)
    {
        // Both headers must be set before TextAsync writes the body, because headers are fixed
        // once the response has started.
        context.Response.Headers.ContentSecurityPolicy = AuthorizePage.ContentSecurityPolicy;
        context.Response.Headers["X-Frame-Options"] = "DENY";
        return TextAsync(context, status, "text/html", html);
    }

    private static async Task TextAsync(HttpContext context, int status, string mediaType, string text)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = mediaType + "; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(text);
        // Counts encoded bytes, not characters: "…" is one character but three bytes in UTF-8, and
        // a length that disagrees with the body would make the write fail.
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
