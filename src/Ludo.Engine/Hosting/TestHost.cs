using Ludo.Engine.Time;

namespace Ludo.Engine.Hosting;

/// <summary>
/// Drives a runtime with a manual clock, frame by frame: what a test uses instead of a window. Time only moves when the
/// test steps it, so waits, tweens and countdowns are checked exactly.
/// </summary>
public sealed class TestHost
{
    /// <param name="frameSeconds">the clock time one <see cref="Step"/> advances.</param>
    /// <param name="workClock">measures posted work against the frame's budget; by default a clock that never moves,
    /// so every posted item runs in the next frame however slow the machine is.</param>
    public TestHost(double frameSeconds = 1.0 / 60.0, TimeProvider? workClock = null)
    {
        FrameSeconds = frameSeconds;
        Runtime = new Runtime(Clock, workClock ?? StoppedClock.Instance);
        Runtime.Frame(); // frame 1 at time zero starts everything created so far
    }

    public ManualClock Clock { get; } = new();
    public Runtime Runtime { get; }
    public double FrameSeconds { get; }

    /// <summary>Advances the clock by one frame's time (or the given time) and runs one frame.</summary>
    public void Step(double? seconds = null)
    {
        Clock.Advance(seconds ?? FrameSeconds);
        Runtime.Frame();
    }

    /// <summary>Runs frames of the standard length until the given time has passed.</summary>
    public void RunFor(double seconds)
    {
        double target = Clock.Now + seconds;
        while (Clock.Now < target - 1e-9) Step(Math.Min(FrameSeconds, target - Clock.Now));
    }

    /// <summary>A time source whose stopwatch never advances.</summary>
    private sealed class StoppedClock : TimeProvider
    {
        public static readonly StoppedClock Instance = new();
        public override long GetTimestamp() => 0;
    }

    /// <summary>Runs frames until the condition holds or the time limit (in clock seconds) passes; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double target = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= target - 1e-9) return false;
            Step();
        }
        return true;
    }
}
