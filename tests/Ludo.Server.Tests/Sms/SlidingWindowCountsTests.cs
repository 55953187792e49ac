using Ludo.Server.Sms;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Sms;

/// <summary>The counter behind the one-time-password limits, on a fake clock.</summary>
public sealed class SlidingWindowCountsTests
{
    private static readonly TimeSpan Window = TimeSpan.FromHours(1);
    private static readonly CountLimit Two = new("two", 2);
    private static readonly CountLimit Three = new("three", 3);
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public void The_window_slides_a_refusal_counts_against_no_key_and_limits_keep_their_keys_apart()
    {
        var counts = new SlidingWindowCounts(Window, _clock);
        Assert.Null(counts.TryCount((Two, "a"), (Three, "x")));
        _clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Null(counts.TryCount((Two, "a"), (Three, "x")));
        // "a" is full: "x" is not counted for the refused request.
        Assert.Equal(Two, counts.TryCount((Three, "x"), (Two, "a")));
        Assert.Null(counts.TryCount((Three, "x")));
        Assert.Equal(Three, counts.TryCount((Three, "x")));
        // The same key under another limit is another count; a null key and a limit of 0 count nothing.
        Assert.Null(counts.TryCount((Three, "a"), (Two, null), (new CountLimit("off", 0), "a")));
        // Only the first events have aged out after an hour; the ones of the half hour are still counted.
        _clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Null(counts.TryCount((Two, "a")));
        Assert.Equal(Two, counts.TryCount((Two, "a")));
    }

    [Fact]
    public void A_full_counter_refuses_new_keys_instead_of_forgetting_live_ones_until_they_age_out()
    {
        var counts = new SlidingWindowCounts(Window, _clock, maxKeys: 3);
        foreach (var key in new[] { "a", "b", "c" }) Assert.Null(counts.TryCount((Two, key)));

        Assert.Equal(Two, counts.TryCount((Two, "d")));
        Assert.True(counts.IsFull(Two, "d"));
        Assert.Null(counts.TryCount((Two, "a")));
        Assert.Equal(Two, counts.TryCount((Two, "a")));

        _clock.Advance(Window);
        Assert.Null(counts.TryCount((Two, "d")));
    }
}
