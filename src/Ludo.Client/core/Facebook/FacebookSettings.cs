namespace Ludo.Client.Core.Facebook;

/// <summary>Where the sign-in goes: the application id and the provider's four addresses.</summary>
public sealed record FacebookSettings(string AppId, string AuthorizeUrl, string TokenUrl, string GraphUrl, string RedirectUrl)
{
    public static FacebookSettings From(ClientSettings settings) => new(settings.FacebookAppId, settings.FacebookAuthorizeUrl,
        settings.FacebookTokenUrl, settings.FacebookGraphUrl, settings.FacebookRedirectUrl);

    /// <summary>The first thing that keeps the sign-in from working, or null when every value is usable.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(AppId)) return "no application id is set";
        foreach (var (name, value) in new[] { ("authorize", AuthorizeUrl), ("token", TokenUrl), ("Graph", GraphUrl), ("redirect", RedirectUrl) })
            if (!IsHttp(value)) return $"the {name} address '{value}' is not an absolute http(s) address";
        return null;
    }

    private static bool IsHttp(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
