namespace Ludo.Engine.Routines;

/// <summary>
/// What a timed routine yields. Yielding null waits one frame; yielding another routine's enumerator runs it to its
/// end first; yielding a started <see cref="Routine"/> waits until it has ended. A wait starts afresh each time it is
/// yielded, so a routine may keep one wait object and yield it again and again (no allocation per wait).
/// </summary>
public abstract class Wait
{
    /// <summary>Called once when the routine yields this wait.</summary>
    internal virtual void Begin(Runtime rt) { }

    /// <summary>Whether the routine may continue in this frame.</summary>
    internal abstract bool IsOver(Runtime rt);

    /// <summary>Waits a number of game seconds (scaled by the time scale).</summary>
    public static Wait Seconds(double seconds) => new GameSecondsWait(seconds);
    /// <summary>Waits a number of wall-clock seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new RealSecondsWait(seconds);
    /// <summary>Waits until the given number of frames have passed.</summary>
    public static Wait Frames(int frames) => new FramesWait(frames);
    /// <summary>Waits until the next fixed 50 Hz tick.</summary>
    public static Wait FixedTick() => new FixedTickWait();
    /// <summary>Waits until the condition holds; it is checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    /// <summary>Waits until the task has ended, however it ended.</summary>
    public static Wait For(Task task) => new TaskWait(task);

    private sealed class GameSecondsWait(double seconds) : Wait
    {
        private double _end;
        internal override void Begin(Runtime rt) => _end = rt.Time.GameTime + seconds;
        internal override bool IsOver(Runtime rt) => rt.Time.GameTime >= _end - 1e-9;
    }

    private sealed class RealSecondsWait(double seconds) : Wait
    {
        private double _end;
        internal override void Begin(Runtime rt) => _end = rt.Time.RealTime + seconds;
        internal override bool IsOver(Runtime rt) => rt.Time.RealTime >= _end - 1e-9;
    }

    private sealed class FramesWait(int frames) : Wait
    {
        private long _end;
        internal override void Begin(Runtime rt) => _end = rt.Time.FrameCount + Math.Max(1, frames);
        internal override bool IsOver(Runtime rt) => rt.Time.FrameCount >= _end;
    }

    private sealed class FixedTickWait : Wait
    {
        private long _startFrame;
        internal override void Begin(Runtime rt) => _startFrame = rt.Time.FrameCount;
        internal override bool IsOver(Runtime rt) => rt.Time.FrameCount > _startFrame && rt.Time.FixedTicksThisFrame > 0;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override bool IsOver(Runtime rt) => condition();
    }

    private sealed class TaskWait(Task task) : Wait
    {
        internal override bool IsOver(Runtime rt) => task.IsCompleted;
    }
}
