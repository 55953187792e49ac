using System.Text.Json.Nodes;

namespace Ludo.Server.Logging;

/// <summary>
/// Makes payloads safe to log: the values of "password", "newPassword", "bankAcNum" (a bank account
/// number) and "deviceToken" (a device's sign-in credential) are replaced by a mask at any depth (inside nested objects and arrays). The input is never changed; a masked copy is
/// returned. Nothing else is altered.
/// </summary>
public static class LogMasking
{
    /// <summary>The text that stands in for a masked value.</summary>
    public const string Mask = "***";

    private static readonly HashSet<string> MaskedFields = new(StringComparer.Ordinal) { "password", "newPassword", "bankAcNum", "deviceToken" };

    /// <summary>Returns a deep copy of <paramref name="node"/> with the password fields masked.</summary>
    public static JsonNode? Masked(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                var copy = new JsonObject();
                foreach (var (name, value) in obj)
                    copy[name] = MaskedFields.Contains(name) && value is not null ? JsonValue.Create(Mask) : Masked(value);
                return copy;
            case JsonArray array:
                var list = new JsonArray();
                foreach (var item in array) list.Add(Masked(item));
                return list;
            default:
                return node?.DeepClone();
        }
    }

    /// <summary>The compact JSON text of <paramref name="node"/> with the password fields masked; a stand-in
    /// when a string in it is not text (an escaped lone surrogate cannot be written out again).</summary>
    public static string MaskedJson(JsonNode? node)
    {
        try
        {
            return Masked(node)?.ToJsonString(WireJson.Options) ?? "null";
        }
        catch (InvalidOperationException)
        {
            return UnwritablePayload;
        }
    }

    /// <summary>What the log shows for a payload that holds a string that is not text.</summary>
    public const string UnwritablePayload = "(a payload with a string that is not valid text)";
}
