/*
 * Checks when BatchingAppEvents sends its queue and how it accounts for losses, using a recording
 * HTTP double and a manual clock. A test logs events, then fills a batch, advances the clock or
 * disposes the sink, and awaits WhenIdle before it reads the posts, so that sending has finished.
 * Sent, Dropped, Pending and the "dropped" field of a post must together account for the events
 * logged.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Client.Core.AppEvents;
using Ludo.Engine.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Client.Tests.Core;

/// <summary>The app-event sink: every event in the log, batches by count or by the timer, losses counted.</summary>
public sealed class BatchingAppEventsTests
{
    /// <summary>
    /// Only passed along as text: RecordingHttp answers by itself and opens no connection.
    /// </summary>
    private const string Endpoint = "http://127.0.0.1:9/appEvents";

    /// <summary>Takes JSON posts and answers them as told.</summary>
    private sealed class RecordingHttp : IHttpService
    {
        public List<JsonObject> Posts { get; } = new();
        public bool Up { get; set; } = true;

        /// <summary>
        /// The sink is expected to post JSON only, so the other calls throw to expose a change in
        /// that.
        /// </summary>
        public Task<HttpResult> GetAsync(string url, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default) => throw new NotSupportedException();

        public Task<HttpResult> PostJsonAsync(string url, string json, CancellationToken ct = default)
        {
            // A post is recorded before Up is consulted, so refused batches are in Posts too. The
            // lock covers sends that run on another thread.
            lock (Posts) Posts.Add(JsonNode.Parse(json)!.AsObject());
            return Task.FromResult(Up ? new HttpResult(200, Encoding.UTF8.GetBytes("{}"), null) : new HttpResult(0, Array.Empty<byte>(), "connection refused"));
        }
    }

    /// <summary>
    /// Builds a sink with its doubles. The clock starts at a fixed UTC time, which makes the event
    /// stamps predictable, and an explicit null endpoint stays null because the default applies
    /// only when the argument is left out.
    /// </summary>
    private static (BatchingAppEvents Sink, RecordingHttp Http, FakeTimeProvider Time, List<string> Log) Make(string? endpoint = Endpoint)
    {
        var http = new RecordingHttp();
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 8, 45, 0, TimeSpan.Zero));
        var log = new List<string>();
        return (new BatchingAppEvents(http, endpoint, time, line => { lock (log) log.Add(line); }), http, time, log);
    }

    private static IEnumerable<string> Names(JsonObject post) => post["events"]!.AsArray().Select(e => (string)e!["name"]!);

    [Fact]
    public async Task Twenty_waiting_events_go_at_once_and_fewer_wait_for_the_timer()
    {
        var (sink, http, time, log) = Make();
        // Logs e0 to e18, one short of a batch, so e19 is the twentieth event and triggers the
        // send without the clock moving.
        for (int i = 0; i < BatchingAppEvents.BatchSize - 1; i++) sink.Log("e" + i);
        await sink.WhenIdle();
        Assert.Empty(http.Posts);
        sink.Log("e19");
        await sink.WhenIdle();
        var first = Assert.Single(http.Posts);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "e" + i), Names(first));
        Assert.Equal("2026-12-24T08:45:00.000Z", (string?)first["events"]![0]!["at"]);

        sink.Log("WinUI");
        sink.Log("WalletUI");
        // Stops one millisecond short of the interval to show that the timer does not fire early;
        // the next advance reaches it exactly.
        time.Advance(BatchingAppEvents.FlushInterval - TimeSpan.FromMilliseconds(1));
        await sink.WhenIdle();
        Assert.Single(http.Posts);
        time.Advance(TimeSpan.FromMilliseconds(1));
        await sink.WhenIdle();
        Assert.Equal(new[] { "WinUI", "WalletUI" }, Names(http.Posts[1]));
        // One full batch of 20 and one timed batch of 2.
        Assert.Equal(22, sink.Sent);
        Assert.Equal(22, log.Count(l => l.StartsWith("app event: ")));
        sink.Dispose();
    }

    [Fact]
    public async Task A_batch_the_endpoint_does_not_take_is_dropped_counted_and_reported_with_the_next_one()
    {
        var (sink, http, time, log) = Make();
        http.Up = false;
        sink.Log("KYCUpdate");
        time.Advance(BatchingAppEvents.FlushInterval);
        await sink.WhenIdle();
        Assert.Equal(1, sink.Dropped);
        Assert.Equal(0, sink.Pending);
        Assert.Contains(log, l => l.Contains("did not take 1 events") && l.Contains("1 dropped so far"));

        http.Up = true;
        sink.Log("DepositUI");
        time.Advance(BatchingAppEvents.FlushInterval);
        await sink.WhenIdle();
        // The last post is read because the refused one is recorded ahead of it. The loss of one
        // event travels with the next batch.
        Assert.Equal(1, (long)http.Posts[^1]["dropped"]!);
        Assert.Equal(new[] { "DepositUI" }, Names(http.Posts[^1]));
        // Once told, the loss is not reported again.
        sink.Log("SettingUI");
        time.Advance(BatchingAppEvents.FlushInterval);
        await sink.WhenIdle();
        Assert.Equal(0, (long)http.Posts[^1]["dropped"]!);
        sink.Dispose();
    }

    [Fact]
    public async Task A_full_queue_pushes_out_its_oldest_events_and_counts_them()
    {
        var (sink, http, time, _) = Make();
        http.Up = false;
        // A down endpoint fails every round the count starts; the queue then holds what arrives between rounds.
        for (int i = 0; i < BatchingAppEvents.QueueLimit + 50; i++) sink.Log("e" + i);
        await sink.WhenIdle();
        Assert.True(sink.Pending <= BatchingAppEvents.QueueLimit);
        // How many rounds fail during the loop depends on timing, so neither number is fixed
        // alone. Their sum is: each event was either dropped or still waits.
        Assert.Equal(BatchingAppEvents.QueueLimit + 50, sink.Dropped + sink.Pending);
        sink.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public async Task Without_an_endpoint_events_only_go_to_the_log(string? endpoint)
    {
        var (sink, http, time, log) = Make(endpoint);
        for (int i = 0; i < 25; i++) sink.Log("WinUI");
        // Two whole intervals pass, so a timer that ran without an endpoint would show up as a
        // post.
        time.Advance(BatchingAppEvents.FlushInterval * 2);
        await sink.WhenIdle();
        Assert.Empty(http.Posts);
        Assert.Equal(25, log.Count(l => l == "app event: WinUI"));
        // Events that have nowhere to go are neither queued nor counted as lost.
        Assert.Equal((0, 0L), (sink.Pending, sink.Dropped));
        sink.Dispose();
    }

    [Fact]
    public async Task Closing_sends_what_still_waits()
    {
        var (sink, http, _, _) = Make();
        sink.Log("PrivateTableUI");
        // The clock is not advanced, so the send comes from Dispose itself, and WhenIdle must
        // still work afterwards to wait for it.
        sink.Dispose();
        await sink.WhenIdle();
        Assert.Equal(new[] { "PrivateTableUI" }, Names(Assert.Single(http.Posts)));
        // Logging after the close must not throw, and the event must not stay in a queue that
        // nothing will empty.
        sink.Log("after close");
        Assert.Equal(0, sink.Pending);
    }
}
