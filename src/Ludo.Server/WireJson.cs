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

    /// <summary>How incoming JSON is read: nesting bounded, and a key given twice in one object refused (which of
    /// the two a reader would see is not defined, so such text has no one meaning).</summary>
    public static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    private static readonly JsonDocumentOptions LenientOptions = new() { MaxDepth = 64 };

    /// <summary>Compact JSON text of a node; null becomes "null".</summary>
    public static string Write(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    /// <summary>JSON string literal of a text, quotes included.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, Options);

    /// <summary>Parses JSON text; returns false (and no node) when it is not valid JSON or gives a key twice.</summary>
    public static bool TryParse(string text, out JsonNode? node) => TryParse(text, out node, out _);

    /// <summary>Parses JSON text; on failure <paramref name="duplicateKey"/> tells whether the text is valid JSON
    /// except that some object gives a key twice.</summary>
    public static bool TryParse(string text, out JsonNode? node, out bool duplicateKey)
    {
        duplicateKey = false;
        try
        {
            node = JsonNode.Parse(text, documentOptions: ParseOptions);
            return true;
        }
        catch (JsonException)
        {
            node = null;
            duplicateKey = TryParseLenient(text, out _);
            return false;
        }
    }

    /// <summary>Reads JSON text that may give a key twice, for picking out what can still be read unambiguously
    /// (an event name, a request's "en"); the element is detached from the parsed document.</summary>
    public static bool TryParseLenient(string text, out JsonElement element)
    {
        try
        {
            using var document = JsonDocument.Parse(text, LenientOptions);
            element = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            element = default;
            return false;
        }
    }

    /// <summary>The text of property <paramref name="name"/> of an object element, when it is given exactly once
    /// and is a string; null otherwise.</summary>
    public static string? SingleStringProperty(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        string? found = null;
        var count = 0;
        foreach (var property in element.EnumerateObject())
        {
            if (!property.NameEquals(name)) continue;
            if (++count > 1) return null;
            found = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
        }
        return found;
    }

    /// <summary>At most <paramref name="max"/> characters of a text a peer chose (an event name, a namespace), for
    /// logs and answers, never splitting a surrogate pair.</summary>
    public static string Clip(string text, int max = 64)
    {
        if (text.Length <= max) return text;
        var cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..cut] + "…";
    }
}
