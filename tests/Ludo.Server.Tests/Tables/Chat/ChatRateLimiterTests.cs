/*
 * Tests the per-player chat allowance on a fake clock, so refills happen only when a test advances
 * the time. xUnit builds a new instance of the class for each test, which gives each one its own
 * clock. Every limiter here is built from a burst size, a refill time per line and that clock.
 */
using Ludo.Server.Tables.Chat;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Tables.Chat;

public sealed class ChatRateLimiterTests
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public void A_burst_goes_through_then_one_line_per_refill()
    {
        var limiter = new ChatRateLimiter(3, TimeSpan.FromSeconds(2), _clock);

        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => limiter.TryTake("asha")));
        Assert.Equal(TimeSpan.FromSeconds(2), limiter.WaitFor("asha"));

        // 1.9 s is just short of the 2 s refill; the next 0.1 s completes it and yields exactly
        // one line.
        _clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.False(limiter.TryTake("asha"));
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(limiter.TryTake("asha"));
        Assert.False(limiter.TryTake("asha"));
    }

    [Fact]
    public void Each_player_has_a_bucket_of_their_own_that_never_fills_past_the_burst()
    {
        var limiter = new ChatRateLimiter(2, TimeSpan.FromSeconds(1), _clock);
        Assert.True(limiter.TryTake("asha"));
        Assert.True(limiter.TryTake("asha"));
        Assert.False(limiter.TryTake("asha"));
        Assert.True(limiter.TryTake("ravi"));

        // An hour would refill 3600 lines at one per second, yet only the burst of 2 is there.
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(_ => limiter.TryTake("asha")));
    }

    [Fact]
    public void Buckets_that_filled_up_again_are_forgotten_once_there_are_many()
    {
        var limiter = new ChatRateLimiter(1, TimeSpan.FromSeconds(1), _clock);
        for (int i = 0; i < 1100; i++) limiter.TryTake("p" + i);
        // No time has passed, so an emptied bucket must still be remembered however many players
        // there are.
        Assert.False(limiter.TryTake("p0"));
        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(limiter.TryTake("newcomer")); // sweeps the full buckets away
        Assert.True(limiter.TryTake("p0"));        // a forgotten player starts with a full bucket, as before
        Assert.False(limiter.TryTake("p0"));
        Assert.InRange(limiter.Count, 1, 10);
    }
}
