/*
 * Exercises the node tree through a TestHost whose Step runs one frame: when lifecycle hooks fire,
 * how activity and destruction pass down a subtree, and how transforms, alpha and hit tests
 * combine with the parents. Most lifecycle tests attach RecorderNodes that write to a shared log
 * as "name.hook" and then compare that log, so the order of hooks is checked as well as their
 * number. The geometry tests compare world positions and points worked out by hand.
 */
using System.Numerics;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tests;

public class NodeTests
{
    [Fact]
    public void Created_once_and_enabled_when_first_active_in_the_tree_then_started_once_before_the_first_update()
    {
        var host = new TestHost();
        var log = new List<string>();
        var node = new RecorderNode("n", log);
        Assert.Empty(log); // detached: nothing yet

        // The root is active, so attaching runs the created and enable hooks inside Add, with no
        // frame needed.
        host.Runtime.Root.Add(node);
        Assert.Equal(new[] { "n.created", "n.enable" }, log);
        // Toggling before any frame repeats enable but not created, and does not bring start
        // forward: start waits for the first Step, just ahead of the first update.
        node.SetActive(false);
        node.SetActive(true);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "n.created", "n.enable", "n.disable", "n.enable", "n.start", "n.update", "n.late", "n.update", "n.late" }, log);
    }

    [Fact]
    public void A_node_below_an_inactive_parent_is_neither_created_nor_started_until_the_parent_is_active()
    {
        var host = new TestHost();
        var log = new List<string>();
        var parent = host.Runtime.Root.Add(new Node("p"));
        parent.SetActive(false);
        parent.Add(new RecorderNode("c", log));
        host.Step();
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enable" }, log);
        host.Step();
        Assert.Equal(new[] { "c.created", "c.enable", "c.start", "c.update", "c.late" }, log);
    }

    [Fact]
    public void Reparenting_enables_and_disables_by_the_new_place_in_the_tree()
    {
        var host = new TestHost();
        var log = new List<string>();
        var on = host.Runtime.Root.Add(new Node("on"));
        var off = host.Runtime.Root.Add(new Node("off"));
        off.SetActive(false);
        var n = on.Add(new RecorderNode("n", log));
        var child = n.Add(new RecorderNode("c", log));
        // Drops the created and enable entries of the setup, so the log holds only what the
        // reparenting causes.
        log.Clear();

        n.SetParent(off);
        n.SetParent(on);
        n.SetParent(on); // same place again: nothing
        n.SetParent(null);
        // The parent comes before its child when disabling as well as when enabling. Detaching
        // with null counts as leaving the active tree, hence the last pair.
        Assert.Equal(new[] { "n.disable", "c.disable", "n.enable", "c.enable", "n.disable", "c.disable" }, log);
        Assert.False(child.ActiveInHierarchy);
        // The child sits below n, so accepting it as n's parent would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => n.SetParent(child));
    }

    [Fact]
    public void Destroy_disables_at_once_and_removes_the_subtree_at_the_end_of_the_frame()
    {
        var host = new TestHost();
        var log = new List<string>();
        var trigger = host.Runtime.Root.Add(new RecorderNode("t", log));
        var doomed = host.Runtime.Root.Add(new RecorderNode("d", log));
        var child = doomed.Add(new RecorderNode("dc", log));
        var grandchild = child.Add(new RecorderNode("dg", log));
        host.Step();
        log.Clear();

        bool stillThereAfterDestroy = false;
        // The trigger was added first, so it updates before the doomed node, which is disabled by
        // the time its turn comes and gets neither update nor late in this frame.
        trigger.OnUpdateAction = () =>
        {
            doomed.Destroy();
            doomed.Destroy(); // twice is harmless
            stillThereAfterDestroy = host.Runtime.Root.Children.Contains(doomed);
            // Clears itself so that the later Step does not call Destroy again and blur the final
            // count.
            trigger.OnUpdateAction = null;
        };
        host.Step();

        Assert.True(stillThereAfterDestroy);
        Assert.True(doomed.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        // Disabling runs from the top down inside Destroy, between the trigger's update and late.
        // The destroyed hooks run after late and from the bottom up, so a node's descendants have
        // already had theirs when its own is called.
        Assert.Equal(new[] { "t.update", "d.disable", "dc.disable", "dg.disable", "t.late", "dg.destroyed", "dc.destroyed", "d.destroyed" }, log);
        Assert.Null(doomed.Parent);
        Assert.DoesNotContain(doomed, host.Runtime.Root.Children);
        host.Step();
        Assert.Equal(1, log.Count(l => l == "d.destroyed"));
    }

    [Fact]
    public void A_failing_destroyed_hook_is_reported_and_the_rest_of_the_subtree_still_leaves()
    {
        var host = new TestHost();
        var errors = new List<Exception>();
        host.Runtime.Error += errors.Add;
        var log = new List<string>();
        var parent = host.Runtime.Root.Add(new RecorderNode("p", log));
        parent.Add(new ThrowingOnDestroy());
        parent.Add(new RecorderNode("sibling", log));
        parent.Destroy();
        host.Step();
        Assert.Single(errors);
        Assert.Contains("sibling.destroyed", log);
        // Children go before their parent, so this entry can only appear if the removal went on
        // past the exception thrown by the child.
        Assert.Contains("p.destroyed", log);
        Assert.Empty(host.Runtime.Root.Children);
    }

    private sealed class ThrowingOnDestroy : Node
    {
        protected internal override void OnDestroyed() => throw new InvalidOperationException("hook");
    }

    [Fact]
    public void Destroying_a_detached_node_takes_effect_at_once()
    {
        var log = new List<string>();
        var n = new RecorderNode("n", log);
        // With no tree there is no end of frame to wait for. The node was never created or
        // enabled, so destroyed is the only hook logged, without a disable.
        n.Destroy();
        Assert.True(n.IsDestroyed);
        Assert.Equal(new[] { "n.destroyed" }, log);
    }

    [Fact]
    public void World_transform_applies_scale_then_rotation_then_position_up_the_tree()
    {
        var host = new TestHost();
        var parent = host.Runtime.Root.Add(new Node { Position = new(100, 50), Rotation = 90, Scale = new(2, 2) });
        var child = parent.Add(new Node { Position = new(10, 0) });
        // (10,0) scaled by 2 is (20,0); turned 90 degrees clockwise on a y-down screen it points down: (0,20).
        AssertNear(new Vector2(100, 70), child.WorldPosition);

        // The setter works back through the parent: (60,50) less (100,50) is (-40,0), turned back
        // by 90 degrees it is (0,40), and divided by the scale of 2 it is (0,20).
        child.WorldPosition = new Vector2(60, 50);
        AssertNear(new Vector2(0, 20), child.Position);
        AssertNear(new Vector2(60, 50), child.WorldPosition);
    }

    [Fact]
    public void World_alpha_multiplies_down_the_tree()
    {
        var host = new TestHost();
        var a = host.Runtime.Root.Add(new Node { Alpha = 0.5f });
        var b = a.Add(new Node { Alpha = 0.5f });
        Assert.Equal(0.25f, b.WorldAlpha, 5);
    }

    [Theory]
    [InlineData(200, 240, true)]   // the 100 x 50 rectangle, turned a quarter, is 50 wide and 100 tall
    [InlineData(224, 200, true)]
    [InlineData(240, 200, false)]
    [InlineData(200, 251, false)]
    public void ContainsWorldPoint_follows_rotation(float x, float y, bool inside)
    {
        var host = new TestHost();
        // The default pivot is the centre, so the turned rectangle spans x 175 to 225 and y 150 to
        // 250. That puts 224 inside and 240 outside across, and 240 inside and 251 outside down.
        var n = host.Runtime.Root.Add(new Node { Position = new(200, 200), Size = new(100, 50), Rotation = 90 });
        Assert.Equal(inside, n.ContainsWorldPoint(new Vector2(x, y)));
    }

    [Fact]
    public void ContainsWorldPoint_uses_the_pivot_and_scale_and_is_false_at_zero_scale()
    {
        var host = new TestHost();
        // A zero pivot puts the top left corner at Position, so the scaled rectangle runs from
        // (10,10) to (50,30). A centred pivot would end it at (30,20) and leave (49,29) outside.
        var n = host.Runtime.Root.Add(new Node { Position = new(10, 10), Size = new(20, 10), Pivot = Vector2.Zero, Scale = new(2, 2) });
        Assert.True(n.ContainsWorldPoint(new Vector2(49, 29)));
        Assert.False(n.ContainsWorldPoint(new Vector2(9, 12)));
        // A zero scale cannot be inverted to bring the point into local space. The answer must be
        // false even for a point on the line the node has collapsed to.
        n.Scale = new Vector2(0, 2);
        Assert.False(n.ContainsWorldPoint(new Vector2(10, 12)));
    }

    [Fact]
    public void Find_and_sibling_order()
    {
        var host = new TestHost();
        var a = host.Runtime.Root.Add(new Node("a"));
        var b = host.Runtime.Root.Add(new Node("b"));
        var deep = b.Add(new Node("x")).Add(new Node("deep"));
        // Moves a behind b, which shifts b to index 0.
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, a }, host.Runtime.Root.Children);
        Assert.Equal(0, b.SiblingIndex);
        // The match lies three levels below the root, so Find has to search descendants and not
        // just direct children.
        Assert.Same(deep, host.Runtime.Root.Find("deep"));
        Assert.Null(host.Runtime.Root.Find("none"));
        Assert.Same(host.Runtime, deep.Runtime);
    }

    /// <summary>
    /// Compares to three decimal places, because the sine and cosine of a quarter turn are not
    /// exact in floats.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
