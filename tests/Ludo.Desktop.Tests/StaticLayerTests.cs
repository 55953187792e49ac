/*
 * Checks the decisions behind drawing still, screen-sized images from a cached texture: how long a
 * run of siblings can form a layer (RunAt), when a tracked layer should be rendered (Track), and
 * when a sibling has held still long enough to join (Settled). RunAt gets freshly built nodes
 * under one parent. The other two tests pass frame numbers and clock times by hand, and each call
 * builds on what the earlier ones left behind, so their order matters.
 */
using System.Numerics;
using Ludo.Desktop.Rendering;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Ludo.Desktop.Tests;

public class StaticLayerTests
{
    private static readonly Vector2 Screen = new(1280, 720);
    private static Image Backdrop() => new("Backdrop", "gradient") { Position = Screen / 2, Size = Screen, Color = new Rgba(20, 22, 50) };
    private static Image Vignette() => new("Vignette", "vignette") { Position = Screen / 2, Size = Screen, Color = new Rgba(0, 0, 0, 150) };

    /// <summary>
    /// The number is the expected run length counted from the first child, so it is 0 when that
    /// child cannot start a layer, even if a good vignette follows. The turned image is twice the
    /// screen size so that it still covers the layout at 10 degrees, which leaves the rotation as
    /// the only reason to refuse it.
    /// </summary>
    public static TheoryData<string, Func<Node[]>, int> Runs => new()
    {
        { "backdrop and vignette", () => new Node[] { Backdrop(), Vignette() }, 2 },
        { "an opaque backdrop alone", () => new Node[] { Backdrop() }, 1 },
        { "a see-through scrim alone", () => new Node[] { new Image("Scrim") { Position = Screen / 2, Size = Screen, Color = new Rgba(0, 0, 0, 160) } }, 0 },
        { "the run ends at a label", () => new Node[] { Backdrop(), new Label("Title", "Hi"), Vignette() }, 1 },
        { "the run ends at a button", () => new Node[] { Backdrop(), new Button("b"), Vignette() }, 1 },
        { "not covering the layout", () => new Node[] { new Image("Half", "gradient") { Position = Screen / 2, Size = Screen / 2, Color = Rgba.White }, Vignette() }, 0 },
        { "turned", () => new Node[] { new Image("Turned", "gradient") { Position = Screen / 2, Size = Screen * 2, Rotation = 10, Color = Rgba.White }, Vignette() }, 0 },
        { "with children", () => { var b = Backdrop(); b.Add(new Label("x", "x")); return new Node[] { b, Vignette() }; }, 0 },
        { "a picture", () => { var b = Backdrop(); b.PictureData = new byte[] { 1 }; return new Node[] { b, Vignette() }; }, 0 },
        { "a hidden vignette", () => { var v = Vignette(); v.SetActive(false); return new Node[] { Backdrop(), v }; }, 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Full_screen_runs_of_plain_images_make_a_layer(string name, Func<Node[]> build, int expected)
    {
        var parent = new Node("Screen");
        foreach (var n in build()) parent.Add(n);
        int run = StaticLayers.RunAt(parent.Children, 0, Letterbox.For(1280, 720).Matrix, new Rectangle(0, 0, 1280, 720));
        Assert.True(expected == run, $"{name}: {run}");
    }

    [Fact]
    public void A_layer_is_cached_once_it_has_held_still_and_again_after_each_change()
    {
        var layers = new StaticLayers();
        var head = Backdrop();
        var vp = new Rectangle(0, 0, 1280, 720);
        // Apart from the frame, only the third argument varies: 1, 1, 2, 2. The expected render
        // flags are false, true, false, true, so a value must be seen unchanged on the following
        // frame before it is rendered.
        var layer = layers.Track(head, 2, 1, vp, frame: 1, out bool render);
        Assert.False(render); // first sight: drawn as usual
        layers.Track(head, 2, 1, vp, frame: 2, out render);
        Assert.True(render); // held still for a frame: rendered into its texture
        // The test plays the renderer here, recording that the texture now holds the content for
        // value 1.
        layer.HasDrawn = true;
        layer.Drawn = 1;
        layers.Track(head, 2, 2, vp, frame: 3, out render);
        Assert.False(render);
        Assert.NotEqual(3, layer.ReadyFrame); // changed: drawn as usual while it moves
        layers.Track(head, 2, 2, vp, frame: 4, out render);
        Assert.True(render);
    }

    [Fact]
    public void A_sibling_joins_an_opaque_layer_after_holding_still_for_a_second()
    {
        var panel = new Node("Panel");
        Assert.False(StaticLayers.Settled(panel, 7, animating: false, now: 10.0));
        Assert.False(StaticLayers.Settled(panel, 7, animating: false, now: 10.9));
        Assert.True(StaticLayers.Settled(panel, 7, animating: false, now: 11.0));
        Assert.False(StaticLayers.Settled(panel, 8, animating: false, now: 11.1)); // it changed: the second starts again
        Assert.False(StaticLayers.Settled(panel, 8, animating: true, now: 20.0));  // moving by itself: never joins
        // The animating call did not restart the wait: value 8 was first seen at 11.1, which is
        // 8.9 seconds ago.
        Assert.True(StaticLayers.Settled(panel, 8, animating: false, now: 20.0));
    }
}
