using Ludo.Server.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Accounts;

/// <summary>Sign-in limits per account and per address, on a fake clock.</summary>
public sealed class SignInLimiterTests
{
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(60);
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Every limit defaults to 0, which means off, so a refusal can come only from a limit the test
    /// names.
    /// </summary>
    private SignInLimiter Limiter(int attemptsPerAccount = 0, int attemptsPerAddress = 0, int failuresPerAccount = 0, int failuresPerAddress = 0) =>
        new(new SignInLimits(Window, attemptsPerAccount, attemptsPerAddress, failuresPerAccount, failuresPerAddress), _clock);

    [Fact]
    public void Attempts_over_the_account_limit_wait_for_the_window_whatever_the_address()
    {
        var limiter = Limiter(attemptsPerAccount: 3);
        // A different address each time leaves the account as the only thing the attempts have in
        // common.
        for (var i = 0; i < 3; i++) Assert.Null(limiter.TryBegin("ASHA", "10.0.0." + i));
        _clock.Advance(TimeSpan.FromSeconds(20));

        // The window began with the first attempt, so 60 - 20 = 40 seconds remain.
        Assert.Equal(TimeSpan.FromSeconds(40), limiter.TryBegin("ASHA", "10.0.0.9"));
        Assert.Null(limiter.TryBegin("RAVI", "10.0.0.9")); // another account is not held up

        _clock.Advance(TimeSpan.FromSeconds(40));
        Assert.Null(limiter.TryBegin("ASHA", "10.0.0.9")); // a new window
    }

    [Fact]
    public void Attempts_over_the_address_limit_wait_whatever_the_account()
    {
        var limiter = Limiter(attemptsPerAddress: 2);
        Assert.Null(limiter.TryBegin("A", "10.0.0.1"));
        Assert.Null(limiter.TryBegin("B", "10.0.0.1"));
        // The clock has not moved since the first attempt, so the wait is the full window.
        Assert.Equal(Window, limiter.TryBegin("C", "10.0.0.1"));
        Assert.Null(limiter.TryBegin("C", "10.0.0.2"));
        Assert.Null(limiter.TryBegin("C", null)); // an unknown address counts for the account only
    }

    private SignInLimiter DelayLimiter(int failuresPerAccount = 3, int failuresPerAddress = 0) =>
        new(new SignInLimits(Window, 0, 0, failuresPerAccount, failuresPerAddress)
        {
            FailureDelay = TimeSpan.FromSeconds(1), MaxFailureDelay = TimeSpan.FromSeconds(10), FailuresPerCredential = 2,
        }, _clock);

    /// <summary>Fails <paramref name="count"/> attempts on the account, each as soon as it may go.</summary>
    private void Fail(SignInLimiter limiter, string account, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (limiter.TryBegin(account, "10.0.0." + i) is { } wait)
            {
                _clock.Advance(wait);
                Assert.Null(limiter.TryBegin(account, "10.0.0." + i));
            }
            limiter.RecordFailure(account, "10.0.0." + i);
        }
    }

    [Theory]
    [InlineData(2, 0)]   // below the limit: no wait at all
    [InlineData(3, 1)]   // at the limit: the first step
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(6, 8)]
    [InlineData(7, 10)]  // doubled past the cap: the cap
    [InlineData(70, 10)] // far past it: still the cap, no overflow
    public void Past_the_failure_limit_each_attempt_waits_a_doubling_time_after_the_last_failure(int failures, int seconds)
    {
        var limiter = DelayLimiter();
        Fail(limiter, "ASHA", failures);
        var wait = TimeSpan.FromSeconds(seconds);
        Assert.Equal(seconds == 0 ? null : wait, limiter.TryBegin("ASHA", "10.0.1.1"));
        if (seconds == 0) return;
        _clock.Advance(wait - TimeSpan.FromTicks(1));
        Assert.Equal(TimeSpan.FromTicks(1), limiter.TryBegin("ASHA", "10.0.1.1"));
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.Null(limiter.TryBegin("ASHA", "10.0.1.1"));
        Assert.Null(limiter.TryBegin("RAVI", "10.0.1.1")); // another account never waited
    }

    [Fact]
    public void Past_the_limit_one_attempt_at_a_time_goes_and_its_end_decides_the_next_wait()
    {
        var limiter = DelayLimiter();
        Fail(limiter, "ASHA", 3);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(limiter.TryBegin("ASHA", "10.0.1.1"));
        // While it is being checked, a flood of others waits (as long as the failure it may become would make them).
        Assert.Equal(TimeSpan.FromSeconds(2), limiter.TryBegin("ASHA", "10.0.1.2"));
        limiter.Abandon("ASHA"); // it never reached the password check: the place is free again, nothing counted
        Assert.Null(limiter.TryBegin("ASHA", "10.0.1.2"));
        limiter.RecordFailure("ASHA", "10.0.1.2");
        Assert.Equal(TimeSpan.FromSeconds(2), limiter.TryBegin("ASHA", "10.0.1.3"));

        // An attempt whose end is never told holds the place for a bounded time only.
        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(limiter.TryBegin("ASHA", "10.0.1.3"));
        _clock.Advance(SignInLimiter.MaxHold - TimeSpan.FromTicks(1));
        Assert.NotNull(limiter.TryBegin("ASHA", "10.0.1.4"));
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.Null(limiter.TryBegin("ASHA", "10.0.1.4"));
    }

    [Fact]
    public void The_failures_are_forgotten_a_quiet_window_after_the_wait_or_at_once_after_a_success()
    {
        var limiter = DelayLimiter();
        Fail(limiter, "ASHA", 4); // a wait of 2 s after the last failure
        _clock.Advance(TimeSpan.FromSeconds(2) + Window - TimeSpan.FromTicks(1));
        limiter.RecordFailure("ASHA", null); // still remembered: this is the fifth, 4 s
        Assert.Equal(TimeSpan.FromSeconds(4), limiter.TryBegin("ASHA", null));
        _clock.Advance(TimeSpan.FromSeconds(4) + Window);
        limiter.RecordFailure("ASHA", null); // forgotten: this is the first again
        Assert.Null(limiter.TryBegin("ASHA", null));

        Fail(limiter, "RAVI", 5);
        limiter.RecordSuccess("RAVI");
        Assert.Null(limiter.TryBegin("RAVI", null));
    }

    [Fact]
    public void A_known_device_is_counted_by_its_credential_never_by_the_account_or_the_address()
    {
        var limiter = DelayLimiter(failuresPerAddress: 1);
        Fail(limiter, "ASHA", 10); // the account at the cap, every address used failed
        Assert.NotNull(limiter.TryBegin("ASHA", "10.0.0.1"));
        Assert.True(limiter.TryBeginKnownDevice("credential-1"));

        // Its own small limit: two failures and it counts as an unknown device until the window passes.
        limiter.RecordKnownDeviceFailure("credential-1");
        Assert.True(limiter.TryBeginKnownDevice("credential-1"));
        limiter.RecordKnownDeviceFailure("credential-1");
        Assert.False(limiter.TryBeginKnownDevice("credential-1"));
        Assert.True(limiter.TryBeginKnownDevice("credential-2")); // another device of the account is not touched
        Assert.NotNull(limiter.TryBegin("ASHA", "10.0.0.1"));     // nor did they add to the account's wait
        _clock.Advance(Window);
        Assert.True(limiter.TryBeginKnownDevice("credential-1"));
    }

    [Fact]
    public void Failures_from_one_address_hold_up_every_account_tried_from_it()
    {
        var limiter = Limiter(failuresPerAddress: 3);
        // No account fails more than once, but the address collects all three failures and reaches
        // its limit.
        foreach (var name in new[] { "A", "B", "C" })
        {
            Assert.Null(limiter.TryBegin(name, "10.0.0.1"));
            limiter.RecordFailure(name, "10.0.0.1");
        }
        Assert.NotNull(limiter.TryBegin("D", "10.0.0.1"));
        Assert.Null(limiter.TryBegin("D", "10.0.0.2"));
    }

    [Fact]
    public void A_success_clears_the_account_failures_but_not_the_address_failures()
    {
        var limiter = Limiter(failuresPerAccount: 2, failuresPerAddress: 3);
        limiter.RecordFailure("ASHA", "10.0.0.1");
        limiter.RecordSuccess("ASHA");
        // The account is back at one failure, below its limit of 2, while the address now stands
        // at two.
        limiter.RecordFailure("ASHA", "10.0.0.1");
        Assert.Null(limiter.TryBegin("ASHA", "10.0.0.2"));
        // The address's third failure. NEW has none of its own, so the refusal below can come only
        // from the address.
        limiter.RecordFailure("OTHER", "10.0.0.1");
        Assert.NotNull(limiter.TryBegin("NEW", "10.0.0.1"));
    }

    [Fact]
    public void Only_the_first_refusal_of_a_window_is_marked_first()
    {
        var limiter = Limiter(attemptsPerAccount: 1, attemptsPerAddress: 2);
        Assert.Null(limiter.TryBegin("A", "10.0.0.1", out var first));
        Assert.False(first);
        Assert.NotNull(limiter.TryBegin("A", "10.0.0.1", out first));
        Assert.True(first);
        Assert.NotNull(limiter.TryBegin("A", "10.0.0.1", out first));
        Assert.False(first);
        // B gets in as the address's second counted attempt. Had A's two refused attempts counted,
        // the address would already be over its limit of 2.
        Assert.Null(limiter.TryBegin("B", "10.0.0.1", out _));
        // C has not been refused before, but the address now is, and its first refusal is marked
        // separately from A's.
        Assert.NotNull(limiter.TryBegin("C", "10.0.0.1", out first));
        Assert.True(first); // the address's first refusal
        _clock.Advance(Window);
        Assert.Null(limiter.TryBegin("A", "10.0.0.1", out _));
        Assert.NotNull(limiter.TryBegin("A", "10.0.0.1", out first));
        Assert.True(first);
    }

    [Fact]
    public void Zero_switches_every_limit_off()
    {
        var limiter = Limiter();
        for (var i = 0; i < 1000; i++)
        {
            Assert.Null(limiter.TryBegin("ASHA", "10.0.0.1"));
            limiter.RecordFailure("ASHA", "10.0.0.1");
        }
    }

    [Fact]
    public void Memory_stays_bounded_under_a_flood_of_names()
    {
        var limiter = Limiter(attemptsPerAccount: 1);
        // Starts ten more names than the limiter tracks. The null address keeps address counting
        // out of it.
        for (var i = 0; i < SignInLimiter.MaxTrackedKeys + 10; i++) limiter.TryBegin("name" + i, null);
        // The newest names are still held to their limit.
        Assert.NotNull(limiter.TryBegin("name" + (SignInLimiter.MaxTrackedKeys + 9), null));
        _clock.Advance(Window);
        Assert.Null(limiter.TryBegin("name0", null));
    }

    [Theory]
    [InlineData("127.0.0.1:53412", "127.0.0.1")]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("[::ffff:10.1.2.3]:80", "10.1.2.3")]
    [InlineData("[2001:db8:1:2:3:4:5:6]:443", "2001:db8:1:2::/64")]
    [InlineData("[2001:db8:1:2:ffff::9]:443", "2001:db8:1:2::/64")]
    [InlineData("[::1]:5000", "::/64")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("not an address", null)]
    public void An_address_counts_without_its_port_and_ipv6_per_64(string? remote, string? key)
    {
        // The port is dropped, an IPv4-mapped address becomes plain IPv4, and IPv6 keeps only its
        // first 64 bits, so two hosts in 2001:db8:1:2 share one key. Text that is no address gives
        // null, which TryBegin accepts as an unknown address.
        Assert.Equal(key, SignInLimiter.AddressKey(remote));
    }

    [Theory]
    [InlineData(1, "Too many sign-in attempts. Please wait a minute and try again.")]
    [InlineData(60, "Too many sign-in attempts. Please wait a minute and try again.")]
    [InlineData(61, "Too many sign-in attempts. Please wait 2 minutes and try again.")]
    [InlineData(900, "Too many sign-in attempts. Please wait 15 minutes and try again.")]
    public void The_refusal_tells_how_long_to_wait_in_words(int seconds, string message)
    {
        // Seconds are rounded up to whole minutes: 60 still reads "a minute", 61 already reads "2
        // minutes".
        Assert.Equal(message, AccountRequests.TooManyAttemptsMessage(TimeSpan.FromSeconds(seconds)));
    }
}
