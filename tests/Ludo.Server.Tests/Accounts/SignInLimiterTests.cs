/*
 * Drives SignInLimiter through its cycle: TryBegin asks whether a sign-in may start and returns
 * null or the time left to wait, then RecordFailure or RecordSuccess reports how it ended. Time
 * comes from a fake clock that moves only when a test advances it, so the waits are exact. Each
 * test switches on only the limits it is about and varies the account or the address to show which
 * of the two is being counted. The last theories check the address key and the wording of the
 * refusal.
 */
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

    [Fact]
    public void After_the_failure_limit_even_the_right_password_waits_until_the_window_passes()
    {
        var limiter = Limiter(failuresPerAccount: 2);
        Assert.Null(limiter.TryBegin("ASHA", "10.0.0.1"));
        limiter.RecordFailure("ASHA", "10.0.0.1");
        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Null(limiter.TryBegin("ASHA", "10.0.0.2"));
        limiter.RecordFailure("ASHA", "10.0.0.2");

        // The window runs from the first failure, not the latest: the second came at 30 seconds,
        // yet only 30 remain.
        Assert.Equal(TimeSpan.FromSeconds(30), limiter.TryBegin("ASHA", "10.0.0.3"));
        // At 59 seconds the account is still refused; at exactly 60 it is let in.
        _clock.Advance(TimeSpan.FromSeconds(29));
        Assert.NotNull(limiter.TryBegin("ASHA", "10.0.0.3"));
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(limiter.TryBegin("ASHA", "10.0.0.3"));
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
