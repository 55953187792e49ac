using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Client.Core;

/// <summary>
/// Prepares JSON traffic for the debug log: secrets are replaced by "***" at any depth, inside objects and arrays,
/// in a copy; the original is never changed.
/// </summary>
public static class LogMask
{
    /// <summary>The text that replaces a masked value.</summary>
    public const string Mask = "***";

    /// <summary>
    /// Field names whose values are masked: the two password fields, the device credential of the sign-in, and the SMS
    /// service key that arrives in the server's configuration.
    /// </summary>
    public static readonly IReadOnlySet<string> MaskedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "password", "newPassword", "deviceToken", "authkey",
    };

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A deep copy of <paramref name="node"/> with the values of <see cref="MaskedKeys"/> replaced by "***".</summary>
    public static JsonNode? Masked(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                var copy = new JsonObject();
                foreach (var (name, value) in obj)
                    copy[name] = MaskedKeys.Contains(name) ? JsonValue.Create(Mask) : Masked(value);
                return copy;
            case JsonArray array:
                var items = new JsonArray();
                foreach (var item in array) items.Add(Masked(item));
                return items;
            default:
                return node.DeepClone();
        }
    }

    /// <summary>The masked copy printed as indented JSON text ("null" for null).</summary>
    public static string ToIndented(JsonNode? node) => Print(Masked(node), Indented);

    /// <summary>The masked copy printed as compact JSON text ("null" for null).</summary>
    public static string ToCompact(JsonNode? node) => Print(Masked(node), Compact);

    private static string Print(JsonNode? node, JsonSerializerOptions options)
        => node is null ? "null" : node.ToJsonString(options);
}
