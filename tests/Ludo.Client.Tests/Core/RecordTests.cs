/*
 * Pins down how the client's data records are filled from server JSON and which values they hold
 * when the JSON says nothing. Each Config or countryDetail test builds the record from a literal
 * and compares its fields; badly typed input must give a fallback value, not an exception.
 * Config's SMS defaults are static and settable, so the test that changes them restores them in a
 * finally block. Declaration order of Config's fields and the names and numbers of the
 * enumerations are checked too.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Core;

public class RecordTests
{
    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    [Fact]
    public void Config_from_an_empty_object_has_every_default()
    {
        var c = new Config(new JsonObject());
        Assert.Equal("", c.androidversion);
        Assert.Equal("", c.iosversion);
        Assert.Equal(("", "", "", "", ""), (c.hoderName, c.bankName, c.bankAcNum, c.ifsc, c.paytmNumber));
        Assert.Equal((100d, 10000d, 100d, 1000d), (c.min_deposit, c.max_deposit, c.min_withdraw, c.max_withdraw));
        Assert.Equal(0, c.isPaytm);
        Assert.Empty(c.privateBetList);
        // Compared with the settable statics instead of the built-in constants, since the
        // constructor takes whatever they hold when it runs.
        Assert.Equal(Config.DefaultAuthKey, c.authkey);
        Assert.Equal(Config.DefaultTemplateId, c.template_id);
    }

    /// <summary>
    /// A null reference, an array and a plain string all count as an object without properties.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[]")]
    [InlineData("\"x\"")]
    public void Config_from_a_missing_or_non_object_has_every_default(string? json)
    {
        var c = new Config(json is null ? null : JsonNode.Parse(json));
        Assert.Equal(100, c.min_deposit);
        Assert.Empty(c.privateBetList);
        Assert.Equal("", c.ifsc);
    }

    [Fact]
    public void Built_in_sms_values_have_their_documented_form()
    {
        // Only the shape is checked: 25 letters or digits here, 24 lowercase hex digits below.
        Assert.Matches("^[A-Za-z0-9]{25}$", Config.BuiltInAuthKey);
        Assert.Matches("^[0-9a-f]{24}$", Config.BuiltInTemplateId);
    }

    [Fact]
    public void Config_reads_every_field()
    {
        // Numbers arrive both as JSON numbers and as text. "2,500" must read as 2500, so the comma
        // is a thousands separator, and the numeric bankAcNum must become the text "12345".
        var c = new Config(Obj("""
            {"av":"1.2","iv":"3.4","min_deposit":"50","max_deposit":5000,"min_withdraw":200,"max_withdraw":"2,500",
             "isPaytm":"2","privateBet":[10,"20","abc",null,1.5],"authkey":"K","template_id":"T",
             "kyc":{"hoderName":"A B","bankName":"SBI","bankAcNum":12345,"ifsc":"SBIN0001","paytmNumber":"999"}}
            """));
        Assert.Equal(("1.2", "3.4"), (c.androidversion, c.iosversion));
        Assert.Equal((50d, 5000d, 200d, 2500d), (c.min_deposit, c.max_deposit, c.min_withdraw, c.max_withdraw));
        Assert.Equal(2, c.isPaytm);
        // Unreadable entries turn into 0 and are not skipped, so "abc" and null keep their places
        // and the list stays five long.
        Assert.Equal(new[] { 10d, 20d, 0d, 0d, 1.5d }, c.privateBetList);
        Assert.Equal(("K", "T"), (c.authkey, c.template_id));
        Assert.Equal(("A B", "SBI", "12345", "SBIN0001", "999"), (c.hoderName, c.bankName, c.bankAcNum, c.ifsc, c.paytmNumber));
    }

    /// <summary>
    /// A fraction is not truncated: 2.5 gives 0, not 2. True, null and empty text give 0 as well.
    /// </summary>
    [Theory]
    [InlineData("""{"isPaytm":2}""", 2)]
    [InlineData("""{"isPaytm":"2"}""", 2)]
    [InlineData("""{"isPaytm":2.5}""", 0)]
    [InlineData("""{"isPaytm":true}""", 0)]
    [InlineData("""{"isPaytm":null}""", 0)]
    [InlineData("""{"isPaytm":""}""", 0)]
    public void Config_isPaytm(string json, int expected) => Assert.Equal(expected, new Config(Obj(json)).isPaytm);

    /// <summary>
    /// An object or a nested array counts as one unreadable entry, so ["2"] gives 0 although it
    /// holds a readable number. Text that carries its own quotes, "\"30\"", still gives 30.
    /// </summary>
    [Theory]
    [InlineData("""{"privateBet":[10,"20","abc"]}""", new[] { 10d, 20d, 0d })]
    [InlineData("""{"privateBet":[]}""", new double[0])]
    [InlineData("""{"privateBet":"10"}""", new double[0])]        // not an array: nothing to step through
    [InlineData("""{"privateBet":null}""", new double[0])]
    [InlineData("""{"privateBet":[{"a":1},["2"],"\"30\""]}""", new[] { 0d, 0d, 30d })]
    [InlineData("""{}""", new double[0])]
    public void Config_privateBet(string json, double[] expected) => Assert.Equal(expected, new Config(Obj(json)).privateBetList);

    /// <summary>
    /// The array case shows that the lookup doesn't reach into elements: the "A" inside it is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"kyc":null}""")]
    [InlineData("""{"kyc":"x"}""")]
    [InlineData("""{"kyc":[{"ifsc":"A"}]}""")]
    public void Config_kyc_that_is_no_object_gives_empty_bank_details(string json)
    {
        var c = new Config(Obj(json));
        Assert.Equal(("", "", "", "", ""), (c.hoderName, c.bankName, c.bankAcNum, c.ifsc, c.paytmNumber));
    }

    [Fact]
    public void Config_sms_defaults_follow_the_settable_defaults()
    {
        // These statics are shared by the whole process, so they are saved here and put back even
        // when an assertion fails. xUnit runs the tests of one class one after another, so the
        // other tests here don't see the temporary values.
        var (key, template) = (Config.DefaultAuthKey, Config.DefaultTemplateId);
        try
        {
            Config.DefaultAuthKey = "abcdefghijklmnopqrstuvwxy";
            Config.DefaultTemplateId = "0123456789abcdef01234567";
            var c = new Config(new JsonObject());
            Assert.Equal("abcdefghijklmnopqrstuvwxy", c.authkey);
            Assert.Equal("0123456789abcdef01234567", c.template_id);
            // A value from the server wins over the settable default.
            Assert.Equal("server", new Config(Obj("""{"authkey":"server"}""")).authkey);
        }
        finally
        {
            (Config.DefaultAuthKey, Config.DefaultTemplateId) = (key, template);
        }
    }

    [Fact]
    public void Config_fields_are_declared_in_table_order()
    {
        // Reflection promises no field order, so the fields are sorted by metadata token, which
        // follows declaration order. Adding, renaming or moving a public instance field of Config
        // means updating this list.
        var names = typeof(Config).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(new[]
        {
            "androidversion", "iosversion", "hoderName", "bankName", "bankAcNum", "ifsc", "min_deposit", "max_deposit",
            "min_withdraw", "max_withdraw", "paytmNumber", "authkey", "template_id", "isPaytm", "privateBetList",
            "privateCommission", "privateBonusPer",
        }, names);
    }

    /// <summary>
    /// Each default applies only when its property is missing. A property that is present is turned
    /// into text as it stands: null gives "null", 977 gives "977" without a plus sign, and "" stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"Nepal","dial_code":"+977","code":"NP"}""", "Nepal", "+977", "NP")]
    [InlineData("""{"name":"Nepal","code":"NP"}""", "Nepal", "+91", "NP")]
    [InlineData("""{}""", "India", "+91", "IN")]
    [InlineData("""{"name":null,"dial_code":977,"code":""}""", "null", "977", "")]
    public void Country_from_object(string json, string name, string dial, string code)
    {
        var c = new countryDetail(Obj(json));
        Assert.Equal((name, dial, code), (c.name, c.dial_code, c.code));
    }

    /// <summary>
    /// The constructor without arguments differs from an empty JSON object: it leaves the fields
    /// empty and doesn't fill in India.
    /// </summary>
    [Fact]
    public void Country_built_empty_has_empty_fields()
    {
        var c = new countryDetail();
        Assert.Equal(("", "", ""), (c.name, c.dial_code, c.code));
    }

    [Fact]
    public void New_profile_is_empty_with_country_in()
    {
        var u = new UserDetail();
        Assert.Equal(("", "", "", "", "", "", ""), (u._id, u.userId, u.userName, u.firstName, u.lastName, u.email, u.pp));
        // The one text field that doesn't start empty; it is lower case, unlike the "IN" that
        // countryDetail falls back to.
        Assert.Equal("in", u.country);
        Assert.Equal((0d, 0d, 0d, 0), (u.mobile, u.chips, u.bonuschips, u.isGameReg));
    }

    [Theory]
    [InlineData(typeof(GameSession), new[] { "none", "login" })]
    [InlineData(typeof(UIState), new[] { "None", "Login", "Dashboard", "LudoPlay" })]
    [InlineData(typeof(ChooseSERVER), new[] { "Local", "Dev", "Live" })]
    public void Enumerations_have_their_values_in_order(Type type, string[] names)
    {
        Assert.Equal(names, Enum.GetNames(type));
        // The values must run from 0 without gaps, so inserting a member in the middle fails here
        // even if the list of names is updated.
        Assert.Equal(Enumerable.Range(0, names.Length), Enum.GetValuesAsUnderlyingType(type).Cast<int>());
    }

    [Fact]
    public void Session_kind_parses_by_name_case_sensitively()
    {
        Assert.True(Enum.TryParse<GameSession>("login", ignoreCase: false, out var s) && s == GameSession.login);
        Assert.False(Enum.TryParse<GameSession>("Login", ignoreCase: false, out _));
    }
}
