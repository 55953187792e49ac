namespace Ludo.Desktop;

/// <summary>
/// Decides, once per update, whether the frame is drawn and shown or skipped. A frame is drawn when what it shows
/// changed, when the window may have lost what it showed (resized, uncovered, focused again), and at least every
/// <see cref="SafetySeconds"/> so that a change nobody reported still reaches the screen soon.
/// </summary>
public sealed class RedrawPolicy
{
    public const double DefaultSafetySeconds = 1.0;

    private double _lastDrawn = double.NegativeInfinity;
    private volatile bool _invalid = true;

    public RedrawPolicy(double safetySeconds = DefaultSafetySeconds, bool alwaysDraw = false)
    {
        SafetySeconds = safetySeconds > 0 ? safetySeconds : DefaultSafetySeconds;
        AlwaysDraw = alwaysDraw;
    }

    /// <summary>The longest time (real seconds) between two drawn frames.</summary>
    public double SafetySeconds { get; }

    /// <summary>Every frame is drawn (for measuring what drawing costs).</summary>
    public bool AlwaysDraw { get; }

    /// <summary>How many frames were drawn and skipped (for the measuring switches).</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>The next frame is drawn whatever it shows. Safe to call from any thread.</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>
    /// Whether the frame at <paramref name="now"/> is drawn; <paramref name="changed"/> tells whether anything on
    /// screen differs from the last drawn frame. Counts the frame as drawn or skipped.
    /// </summary>
    public bool ShouldDraw(double now, bool changed)
    {
        bool draw = AlwaysDraw || changed || _invalid || now - _lastDrawn >= SafetySeconds || now < _lastDrawn;
        if (draw)
        {
            _invalid = false;
            _lastDrawn = now;
            Drawn++;
        }
        else Skipped++;
        return draw;
    }
}
