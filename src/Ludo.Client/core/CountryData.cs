using System.Reflection;

namespace Ludo.Client.Core;

/// <summary>The country data file shipped inside the client assembly (a JSON array of {"name","dial_code","code"}).</summary>
public static class CountryData
{
    /// <summary>Name of the embedded resource that holds assets/countries.json.</summary>
    public const string ResourceName = "Ludo.Client.assets.countries.json";

    /// <summary>The text of the country data file.</summary>
    public static string LoadText()
    {
        using var stream = typeof(CountryData).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The country data resource '{ResourceName}' is missing from {typeof(CountryData).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
