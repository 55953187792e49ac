using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>
/// Shrinks the node it is attached to as it moves away from <see cref="center"/>: full size there, 0.7 at
/// <see cref="divident"/> world units and beyond, in a straight line between.
/// </summary>
public sealed class CustomeFish : Behaviour
{
    public const float SmallestScale = 0.7f;

    /// <summary>The point of largest size.</summary>
    public Node? center;
    /// <summary>Distance (world units) at which the smallest size is reached.</summary>
    public float divident = 128f;

    public CustomeFish() : base("CustomeFish") { }

    protected override void Update(double deltaTime)
    {
        if (Target is not { } target || center == null) return;
        float d = Distance(target.WorldPosition, center.WorldPosition);
        float factor = 1f - (1f - SmallestScale) * Share(d, divident);
        target.Scale = new Vector2(factor, factor);
    }

    /// <summary>The distance between two points to the hundredth (rounded by number, not through text, so a frame
    /// allocates nothing).</summary>
    public static float Distance(Vector2 a, Vector2 b) =>
        (float)Math.Round(Vector2.Distance(a, b), 2, MidpointRounding.AwayFromZero);

    /// <summary>
    /// How far <paramref name="value"/> has gone toward <paramref name="limit"/>, from 0 to 1. A limit of zero or less
    /// (or not a number) means the far end is reached at once: anything away from the start counts as all the way.
    /// </summary>
    public static float Share(float value, float limit)
    {
        if (!(limit > 0)) return value > 0 ? 1f : 0f;
        return Math.Clamp(value / limit, 0f, 1f);
    }
}
