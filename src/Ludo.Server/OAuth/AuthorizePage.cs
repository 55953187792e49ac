/*
 * Builds the two HTML pages of the test login as strings, without touching the response.
 * OAuthEndpoint calls Consent once an authorization request has passed its checks, and Error when
 * it has no checked address to redirect to. The consent form carries the request id back in a
 * hidden field, which is how the later POST finds the stored request. Values put into the markup
 * from requests go through HtmlEncode.
 */
using System.Net;

namespace Ludo.Server.OAuth;

/// <summary>The test-mode provider's pages: the consent page with the made-up user, and a plain error page.</summary>
internal static class AuthorizePage
{
    /// <summary>
    /// Style names the same two ids as literals (#continue, #cancel), so a renamed id loses its
    /// button colours unless both change.
    /// </summary>
    public const string ContinueId = "continue", CancelId = "cancel";

    /// <summary>Nothing but our own pictures and inline style: no scripts, no frames.</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'";

    /// <summary>
    /// A plain raw string, not an interpolated one, since the CSS braces would otherwise be read as
    /// holes.
    /// </summary>
    private const string Style = """
        body{margin:0;font-family:system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;background:#f0f2f5;color:#1c1e21}
        .banner{background:#f6be3e;color:#1c1e30;text-align:center;font-weight:700;padding:10px;letter-spacing:.04em}
        .card{max-width:420px;margin:48px auto;background:#fff;border-radius:12px;box-shadow:0 4px 18px rgba(0,0,0,.12);padding:32px;text-align:center}
        .logo{display:block;margin:0 auto;width:56px;height:56px;border-radius:50%;background:#1877f2;color:#fff;font:700 40px/60px sans-serif}
        img{width:96px;height:96px;border-radius:50%;margin:20px 0 8px}
        h1{font-size:22px;margin:4px 0}.muted{color:#65676b;font-size:15px;margin:4px 0 20px}
        button{display:block;width:100%;border:0;border-radius:8px;font-size:17px;font-weight:700;padding:14px;margin-top:12px;cursor:pointer}
        #continue{background:#1877f2;color:#fff}#cancel{background:#e4e6eb;color:#1c1e21}
        """;

    public static string Consent(string requestId, string scope)
    {
        // Tidies the list for display: "email,, user_friends" becomes "email, user_friends", and a
        // scope of nothing but commas falls back to "your public profile" below.
        var scopes = string.Join(", ", scope.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        // Both buttons submit under the name "decision", so the pressed one decides the value
        // sent; DecideAsync compares it with "allow".
        return $"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Log in with Facebook (test mode)</title>
            <meta name="viewport" content="width=device-width,initial-scale=1"><style>{Style}</style></head><body>
            <div class="banner">TEST MODE · local stand-in login, no real account is used</div>
            <div class="card"><div class="logo">f</div>
            <img src="/avatars/fb-{TestIdentity.UserId}.png" alt="">
            <h1>{WebUtility.HtmlEncode(TestIdentity.UserName)}</h1>
            <p class="muted">{WebUtility.HtmlEncode(TestIdentity.Email)}</p>
            <p class="muted">Ludo would like: {WebUtility.HtmlEncode(scopes.Length == 0 ? "your public profile" : scopes)}</p>
            <form method="post" action="/oauth/authorize">
            <input type="hidden" name="request" value="{WebUtility.HtmlEncode(requestId)}">
            <button id="{ContinueId}" name="decision" value="allow" type="submit">Continue as {WebUtility.HtmlEncode(TestIdentity.FirstName)}</button>
            <button id="{CancelId}" name="decision" value="deny" type="submit">Cancel</button>
            </form></div></body></html>
            """;
    }

    /// <summary>
    /// The message is encoded here, so callers pass plain text.
    /// </summary>
    public static string Error(string message) => $"""
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Login error (test mode)</title><style>{Style}</style></head><body>
        <div class="banner">TEST MODE · local stand-in login</div>
        <div class="card"><h1>This login cannot go on</h1><p class="muted">{WebUtility.HtmlEncode(message)}</p></div></body></html>
        """;
}
