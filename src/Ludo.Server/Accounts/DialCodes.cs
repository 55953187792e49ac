using System.Text.Json;

namespace Ludo.Server.Accounts;

/// <summary>
/// The dial codes a player can choose (those of the game's country list, shipped with the server as with the client)
/// and how long a mobile number's national part is under each. For the countries listed in <see cref="NationalLengths"/>
/// the length is known; under any other dial code the national number has 4 digits up to what keeps the full number
/// within <see cref="MobileNumber.MaxDigits"/>.
/// </summary>
public static class DialCodes
{
    /// <summary>Name of the embedded copy of the game's country data file.</summary>
    public const string ResourceName = "Ludo.Server.countries.json";

    public const int MinNationalDigits = 4;

    /// <summary>Digits of a mobile number after the dial code, for the countries whose numbering is well known.
    /// The North American dial codes of four digits ("1242", "1876", ...) take the seven digits after the area code.</summary>
    private static readonly Dictionary<string, (int Min, int Max)> NationalLengths = new(StringComparer.Ordinal)
    {
        ["91"] = (10, 10),  // India
        ["1"] = (10, 10),   // United States, Canada
        ["44"] = (10, 10),  // United Kingdom
        ["92"] = (10, 10),  // Pakistan
        ["880"] = (10, 10), // Bangladesh
        ["977"] = (10, 10), // Nepal
        ["94"] = (9, 9),    // Sri Lanka
        ["975"] = (8, 8),   // Bhutan
        ["960"] = (7, 7),   // Maldives
        ["971"] = (9, 9),   // United Arab Emirates
        ["966"] = (9, 9),   // Saudi Arabia
        ["974"] = (8, 8),   // Qatar
        ["965"] = (8, 8),   // Kuwait
        ["968"] = (8, 8),   // Oman
        ["973"] = (8, 8),   // Bahrain
        ["65"] = (8, 8),    // Singapore
        ["60"] = (9, 10),   // Malaysia
        ["61"] = (9, 9),    // Australia
        ["86"] = (11, 11),  // China
        ["81"] = (10, 10),  // Japan
        ["7"] = (10, 10),   // Russia, Kazakhstan
        ["33"] = (9, 9),    // France
        ["34"] = (9, 9),    // Spain
        ["39"] = (9, 10),   // Italy
        ["27"] = (9, 9),    // South Africa
        ["234"] = (10, 10), // Nigeria
        ["254"] = (9, 9),   // Kenya
        ["63"] = (10, 10),  // Philippines
        ["52"] = (10, 10),  // Mexico
        ["55"] = (10, 11),  // Brazil
        ["90"] = (10, 10),  // Turkey
    };

    private static readonly Lazy<HashSet<string>> Known = new(Load);

    /// <summary>True when <paramref name="dialCode"/> (digits, no "+") is one of the game's country list.</summary>
    public static bool IsKnown(string dialCode) => Known.Value.Contains(dialCode);

    /// <summary>How many digits the national number has under <paramref name="dialCode"/>, fewest and most.</summary>
    public static (int Min, int Max) NationalLength(string dialCode)
    {
        if (NationalLengths.TryGetValue(dialCode, out var length)) return length;
        if (dialCode.Length == 4 && dialCode[0] == '1') return (7, 7);
        return (MinNationalDigits, MobileNumber.MaxDigits - dialCode.Length);
    }

    /// <summary>The number when <paramref name="dialCode"/> is a listed dial code and <paramref name="national"/> has
    /// only digits, as many as that country's numbers have; otherwise null and what is wrong, for the player.</summary>
    public static MobileNumber? Check(string dialCode, string national, out string? problem)
    {
        problem = null;
        if (dialCode.Length == 0 || !dialCode.All(char.IsAsciiDigit) || !IsKnown(dialCode))
        {
            problem = "Please choose your country code from the list.";
            return null;
        }
        var (min, max) = NationalLength(dialCode);
        if (national.Length < min || national.Length > max || !national.All(char.IsAsciiDigit))
        {
            var digits = min == max ? $"{min}" : $"{min} to {max}";
            problem = $"Please enter a valid mobile number: {digits} digits after +{dialCode}, without the country code.";
            return null;
        }
        return new MobileNumber(dialCode, national);
    }

    private static HashSet<string> Load()
    {
        using var stream = typeof(DialCodes).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The country data resource '{ResourceName}' is missing from the server.");
        using var document = JsonDocument.Parse(stream);
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var country in document.RootElement.EnumerateArray())
        {
            if (country.TryGetProperty("dial_code", out var code) && code.ValueKind == JsonValueKind.String)
                codes.Add(code.GetString()!.Replace("+", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal));
        }
        return codes;
    }
}
