using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Server;

/// <summary>JSON settings for text that goes over the wire or into the log: compact, and without
/// escaping non-ASCII or HTML characters (the text is never embedded in a page).</summary>
internal static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    /// <summary>Compact JSON text of a node; null becomes "null".</summary>
    public static string Write(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    /// <summary>JSON string literal of a text, quotes included.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, Options);

    /// <summary>Parses JSON text; returns false (and no node) when it is not valid JSON.</summary>
    public static bool TryParse(string text, out JsonNode? node)
    {
        try
        {
            node = JsonNode.Parse(text, documentOptions: ParseOptions);
            return true;
        }
        catch (JsonException)
        {
            node = null;
            return false;
        }
    }
}
