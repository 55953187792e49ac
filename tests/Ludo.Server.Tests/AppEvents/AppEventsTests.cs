/*
 * Checks how batches of app events are posted, cleaned, counted and read back. HTTP tests post
 * JSON to a host of their own and compare the answer with the host's counter snapshot, while the
 * naming and limit rules are tested directly on AppEventCounter. Posting needs no token, but
 * reading the counts does, either over HTTP or through the app-events command, which is run with
 * the helper in AdminTests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.AppEvents;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Admin;

namespace Ludo.Server.Tests.AppEvents;

/// <summary>The app-event batches the games send, counted by name, and the administrator's view of the counts.</summary>
public sealed class AppEventsTests
{
    private static HttpClient NewClient(LudoServerHost host) => new() { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };

    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string json) =>
        http.PostAsync("/appEvents", new StringContent(json, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task A_batch_is_counted_by_name_and_the_command_prints_the_counts()
    {
        await using var host = await AccountServer.StartAsync();
        using var http = NewClient(host);
        // Seven entries: WinUI twice, WalletUI and the bare string DepositUI are accepted, which
        // makes 4. The name with angle brackets, the empty one and the number are rejected, which
        // makes 3. A bad entry does not spoil the rest of its batch.
        using var answer = await PostAsync(http, """
            {"events":[{"name":"WinUI","at":"2026-12-24T08:45:00.000Z"},{"name":"WalletUI"},{"name":"WinUI"},"DepositUI",
                       {"name":"  bad<script>  "},{"name":""},{"name":42}], "dropped": 3}
            """);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var body = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal((4, 3), ((int)body["accepted"]!, (int)body["rejected"]!));
        // The comparison includes order: highest count first, then by name, so DepositUI precedes
        // WalletUI although it was sent later.
        Assert.Equal(new[] { ("WinUI", 2L), ("DepositUI", 1L), ("WalletUI", 1L) },
            host.AppEvents.Snapshot().Select(e => (e.Key, e.Value)));

        var (code, output, error) = await AdminTests.RunAsync(["app-events", $"--Server:Port={host.Port}", $"--Server:AdminToken={AccountServer.AdminTokenValue}",
            $"--Server:DataDirectory={host.DataDirectory}"]);
        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("WinUI       2", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("(3 with unusable names"));
    }

    /// <summary>
    /// Spaces are trimmed at both ends and long names are cut to 40 characters. A null result means
    /// the name is refused, as with markup, a line break inside or nothing but spaces.
    /// </summary>
    [Theory]
    [InlineData("WinUI", "WinUI")]
    [InlineData("  KYCUpdate ", "KYCUpdate")]
    [InlineData("fb_mobile_activate_app", "fb_mobile_activate_app")]
    [InlineData("a-very-long-event-name-that-goes-on-and-on-and-on", "a-very-long-event-name-that-goes-on-and-")]
    [InlineData("<img src=x>", null)]
    [InlineData("line\nbreak", null)]
    [InlineData("   ", null)]
    public void Names_are_trimmed_cut_and_checked(string name, string? counted) => Assert.Equal(counted, AppEventCounter.Clean(name));

    [Fact]
    public void Past_the_distinct_name_limit_new_names_share_one_count()
    {
        var counter = new AppEventCounter();
        // Ten names more than the limit: the first MaxNames get their own count and the last ten
        // fall together under OtherName, so the snapshot holds MaxNames + 1 entries.
        for (int i = 0; i < AppEventCounter.MaxNames + 10; i++) counter.Count("e" + i);
        // A name known before the limit was reached keeps counting under itself, so e0 ends at 2
        // and OtherName stays at 10.
        counter.Count("e0");
        var snapshot = counter.Snapshot().ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(AppEventCounter.MaxNames + 1, snapshot.Count);
        Assert.Equal(10, snapshot[AppEventCounter.OtherName]);
        Assert.Equal(2, snapshot["e0"]);
    }

    [Fact]
    public async Task Oversized_and_malformed_batches_are_refused_without_counting()
    {
        await using var host = await AccountServer.StartAsync();
        using var http = NewClient(host);
        // Every name here is valid and only the number of entries is one too many, so the batch
        // must be refused whole instead of counted up to the limit.
        var many = new JsonObject { ["events"] = new JsonArray(Enumerable.Range(0, AppEventsEndpoint.MaxEvents + 1).Select(_ => (JsonNode)"WinUI").ToArray()) };
        // In the first body the run of x alone fills MaxBodyBytes, and the JSON around it takes
        // the total past the limit.
        foreach (var (json, status) in new[]
                 {
                     ("{\"events\":[\"" + new string('x', AppEventsEndpoint.MaxBodyBytes) + "\"]}", HttpStatusCode.RequestEntityTooLarge),
                     (many.ToJsonString(), HttpStatusCode.RequestEntityTooLarge),
                     ("not json", HttpStatusCode.BadRequest),
                     ("[1,2]", HttpStatusCode.BadRequest),
                 })
        {
            using var answer = await PostAsync(http, json);
            Assert.Equal(status, answer.StatusCode);
        }
        using var get = await http.GetAsync("/appEvents");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // Checked once after all the requests, so a single event counted from any of them fails
        // the test.
        Assert.Empty(host.AppEvents.Snapshot());
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-token-0123456789", HttpStatusCode.Unauthorized)]
    [InlineData(AccountServer.AdminTokenValue, HttpStatusCode.OK)]
    public async Task Only_the_administrator_sees_the_counts(string? token, HttpStatusCode expected)
    {
        await using var host = await AccountServer.StartAsync();
        using var http = NewClient(host);
        // The null case sends no header at all. It must end in the same 401 as a wrong token.
        if (token is not null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.GetAsync(AppEventsEndpoint.CountsPath);
        Assert.Equal(expected, answer.StatusCode);
    }
}
