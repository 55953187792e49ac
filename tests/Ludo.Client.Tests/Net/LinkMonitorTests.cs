/*
 * Feeds raw text frames to a LinkMonitor and moves a fake clock to see when it reports a dead
 * link. A handshake frame, marked by a leading 0, sets the window to ping interval plus ping
 * timeout, and a "2" frame starts that window again. A death is reported through the callback with
 * its reason, and also through IsDead and DeadToken. Time passes only in Wait, so limits can be
 * tested to the millisecond.
 */
using System.Text;
using Ludo.Client.Core.Net;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Client.Tests.Net;

/// <summary>The ping watchdog on a fake clock: when it declares a link dead, why, and that it does so once.</summary>
public sealed class LinkMonitorTests
{
    private readonly FakeTimeProvider _time = new();
    private readonly List<string> _deaths = new();
    private readonly LinkMonitor _monitor;

    public LinkMonitorTests() => _monitor = new LinkMonitor(_deaths.Add, _time);

    private void Frame(string text) => _monitor.OnTextFrame(Encoding.UTF8.GetBytes(text));
    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON text and double braces the inserted
    /// values. The defaults add up to a window of 500 + 400 = 900 ms.
    /// </summary>
    private void Handshake(int interval = 500, int timeout = 400) =>
        Frame($$"""0{"sid":"s1","upgrades":[],"pingInterval":{{interval}},"pingTimeout":{{timeout}},"maxPayload":1000000}""");
    private void Wait(int ms) => _time.Advance(TimeSpan.FromMilliseconds(ms));

    [Fact]
    public void Silence_after_the_handshake_kills_the_link_exactly_when_the_window_closes()
    {
        Handshake();
        Assert.Equal(TimeSpan.FromMilliseconds(900), _monitor.Window);
        Wait(899);
        Assert.Empty(_deaths);
        Assert.False(_monitor.DeadToken.IsCancellationRequested);
        Wait(1);
        Assert.Equal(new[] { "ping timeout" }, _deaths);
        Assert.True(_monitor.IsDead);
        Assert.True(_monitor.DeadToken.IsCancellationRequested);
    }

    [Fact]
    public void Each_ping_restarts_the_window()
    {
        Handshake();
        // Twenty rounds of 850 ms make 17 seconds, far beyond one window of 900 ms, so the link
        // survives only if the pings restart it. After the last ping the full 900 ms must pass
        // again.
        for (int i = 0; i < 20; i++)
        {
            Wait(850);
            Frame("2");
        }
        Assert.Empty(_deaths);
        Wait(899);
        Assert.Empty(_deaths);
        Wait(1);
        Assert.Single(_deaths);
    }

    /// <summary>
    /// The frame arrives at 850 ms and the check comes at 900 ms. Had the frame restarted the
    /// window, the link would live until 1750 ms and the list would be empty.
    /// </summary>
    [Theory]
    [InlineData("3")]           // a pong
    [InlineData("2probe")]      // an upgrade probe
    [InlineData("42[\"hb\",{}]")] // an event
    [InlineData("")]
    public void Frames_other_than_a_ping_do_not_restart_the_window(string frame)
    {
        Handshake();
        Wait(850);
        Frame(frame);
        Wait(50);
        Assert.Equal(new[] { "ping timeout" }, _deaths);
    }

    [Theory]
    [InlineData("0not json")]
    [InlineData("""0{"sid":"s1"}""")]
    [InlineData("""0{"pingInterval":0,"pingTimeout":400}""")]
    [InlineData("""0{"pingInterval":500,"pingTimeout":-1}""")]
    [InlineData("""0[1,2]""")]
    public void A_handshake_without_usable_ping_settings_arms_nothing(string frame)
    {
        Frame(frame);
        // A ping must not start a window that the handshake never set; an hour of silence then
        // passes without a death.
        Frame("2");
        Wait(3_600_000);
        Assert.Empty(_deaths);
        Assert.Equal(Timeout.InfiniteTimeSpan, _monitor.Window);
    }

    [Fact]
    public void Ping_settings_sent_as_strings_are_read_and_a_huge_window_is_capped()
    {
        Frame("""0{"pingInterval":"500","pingTimeout":"100"}""");
        Assert.Equal(TimeSpan.FromMilliseconds(600), _monitor.Window);
        var other = new LinkMonitor(_ => { }, _time);
        other.OnTextFrame(Encoding.UTF8.GetBytes("""0{"pingInterval":1e300,"pingTimeout":1}"""));
        // The cap is int.MaxValue - 1, or 2,147,483,646 ms. The value 1e300 would overflow a
        // TimeSpan, so it has to be limited before the conversion.
        Assert.Equal(TimeSpan.FromMilliseconds(int.MaxValue - 1), other.Window);
    }

    [Theory]
    [InlineData("transport close")]
    [InlineData("socket reset")]
    public void The_link_is_declared_dead_once_whatever_comes_after(string reason)
    {
        Handshake();
        if (reason == "transport close") _monitor.OnUnexpectedClose();
        else _monitor.OnTransportError(reason);
        // The first reason is kept. Another close, an error, a ping and an expired window all
        // follow, and none may add a second entry.
        _monitor.OnUnexpectedClose();
        _monitor.OnTransportError("later");
        Frame("2");
        Wait(10_000);
        Assert.Equal(new[] { reason }, _deaths);
    }

    [Fact]
    public void A_disposed_monitor_never_fires()
    {
        Handshake();
        Wait(500);
        // Disposed 500 ms into the window of 900 ms, while the timer is running. The ping that
        // follows must not start it again, and disposal does not count as a death.
        _monitor.Dispose();
        Frame("2");
        Wait(10_000);
        Assert.Empty(_deaths);
        Assert.False(_monitor.IsDead);
    }
}
