using System.Text.Json.Nodes;
using Ludo.Server.Crypto;
using Ludo.Server.Logging;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>Password masking, in payloads and in what the server actually writes to its log.</summary>
public sealed class LoggingTests
{
    [Fact]
    public void Password_fields_are_masked_at_any_depth_and_nothing_else_changes()
    {
        var original = JsonNode.Parse("""
            {"password":"a","userName":"u","x":{"newPassword":"b","list":[{"password":"c"},"password"]},"passwordHint":"keep","n":null,"password2":1}
            """)!;
        var before = original.ToJsonString();

        var masked = LogMasking.MaskedJson(original);

        Assert.Equal("""{"password":"***","userName":"u","x":{"newPassword":"***","list":[{"password":"***"},"password"]},"passwordHint":"keep","n":null,"password2":1}""", masked);
        Assert.Equal(before, original.ToJsonString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_debug_log_shows_payloads_with_passwords_masked(bool encrypted)
    {
        var log = new CapturingLoggerProvider();
        await using (var host = await ServerFixture.StartAsync(ServerFixture.TestSettings with { DebugLog = true }, b => b.AddProvider(log)))
        {
            await using var client = await RawSocketClient.JoinAsync(host);
            var envelope = """{"en":"changePassword","data":{"username":"meera","password":"Old-Secret-1","newPassword":"New-Secret-2"}}""";
            var cipher = new PayloadCipher(ServerSettings.DefaultEncKey, ServerSettings.DefaultEncIv);
            await client.EmitAsync("req", encrypted ? new JsonObject { ["data"] = cipher.Encrypt(envelope) } : JsonNode.Parse(envelope));
            await client.NextEventAsync("res");
            await client.EmitAsync("hb", new JsonObject());
            await client.NextEventAsync("hb");
        }

        var lines = log.Lines;
        Assert.DoesNotContain(lines, l => l.Contains("Secret"));
        Assert.Contains(lines, l => l.Contains("en=changePassword") && l.Contains("\"password\":\"***\"") && l.Contains("\"newPassword\":\"***\"") && l.Contains("meera"));
        Assert.Contains(lines, l => l.StartsWith("Debug") && l.Contains("heartbeat"));
        Assert.Contains(lines, l => l.Contains("opened from 127.0.0.1:"));
        Assert.Contains(lines, l => l.Contains(" closed from 127.0.0.1:"));
        Assert.DoesNotContain(lines, l => l.Contains(ServerSettings.DefaultEncKey) || l.Contains(ServerSettings.DefaultEncIv));
    }

    [Fact]
    public async Task Without_the_debug_log_no_payload_is_logged()
    {
        var log = new CapturingLoggerProvider();
        await using (var host = await ServerFixture.StartAsync(ServerFixture.TestSettings, b => b.AddProvider(log)))
        {
            await using var client = await RawSocketClient.JoinAsync(host);
            await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{"userName":"meera"}}"""));
            await client.NextEventAsync("res");
        }

        Assert.DoesNotContain(log.Lines, l => l.Contains("meera"));
    }
}
