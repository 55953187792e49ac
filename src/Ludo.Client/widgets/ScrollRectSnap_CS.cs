using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>
/// Keeps a horizontally scrolled panel between two markers: its position (relative to its parent) may be dragged
/// anywhere from −l to r, where r is the distance of the first marker from its parent's origin and l that of the
/// second, and is put back to the nearer limit every frame it strays past one.
/// </summary>
public sealed class ScrollRectSnap_CS : Behaviour
{
    /// <summary>The scrolled panel.</summary>
    public Node? panel;
    /// <summary>Element 0 marks the right-hand limit, element 1 the left-hand one (by the size of their X).</summary>
    public Node[] _objects = Array.Empty<Node>();

    public ScrollRectSnap_CS() : base("ScrollRectSnap_CS") { }

    protected override void Update(double deltaTime)
    {
        // Without both markers there are no limits to keep.
        if (panel == null || _objects.Length < 2 || _objects[0] == null || _objects[1] == null) return;
        panel.Position = Clamp(panel.Position, MathF.Abs(_objects[0].Position.X), MathF.Abs(_objects[1].Position.X));
    }

    /// <summary>The position kept between −<paramref name="left"/> and <paramref name="right"/> along X.</summary>
    public static Vector2 Clamp(Vector2 p, float right, float left)
    {
        if (p.X > 0 && p.X > right) return new Vector2(right, p.Y);
        if (p.X <= 0 && MathF.Abs(p.X) > left) return new Vector2(-left, p.Y);
        return p;
    }
}
