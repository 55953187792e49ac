using System.Text.Json.Nodes;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Tests.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>Requests whose text fields hold an escaped lone surrogate (valid JSON, but no text) and event names and
/// keys that are not text: each is answered as a refusal in a warning line at most, never a handler failure or a
/// dropped connection.</summary>
public sealed class TextFieldTests
{
    public static TheoryData<string, string> Requests => new()
    {
        // en, data ({id} stands for the signed-in account's id); the lone surrogate sits in the field a handler reads
        { "RJT", "{\"_id\":\"\\ud800\"}" },
        { "joinPrivateTable", "{\"privateTableCode\":\"12\\udc0034\"}" },
        { "paytmWithDrawReq", "{\"userId\":\"{id}\",\"type\":\"paytm\",\"amount\":\"1\\ud800\"}" },
        { "paytmKyc", "{\"userId\":\"{id}\",\"hoderName\":\"A\\ud800\",\"bankName\":\"B\",\"bankAcNum\":\"123456789\",\"ifsc\":\"ABCD0123456\",\"paytmNumber\":\"9876543210\"}" },
        { "chipsHistory", "{\"_id\":\"\\udbff\"}" },
        { "changePassword", "{\"oldPassword\":\"x\\ud800\",\"newPassword\":\"y\"}" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_text_field_that_is_not_text_is_refused_or_passed_over_never_a_handler_failure(string en, string data)
    {
        var log = new CapturingLoggerProvider();
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { DebugLog = true },
            b => b.AddProvider(log).SetMinimumLevel(LogLevel.Debug));
        await using var player = await WalletClient.SignInAsync(host);

        await player.Socket.SendAsync("42[\"req\",{\"en\":\"" + en + "\",\"data\":" + data.Replace("{id}", player.Account.Id) + "}]");

        var answer = await player.Socket.NextResAsync(en);
        Assert.DoesNotContain("could not process", (string?)answer["message"] ?? "");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        Assert.Equal("chipsHistory", (string?)(await player.RequestAsync("chipsHistory", new JsonObject()))["en"]); // the connection is still open
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Names_and_keys_that_are_not_text_are_refused_in_one_warning_line_without_a_stack_trace(bool debugLog)
    {
        var log = new CapturingLoggerProvider();
        await using var host = await ServerFixture.StartAsync(ServerFixture.TestSettings with { DebugLog = debugLog },
            b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        await using var client = await RawSocketClient.JoinAsync(host);

        string[] frames =
        [
            "42[\"\\ud800\",{}]",
            "42[\"req\",{\"en\":\"\\ud800\",\"data\":{}}]",
            "42[\"req\",{\"en\":\"echo\",\"data\":{\"\\udc00\":1}}]",
            "42[\"x\\ud800\",{\"\\udbff\":2,\"\\udbff\":2}]",
        ];
        foreach (var frame in frames)
        {
            await client.SendAsync(frame);
            Assert.Equal("error", (string?)(await client.NextEventAsync("res"))!["status"]);
        }

        await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{"still":"open"}}"""));
        Assert.Equal("open", (string?)(await client.NextEventAsync("res"))!["data"]!["still"]);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        // Refusals are logged at most once a second: the four come to one or two lines, each a single short one.
        var refusals = log.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("refusal(s)")).ToList();
        Assert.InRange(refusals.Count, 1, frames.Length);
        Assert.All(refusals, l => Assert.True(l.Length < 300 && !l.Contains('\n'), l));
    }
}
