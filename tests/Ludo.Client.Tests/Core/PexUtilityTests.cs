/*
 * Specifies the PexUtility readers, which pull a string, int, double or date out of a JSON object
 * by key and tolerate badly typed data. Two kinds of failure stay apart throughout: a missing key
 * gives the caller's default (or the current time for dates), while a key with an unreadable value
 * gives a fixed fallback, 0 for numbers and DateTime.MinValue for dates. The Config and
 * countryDetail tests expect the same conversions, so a change here shows up there too.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Core;

public class PexUtilityTests
{
    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// The default DEF appears only when the key is absent; a null value counts as present and
    /// comes back as the text "null".
    /// </summary>
    [Theory]
    [InlineData("""{"k":"abc"}""", "abc")]                       // a string yields its content
    [InlineData("""{"k":25}""", "25")]                           // a number yields its digits
    [InlineData("""{"k":12.50}""", "12.50")]                     // as written by the server
    [InlineData("""{"k":null}""", "null")]                       // null yields the four letters
    [InlineData("""{"k":true}""", "true")]
    [InlineData("""{"k":""}""", "")]
    [InlineData("""{"k":"\"\"abc\""}""", "abc")]                 // every leading and trailing quote goes
    [InlineData("""{"k":"\"\"\""}""", "")]
    [InlineData("""{"k":"say \"hi\" now"}""", "say \"hi\" now")] // inner quotes stay
    [InlineData("""{"k":"₹500 à"}""", "₹500 à")]                 // non-ASCII is kept as is
    [InlineData("""{"k":"a\\b"}""", "a\\b")]
    [InlineData("""{"k":{"a":1,"b":"x"}}""", """{"a":1,"b":"x"}""")] // an object yields its JSON text
    [InlineData("""{"k":[1,"x"]}""", """[1,"x"]""")]
    [InlineData("""{"other":1}""", "DEF")]                       // missing key gives the default
    [InlineData("""{"K":1}""", "DEF")]                           // keys are case-sensitive
    public void String_reader(string json, string expected)
        => Assert.Equal(expected, PexUtility.STRING_ParseAndGetValue(Obj(json), "k", "DEF"));

    /// <summary>
    /// The default is 7 so that it can't be confused with the 0 given for unreadable values.
    /// Parsing is stricter than for doubles: "1,000" gives 0 here but 1000 there, and 2147483648,
    /// one above int.MaxValue, gives 0 instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData("""{"k":2}""", 2)]
    [InlineData("""{"k":"2"}""", 2)]              // a number sent as a string reads like the number
    [InlineData("""{"k":" -17 "}""", -17)]        // sign and surrounding white space
    [InlineData("""{"k":"+5"}""", 5)]
    [InlineData("""{"k":2.5}""", 0)]              // no decimal point: 0, not the default
    [InlineData("""{"k":"2.0"}""", 0)]
    [InlineData("""{"k":1e3}""", 0)]              // no exponent
    [InlineData("""{"k":true}""", 0)]
    [InlineData("""{"k":null}""", 0)]
    [InlineData("""{"k":""}""", 0)]
    [InlineData("""{"k":"abc"}""", 0)]
    [InlineData("""{"k":"1,000"}""", 0)]
    [InlineData("""{"k":2147483647}""", int.MaxValue)]
    [InlineData("""{"k":2147483648}""", 0)]       // out of range
    [InlineData("""{"k":{}}""", 0)]
    [InlineData("""{}""", 7)]                     // missing key: the default
    public void Int_reader(string json, int expected)
        => Assert.Equal(expected, PexUtility.INT_ParseAndGetValue(Obj(json), "k", 7));

    /// <summary>
    /// Commas are dropped wherever they stand, which is why "12,5" gives 125. The value 1e400 is
    /// valid JSON but too large for a double, so it falls under the same rule as NaN and Infinity
    /// and gives 0.
    /// </summary>
    [Theory]
    [InlineData("""{"k":12.5}""", 12.5)]
    [InlineData("""{"k":"12.5"}""", 12.5)]
    [InlineData("""{"k":"-0.25"}""", -0.25)]
    [InlineData("""{"k":"1,000"}""", 1000)]        // group separators are ignored
    [InlineData("""{"k":"1,000.75"}""", 1000.75)]
    [InlineData("""{"k":1e3}""", 1000)]            // exponent allowed
    [InlineData("""{"k":" 3 "}""", 3)]
    [InlineData("""{"k":"12,5"}""", 125)]          // a comma is a group separator, never a decimal one
    [InlineData("""{"k":"abc"}""", 0)]             // letters: 0, not the default
    [InlineData("""{"k":""}""", 0)]
    [InlineData("""{"k":null}""", 0)]
    [InlineData("""{"k":true}""", 0)]
    [InlineData("""{"k":"NaN"}""", 0)]             // no number that is not finite
    [InlineData("""{"k":"Infinity"}""", 0)]
    [InlineData("""{"k":1e400}""", 0)]
    [InlineData("""{"k":[1]}""", 0)]
    [InlineData("""{}""", 9.5)]
    public void Double_reader(string json, double expected)
        => Assert.Equal(expected, PexUtility.DOUBLE_ParseAndGetValue(Obj(json), "k", 9.5));

    [Fact]
    public void Double_reader_ignores_the_current_culture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // In German the point is a group separator, so parsing with the current culture would
            // turn "12.5" into 125.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(12.5, PexUtility.DOUBLE_ParseAndGetValue(Obj("""{"k":"12.5"}"""), "k", 0));
        }
        finally
        {
            // Restored even on failure, because the thread can go on to run other tests.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The second row is the first one's instant written with an offset: 15:50:30 minus 5:30 is
    /// 10:20:30 UTC.
    /// </summary>
    [Theory]
    [InlineData("""{"k":"2024-03-05T10:20:30Z"}""", "2024-03-05T10:20:30Z")]
    [InlineData("""{"k":"2024-03-05T15:50:30+05:30"}""", "2024-03-05T10:20:30Z")]
    [InlineData("""{"k":"2024-03-05T10:20:30.123Z"}""", "2024-03-05T10:20:30.123Z")]
    public void Date_reader_gives_local_time_for_stamps_with_a_zone(string json, string utc)
    {
        var value = PexUtility.GetParsingDate(Obj(json), "k");
        // RoundtripKind keeps the parsed value as UTC, so ToLocalTime makes the one conversion and
        // the test holds in any time zone.
        var expected = DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.RoundtripKind).ToLocalTime();
        Assert.Equal(expected, value);
        // Needed separately, because DateTime equality compares only the ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Local, value.Kind);
    }

    /// <summary>
    /// With no zone given, no conversion may take place, so the clock reading is the same on every
    /// machine.
    /// </summary>
    [Fact]
    public void Date_reader_keeps_a_stamp_without_zone_as_written()
        => Assert.Equal(new DateTime(2024, 3, 5, 10, 20, 30), PexUtility.GetParsingDate(Obj("""{"k":"2024-03-05T10:20:30"}"""), "k"));

    /// <summary>
    /// These keys are present, so the result is MinValue and not the current time; a bare number is
    /// not taken as a timestamp either.
    /// </summary>
    [Theory]
    [InlineData("""{"k":"no date"}""")]
    [InlineData("""{"k":""}""")]
    [InlineData("""{"k":null}""")]
    [InlineData("""{"k":1700000000000}""")]
    [InlineData("""{"k":{}}""")]
    public void Date_reader_gives_the_earliest_date_for_text_that_is_no_date(string json)
        => Assert.Equal(DateTime.MinValue, PexUtility.GetParsingDate(Obj(json), "k"));

    [Fact]
    public void Date_reader_gives_now_for_a_missing_field()
    {
        // The clock is read before and after the call, which brackets the result without a
        // tolerance.
        var before = DateTime.Now;
        var value = PexUtility.GetParsingDate(Obj("{}"), "cd");
        Assert.InRange(value, before, DateTime.Now);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("\"text\"")]
    [InlineData("[1,2]")]
    [InlineData("5")]
    public void A_missing_object_or_a_non_object_reads_as_empty(string? json)
    {
        // Arrays and plain values matter because looking up a property by name on them throws in
        // System.Text.Json; the readers have to treat them like a missing object.
        JsonNode? node = json is null ? null : JsonNode.Parse(json);
        Assert.Equal("d", PexUtility.STRING_ParseAndGetValue(node, "k", "d"));
        Assert.Equal(3, PexUtility.INT_ParseAndGetValue(node, "k", 3));
        Assert.Equal(4.5, PexUtility.DOUBLE_ParseAndGetValue(node, "k", 4.5));
        // The current time can't be compared exactly, so this only rules out the fallback for
        // unreadable dates.
        Assert.NotEqual(DateTime.MinValue, PexUtility.GetParsingDate(node, "k"));
    }

    [Fact]
    public void Values_built_in_code_read_like_parsed_ones()
    {
        // Nodes made from .NET values are not backed by parsed JSON text and convert differently
        // inside System.Text.Json, so the readers need checking on both. Assigning null stores the
        // key with a null value, hence "null" below and not the default.
        var obj = new JsonObject { ["s"] = "25", ["n"] = 25, ["d"] = 12.5, ["b"] = true, ["z"] = null };
        Assert.Equal(25, PexUtility.INT_ParseAndGetValue(obj, "s", -1));
        Assert.Equal(25, PexUtility.INT_ParseAndGetValue(obj, "n", -1));
        Assert.Equal(12.5, PexUtility.DOUBLE_ParseAndGetValue(obj, "d", -1));
        Assert.Equal("true", PexUtility.STRING_ParseAndGetValue(obj, "b", ""));
        Assert.Equal("null", PexUtility.STRING_ParseAndGetValue(obj, "z", ""));
    }
}
