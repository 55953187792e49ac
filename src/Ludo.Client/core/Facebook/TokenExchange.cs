using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Core.Facebook;

/// <summary>An access token and when it stops being good (seconds of the game's real time).</summary>
public sealed record AccessToken(string Value, double ExpiresAt)
{
    /// <summary>Never the token itself: a token must not reach a log by way of a record's text.</summary>
    public override string ToString() => $"AccessToken(expires at {ExpiresAt:0})";
}

/// <summary>Trades an authorization code and its verifier for an access token at the provider's token address.</summary>
public static class TokenExchange
{
    /// <summary>Longest life assumed when the provider names none or an absurd one.</summary>
    public const double DefaultLifeSeconds = 3600;

    /// <summary>The token, or the reason there is none. The answer's body is never logged or kept.</summary>
    public static async Task<(AccessToken? Token, string? Error)> RedeemAsync(IHttpService http, FacebookSettings settings, string code,
        string verifier, double now, CancellationToken ct = default)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"),
            new("code", code),
            new("code_verifier", verifier),
            new("client_id", settings.AppId),
            new("redirect_uri", settings.RedirectUrl),
        };
        var answer = await http.PostFormAsync(settings.TokenUrl, form, ct).ConfigureAwait(false);
        JsonObject? body = null;
        try { body = JsonNode.Parse(answer.Body) as JsonObject; }
        catch (JsonException) { }
        if (!answer.IsSuccess)
        {
            var reason = Text(body, "error_description") ?? Text(body, "error") ?? answer.Error ?? "no answer";
            return (null, $"the token address refused the code: {reason}");
        }
        var token = Text(body, "access_token");
        if (string.IsNullOrEmpty(token)) return (null, "the token address answered without an access token");
        double life = body?["expires_in"] is JsonValue v && v.TryGetValue<double>(out var seconds) && seconds is > 0 and < 365 * 86400
            ? seconds
            : DefaultLifeSeconds;
        return (new AccessToken(token, now + life), null);
    }

    private static string? Text(JsonObject? body, string key) =>
        body?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
