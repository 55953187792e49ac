/*
 * Checks how LogMask turns JSON into log text in which values under certain property names become
 * "***". The theory compares whole compact strings, so number form, escaping and property order
 * count as well as the masking. The facts cover the separate tree that Masked returns, then
 * indented and null output.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Core;

public class LogMaskTests
{
    /// <summary>
    /// Names match exactly and with case, so "passwords" and "Password" pass through. A matching
    /// value is replaced whole, even null or an object, while the bare string "password" is a
    /// value, not a name, and stays.
    /// </summary>
    [Theory]
    [InlineData("""{"en":"userLogin","data":{"userName":"a","password":"secret"}}""",
                """{"en":"userLogin","data":{"userName":"a","password":"***"}}""")]
    [InlineData("""{"password":1,"newPassword":null,"passwords":"x","Password":"y"}""",
                """{"password":"***","newPassword":"***","passwords":"x","Password":"y"}""")]
    [InlineData("""[{"a":[{"newPassword":{"deep":1}}]},"password"]""",
                """[{"a":[{"newPassword":"***"}]},"password"]""")]
    [InlineData("""{"en":"userLogin","data":{"password":"p","deviceToken":"T","userName":"a"}}""",
                """{"en":"userLogin","data":{"password":"***","deviceToken":"***","userName":"a"}}""")]
    [InlineData("""{"data":{"config":{"authkey":"K","min_deposit":100}}}""",
                """{"data":{"config":{"authkey":"***","min_deposit":100}}}""")]
    [InlineData("""{"msg":"₹ <b> & 'x'","n":1.50,"t":true,"z":null}""",
                """{"msg":"₹ <b> & 'x'","n":1.50,"t":true,"z":null}""")]
    [InlineData("\"password\"", "\"password\"")]
    public void Masks_secret_values_at_any_depth_and_nothing_else(string json, string expected)
        => Assert.Equal(expected, LogMask.ToCompact(JsonNode.Parse(json)));

    [Fact]
    public void Leaves_the_original_untouched_and_keeps_field_order()
    {
        var original = JsonNode.Parse("""{"z":1,"password":"p","a":{"newPassword":"q"}}""")!;
        var masked = LogMask.Masked(original)!;
        Assert.Equal("""{"z":1,"password":"p","a":{"newPassword":"q"}}""", original.ToJsonString());
        Assert.Equal(new[] { "z", "password", "a" }, masked.AsObject().Select(p => p.Key));
        // A JsonNode that has a parent can't be added to another tree, so the copy must come back
        // detached.
        Assert.Null(masked.Parent);
    }

    [Fact]
    public void Prints_indented_and_null()
    {
        Assert.Equal("{\n  \"password\": \"***\"\n}".ReplaceLineEndings(), LogMask.ToIndented(JsonNode.Parse("""{"password":"x"}""")).ReplaceLineEndings());
        Assert.Equal("null", LogMask.ToCompact(null));
    }
}
