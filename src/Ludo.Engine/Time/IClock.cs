namespace Ludo.Engine.Time;

/// <summary>The one source of wall-clock time for the engine. Nothing in the game reads the system clock directly.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>Monotonic wall clock of the running process.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to: tests step time exactly.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
