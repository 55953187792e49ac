/*
 * Checks what reaches the log by running real servers with a capturing logger provider and
 * searching its lines, and tests the JSON masking once directly. The server tests share a pattern:
 * start a host, join with a raw client, send messages and wait for the answers, then leave the
 * block so that client and host are disposed before the lines are read. That order puts the
 * closing lines in the log too. Two tests run on a fake clock, since pings and the grouping of
 * refusals depend on time.
 */
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.Logging;
using Ludo.Server.SocketIo;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>Password masking, in payloads and in what the server actually writes to its log.</summary>
public sealed class LoggingTests
{
    [Fact]
    public void Password_fields_are_masked_at_any_depth_and_nothing_else_changes()
    {
        // Besides nested fields, the sample holds near misses that must stay: "password" as a list
        // element, and the names "passwordHint" and "password2".
        var original = JsonNode.Parse("""
            {"password":"a","userName":"u","x":{"newPassword":"b","list":[{"password":"c"},"password"]},"passwordHint":"keep","n":null,"password2":1}
            """)!;
        var before = original.ToJsonString();

        var masked = LogMasking.MaskedJson(original);

        Assert.Equal("""{"password":"***","userName":"u","x":{"newPassword":"***","list":[{"password":"***"},"password"]},"passwordHint":"keep","n":null,"password2":1}""", masked);
        // The masker must leave its input alone; writing the stars into the node itself would
        // change the payload for its next reader.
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
            var cipher = new PayloadCipher(TestCipher.Key, TestCipher.Iv);
            // The encrypted run wraps the same envelope as cipher text under "data". Both runs
            // face the same checks, so the log has to show the decrypted payload, masked.
            await client.EmitAsync("req", encrypted ? new JsonObject { ["data"] = cipher.Encrypt(envelope) } : JsonNode.Parse(envelope));
            await client.NextEventAsync("res");
            await client.EmitAsync("hb", new JsonObject());
            await client.NextEventAsync("hb");
        }

        var lines = log.Lines;
        // "Secret" is part of both passwords, so this one search catches either of them in any
        // line.
        Assert.DoesNotContain(lines, l => l.Contains("Secret"));
        // The unmasked user name proves that the payload was logged, not merely left out.
        Assert.Contains(lines, l => l.Contains("en=changePassword") && l.Contains("\"password\":\"***\"") && l.Contains("\"newPassword\":\"***\"") && l.Contains("meera"));
        Assert.Contains(lines, l => l.StartsWith("Debug") && l.Contains("heartbeat"));
        Assert.Contains(lines, l => l.Contains("opened from 127.0.0.1:"));
        Assert.Contains(lines, l => l.Contains(" closed from 127.0.0.1:"));
        Assert.DoesNotContain(lines, l => l.Contains(TestCipher.Key) || l.Contains(TestCipher.Iv));
    }

    [Fact]
    public async Task Traffic_is_logged_at_debug_and_connections_and_refusals_at_information_or_warning()
    {
        var log = new CapturingLoggerProvider();
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        var settings = FakeClockServerFixture.Settings;
        // The minimum level is lowered so that the debug lines checked below reach the provider.
        await using (var host = await ServerFixture.StartAsync(settings, b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace), time))
        {
            await using var client = await RawSocketClient.JoinAsync(host);
            using var pongs = new SemaphoreSlim(0);
            // Set before the clock moves, so the pong cannot slip by unseen. Waiting for it
            // ensures that the server has handled the pong before the test goes on.
            host.Sessions.OfType<ClientConnection>().Single().Transport.PacketHandled = type => { if (type == '3') pongs.Release(); };
            time.Advance(TimeSpan.FromMilliseconds(settings.PingIntervalMs));
            Assert.True(await pongs.WaitAsync(RawSocketClient.DefaultWait));
            await client.EmitAsync("hb", new JsonObject());
            await client.NextEventAsync("hb");
            await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{}}"""));
            await client.NextEventAsync("res");
            await client.EmitAsync("chat", new JsonObject());
            await client.NextEventAsync("res");
            // Without this step the refused namespace would fall in the same second as "chat" and
            // only be counted, leaving no line that names /admin.
            time.Advance(TimeSpan.FromSeconds(1)); // refusals are logged once a second
            await client.SendAsync("40/admin,");
            await client.NextAsync(f => f.StartsWith("44/admin", StringComparison.Ordinal));
            await client.SendAsync("2probe");
            await client.NextAsync(f => f == "3probe");
        }

        // Keeps only the lines about connections, so that other messages of the server do not
        // disturb the count of Information lines at the end.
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

    [Fact]
    public async Task Refusals_are_logged_once_a_second_with_their_number()
    {
        var log = new CapturingLoggerProvider();
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using (var host = await ServerFixture.StartAsync(FakeClockServerFixture.Settings, b => b.AddProvider(log), time))
        {
            await using var client = await RawSocketClient.JoinAsync(host);
            // The fake clock stands still here, so all these refusals fall within one second:
            // chat0 is written at once and chat1 to chat4 are only counted.
            for (var i = 0; i < 5; i++)
            {
                await client.EmitAsync("chat" + i, new JsonObject());
                await client.NextEventAsync("res");
            }
            await client.SendAsync("40/admin,");
            await client.NextAsync(f => f.StartsWith("44/admin", StringComparison.Ordinal));
            // A "req" whose payload is a text instead of an object is refused as well, yet still
            // answered with "res".
            await client.SendAsync("42[\"req\",\"text\"]");
            await client.NextEventAsync("res");

            time.Advance(TimeSpan.FromSeconds(1));
            await client.EmitAsync("chat", new JsonObject());
            await client.NextEventAsync("res");
        }

        var refusals = log.Lines.Where(l => l.Contains("refusal(s) in the last second")).ToArray();
        Assert.Equal(2, refusals.Length);
        Assert.Contains("event chat0: unknown event (1 refusal(s)", refusals[0]);
        // Seven is chat1 to chat4 (4), the namespace (1), the text payload (1) and "chat" itself
        // (1). The held-back refusals are reported by the next one after the second is over.
        Assert.Contains("event chat: unknown event (7 refusal(s)", refusals[1]);
    }

    private static string[] LevelsOf(IEnumerable<string> lines, string fragment)
    {
        // The level is the text before a line's first space. Distinct folds repeats, so a result
        // of one level means that all matching lines were written at it.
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
            // Waiting for the answer matters: if the host stopped before handling the request, the
            // check below would pass without proving anything.
            await client.NextEventAsync("res");
        }

        Assert.DoesNotContain(log.Lines, l => l.Contains("meera"));
    }
}
