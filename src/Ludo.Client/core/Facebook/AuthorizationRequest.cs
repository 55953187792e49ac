/*
 * Turns the settings, the PKCE challenge and state, and the scopes into one query string; the
 * verifier stays out, since the token exchange sends it later.
 */
namespace Ludo.Client.Core.Facebook;

/// <summary>The address of the provider's authorization page for one login.</summary>
public static class AuthorizationRequest
{
    public static string Build(FacebookSettings settings, Pkce pkce, IEnumerable<string> scopes)
    {
        var query = new[]
        {
            ("response_type", "code"),
            ("client_id", settings.AppId),
            ("redirect_uri", settings.RedirectUrl),
            ("state", pkce.State),
            ("code_challenge", pkce.Challenge),
            ("code_challenge_method", Pkce.Method),
            ("scope", string.Join(",", scopes)),
        };
        // An address ending in "?x=1" continues as "?x=1&response_type=code".
        var separator = settings.AuthorizeUrl.Contains('?') ? "&" : "?";
        // Only values are escaped, so scopes "a,b" travel as "a%2Cb".
        return settings.AuthorizeUrl + separator + string.Join("&", query.Select(p => p.Item1 + "=" + Uri.EscapeDataString(p.Item2)));
    }
}
