using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>
/// Shrinks the node it is attached to as it moves sideways away from the world origin: full size at X 0, down to
/// <see cref="downScale"/> at <see cref="widthLimit"/> world units either side and beyond, in a straight line between.
/// The world of this game puts its origin at the layout's top-left corner, so a row that should swell in its middle
/// names that middle in <see cref="originX"/>.
/// </summary>
public sealed class fishEyeView : Behaviour
{
    /// <summary>The smallest scale factor.</summary>
    public float downScale = 0.6f;
    /// <summary>Horizontal distance from the origin at which the smallest size is reached.</summary>
    public float widthLimit = 70f;
    /// <summary>World X counted as the origin (0, the world's own, unless the layout says otherwise).</summary>
    public float originX;

    public fishEyeView() : base("fishEyeView") { }

    protected override void Update(double deltaTime)
    {
        if (Target is not { } target) return;
        float dist = MathF.Abs(target.WorldPosition.X - originX);
        float t = CustomeFish.Share(dist, widthLimit);
        float s = 1f - (1f - downScale) * t;
        target.Scale = new Vector2(s, s);
    }
}
