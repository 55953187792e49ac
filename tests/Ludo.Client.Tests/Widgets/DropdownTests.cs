/*
 * Checks the dropdown widget, the rows inside it and the SimpleObjectPool. A dropdown numbers its
 * entries from zero and gives each a row; pressing the label toggles the list, and a clicked row
 * reports its id to the controller it finds through an acessDropdownController mark, which then
 * sets the label and closes the list. Presses go through the input system at a node's world
 * position, so the host must have stepped once for the layout to be in place. The pool tests
 * follow an object through being made, returned and handed out again, including returns the pool
 * must refuse or ignore.
 */
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Tests.Widgets;

public class DropdownTests
{
    /// <summary>
    /// The position in this table is also the expected itemID. Neighbouring entries differ in text
    /// and colours, so a mixed-up row shows.
    /// </summary>
    private static readonly (string Text, Rgba Back, Rgba Fore)[] Entries =
    {
        ("Blue", Palette.Blue, Palette.Cream),
        ("Yellow", Palette.Yellow, Palette.Ink),
        ("Red", Palette.Red, Palette.Cream),
        ("Green", Palette.Green, Palette.Ink),
    };

    private sealed class Fixture
    {
        public readonly TestHost Host = new();
        public readonly DropdownController Dropdown;

        /// <summary>
        /// Entries come from the table above, so the count must lie between 0 and 4; a larger one
        /// would run past its end.
        /// </summary>
        public Fixture(int entries = 4)
        {
            Dropdown = Host.Runtime.Root.Add(new DropdownController("Colours", new Vector2(300, 56)) { Position = new Vector2(640, 200) });
            for (int i = 0; i < entries; i++) Dropdown.addDropdownItem(Entries[i].Text, Entries[i].Back, Entries[i].Fore);
            Host.Step();
        }

        public setupDropdownItem[] Rows => Dropdown.content.Children.OfType<setupDropdownItem>().ToArray();
        public Label LabelText => (Label)Dropdown.dropdownLabel.Children.First(c => c is Label);

        /// <summary>A press and release at the middle of a node, through the input system as a mouse gives it.</summary>
        public void Press(Node node)
        {
            // Read once, so press and release land on the same point.
            var at = node.WorldPosition;
            Host.Runtime.Input.PointerDown(at);
            Host.Runtime.Input.PointerUp(at);
            Host.Step();
        }
    }

    [Fact]
    public void Entries_are_numbered_from_zero_in_the_order_added_and_each_gets_a_row()
    {
        var f = new Fixture();
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Dropdown.dropdownItems.Select(i => i.itemID));
        Assert.Equal(Entries.Select(e => e.Text), f.Dropdown.dropdownItems.Select(i => i.itemText));
        var rows = f.Rows;
        Assert.Equal(new[] { 0, 1, 2, 3 }, rows.Select(r => r.itemID));
        Assert.Equal(Entries.Select(e => e.Text), rows.Select(r => r.itemText.Text));
        Assert.Equal(Entries.Select(e => e.Fore), rows.Select(r => r.itemText.Color));
        Assert.Equal(Entries.Select(e => e.Back), rows.Select(r => r.background.Color));
        // Stacked top to bottom without overlapping.
        for (int i = 1; i < rows.Length; i++) Assert.True(rows[i].Position.Y >= rows[i - 1].Position.Y + rows[i - 1].Size.Y);
    }

    [Fact]
    public void Nothing_is_chosen_before_the_first_choice()
    {
        var f = new Fixture();
        // No entry is preselected, so callers must expect null until a choice is made.
        Assert.Null(f.Dropdown.getCurrentLabelItem());
        Assert.Equal("Choose", f.LabelText.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void Choosing_a_row_hides_the_list_and_shows_the_entry_on_the_label(int index)
    {
        var f = new Fixture();
        var lines = new List<string>();
        // The log event is static and outlives the test, so the handler is removed in the finally
        // block. Removal works because two delegates for the same list's Add compare equal.
        GameLog.LineWritten += lines.Add;
        try
        {
            // The list has to be open first, as the row is then pressed by pointer and not called
            // directly.
            f.Press(f.Dropdown.dropdownLabel);
            Assert.True(f.Dropdown.IsOpen);
            f.Press(f.Rows[index]);
        }
        finally { GameLog.LineWritten -= lines.Add; }

        Assert.False(f.Dropdown.IsOpen);
        var chosen = f.Dropdown.getCurrentLabelItem();
        Assert.Same(f.Dropdown.dropdownItems[index], chosen);
        Assert.Equal(Entries[index].Text, f.LabelText.Text);
        Assert.Equal(Entries[index].Fore, f.LabelText.Color);
        Assert.Equal(Entries[index].Back, f.Dropdown.dropdownLabel.Color);
        // Choosing writes the id as a log line of its own, such as "2".
        Assert.Contains(index.ToString(), lines);
    }

    /// <summary>
    /// An odd number of presses flips the starting state and an even number restores it: open with
    /// one press ends closed, open with two ends open.
    /// </summary>
    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(true, 2, true)]
    [InlineData(false, 1, true)]
    [InlineData(false, 3, true)]
    [InlineData(true, 1, false)]
    public void Each_press_of_the_label_toggles_the_list(bool openFirst, int presses, bool openAfter)
    {
        var f = new Fixture();
        if (openFirst) f.Dropdown.dropdownClicked();
        for (int i = 0; i < presses; i++) f.Press(f.Dropdown.dropdownLabel);
        Assert.Equal(openAfter, f.Dropdown.IsOpen);
    }

    /// <summary>
    /// The ids lie just outside the valid range of 0 to 3 on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void An_id_no_entry_has_changes_nothing(int id)
    {
        var f = new Fixture();
        f.Dropdown.setLabel(1);
        f.Dropdown.dropdownClicked();
        f.Dropdown.setLabel(id);
        Assert.Same(f.Dropdown.dropdownItems[1], f.Dropdown.getCurrentLabelItem());
        Assert.Equal("Yellow", f.LabelText.Text);
        // A valid choice closes the list, so its staying open shows that the unknown id was
        // dropped before any step took effect.
        Assert.True(f.Dropdown.IsOpen);
    }

    [Fact]
    public void Rows_find_their_widget_through_the_nearest_mark_above_them()
    {
        var f = new Fixture();
        var other = new Fixture();
        // A mark nearer to the row than the widget's own one takes the report.
        var inner = f.Dropdown.content.Add(new acessDropdownController { dropdownController = other.Dropdown });
        // The inner mark is a child of content, beside the rows, yet counts as above them: the
        // search looks at marks held by a row's parents, nearest parent first. The row's id 2 is
        // therefore applied to the other dropdown.
        f.Rows[2].dropdownItemClicked();
        Assert.Same(other.Dropdown.dropdownItems[2], other.Dropdown.getCurrentLabelItem());
        Assert.Null(f.Dropdown.getCurrentLabelItem());
        inner.SetParent(null);
        // The same row now reports to its own widget, so the mark is looked up at each click and
        // not remembered.
        f.Rows[2].dropdownItemClicked();
        Assert.Same(f.Dropdown.dropdownItems[2], f.Dropdown.getCurrentLabelItem());
    }

    [Fact]
    public void The_pool_hands_back_what_it_was_given_and_makes_new_copies_only_when_empty()
    {
        var host = new TestHost();
        int made = 0;
        var pool = host.Runtime.Root.Add(new SimpleObjectPool(() => { made++; return new Node("Copy"); }));
        var holder = host.Runtime.Root.Add(new Node("Holder"));

        var first = pool.GetObject();
        Assert.Equal(1, made);
        // The mark on the object names the pool that made it, which is how a return is later
        // matched to its owner.
        Assert.Same(pool, PooledObject.Of(first)!.pool);
        first.SetParent(holder);
        pool.ReturnObject(first);
        // While it waits, a returned object is an inactive child of the pool, taken away from the
        // holder it was given to.
        Assert.Same(pool, first.Parent);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.InactiveCount);

        var again = pool.GetObject();
        Assert.Same(first, again);
        Assert.Equal(1, made);
        // Objects are handed out active but without a parent, so the caller has to place them in
        // the tree.
        Assert.Null(again.Parent);
        Assert.True(again.ActiveSelf);

        // The single copy is still in use, so the pool is empty and must make a second one.
        var second = pool.GetObject();
        Assert.NotSame(first, second);
        Assert.Equal(2, made);
    }

    [Fact]
    public void Giving_the_pool_an_object_it_did_not_make_destroys_that_object()
    {
        var host = new TestHost();
        var pool = host.Runtime.Root.Add(new SimpleObjectPool(() => new Node("Copy")));
        var otherPool = host.Runtime.Root.Add(new SimpleObjectPool(() => new Node("Other")));
        var stranger = host.Runtime.Root.Add(new Node("Stranger"));
        // This object does carry a pool mark, but another pool's, so being pooled is not enough:
        // the mark must name the pool it is returned to.
        var fromOther = otherPool.GetObject();
        host.Runtime.Root.Add(fromOther);

        pool.ReturnObject(stranger);
        pool.ReturnObject(fromOther);
        // One step lets the destruction take effect before it is checked.
        host.Step();
        Assert.True(stranger.IsDestroyed);
        Assert.True(fromOther.IsDestroyed);
        Assert.Null(stranger.Parent);
        Assert.Equal(0, pool.InactiveCount);
    }

    [Fact]
    public void An_object_given_back_twice_is_handed_out_once()
    {
        var host = new TestHost();
        var pool = host.Runtime.Root.Add(new SimpleObjectPool(() => new Node("Copy")));
        var obj = pool.GetObject();
        pool.ReturnObject(obj);
        // Storing the object a second time would let two later callers receive the same node, each
        // believing it their own.
        pool.ReturnObject(obj);
        Assert.Same(obj, pool.GetObject());
        Assert.NotSame(obj, pool.GetObject());
    }

    [Fact]
    public void Setting_up_a_row_resets_its_size_after_a_move()
    {
        // The uneven starting scale stands for what a move between parents can leave on a reused
        // row; setup must bring it back to one on both axes.
        var row = new setupDropdownItem(new Vector2(200, 40)) { Scale = new Vector2(0.4f, 2) };
        row.setup(7, "Seven", Palette.Gold, Palette.Ink);
        Assert.Equal(Vector2.One, row.Scale);
        Assert.Equal(7, row.itemID);
        Assert.Equal("Seven", row.itemText.Text);
    }
}
