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

    /// <summary>Parses JSON text; returns false (and no node) when it is not valid JSON, gives a key twice or has a
    /// key that is not text.</summary>
    public static bool TryParse(string text, out JsonNode? node) => TryParse(text, out node, out _);

    /// <summary>Parses JSON text; on failure <paramref name="fault"/> tells why, and whether the text is still valid
    /// JSON whose keys alone are at fault (some object gives a key twice, or a key is an escaped lone surrogate).</summary>
    public static bool TryParse(string text, out JsonNode? node, out JsonTextFault fault)
    {
        fault = JsonTextFault.None;
        try
        {
            node = JsonNode.Parse(text, documentOptions: ParseOptions);
            return true;
        }
        catch (JsonException)
        {
            node = null;
            fault = TryParseLenient(text, out _) ? JsonTextFault.DuplicateKey : JsonTextFault.NotJson;
            return false;
        }
        catch (InvalidOperationException)
        {
            // Comparing keys for duplicates unescapes them, and an escaped lone surrogate cannot be unescaped.
            node = null;
            fault = TryParseLenient(text, out _) ? JsonTextFault.KeyNotText : JsonTextFault.NotJson;
            return false;
        }
    }

    /// <summary>The text of a JSON string value. False for anything else, and for a string that is not text: an
    /// escaped lone surrogate ("\ud800"), which the JSON grammar allows but no text holds; reading such a value
    /// the ordinary way throws.</summary>
    public static bool TryGetText(JsonNode? node, out string text)
    {
        text = "";
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String) return false;
        try
        {
            if (!value.TryGetValue(out string? s) || !IsText(s)) return false;
            text = s;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>As <see cref="TryGetText(JsonNode?, out string)"/>, for an element.</summary>
    public static bool TryGetText(JsonElement element, out string text)
    {
        text = "";
        if (element.ValueKind != JsonValueKind.String) return false;
        try
        {
            if (element.GetString() is not { } s || !IsText(s)) return false;
            text = s;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>True for a JSON string value that is not text (an escaped lone surrogate).</summary>
    public static bool IsBrokenText(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String && !TryGetText(node, out _);

    /// <summary>True when the object element has a property named <paramref name="name"/>; keys that are not text
    /// are passed over rather than thrown on.</summary>
    public static bool HasProperty(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object) return false;
        foreach (var property in element.EnumerateObject())
            if (NameEquals(property, name)) return true;
        return false;
    }

    /// <summary>True when <paramref name="text"/> has no lone surrogate.</summary>
    public static bool IsText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    /// <summary>A JSON string value as the peer spelled it, escapes kept and without the quotes, for naming a value
    /// that is not text in a log line or an answer.</summary>
    public static string Spelling(JsonNode node) =>
        node is JsonValue value && value.TryGetValue(out JsonElement element) ? Spelling(element) : "";

    /// <summary>As <see cref="Spelling(JsonNode)"/>, for an element.</summary>
    public static string Spelling(JsonElement element)
    {
        var raw = element.GetRawText();
        return raw.Length >= 2 && raw[0] == '"' ? raw[1..^1] : raw;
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
    /// and is a string that is text; null otherwise.</summary>
    public static string? SingleStringProperty(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        string? found = null;
        var count = 0;
        foreach (var property in element.EnumerateObject())
        {
            if (!NameEquals(property, name)) continue;
            if (++count > 1) return null;
            found = TryGetText(property.Value, out var text) ? text : null;
        }
        return found;
    }

    private static bool NameEquals(JsonProperty property, string name)
    {
        try
        {
            return property.NameEquals(name);
        }
        catch (InvalidOperationException)
        {
            return false; // a key that is not text is no key a reader asks for
        }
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

/// <summary>Why JSON text was not read.</summary>
internal enum JsonTextFault
{
    None,

    /// <summary>Not JSON at all.</summary>
    NotJson,

    /// <summary>Valid JSON, but some object gives a key twice.</summary>
    DuplicateKey,

    /// <summary>Valid JSON, but a key is an escaped lone surrogate: no text, so it cannot be compared or read.</summary>
    KeyNotText,
}
