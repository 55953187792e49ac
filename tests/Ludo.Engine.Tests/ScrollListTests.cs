/*
 * Checks that ScrollList shows a long list with a few recycled rows. List builds a list of 50-high
 * rows on the host's root, its factory counts rows in _created, and each Row logs the indices it
 * is given. Tests then change the offset, item count or size, and compare the visible indices with
 * the number of rows made. xUnit builds a new instance per test, so host and counter start fresh.
 */
using System.Numerics;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

public class ScrollListTests
{
    private sealed class Row : Node, IListRow
    {
        /// <summary>
        /// Keeps each index received, not just the latest, so a repeated notification for the same
        /// item shows up as an extra entry.
        /// </summary>
        public readonly List<int> Shown = new();
        public Row() { Size = new(300, 50); }
        public int Index => Shown.Count == 0 ? -1 : Shown[^1];
        public void onUpdateItem(int index) => Shown.Add(index);
    }

    private readonly TestHost _host = new();
    private int _created;

    private ScrollList List(int items, float height = 200)
    {
        // Size is set before ItemCount, so the row count comes from the real height.
        var list = _host.Runtime.Root.Add(new ScrollList("list", () => { _created++; return new Row(); }, 50) { Size = new(300, height) });
        list.ItemCount = items;
        return list;
    }

    /// <summary>
    /// Hidden rows keep their last index, so they must be filtered out by ActiveSelf.
    /// </summary>
    private static int[] VisibleIndices(ScrollList list) =>
        list.Rows.Where(r => r.ActiveSelf).Select(r => ((Row)r).Index).ToArray();

    [Fact]
    public void Only_the_rows_that_can_show_are_created()
    {
        var list = List(100);
        Assert.Equal(5, _created); // four rows fit, one more for a row cut at the edges
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, VisibleIndices(list));
        Assert.Equal(25, list.Rows[0].Position.Y); // the middle of the first row
    }

    [Fact]
    public void Scrolling_reuses_the_rows_and_tells_them_their_new_items()
    {
        var list = List(100);
        list.ScrollOffset = 120;
        Assert.Equal(5, _created);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, VisibleIndices(list));
        // Item 2 has its top at 100 - 120 = -20, so its middle is at 5.
        Assert.Equal(2 * 50 - 120 + 25, list.Rows[0].Position.Y);

        list.ScrollOffset = 1e6f; // clamped to the end
        Assert.Equal(100 * 50 - 200, list.ScrollOffset);
        // At offset 4800 the four last items fill the view exactly, and the fifth row has no item
        // left and is hidden.
        Assert.Equal(new[] { 96, 97, 98, 99 }, VisibleIndices(list));
        Assert.Equal(5, _created);
        Assert.Equal(175, list.Rows[3].Position.Y); // the last row ends at the bottom edge
    }

    [Fact]
    public void A_row_is_told_again_only_when_its_item_changes_or_on_refresh()
    {
        var list = List(100);
        var first = (Row)list.Rows[0];
        list.ScrollOffset = 10; // still the same items
        Assert.Equal(new[] { 0 }, first.Shown);
        list.RefreshAll();
        Assert.Equal(new[] { 0, 0 }, first.Shown);
    }

    [Fact]
    public void Fewer_items_than_rows_create_fewer_rows_and_a_shrinking_list_hides_the_rest()
    {
        var list = List(3);
        Assert.Equal(3, _created);
        Assert.Equal(new[] { 0, 1, 2 }, VisibleIndices(list));
        Assert.Equal(0, list.MaxOffset);
        list.ItemCount = 50;
        // Scrolls away first, so the shrink to two items (100 high in a 200 view) must also pull
        // the offset back to 0.
        list.ScrollOffset = 400;
        list.ItemCount = 2;
        Assert.Equal(0, list.ScrollOffset);
        Assert.Equal(new[] { 0, 1 }, VisibleIndices(list));
        list.ItemCount = 0;
        Assert.Empty(VisibleIndices(list));
    }

    [Fact]
    public void Dragging_scrolls_by_the_pointers_movement()
    {
        var list = List(100);
        // Keeps the rows from catching the press meant for the list.
        list.Rows.ToList().ForEach(r => r.RaycastTarget = false);
        var input = _host.Runtime.Input;
        input.PointerDown(new(150, 150));
        input.PointerMove(new(150, 90));
        input.PointerUp(new(150, 90));
        Assert.Equal(60, list.ScrollOffset);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, VisibleIndices(list));
    }

    [Fact]
    public void A_size_set_after_the_items_lays_the_rows_out_at_the_end_of_the_frame()
    {
        var list = _host.Runtime.Root.Add(new ScrollList("list", () => { _created++; return new Row(); }, 50));
        list.ItemCount = 100;
        Assert.Equal(1, _created);
        list.Size = new(300, 200);
        _host.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, VisibleIndices(list));
        // Half the height needs two rows plus one for the cut edge, so two of the five are hidden.
        list.Size = new(300, 100);
        _host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, VisibleIndices(list));
    }
}
