using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>
/// Spins the node it is attached to about its own axes: each frame a step of <see cref="speed"/> × 100 degrees a
/// second of game time about X, then Y, then Z, for each axis switched on (Y alone by default).
/// </summary>
public sealed class ZebRotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    public bool isXAxis;
    public bool isYAxis = true;
    public bool isZAxis;
    public float speed = 1f;

    public ZebRotate() : base("ZebRotate") { }

    protected override void Update(double deltaTime)
    {
        if (Target is not { } target) return;
        float step = speed * (float)deltaTime * DegreesPerSecond;
        if (isXAxis) target.Turn(Vector3.UnitX, step);
        if (isYAxis) target.Turn(Vector3.UnitY, step);
        if (isZAxis) target.Turn(Vector3.UnitZ, step);
    }
}
