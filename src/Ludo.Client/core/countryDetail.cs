using System.Text.Json.Nodes;

namespace Ludo.Client.Core;

/// <summary>One entry of the country list: name, dial code with its plus sign, two-letter code.</summary>
public class countryDetail
{
    public string name;
    public string dial_code;
    public string code;

    /// <summary>An empty entry: all three fields "".</summary>
    public countryDetail()
    {
        name = "";
        dial_code = "";
        code = "";
    }

    /// <summary>
    /// Reads "name", "dial_code" and "code"; a missing key gives India's values ("India", "+91", "IN").
    /// A missing object reads as an empty one.
    /// </summary>
    public countryDetail(JsonNode? obj)
    {
        name = PexUtility.STRING_ParseAndGetValue(obj, "name", "India");
        dial_code = PexUtility.STRING_ParseAndGetValue(obj, "dial_code", "+91");
        code = PexUtility.STRING_ParseAndGetValue(obj, "code", "IN");
    }
}
