using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Client.Core;

/// <summary>
/// The one way the client reads a field out of a JSON object. Every reader first prints the field's value back as
/// compact JSON text and strips every double quote from its start and its end, then interprets that text.
/// A missing field gives the caller's default; a field of the wrong kind gives its printed text (string reader)
/// or 0 (number readers). The readers never throw.
/// </summary>
/// <remarks>
/// A missing object (<c>null</c>, e.g. a response without "data") and a node that is not an object (a string,
/// number or array where an object was expected) are read as an empty object: every field is missing and every
/// reader gives its default. String values print back unescaped (their content as received), so quotes, backslashes
/// and non-ASCII characters inside a text survive; only leading and trailing quote characters are removed.
/// </remarks>
public static class PexUtility
{
    /// <summary>Printing options for objects, arrays and numbers: compact, non-ASCII kept as is.</summary>
    internal static readonly JsonSerializerOptions PrintOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private const NumberStyles IntStyles = NumberStyles.Integer;
    private const NumberStyles DoubleStyles = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>The field's value as text (quotes stripped), or <paramref name="_defaultVal"/> when the field is missing.</summary>
    public static string STRING_ParseAndGetValue(JsonNode? obj, string key, string _defaultVal)
        => TryGetFieldText(obj, key, out var text) ? text : _defaultVal;

    /// <summary>The field read as a decimal 32-bit integer; the default when missing, 0 when its text does not parse.</summary>
    public static int INT_ParseAndGetValue(JsonNode? obj, string key, int _defaultVal)
        => TryGetFieldText(obj, key, out var text) ? ParseInt(text) : _defaultVal;

    /// <summary>The field read as a decimal number (dot separator, group separators ignored); the default when missing, 0 when unparsable.</summary>
    public static double DOUBLE_ParseAndGetValue(JsonNode? obj, string key, double _defaultVal)
        => TryGetFieldText(obj, key, out var text) ? ParseDouble(text) : _defaultVal;

    /// <summary>The field read as a yes or no: true for true (also sent as text) or 1; the default when missing,
    /// false for anything else.</summary>
    public static bool BOOL_ParseAndGetValue(JsonNode? obj, string key, bool _defaultVal)
        => TryGetFieldText(obj, key, out var text)
            ? text.Trim() is var t && (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1")
            : _defaultVal;

    /// <summary>
    /// The field read as a date and time: the current local time when missing, <see cref="DateTime.MinValue"/> when
    /// its text is no date. A UTC designator or offset gives the corresponding local time.
    /// </summary>
    public static DateTime GetParsingDate(JsonNode? obj, string key)
    {
        if (!TryGetFieldText(obj, key, out var text)) return DateTime.Now;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var value)
            ? value
            : DateTime.MinValue;
    }

    /// <summary>The node itself when it is an object, otherwise a new empty object.</summary>
    public static JsonObject ObjectOrEmpty(JsonNode? node) => node as JsonObject ?? new JsonObject();

    /// <summary>
    /// Prints a value back as compact JSON text and strips all leading and trailing double quotes.
    /// JSON null prints as the four letters null.
    /// </summary>
    public static string PrintAndStrip(JsonNode? value)
    {
        string printed;
        if (value is null) printed = "null";
        else if (value is JsonValue v && v.TryGetValue<string>(out var s)) printed = s;
        else printed = value.ToJsonString(PrintOptions);
        return printed.Trim('"');
    }

    /// <summary>Decimal 32-bit integer (optional sign, surrounding white space); 0 when the text does not parse.</summary>
    public static int ParseInt(string? text)
        => int.TryParse(text, IntStyles, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Decimal floating-point number with a dot separator, optional sign, fraction, exponent and group separators;
    /// 0 when the text does not parse or names no finite number (NaN, infinities, out of range).
    /// </summary>
    public static double ParseDouble(string? text)
        => double.TryParse(text, DoubleStyles, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    private static bool TryGetFieldText(JsonNode? obj, string key, out string text)
    {
        if (obj is JsonObject o && o.TryGetPropertyValue(key, out var value))
        {
            text = PrintAndStrip(value);
            return true;
        }
        text = "";
        return false;
    }
}
