namespace Ludo.Client.Core.Facebook;

/// <summary>What the provider said in the address it redirected to: a code, or an error, and the state it echoed.</summary>
public sealed record AuthorizationRedirect(string? Code, string? Error, string? State)
{
    /// <summary>
    /// Reads <paramref name="address"/> when it is the redirect address (same scheme, host, port and path; any query);
    /// null for any other address, which the login page is free to show.
    /// </summary>
    public static AuthorizationRedirect? TryRead(string address, string redirectUrl)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !Uri.TryCreate(redirectUrl, UriKind.Absolute, out var expected))
            return null;
        if (Uri.Compare(uri, expected, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.Ordinal) != 0)
            return null;
        string? code = null, error = null, state = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            // A repeated parameter is not something a provider sends: the first one counts.
            switch (name)
            {
                case "code": code ??= value; break;
                case "error": error ??= value; break;
                case "state": state ??= value; break;
            }
        }
        return new AuthorizationRedirect(code, error, state);
    }
}
