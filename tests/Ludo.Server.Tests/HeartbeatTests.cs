using System.Net.WebSockets;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The server's Engine.IO pings and probes on the wall clock, end to end; the timings to the millisecond
/// are in <see cref="FakeClockConnectionTests"/> and <see cref="EngineIoSessionTests"/>.</summary>
public sealed class HeartbeatTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static readonly ServerSettings Timings = ServerFixture.TestSettings;

    [Fact]
    public async Task A_client_that_never_pongs_is_closed_after_interval_plus_timeout()
    {
        // Timed from before the connection opens, and the ping counted rather than read as a frame: on a busy
        // machine the first ping can arrive while the client is still joining.
        var started = DateTime.UtcNow;
        await using var client = await RawSocketClient.JoinAsync(fixture.Host, autoPong: false);

        Assert.True(await client.NextPingAsync(TimeSpan.FromMilliseconds(Timings.PingIntervalMs + 3000)), "no ping came");
        var (status, description) = await client.WaitClosedAsync(TimeSpan.FromMilliseconds(Timings.PingIntervalMs + Timings.PingTimeoutMs + 3000));

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Equal("ping timeout", description);
        var took = DateTime.UtcNow - started;
        Assert.True(took >= TimeSpan.FromMilliseconds(Timings.PingIntervalMs + Timings.PingTimeoutMs - 50), $"closed after {took.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task A_probe_ping_from_the_client_is_echoed_as_a_pong()
    {
        await using var client = await RawSocketClient.JoinAsync(fixture.Host);
        await client.SendAsync("2probe");
        Assert.Equal("3probe", await client.NextAsync());
    }
}
