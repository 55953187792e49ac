/*
 * Logs one full batch and one event more through BatchingAppEvents, then compares the sink's own
 * totals with the server's counts by name. A fake clock stands in for the wait between flushes.
 */
using Ludo.Client.Core;
using Ludo.Client.Core.AppEvents;
using Ludo.Engine.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Client.Tests.Wire;

/// <summary>The game's app-event batches reach the local server, which counts them by name.</summary>
public sealed class AppEventsOverLoopbackTests
{
    [Fact]
    public async Task Batches_reach_the_server_and_are_counted_by_name()
    {
        var dataDirectory = LiveGame.NewDataDirectory();
        await using var server = await LiveGame.StartServerAsync(0, dataDirectory);
        using var http = new HttpClientService(TimeSpan.FromSeconds(5));
        var time = new FakeTimeProvider();
        var endpoint = new ClientSettings { Urls = new ServerAddresses(server.BaseAddress.ToString(), "", "") }.AppEventsUrl;
        using var sink = new BatchingAppEvents(http, endpoint, time, _ => { });
        // Fills exactly one batch, the two names alternating: 20 events, 10 of each.
        for (int i = 0; i < BatchingAppEvents.BatchSize; i++) sink.Log(i % 2 == 0 ? "WinUI" : "WalletUI");
        sink.Log("fb_mobile_activate_app");
        await sink.WhenIdle();
        // The last event is alone in its batch, so only the passing of the flush interval sends
        // it.
        time.Advance(BatchingAppEvents.FlushInterval);
        await sink.WhenIdle();
        Assert.Equal((21L, 0L), (sink.Sent, sink.Dropped));
        Assert.Equal(new[] { ("WalletUI", 10L), ("WinUI", 10L), ("fb_mobile_activate_app", 1L) },
            server.AppEvents.Snapshot().Select(e => (e.Key, e.Value)));
    }
}
