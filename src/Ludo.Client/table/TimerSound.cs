using Ludo.Client.Core;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Table;

/// <summary>
/// The ticking of the turn timer, shared by all seats: the seat whose timer starts last sets its pitch and whether
/// it is muted. The tick repeats faster as the pitch rises, so the last part of a turn sounds urgent.
/// </summary>
public sealed class TimerSound : Node
{
    public const string Effect = "timer";
    /// <summary>Seconds between ticks at pitch one.</summary>
    public const double TickSecondsAtPitchOne = 0.3;

    private double _sinceTick;

    private readonly Func<bool> _anyRingRunning;

    /// <param name="anyRingRunning">whether some seat's turn ring is counting: a ring that stopped or ran out leaves
    /// no clock ticking behind it, whoever set the sound last.</param>
    public TimerSound(Func<bool> anyRingRunning) : base("TimerSound") { _anyRingRunning = anyRingRunning; }

    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; } = true;
    /// <summary>Whether it is playing at all (the seat timer turns it on and off with the sound switch).</summary>
    public bool Playing { get; set; }

    protected override void Update(double deltaTime)
    {
        if (!Playing || Mute || Pitch <= 0 || !_anyRingRunning()) { _sinceTick = 0; return; }
        _sinceTick += deltaTime;
        double interval = TickSecondsAtPitchOne / Pitch;
        if (_sinceTick < interval) return;
        _sinceTick %= interval;
        GS.Inst?.Platform.Sound.PlayEffect(Effect);
    }
}
