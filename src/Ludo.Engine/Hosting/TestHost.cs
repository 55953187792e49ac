using Ludo.Engine.Time;

namespace Ludo.Engine.Hosting;

/// <summary>
/// Drives a runtime with a manual clock, frame by frame: what a test uses instead of a window. Time only moves when the
/// test steps it, so waits, tweens and countdowns are checked exactly.
/// </summary>
public sealed class TestHost
{
    public TestHost(double frameSeconds = 1.0 / 60.0)
    {
        FrameSeconds = frameSeconds;
        Runtime = new Runtime(Clock);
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
