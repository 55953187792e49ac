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
    public async Task Traffic_is_logged_at_debug_and_connections_and_refusals_at_information_or_warning()
    {
        var log = new CapturingLoggerProvider();
        await using (var host = await ServerFixture.StartAsync(ServerFixture.TestSettings, b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace)))
        {
            await using var client = await RawSocketClient.JoinAsync(host);
            // The second ping comes only after the first pong was handled.
            Assert.True(await client.NextPingAsync(RawSocketClient.DefaultWait));
            Assert.True(await client.NextPingAsync(RawSocketClient.DefaultWait));
            await client.EmitAsync("hb", new JsonObject());
            await client.NextEventAsync("hb");
            await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{}}"""));
            await client.NextEventAsync("res");
            await client.EmitAsync("chat", new JsonObject());
            await client.NextEventAsync("res");
            await client.SendAsync("40/admin,");
            await client.NextAsync(f => f.StartsWith("44/admin", StringComparison.Ordinal));
            await client.SendAsync("2probe");
            await client.NextAsync(f => f == "3probe");
        }

        var lines = log.Lines.Where(l => l.Contains("Connection ")).ToArray();
        Assert.Equal(["Debug"], LevelsOf(lines, " heartbeat"));
        Assert.Equal(["Debug"], LevelsOf(lines, " event req en=echo"));
        Assert.Equal(["Debug"], LevelsOf(lines, " ping"));
        Assert.Equal(["Debug"], LevelsOf(lines, " pong"));
        Assert.Equal(["Debug"], LevelsOf(lines, "probe answered"));
        Assert.Equal(["Information"], LevelsOf(lines, " opened from "));
        Assert.Equal(["Information"], LevelsOf(lines, " joined namespace "));
        Assert.Equal(["Information"], LevelsOf(lines, " closed from "));
        Assert.Equal(["Warning"], LevelsOf(lines, "unknown event"));
        Assert.Equal(["Warning"], LevelsOf(lines, "refused namespace /admin"));
        // At the default level nothing is written per message: only opening, joining and closing.
        Assert.Equal(3, lines.Count(l => l.StartsWith("Information")));
    }

    private static string[] LevelsOf(IEnumerable<string> lines, string fragment)
    {
        var levels = lines.Where(l => l.Contains(fragment, StringComparison.Ordinal)).Select(l => l[..l.IndexOf(' ')]).Distinct().ToArray();
        Assert.True(levels.Length > 0, $"nothing logged with \"{fragment}\"");
        return levels;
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
