using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Widgets;

/// <summary>A row of a <see cref="ScrollList"/>: told which item it now shows.</summary>
public interface IListRow
{
    void onUpdateItem(int index);
}

/// <summary>
/// A vertical list that creates only the rows that fit its rectangle and reuses them as it scrolls, telling each row
/// the index of the item it now shows. Scrolled by the wheel or by dragging.
/// </summary>
public class ScrollList : Node, IScrollHandler, IPointerHandler
{
    private readonly List<Node> _rows = new();
    private readonly List<int> _rowIndex = new();
    private int _itemCount;
    private float _offset;
    private bool _dirty = true;
    private Vector2 _laidOutSize;

    public ScrollList(string name, Func<Node> rowFactory, float rowHeight) : base(name)
    {
        RowFactory = rowFactory;
        RowHeight = rowHeight;
        ClipChildren = true;
        RaycastTarget = true;
        Pivot = Vector2.Zero;
    }

    public Func<Node> RowFactory { get; }
    public float RowHeight { get; }
    public float Spacing { get; set; }
    public float WheelStep { get; set; } = 60;

    public int ItemCount
    {
        get => _itemCount;
        set { _itemCount = Math.Max(0, value); _offset = Math.Clamp(_offset, 0, MaxOffset); _dirty = true; Refresh(); }
    }

    public float ScrollOffset
    {
        get => _offset;
        set { var v = Math.Clamp(value, 0, MaxOffset); if (v != _offset) { _offset = v; Refresh(); } }
    }

    public float ContentHeight => _itemCount == 0 ? 0 : _itemCount * (RowHeight + Spacing) - Spacing;
    public float MaxOffset => Math.Max(0, ContentHeight - Size.Y);
    public IReadOnlyList<Node> Rows => _rows;

    /// <summary>Tells every visible row again which item it shows (after the data changed).</summary>
    public void RefreshAll() { _dirty = true; Refresh(); }

    /// <summary>A change of the list's size (set after the items, or by a layout) lays the rows out again.</summary>
    protected internal override void LateUpdate(double deltaTime)
    {
        if (Size == _laidOutSize) return;
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        Refresh();
    }

    private void Refresh()
    {
        _laidOutSize = Size;
        float pitch = RowHeight + Spacing;
        int needed = Math.Min(_itemCount, (int)Math.Ceiling(Size.Y / pitch) + 1);
        while (_rows.Count < needed)
        {
            var row = RowFactory();
            Add(row);
            _rows.Add(row);
            _rowIndex.Add(-1);
        }
        int first = pitch > 0 ? (int)(_offset / pitch) : 0;
        for (int r = 0; r < _rows.Count; r++)
        {
            int index = first + r;
            var row = _rows[r];
            bool visible = r < needed && index < _itemCount;
            row.SetActive(visible);
            if (!visible) continue;
            row.Position = new Vector2(row.Position.X, index * pitch - _offset + RowHeight * row.Pivot.Y);
            if (_dirty || _rowIndex[r] != index)
            {
                _rowIndex[r] = index;
                (row as IListRow)?.onUpdateItem(index);
            }
        }
        _dirty = false;
    }

    void IScrollHandler.OnScroll(float amount) => ScrollOffset -= amount * WheelStep;
    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }
    void IPointerHandler.OnPointerDown(Vector2 world) { }
    void IPointerHandler.OnPointerUp(Vector2 world, bool inside) { }
    void IPointerHandler.OnDrag(Vector2 world, Vector2 delta) => ScrollOffset -= delta.Y;
}
