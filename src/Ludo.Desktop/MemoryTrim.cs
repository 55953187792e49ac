using System.Runtime;

namespace Ludo.Desktop;

/// <summary>
/// Gives memory back after bursts of allocation (start-up, opening a screen: pictures are painted in large buffers
/// that are garbage once uploaded). The collector keeps what it once needed; a full compacting collection while
/// the window shows a still screen returns it to the system without a visible pause. At most one every
/// <see cref="MinIntervalSeconds"/>, and only after <see cref="AllocationThreshold"/> bytes were allocated since the
/// last; a screen that never holds still gets one <see cref="BusyWaitSeconds"/> after the threshold was crossed.
/// </summary>
public sealed class MemoryTrim
{
    public const long AllocationThreshold = 16L << 20;
    public const double FirstAfterSeconds = 3, IdleSeconds = 0.5, MinIntervalSeconds = 30, BusyWaitSeconds = 10;

    private double _lastTrim = double.NegativeInfinity;
    private long _allocatedAtTrim;
    private double _crossedAt = double.NaN;
    private double _stillSince = double.NaN;

    /// <summary>How many times memory was trimmed.</summary>
    public int Trims { get; private set; }

    /// <summary>
    /// Whether to trim now; <paramref name="drawn"/> tells whether this frame is drawn (a still screen skips its
    /// frames), <paramref name="totalAllocated"/> the bytes the process allocated so far.
    /// </summary>
    public bool ShouldTrim(double now, bool drawn, long totalAllocated)
    {
        if (drawn) _stillSince = double.NaN;
        else if (double.IsNaN(_stillSince)) _stillSince = now;
        if (now < FirstAfterSeconds || now - _lastTrim < MinIntervalSeconds) return false;
        if (totalAllocated - _allocatedAtTrim < AllocationThreshold)
        {
            _crossedAt = double.NaN;
            return false;
        }
        if (double.IsNaN(_crossedAt)) _crossedAt = now;
        bool still = !double.IsNaN(_stillSince) && now - _stillSince >= IdleSeconds;
        if (!still && now - _crossedAt < BusyWaitSeconds) return false;
        _lastTrim = now;
        _allocatedAtTrim = totalAllocated;
        _crossedAt = double.NaN;
        Trims++;
        return true;
    }

    /// <summary>A full, compacting collection that also compacts the large-object heap and returns free memory.</summary>
    public static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
