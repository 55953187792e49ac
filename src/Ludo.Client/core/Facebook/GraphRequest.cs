using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Core.Facebook;

/// <summary>One Graph GET with the access token in the "Authorization" header (never in the address, which ends up
/// in logs and histories).</summary>
public static class GraphRequest
{
    /// <summary>The full address of a Graph path such as "me?fields=id" or "/me/friends?limit=100".</summary>
    public static string Address(FacebookSettings settings, string query) => ClientSettings.Combine(settings.GraphUrl, query);

    public static async Task<GraphResult> GetAsync(IHttpService http, FacebookSettings settings, string query, AccessToken token,
        CancellationToken ct = default)
    {
        var headers = new[] { new KeyValuePair<string, string>("Authorization", "Bearer " + token.Value) };
        var answer = await http.GetAsync(Address(settings, query), headers, ct).ConfigureAwait(false);
        var raw = answer.Text;
        JsonObject? parsed = null;
        try { parsed = raw.Length == 0 ? null : JsonNode.Parse(raw) as JsonObject; }
        catch (JsonException) { }
        string? error = answer.IsSuccess ? null : (parsed?["error"]?["message"] as JsonValue)?.ToString() ?? answer.Error ?? "request failed";
        return new GraphResult(raw, parsed, error);
    }
}
