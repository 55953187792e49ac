using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>When the idle trimmer gives memory back: once per idle spell that follows a busy one, never while clients are connected.</summary>
public sealed class IdleMemoryTrimmerTests
{
    [Theory]
    // connected clients at each check, one a minute: the trims expected
    [InlineData(new[] { 0, 0, 0, 0 }, 0)] // never busy: nothing to give back
    [InlineData(new[] { 3, 0 }, 0)] // one quiet check is not idle yet
    [InlineData(new[] { 3, 0, 0 }, 1)]
    [InlineData(new[] { 3, 0, 0, 0, 0, 0 }, 1)] // once per idle spell
    [InlineData(new[] { 3, 0, 2, 0, 0 }, 1)] // a client in between starts the count again
    [InlineData(new[] { 3, 0, 0, 1, 0, 0 }, 2)]
    [InlineData(new[] { 1, 1, 1, 1 }, 0)] // a busy server is never interrupted
    public void Trims_once_after_two_quiet_checks_that_follow_a_busy_one(int[] connectedAtChecks, int expected)
    {
        var time = new FakeTimeProvider();
        var connected = 0;
        var trims = 0;
        using var trimmer = new IdleMemoryTrimmer(() => connected, time, NullLogger.Instance, () => trims++);

        foreach (var count in connectedAtChecks)
        {
            connected = count;
            time.Advance(IdleMemoryTrimmer.CheckInterval);
        }

        Assert.Equal(expected, trims);
        Assert.Equal(expected, trimmer.Trims);
    }

    [Fact]
    public void A_failing_trim_is_logged_and_the_checks_go_on()
    {
        var time = new FakeTimeProvider();
        var connected = 1;
        var calls = 0;
        using var trimmer = new IdleMemoryTrimmer(() => connected, time, NullLogger.Instance, () =>
        {
            calls++;
            throw new InvalidOperationException("no");
        });
        foreach (var count in new[] { 1, 0, 0, 1, 0, 0 })
        {
            connected = count;
            time.Advance(IdleMemoryTrimmer.CheckInterval);
        }
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_real_trim_runs_on_this_machine() => IdleMemoryTrimmer.TrimProcessMemory();
}
