using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>
/// Spins the node it is attached to about the world's vertical axis at 100 degrees a second of game time, like a
/// coin turning on a pill: every frame the Y of <see cref="angle"/> grows and the node's world angles are set to it,
/// so the X and Z it had when it first ran stay whatever else turns it meanwhile.
/// </summary>
public sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    /// <summary>The world angles written every frame (degrees); taken from the node when it first runs.</summary>
    public Vector3 angle;

    public Rotate() : base("Rotate") { }

    protected override void OnStart()
    {
        if (Target is { } target) angle = target.WorldEulerAngles;
    }

    protected override void Update(double deltaTime)
    {
        if (Target is not { } target) return;
        // Kept within a turn so that hours of spinning lose no precision; the look is the same.
        angle.Y = (angle.Y + (float)deltaTime * DegreesPerSecond) % 360f;
        target.WorldEulerAngles = angle;
    }
}
