namespace Ludo.Desktop;

/// <summary>
/// Holds the window's loop to a steady number of frames per second without relying on the display's vertical
/// retrace (which remote desktops, virtual machines and many drivers do not give). Each frame has a start time one
/// period after the previous one's; the loop sleeps until it. A loop that fell more than a frame behind starts
/// afresh from now instead of running a burst of frames to catch up.
/// </summary>
public sealed class FramePacer
{
    public const int DefaultFramesPerSecond = 60;

    private double _next = double.NaN;

    /// <param name="framesPerSecond">Frames per second; 0 or less leaves the loop unpaced.</param>
    public FramePacer(int framesPerSecond)
    {
        FramesPerSecond = Math.Max(0, framesPerSecond);
        Period = FramesPerSecond > 0 ? 1.0 / FramesPerSecond : 0;
    }

    public int FramesPerSecond { get; }

    /// <summary>Seconds from one frame's start to the next's (0 when unpaced).</summary>
    public double Period { get; }

    /// <summary>
    /// The seconds to wait, from <paramref name="now"/>, before the next frame starts. Call once per frame, at its
    /// start; the wait is never longer than two periods. A frame that starts a little early (a sleep that ended
    /// before its time) keeps the pace: the next one still waits for its own start.
    /// </summary>
    public double WaitBeforeFrame(double now)
    {
        if (Period <= 0) return 0;
        if (double.IsNaN(_next) || now - _next > Period || _next - now > 2 * Period)
        {
            // First frame, a stall (a slow frame, the window dragged) or a clock that jumped: no burst, no long sleep.
            _next = now + Period;
            return 0;
        }
        double wait = _next - now;
        _next += Period;
        return Math.Clamp(wait, 0, 2 * Period);
    }
}
