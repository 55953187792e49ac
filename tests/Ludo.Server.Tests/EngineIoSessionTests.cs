/*
 * Checks the session's timers, limits and packet answers with no network and no real waiting for
 * its timers. Each test builds a SessionHarness, in most cases reads the open packet with
 * OpenAsync, then moves the fake clock with Advance and looks at the frames received, IsOpen and
 * CloseReason. What a client sends must be handled before the clock moves on, hence
 * SendAndWaitHandledAsync around pongs. Where the whole connection has to end, the test awaits
 * Run, limited by SessionHarness.Wait.
 */
using System.Net.WebSockets;
using Ludo.Server.SocketIo;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The Engine.IO session alone, on a fake clock over an in-memory link: pings and pongs, probes, the
/// close timeout, and dropping clients that do not keep up (send budget, write time-out).</summary>
public sealed class EngineIoSessionTests
{
    /// <summary>
    /// Tests that need another limit take a copy of this record using "with", so Interval and
    /// Timeout hold for their sessions too.
    /// </summary>
    private static readonly ServerSettings Defaults = new() { Port = 0 };
    private static int Interval => Defaults.PingIntervalMs;
    private static int Timeout => Defaults.PingTimeoutMs;

    [Fact]
    public async Task Pings_come_every_interval_and_each_pong_rearms_the_interval()
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();

        // One round would only show the timer set at opening; the later pings come only because a
        // handled pong armed it again.
        for (var round = 0; round < 3; round++)
        {
            h.Advance(Interval - 1);
            h.Advance(1);
            Assert.Equal("2", await h.ReceiveAsync());
            // The pong must be handled before the Timeout step below, or the ping would still
            // count as unanswered when its deadline passes.
            await h.SendAndWaitHandledAsync("3");
            h.Advance(Timeout); // well within the next interval: nothing happens
            Assert.True(h.Session.IsOpen);
            h.Advance(Interval - Timeout - 1);
        }
        Assert.True(h.Session.IsOpen);
        Assert.Equal("", h.Session.CloseReason);
    }

    /// <summary>
    /// The deadline counts from the ping and is pinned from both sides: still open at Timeout - 1,
    /// closed at Timeout. IsOpen can be read right after Advance because the fake clock runs due
    /// timer callbacks within that call.
    /// </summary>
    [Fact]
    public async Task No_pong_within_the_timeout_closes_with_policy_violation()
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();
        h.Advance(Interval);
        Assert.Equal("2", await h.ReceiveAsync());

        h.Advance(Timeout - 1);
        Assert.True(h.Session.IsOpen);
        h.Advance(1);

        Assert.False(h.Session.IsOpen);
        Assert.Equal("ping timeout", h.Session.CloseReason);
        // The harness shows a close frame as close:status:description, so this is "close:1008:ping
        // timeout".
        Assert.Equal($"close:{(int)WebSocketCloseStatus.PolicyViolation}:ping timeout", await h.ReceiveAsync());
    }

    /// <summary>
    /// A pong counts only for a ping that was already sent. Were early pongs credited, the ping at
    /// Interval would look answered and the session would outlive Interval + Timeout; the case with
    /// five shows that they do not add up either.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public async Task Pongs_sent_before_any_ping_do_not_answer_the_next_one(int blindPongs)
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();
        for (var i = 0; i < blindPongs; i++) await h.SendAndWaitHandledAsync("3");

        h.Advance(Interval);
        Assert.Equal("2", await h.ReceiveAsync());
        h.Advance(Timeout);

        Assert.Equal("ping timeout", h.Session.CloseReason);
    }

    [Fact]
    public async Task A_client_that_never_reads_and_sends_blind_pongs_is_dropped_at_the_ping_timeout()
    {
        // Write time-out far away: only the ping rule is at work here.
        await using var h = new SessionHarness(Defaults with { WriteTimeoutMs = 3_600_000 });
        // The client never reads: a message bigger than the link stalls the writer, and the ping queues behind it.
        Assert.True(h.Session.SendMessage(new string('x', 4 * SessionHarness.LinkBytes)));
        h.Advance(Interval);
        // Unlike pongs sent ahead of time, these arrive when the ping is due but still stuck in
        // the queue. The client cannot have seen it, so they must not stop its deadline.
        for (var i = 0; i < 3; i++) await h.SendAndWaitHandledAsync("3");

        h.Advance(Timeout);

        Assert.Equal("ping timeout", h.Session.CloseReason);
        h.Advance(Defaults.CloseTimeoutMs); // the close frame cannot get through either: the socket is dropped
        await h.Run.WaitAsync(SessionHarness.Wait);
    }

    [Fact]
    public async Task A_message_that_cannot_go_out_within_the_write_timeout_drops_the_client()
    {
        await using var h = new SessionHarness(Defaults with { WriteTimeoutMs = 5000 });
        await h.WriteStartedAsync(); // the open packet
        Assert.True(h.Session.SendMessage(new string('x', 4 * SessionHarness.LinkBytes)));
        // One wait per write: the first was for the open packet, this one is for the large
        // message. The clock may move only once this write has begun, or the 4999 + 1 ms would not
        // be measured from its start.
        await h.WriteStartedAsync();

        h.Advance(4999);
        Assert.True(h.Session.IsOpen);
        h.Advance(1);

        // Run ends here without a further step of CloseTimeoutMs, unlike a close that first tries
        // to send its frame.
        await h.Run.WaitAsync(SessionHarness.Wait);
        Assert.Equal("client does not read its messages (write timed out)", h.Session.CloseReason);
    }

    [Fact]
    public async Task A_backlog_over_the_byte_budget_drops_the_client_and_frees_the_queue()
    {
        // With 1000-character chunks at least 8192 / 1000 - 1 = 7 must be accepted. The upper
        // bound adds LinkBytes, because what the link has taken no longer waits in the queue. The
        // write time-out of an hour keeps that rule out of play.
        const int budget = 8 * 1024;
        await using var h = new SessionHarness(Defaults with { SendQueueMaxBytes = budget, WriteTimeoutMs = 3_600_000 });
        await h.OpenAsync();
        var chunk = new string('x', 1000);
        // SendMessage returns false for the message that crosses the budget, and that same call
        // closes the session, so the loop ends without a limit of its own.
        var accepted = 0;
        while (h.Session.SendMessage(chunk)) accepted++;

        // Whatever the link took, the rest stayed within the budget until the message that crossed it.
        Assert.InRange(accepted, budget / chunk.Length - 1, (budget + SessionHarness.LinkBytes) / chunk.Length + 1);
        Assert.False(h.Session.IsOpen);
        Assert.Equal("client does not read its messages (send queue over its byte budget)", h.Session.CloseReason);
        h.Advance(Defaults.CloseTimeoutMs);
        await h.Run.WaitAsync(SessionHarness.Wait);
        // Read only after Run has ended: by then the chunks that never went out must have been
        // released.
        Assert.Equal(0, h.Session.QueuedBytes);
    }

    /// <summary>
    /// The budget limits a backlog, not a single message: 20,000 characters pass a budget of 4096
    /// bytes because the queue is empty. OpenAsync matters here, as it makes sure the open packet
    /// has already gone out.
    /// </summary>
    [Fact]
    public async Task One_message_larger_than_the_budget_still_goes_out_when_nothing_else_waits()
    {
        await using var h = new SessionHarness(Defaults with { SendQueueMaxBytes = 4096 });
        await h.OpenAsync();
        var big = new string('y', 20_000);

        Assert.True(h.Session.SendMessage(big));

        Assert.Equal("4" + big, await h.ReceiveAsync());
        Assert.True(h.Session.IsOpen);
    }

    /// <summary>
    /// The type digit is not part of the 64: with 64 characters after the 2 all come back, with 65
    /// the answer is a bare 3 rather than data cut short. The euro signs check that characters of
    /// several bytes survive the echo.
    /// </summary>
    [Theory]
    [InlineData("2probe", "3probe")]
    [InlineData("2", "3")]
    [InlineData("2€€", "3€€")]
    [InlineData("2" + "0123456789012345678901234567890123456789012345678901234567890123", "3" + "0123456789012345678901234567890123456789012345678901234567890123")]
    [InlineData("2" + "01234567890123456789012345678901234567890123456789012345678901234", "3")]
    public async Task A_probe_is_answered_with_its_data_only_up_to_64_characters(string probe, string answer)
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();
        await h.SendAsync(probe);
        Assert.Equal(answer, await h.ReceiveAsync());
    }

    [Theory]
    [InlineData('2', "3")] // a probe of 100 KB: answered, without its data
    [InlineData('6', null)] // a noop of 100 KB: nothing to answer
    public async Task A_long_packet_other_than_a_message_is_answered_by_its_type_alone(char type, string? answer)
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();
        await h.SendAndWaitHandledAsync(type + new string('p', 100_000));
        if (answer is not null) Assert.Equal(answer, await h.ReceiveAsync());
        // This second probe also proves silence: had the noop been answered, that frame would
        // arrive first and the next line would not read "3probe".
        await h.SendAndWaitHandledAsync("2probe");
        Assert.Equal("3probe", await h.ReceiveAsync());
        Assert.True(h.Session.IsOpen);
    }

    /// <summary>
    /// The type digit alone makes a pong, whatever follows it. If the 10,000 extra characters made
    /// the session ignore the packet, it would be closed at the Timeout step.
    /// </summary>
    [Fact]
    public async Task A_long_pong_still_answers_the_ping()
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();
        h.Advance(Interval);
        Assert.Equal("2", await h.ReceiveAsync());
        await h.SendAndWaitHandledAsync("3" + new string('p', 10_000));
        h.Advance(Timeout);
        Assert.True(h.Session.IsOpen);
    }

    [Fact]
    public async Task A_client_that_never_answers_the_close_frame_is_dropped_after_the_close_timeout()
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();
        // The empty description goes to the client, which is why the frame is "close:1000:" with
        // nothing after it, while the third argument stays on the server as CloseReason.
        h.Session.RequestClose(WebSocketCloseStatus.NormalClosure, "", "closed by the server", drain: true);
        Assert.Equal("close:1000:", await h.ReceiveAsync());

        h.Advance(Defaults.CloseTimeoutMs - 1);
        Assert.False(h.Run.IsCompleted);
        h.Advance(1);

        await h.Run.WaitAsync(SessionHarness.Wait);
        Assert.Equal("closed by the server", h.Session.CloseReason);
    }

    /// <summary>
    /// The long message stands between two short ones so that a message handed up in pieces, or
    /// remains of it left in the buffer, would show in the list. The leading 4 is the packet type
    /// and is removed on the way up.
    /// </summary>
    [Fact]
    public async Task Messages_are_handed_up_in_order()
    {
        await using var h = new SessionHarness();
        await h.OpenAsync();
        await h.SendAndWaitHandledAsync("4first");
        await h.SendAndWaitHandledAsync("4" + new string('m', 5000)); // larger than the idle receive buffer
        await h.SendAndWaitHandledAsync("4third");

        Assert.Equal(["first", new string('m', 5000), "third"], h.Messages);
    }
}
