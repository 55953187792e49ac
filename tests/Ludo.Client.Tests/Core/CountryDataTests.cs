/*
 * Validates the bundled country list by reading it twice over: as raw JSON, to check the keys, and
 * through countryDetail, to check the values the client will see.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Core;

public class CountryDataTests
{
    [Fact]
    public void Country_file_is_complete_and_well_formed()
    {
        var array = JsonNode.Parse(CountryData.LoadText())!.AsArray();
        Assert.True(array.Count >= 200, $"only {array.Count} countries");
        var countries = array.Select(e => new countryDetail(e)).ToList();
        foreach (var (entry, c) in array.Zip(countries))
        {
            // Checked on the raw entry because countryDetail fills a missing key with a default,
            // such as +91, which would hide the gap.
            var keys = entry!.AsObject().Select(p => p.Key).ToArray();
            Assert.Equal(new[] { "name", "dial_code", "code" }, keys);
            Assert.False(string.IsNullOrWhiteSpace(c.name));
            Assert.Matches(@"^\+\d{1,4}$", c.dial_code);
            Assert.Matches("^[A-Z]{2}$", c.code);
        }
        // Dial codes are left out of the uniqueness checks, since countries can share one, as with
        // +1.
        Assert.Equal(countries.Count, countries.Select(c => c.code).Distinct().Count());
        Assert.Equal(countries.Count, countries.Select(c => c.name).Distinct().Count());
        Assert.Contains(countries, c => c is { name: "India", dial_code: "+91", code: "IN" });
        Assert.Contains(countries, c => c is { dial_code: "+1", code: "US" });
        Assert.Contains(countries, c => c is { dial_code: "+44", code: "GB" });
    }
}
