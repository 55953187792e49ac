namespace Ludo.Engine.Time;

/// <summary>
/// Game time and real time as seen by one frame. Game time is real time scaled by <see cref="TimeScale"/>;
/// waits of the connection and the countdowns use real time, tweens and most waits use game time.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Fixed-rate tick used by routines that wait for a physics-style step.</summary>
    public const double FixedStep = 1.0 / 50.0;

    /// <summary>Longest step a single frame may take, so a stalled process does not jump animations to their end.</summary>
    public const double MaxFrameStep = 0.25;

    private double _lastNow = double.NaN;
    private double _fixedAccumulator;

    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>How many fixed 50 Hz ticks elapsed during this frame.</summary>
    public int FixedTicksThisFrame { get; private set; }

    private double _timeScale = 1.0;
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || double.IsNaN(value) ? 0 : value;
    }

    internal void Advance(double now)
    {
        double real = double.IsNaN(_lastNow) ? 0 : Math.Max(0, now - _lastNow);
        _lastNow = now;
        RealTime += real;
        UnscaledDeltaTime = real;
        double scaled = Math.Min(real, MaxFrameStep) * _timeScale;
        DeltaTime = scaled;
        GameTime += scaled;
        _fixedAccumulator += scaled;
        int ticks = 0;
        while (_fixedAccumulator >= FixedStep - 1e-9)
        {
            _fixedAccumulator -= FixedStep;
            ticks++;
        }
        FixedTicksThisFrame = ticks;
        FrameCount++;
    }
}
