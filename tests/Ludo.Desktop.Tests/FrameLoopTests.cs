/*
 * Drives the parts that decide when the loop waits, draws, closes and trims memory, without
 * sleeping or reading a clock. FramePacer, RedrawPolicy and MemoryTrim take the current time in
 * seconds as an argument and keep state between calls, so each test makes a fresh one and feeds it
 * times in order. A pacer answers how long to wait, and the caller adds that to its own time as a
 * real sleep would. The exit signal test calls the handler directly with made-up contexts, so no
 * signal reaches the test process.
 */
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>The loop's pace and its choice of frames to draw, on hand-stepped time.</summary>
public class FrameLoopTests
{
    [Fact]
    public void The_pacer_holds_sixty_frames_a_second_whatever_each_frame_took()
    {
        var pacer = new FramePacer(60);
        double now = 0, period = 1.0 / 60;
        // The first call sets the schedule, so it has nothing to wait for.
        Assert.Equal(0, pacer.WaitBeforeFrame(now));
        // Each entry is shorter than the period of about 0.01667 s, so every frame can make its
        // slot.
        var work = new[] { 0.001, 0.010, 0.0166, 0.0, 0.005 };
        for (int frame = 1; frame <= 600; frame++)
        {
            now += work[frame % work.Length];
            double wait = pacer.WaitBeforeFrame(now);
            Assert.InRange(wait, 0, period + 1e-9);
            now += wait;
        }
        // 600 periods are 10 s. Waits counted from each frame's end would add the work on top and
        // overshoot.
        Assert.Equal(600 * period, now, 6);
    }

    [Theory]
    [InlineData(0.020, 0.0)]   // a frame late by less than a period starts at once, and the next one on time
    [InlineData(0.5, 0.0)]     // a stall: start afresh
    public void A_late_frame_starts_at_once_and_a_stall_brings_no_burst_of_frames(double late, double expectedWait)
    {
        var pacer = new FramePacer(60);
        pacer.WaitBeforeFrame(0);
        double now = 1.0 / 60 + late;
        // With 0.020 the clock stands at about 0.0367 s, past the slots at 0.0167 and 0.0333. The
        // call returns 0 and the schedule starts again from now, so the second call at the same
        // instant gives a whole period.
        Assert.Equal(expectedWait, pacer.WaitBeforeFrame(now), 9);
        // After a stall, the next frame waits a whole period again rather than running straight away.
        double next = pacer.WaitBeforeFrame(now);
        if (late > 1.0 / 60) Assert.Equal(1.0 / 60, next, 9);
        else Assert.InRange(next, 0, 1.0 / 60);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void No_rate_leaves_the_loop_unpaced(int fps)
    {
        var pacer = new FramePacer(fps);
        // The calls come 1 ms apart, where a paced loop would have to wait.
        for (int i = 0; i < 3; i++) Assert.Equal(0, pacer.WaitBeforeFrame(i * 0.001));
    }

    [Fact]
    public void Frames_that_start_a_little_early_bring_no_extra_frames()
    {
        var pacer = new FramePacer(60);
        double now = 0;
        pacer.WaitBeforeFrame(now);
        int frames = 0;
        while (now < 10)
        {
            // Each sleep ends 0.9 ms before its time and the frame itself takes almost nothing.
            now += Math.Max(0, pacer.WaitBeforeFrame(now + 0.00001) - 0.0009) + 0.00001;
            frames++;
        }
        // Ten seconds at 60 frames make 600. Were the next slot counted from each early start, the
        // period would shrink to about 15.8 ms and some 630 frames would run.
        Assert.InRange(frames, 599, 601);
    }

    [Fact]
    public void A_clock_that_jumps_back_does_not_sleep_long()
    {
        var pacer = new FramePacer(60);
        pacer.WaitBeforeFrame(100);
        // The next slot was just after 100, so keeping it would mean a sleep of about 97 s. The
        // pacer drops the old schedule and starts again at 3.
        Assert.Equal(0, pacer.WaitBeforeFrame(3));
        Assert.Equal(1.0 / 60, pacer.WaitBeforeFrame(3), 9);
    }

    [Fact]
    public void Unchanged_frames_are_skipped_but_one_is_drawn_every_second()
    {
        var policy = new RedrawPolicy();
        Assert.True(policy.ShouldDraw(0, changed: false)); // the first frame
        int drawn = 0;
        for (int i = 1; i <= 600; i++)
            if (policy.ShouldDraw(i / 60.0, changed: false)) drawn++;
        // Time runs to 10 s and one unchanged frame a second is due. The counters also include the
        // first frame: 11 drawn and 590 skipped make the 601 calls.
        Assert.Equal(10, drawn);
        Assert.Equal(11, policy.Drawn);
        Assert.Equal(590, policy.Skipped);
    }

    [Fact]
    public void A_change_or_an_invalidation_draws_the_next_frame_once()
    {
        var policy = new RedrawPolicy();
        policy.ShouldDraw(0, false);
        Assert.False(policy.ShouldDraw(0.1, false));
        Assert.True(policy.ShouldDraw(0.2, true));
        Assert.False(policy.ShouldDraw(0.3, false));
        // Holds until the next call, which draws and uses it up; the call after that is false
        // again.
        policy.Invalidate();
        Assert.True(policy.ShouldDraw(0.4, false));
        Assert.False(policy.ShouldDraw(0.5, false));
        // The safety net counts from the last drawn frame, not from the start.
        Assert.False(policy.ShouldDraw(1.3, false));
        // The last drawn frame was at 0.4, so 1.3 is 0.9 s later and still skipped, while 1.45 is
        // 1.05 s later and due.
        Assert.True(policy.ShouldDraw(1.45, false));
    }

    [Fact]
    public void Drawing_every_frame_ignores_what_the_frame_shows()
    {
        var policy = new RedrawPolicy(alwaysDraw: true);
        for (int i = 0; i < 10; i++) Assert.True(policy.ShouldDraw(i / 60.0, false));
    }

    [Fact]
    public void The_first_exit_signal_asks_the_loop_to_close_and_a_second_one_ends_the_process()
    {
        int asked = 0;
        var log = new List<string>();
        using var signals = ExitSignals.Register(() => asked++, log.Add);
        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        signals.OnSignal(first);
        // Cancel set to true holds back the runtime's default action, ending the process, and so
        // gives the loop time to close. The second signal leaves it false, so a loop that hangs
        // can still be ended.
        Assert.True(first.Cancel);
        Assert.Equal(1, asked);
        var second = new PosixSignalContext(PosixSignal.SIGTERM);
        signals.OnSignal(second);
        Assert.False(second.Cancel);
        Assert.Equal(1, asked);
        Assert.Equal(2, signals.Received);
    }
}

/// <summary>When the window gives memory back, on hand-stepped time.</summary>
public class MemoryTrimTests
{
    private const long MB = 1 << 20;

    /// <summary>
    /// The allocation figure is a running total, so a constant 40 MB means nothing new was
    /// allocated. That is why the 26 still seconds bring one trim and not several.
    /// </summary>
    [Fact]
    public void Memory_is_given_back_once_the_screen_holds_still_after_a_burst_of_allocation()
    {
        var trim = new MemoryTrim();
        double t = 0;
        // Start-up: a burst of allocation while the screen still moves.
        for (; t < 4; t += 1 / 60.0) Assert.False(trim.ShouldTrim(t, drawn: true, totalAllocated: 40 * MB));
        // Still frames: the trim waits half a second, then happens once.
        int trims = 0;
        for (; t < 30; t += 1 / 60.0) if (trim.ShouldTrim(t, drawn: false, totalAllocated: 40 * MB)) trims++;
        Assert.Equal(1, trims);
    }

    [Theory]
    [InlineData(10L, 0)]   // too little allocated since the last trim
    [InlineData(20L, 1)]
    public void Another_trim_needs_enough_new_garbage_and_time(long moreMegabytes, int expected)
    {
        var trim = new MemoryTrim();
        // This first trim must happen, as it sets the mark of 20 MB from which new allocation is
        // counted.
        Assert.True(Idle(trim, 3, 6, 20 * MB));
        int trims = 0;
        for (double t = 6; t < 100; t += 1 / 60.0)
            if (trim.ShouldTrim(t, drawn: false, totalAllocated: (20 + moreMegabytes) * MB)) trims++;
        // A total of 30 MB is 10 MB above the mark and too little. A total of 40 MB brings a trim,
        // which moves the mark up, so no second one follows.
        Assert.Equal(expected, trims);
    }

    [Fact]
    public void A_screen_that_never_holds_still_is_trimmed_a_while_after_the_burst()
    {
        var trim = new MemoryTrim();
        double first = double.NaN;
        for (double t = 0; t < 30 && double.IsNaN(first); t += 1 / 60.0)
            if (trim.ShouldTrim(t, drawn: true, totalAllocated: 40 * MB)) first = t;
        // The margin of 0.05 s is three steps of the simulated clock. If no trim comes within 30
        // s, first is still NaN and the check fails.
        Assert.InRange(first, MemoryTrim.FirstAfterSeconds + MemoryTrim.BusyWaitSeconds - 0.05, MemoryTrim.FirstAfterSeconds + MemoryTrim.BusyWaitSeconds + 0.05);
    }

    private static bool Idle(MemoryTrim trim, double from, double to, long allocated)
    {
        bool any = false;
        // The |= operator calls ShouldTrim at every step even after a trim, so the object sees the
        // whole stretch of time.
        for (double t = from; t < to; t += 1 / 60.0) any |= trim.ShouldTrim(t, drawn: false, totalAllocated: allocated);
        return any;
    }
}
