/*
 * Checks which window rectangles DirtyRegions wants drawn again after a change to a small scene.
 * Scene's constructor builds the nodes and draws once, so each test starts from a frame that
 * counts as drawn; the test then changes something, calls Find and compares the rectangles with
 * the bounds cached for the nodes. Find without MarkDrawn leaves the drawn bounds at the old frame
 * while the walked bounds move on, which is what lets a test see both. The window is 1280 by 720,
 * so layout units equal pixels unless a test changes the box.
 */
using System.Numerics;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Rendering.Drawers;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Ludo.Desktop.Tests;

public class DirtyRegionTests
{
    /// <summary>A backdrop, a clipping panel with two pictures and a label, and a second panel; drawn once.</summary>
    public sealed class Scene
    {
        public readonly Node Root = new("Root");
        public readonly Image Backdrop, Left, Right, Far;
        public readonly Node Panel;
        public readonly Label Text;
        public readonly DirtyRegions Regions = new(NodeRenderer.CreateDrawers(new ImageDrawer()), new FixedMeasure());
        public Letterbox Box = Letterbox.For(1280, 720);

        /// <summary>
        /// A child's position counts from its parent's centre: Left at -100 in a panel centred on x
        /// 400 has its centre at x 300 and spans 250..350.
        /// </summary>
        public Scene()
        {
            Backdrop = Root.Add(new Image("Backdrop") { Position = new Vector2(640, 360), Size = new Vector2(1280, 720), Color = new Rgba(10, 20, 40) });
            Panel = Root.Add(new Node("Panel") { Position = new Vector2(400, 300), Size = new Vector2(400, 200), ClipChildren = true });
            Left = Panel.Add(new Image("Left") { Position = new Vector2(-100, 0), Size = new Vector2(100, 50) });
            Right = Panel.Add(new Image("Right") { Position = new Vector2(100, 0), Size = new Vector2(100, 50) });
            Text = Panel.Add(new Label("Text", "Hello", 20) { Position = new Vector2(0, 60), Size = new Vector2(200, 30) });
            Far = Root.Add(new Image("Far") { Position = new Vector2(1100, 600), Size = new Vector2(80, 80) });
            Draw();
        }

        /// <summary>
        /// Find must come first, because MarkDrawn turns the bounds it found into the ones the next
        /// Find compares against.
        /// </summary>
        public void Draw()
        {
            Regions.Find(Root, Box, 0);
            Regions.MarkDrawn(Box);
        }

        /// <summary>
        /// Leaves the frame unmarked, so the old drawn bounds can still be read afterwards. The
        /// array is a copy that a later Find cannot change.
        /// </summary>
        public Rectangle[] Find()
        {
            Regions.Find(Root, Box, 0);
            return Regions.Rectangles.ToArray();
        }
    }

    private static Rectangle Drawn(Node n) => NodeCache.Of(n).DrawnBounds;
    private static Rectangle Walked(Node n) => NodeCache.Of(n).Bounds;
    /// <summary>
    /// One rectangle must hold all of r; an area covered only by two rectangles together does not
    /// count. Empty bounds have no pixels to cover and pass.
    /// </summary>
    private static bool Covered(Rectangle[] rects, Rectangle r) => r.IsEmpty || rects.Any(d => d.Contains(r));

    /// <summary>
    /// The change and the node are functions of the scene because each case runs on a new Scene,
    /// which does not exist yet when this table is built.
    /// </summary>
    public static TheoryData<string, Action<Scene>, Func<Scene, Node>> Changes => new()
    {
        // what happens, and to which node
        { "moved", s => s.Left.Position += new Vector2(30, 10), s => s.Left },
        { "recoloured", s => s.Right.Color = new Rgba(200, 0, 0), s => s.Right },
        { "hidden", s => s.Left.SetActive(false), s => s.Left },
        { "faded out", s => s.Right.Alpha = 0, s => s.Right },
        { "relabelled longer than its box", s => s.Text.Text = "Hello there, a line longer than the box", s => s.Text },
        { "far picture moved", s => s.Far.Position += new Vector2(-40, 0), s => s.Far },
        { "spun about the vertical", s => s.Left.Turn(Vector3.UnitY, 60), s => s.Left },
        { "tipped about two axes", s => { s.Left.Turn(Vector3.UnitX, 40); s.Left.Turn(Vector3.UnitY, 50); }, s => s.Left },
    };

    [Theory]
    [InlineData(0, 100)]
    [InlineData(60, 50)]
    [InlineData(120, 50)]
    [InlineData(180, 100)]
    public void A_picture_spun_about_the_vertical_is_drawn_narrower_by_the_cosine(float degrees, int width)
    {
        var s = new Scene();
        // Drawn bounds can be wider than the picture's 100 units; the excess is measured before
        // the turn and taken off again below.
        int margin = Drawn(s.Left).Width - 100;
        s.Left.Turn(Vector3.UnitY, degrees);
        s.Find();
        var now = Walked(s.Left);
        // The width follows the absolute cosine: 100 * 0.5 = 50 at both 60 and 120 degrees, and
        // 100 again at 180, where the picture is seen from behind. One pixel either way allows for
        // rounding.
        Assert.InRange(now.Width - margin, width - 1, width + 1);
        Assert.Equal(Drawn(s.Left).Height, now.Height);
        Assert.InRange(now.Center.X, Drawn(s.Left).Center.X - 1, Drawn(s.Left).Center.X + 1);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_again_the_old_and_new_pixels_of_what_changed_and_little_else(string name, Action<Scene> change, Func<Scene, Node> changed)
    {
        var s = new Scene();
        var node = changed(s);
        // Must be read before the change, as it is what the rectangles have to cover for the old
        // picture to be wiped.
        var old = Drawn(node);
        change(s);
        var rects = s.Find();
        Assert.False(s.Regions.Full, name);
        Assert.True(Covered(rects, old), $"{name}: old pixels {old} not in {string.Join(", ", rects)}");
        // A hidden or fully faded node has no new pixels, so only its old ones are required.
        if (node.ActiveSelf && node.Alpha > 0)
            Assert.True(Covered(rects, Walked(node)), $"{name}: new pixels {Walked(node)} not in {string.Join(", ", rects)}");
        long area = rects.Sum(r => (long)r.Width * r.Height);
        // The limit is an eighth of the window, 115200 pixels; without it, drawing everything
        // again would pass the checks above.
        Assert.True(area < 1280L * 720 / 8, $"{name}: {area} pixels for a small change");
    }

    [Fact]
    public void Text_longer_than_its_box_counts_where_it_spills()
    {
        var s = new Scene();
        s.Text.Text = "Hello there, a line longer than the box";
        s.Find();
        // 39 characters of 10 px from the box's left edge at x 300 run past its right edge at 500, up to the
        // panel's clip at 600.
        Assert.Equal(600, Walked(s.Text).Right);
    }

    [Fact]
    public void A_moved_picture_gives_its_old_and_new_bounds_in_one_rectangle()
    {
        var s = new Scene();
        var old = Drawn(s.Left);
        s.Left.Position += new Vector2(30, 10);
        var rects = s.Find();
        var now = Walked(s.Left);
        Assert.NotEqual(old, now);
        // The move of 30 by 10 is smaller than the picture, so the old and new bounds overlap and
        // must come back merged.
        Assert.Equal(Rectangle.Union(old, now), Assert.Single(rects));
    }

    [Fact]
    public void Nothing_changed_draws_nothing_and_the_first_frame_draws_all()
    {
        var s = new Scene();
        Assert.Empty(s.Find());
        Assert.False(s.Regions.Full);

        // The nodes were already walked and drawn by the scene's own DirtyRegions; one that has
        // not drawn yet must still ask for the whole window.
        var fresh = new DirtyRegions(NodeRenderer.CreateDrawers(new ImageDrawer()), new FixedMeasure());
        fresh.Find(s.Root, s.Box, 0);
        Assert.True(fresh.Full);
        Assert.Equal(new Rectangle(0, 0, 1280, 720), Assert.Single(fresh.Rectangles.ToArray()));
    }

    /// <summary>
    /// These changes touch the whole window or a large part of it: the grown picture has 900 * 520
    /// = 468000 of 921600 pixels, a little over half.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Whole => new()
    {
        { "the backdrop recoloured", s => s.Backdrop.Color = new Rgba(90, 20, 40) },
        { "the window resized", s => s.Box = Letterbox.For(1600, 900) },
        { "the layout shaken", s => s.Box = s.Box with { OffsetX = 3 } },
        { "invalidated", s => s.Regions.Invalidate() },
        { "a picture grown over most of the window", s => { s.Far.Position = new Vector2(640, 360); s.Far.Size = new Vector2(900, 520); } },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void What_cannot_be_bounded_or_covers_much_of_the_window_draws_it_whole(string name, Action<Scene> change)
    {
        var s = new Scene();
        change(s);
        var rects = s.Find();
        Assert.True(s.Regions.Full, name);
        // The size comes from the box after the change, so the resized case expects 1600 by 900.
        Assert.Equal(new Rectangle(0, 0, s.Box.WindowWidth, s.Box.WindowHeight), Assert.Single(rects));
    }

    [Fact]
    public void A_child_of_a_clipping_node_is_bounded_by_the_clip()
    {
        var s = new Scene();
        // The panel spans x 200..600, y 200..400; the picture moves half out of it.
        s.Left.Position = new Vector2(-230, -90);
        // The picture's centre is now at x 400 - 230 = 170, so it spans 120..220 and only the
        // strip from 200 on lies inside the panel.
        var rects = s.Find();
        var clip = new Rectangle(200, 200, 400, 200);
        Assert.All(rects, r => Assert.True(clip.Contains(r), $"{r} spills out of the clip {clip}"));
        Assert.True(clip.Contains(Walked(s.Left)));
    }

    [Fact]
    public void A_removed_node_gives_its_old_bounds()
    {
        var s = new Scene();
        var old = Drawn(s.Far);
        // The node is no longer in the tree when Find walks it, so its last drawn bounds have to
        // be remembered elsewhere.
        s.Far.Destroy();
        Assert.Equal(old, Assert.Single(s.Find()));
    }

    [Fact]
    public void Swapping_two_overlapping_pictures_draws_them_again()
    {
        var s = new Scene();
        // Shifted by 20, the two pictures share 80 of their 100 units. Drawing now makes this the
        // starting frame, so the later change is in sibling order alone and no bounds differ.
        s.Right.Position = s.Left.Position + new Vector2(20, 0);
        s.Draw();
        s.Right.SetAsFirstSibling();
        var rects = s.Find();
        Assert.True(Covered(rects, Walked(s.Left)) && Covered(rects, Walked(s.Right)), string.Join(", ", rects));
    }

    /// <summary>
    /// Text lands on whole pixels, so from a whole position a shift of 0.45 rounds back to the same
    /// pixel and 0.55 reaches the next.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.55f, true)]
    [InlineData(1f, true)]
    public void Text_moving_within_a_pixel_draws_nothing_until_it_lands_on_the_next(float dx, bool redraws)
    {
        var s = new Scene();
        s.Text.Position = new Vector2(0, 60);
        s.Draw();
        s.Text.Position += new Vector2(dx, 0);
        Assert.Equal(redraws, s.Find().Length > 0);
    }

    [Fact]
    public void Particles_count_where_they_have_flown_while_they_live()
    {
        var s = new Scene();
        // With emitting off, the burst is the only source of particles, and zero speed keeps them
        // at the emitter, where the test looks for them.
        var sparks = s.Root.Add(new ParticleEmitter("Sparks")
        {
            Position = new Vector2(900, 200), Size = new Vector2(4, 4), Emitting = false, Lifetime = 0.5f, StartSize = 10,
            MinSpeed = 0, MaxSpeed = 0,
        });
        s.Draw();
        Assert.Empty(s.Find());
        sparks.Burst(3);
        var rects = s.Find();
        Assert.True(s.Regions.Animating);
        // The node is only 4 wide, so a width of at least 10 shows that the particles' size was
        // counted and not the node's.
        Assert.Contains(rects, r => r.Contains(new Microsoft.Xna.Framework.Point(900, 200)) && r.Width >= 10);
    }

    [Fact]
    public void Finding_allocates_nothing_once_every_node_was_seen()
    {
        var s = new Scene();
        s.Draw();
        // The counter covers this thread alone, so tests running on others do not disturb it. The
        // scene was drawn twice before this point, which leaves the set-up allocations outside the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Moving the picture on each pass gives Find real work. After 100 steps it spans
            // 350..450, still inside the panel's clip.
            s.Left.Position += new Vector2(1, 0);
            s.Regions.Find(s.Root, s.Box, i);
            s.Regions.MarkDrawn(s.Box);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
