using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Widgets;

/// <summary>
/// A clipped viewport over a vertical <see cref="Content"/> node that the wheel or a drag scrolls. Unlike
/// <see cref="ScrollList"/> it keeps every child: for short lists whose rows are built and destroyed by their owner.
/// Rows are laid out top to bottom by <see cref="Layout"/>.
/// </summary>
public class ScrollView : Node, IScrollHandler, IPointerHandler
{
    private float _offset;

    public ScrollView(string name, Vector2 size) : base(name)
    {
        Size = size;
        ClipChildren = true;
        RaycastTarget = true;
        Content = Add(new Node("Content") { Position = new Vector2(0, -size.Y / 2) });
    }

    /// <summary>Parent of the rows; its origin is the viewport's top centre.</summary>
    public Node Content { get; }
    public float Spacing { get; set; } = 12;
    public float WheelStep { get; set; } = 60;
    public float ContentHeight { get; private set; }
    public float MaxOffset => Math.Max(0, ContentHeight - Size.Y);

    public float ScrollOffset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, MaxOffset);
            Content.Position = new Vector2(0, -Size.Y / 2 - _offset);
        }
    }

    /// <summary>Stacks the live rows (not being destroyed) from the top, each by its own height.</summary>
    public void Layout()
    {
        float y = 0;
        foreach (var row in Content.Children)
        {
            if (row.IsDestroyed || !row.ActiveSelf) continue;
            row.Position = new Vector2(0, y + row.Size.Y * row.Pivot.Y);
            y += row.Size.Y + Spacing;
        }
        ContentHeight = Math.Max(0, y - Spacing);
        ScrollOffset = _offset;
    }

    void IScrollHandler.OnScroll(float amount) => ScrollOffset -= amount * WheelStep;
    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }
    void IPointerHandler.OnPointerDown(Vector2 world) { }
    void IPointerHandler.OnPointerUp(Vector2 world, bool inside) { }
    void IPointerHandler.OnDrag(Vector2 world, Vector2 delta) => ScrollOffset -= delta.Y;
}
