/*
 * Pins down when the renderer has to draw again and when it may leave the window as it is. A Scene
 * holds one small widget tree, a clock that moves only when told to, and a redraw check made from
 * the renderer's own drawers, so no window is opened. The order matters: Draw notes the tree,
 * letterbox and time as drawn, and NeedsRedraw then compares the present state with that note. The
 * two theories apply one change each to a fresh, drawn scene, and the remaining tests cover motion
 * over time, the choice of drawer, allocations and the length of an animation step.
 */
using System.Numerics;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Rendering.Drawers;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Desktop.Tests;

public class RedrawTests
{
    /// <summary>A small screen of every widget kind on a manual clock, and the redraw check of the renderer's drawers.</summary>
    public sealed class Scene
    {
        public readonly TestHost Host = new();
        /// <summary>
        /// Built from the same drawer set as the renderer, so a property that a drawer leaves out
        /// of its comparison shows up here as a missed redraw.
        /// </summary>
        public readonly RedrawCheck Check = new(NodeRenderer.CreateDrawers(new ImageDrawer()));
        public Letterbox Box = Letterbox.For(1280, 720);
        public readonly Node Panel;
        public readonly Image Picture;
        public readonly RadialImage Ring;
        public readonly Label Text;
        public readonly Button Button;
        public readonly Toggle Switch;
        public readonly TextInput Input;
        public readonly ParticleEmitter Sparks;
        public readonly Node Hidden;
        public readonly Label HiddenText;

        /// <summary>
        /// Steps the host once but does not mark anything as drawn, so a new scene still needs its
        /// first frame; a test that wants a settled start calls Draw itself.
        /// </summary>
        public Scene()
        {
            var root = Host.Runtime.Root;
            Panel = root.Add(new Node("Panel") { Position = new Vector2(640, 360), Size = new Vector2(800, 600), ClipChildren = true });
            Picture = Panel.Add(new Image("Picture", "panel") { Size = new Vector2(200, 100), Color = new Rgba(40, 48, 110) });
            Ring = Panel.Add(new RadialImage("Ring", "ring") { Position = new Vector2(0, 120), Size = new Vector2(80, 80), FillAmount = 0.5f });
            Text = Panel.Add(new Label("Text", "Hello <color=yellow>there</color>", 24) { Position = new Vector2(0, -120), Size = new Vector2(300, 40) });
            Button = Panel.Add(new Button("Button", "button") { Position = new Vector2(200, 0), Size = new Vector2(120, 50) });
            Switch = Panel.Add(new Toggle("Switch") { Position = new Vector2(-200, 0), Size = new Vector2(72, 40) });
            Input = Panel.Add(new TextInput("Input", "Type here") { Position = new Vector2(0, 200), Size = new Vector2(300, 50), Text = "abc" });
            // Starts with no emission because live particles ask for frames by themselves, which
            // would hide whether another change was noticed.
            Sparks = Panel.Add(new ParticleEmitter("Sparks") { Emitting = false, Lifetime = 0.5f });
            Hidden = Panel.Add(new Node("Hidden"));
            HiddenText = Hidden.Add(new Label("HiddenText", "not shown"));
            // Switched off after its label is added, so the tree holds a node whose changes must
            // go unseen until Hidden is shown again.
            Hidden.SetActive(false);
            Host.Step();
        }

        /// <summary>What drawing a frame does for the check: knobs move on, and the frame is noted as drawn.</summary>
        public void Draw(double delta = 1.0)
        {
            // The knob moves before the state is noted, so the note holds the position just drawn.
            // The default step of one second is long enough to end a slide, while a smaller delta
            // leaves the knob on its way.
            ToggleDrawer.StepKnob(Switch, delta);
            Check.MarkDrawn(Host.Runtime.Root, Box, Host.Clock.Now);
        }

        /// <summary>
        /// Passing a time asks about a later moment without moving the clock or running any
        /// updates; with null the clock's own time is used.
        /// </summary>
        public bool NeedsRedraw(double? at = null) => Check.NeedsRedraw(Host.Runtime.Root, Box, at ?? Host.Clock.Now);
    }

    /// <summary>
    /// Each entry must alter what is on screen, if only slightly: the tint goes from 40 to 41 in
    /// red, the width from 200 to 201, the fill from 0.5 to 0.51. "Tipped further" draws between
    /// its two turns, so that only the last degree is left to notice. The final two change the
    /// letterbox and leave the tree alone. xUnit reads this member from outside, so it is public,
    /// and Scene has to be public with it.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "moved", s => s.Picture.Position += new Vector2(1, 0) },
        { "turned", s => s.Picture.Rotation = 3 },
        { "tipped out of the screen", s => s.Picture.Turn(Vector3.UnitY, 30) },
        { "tipped further", s => { s.Picture.Turn(Vector3.UnitX, 20); s.Draw(); s.Picture.Turn(Vector3.UnitX, 1); } },
        { "scaled", s => s.Panel.Scale = new Vector2(0.9f) },
        { "resized", s => s.Picture.Size = new Vector2(201, 100) },
        { "pivot", s => s.Picture.Pivot = Vector2.Zero },
        { "faded", s => s.Panel.Alpha = 0.5f },
        { "hidden", s => s.Button.SetActive(false) },
        { "shown", s => s.Hidden.SetActive(true) },
        { "clipping off", s => s.Panel.ClipChildren = false },
        { "sprite", s => s.Picture.Sprite = "circle" },
        { "tint", s => s.Picture.Color = new Rgba(41, 48, 110) },
        { "corner", s => s.Picture.CornerRadius = 8 },
        { "shadow", s => s.Picture.Shadow = true },
        { "picture", s => s.Picture.PictureData = new byte[] { 1, 2, 3 } },
        { "fill", s => s.Ring.FillAmount = 0.51f },
        { "fill direction", s => s.Ring.Clockwise = false },
        { "text", s => s.Text.Text = "Hello" },
        { "text colour", s => s.Text.Color = new Rgba(1, 2, 3) },
        { "plain text", s => s.Text.PlainText = true },
        { "font size", s => s.Text.FontSize = 25 },
        { "bold", s => s.Text.Bold = true },
        { "alignment", s => s.Text.Align = TextAlign.Left },
        { "wrap", s => s.Text.Wrap = true },
        { "text shadow", s => s.Text.Shadow = true },
        { "hovered", s => ((IPointerHandler)s.Button).OnPointerEnter() },
        { "pressed", s => ((IPointerHandler)s.Button).OnPointerDown(Vector2.Zero) },
        { "disabled button", s => s.Button.Interactable = false },
        { "switched", s => s.Switch.IsOn = true },
        { "typed", s => s.Input.Text = "abcd" },
        { "caret moved", s => s.Input.HandleKey(Key.Left) },
        { "focused", s => s.Host.Runtime.Input.Focus(s.Input) },
        { "password", s => s.Input.IsPassword = true },
        { "placeholder", s => { s.Input.Text = ""; } },
        { "sparks", s => s.Sparks.Burst(3) },
        { "child added", s => s.Panel.Add(new Image("New") { Size = new Vector2(10, 10) }) },
        { "child removed", s => s.Picture.SetParent(null) },
        { "reordered", s => s.Picture.SetAsLastSibling() },
        { "window resized", s => s.Box = Letterbox.For(1920, 1080) },
        { "shaken", s => s.Box = s.Box with { OffsetX = s.Box.OffsetX + 3 } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_shows_asks_for_a_frame(string change, Action<Scene> apply)
    {
        var s = new Scene();
        s.Draw();
        // Without this a check that always answers yes would pass every case.
        Assert.False(s.NeedsRedraw(), "nothing changed yet");
        apply(s);
        Assert.True(s.NeedsRedraw(), change);
    }

    /// <summary>
    /// Counterparts to the changes above: a name, a label under a hidden node, equal text, a
    /// raycast flag and bare time leave the picture alone. Time counts for nothing here only
    /// because no input is focused, no particle lives and the knob is at rest.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Unseen => new()
    {
        { "renamed", s => s.Picture.Name = "Other" },
        { "inside a hidden node", s => s.HiddenText.Text = "still not shown" },
        { "same text again", s => s.Text.Text = "Hello <color=yellow>" + "there</color>" },
        { "raycast", s => s.Picture.RaycastTarget = true },
        { "time passes", s => s.Host.Clock.Advance(5) },
    };

    [Theory]
    [MemberData(nameof(Unseen))]
    public void A_change_that_does_not_show_needs_no_frame(string change, Action<Scene> apply)
    {
        var s = new Scene();
        s.Draw();
        apply(s);
        Assert.False(s.NeedsRedraw(), change);
    }

    [Fact]
    public void Before_the_first_frame_a_frame_is_needed()
    {
        var s = new Scene();
        Assert.True(s.NeedsRedraw());
    }

    /// <summary>
    /// Each check comes before its draw, so the fourth one sees a knob that has slid for 3 x 0.03 =
    /// 0.09 seconds and must still be moving. The one-second step then takes it to its end, after
    /// which the check goes quiet.
    /// </summary>
    [Fact]
    public void A_sliding_knob_asks_for_frames_until_it_stops()
    {
        var s = new Scene();
        s.Draw();
        s.Switch.IsOn = true;
        for (int frame = 0; frame < 4; frame++)
        {
            Assert.True(s.NeedsRedraw(), $"frame {frame}");
            s.Draw(delta: 0.03);
        }
        s.Draw(delta: 1);
        Assert.False(s.NeedsRedraw());
    }

    [Fact]
    public void A_focused_caret_asks_for_a_frame_when_it_blinks()
    {
        var s = new Scene();
        s.Host.Runtime.Input.Focus(s.Input);
        s.Draw();
        Assert.False(s.NeedsRedraw(at: 0.3));
        Assert.True(s.NeedsRedraw(at: 0.6));
        // Marked directly rather than through Draw, which would note the clock's time instead of
        // 0.6. The next blink is then counted from the caret as it looked at 0.6: unchanged at
        // 0.9, changed by 1.1.
        s.Check.MarkDrawn(s.Host.Runtime.Root, s.Box, 0.6);
        Assert.False(s.NeedsRedraw(at: 0.9));
        Assert.True(s.NeedsRedraw(at: 1.1));
    }

    [Fact]
    public void Live_particles_ask_for_frames_until_they_die()
    {
        var s = new Scene();
        s.Sparks.Burst(5);
        s.Draw();
        // Nothing has moved since the draw, so living particles alone are enough to ask for
        // another frame.
        Assert.True(s.NeedsRedraw());
        // Two seconds outlast the 0.5 second lifetime. The draw that follows notes the empty
        // emitter, since the particles' disappearance is itself a change.
        s.Host.RunFor(2);
        s.Draw();
        Assert.False(s.NeedsRedraw());
    }

    [Fact]
    public void A_type_with_no_drawer_of_its_own_is_drawn_by_its_nearest_base_type()
    {
        var drawers = NodeRenderer.CreateDrawers(new ImageDrawer());
        Assert.IsType<ImageDrawer>(drawers.For(new AvatarImage()));
        Assert.IsType<ButtonDrawer>(drawers.For(new Button("b")));
        Assert.IsType<NullDrawer>(drawers.For(new FadeGroup()));
    }

    /// <summary>
    /// Has no drawer registered under its own type, so the lookup has to climb to Image.
    /// </summary>
    private sealed class AvatarImage : Image { }

    [Fact]
    public void Checking_allocates_nothing()
    {
        var s = new Scene();
        s.Draw();
        // One call outside the measurement lets first-use work happen before counting starts. The
        // counter covers this thread only, so tests running in parallel do not disturb it.
        s.NeedsRedraw();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) s.NeedsRedraw();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.016, true, 0.016)]
    [InlineData(0.1, true, 0.1)]
    [InlineData(3.0, true, 0.25)]       // a stall while moving: a bounded step
    [InlineData(5.0, false, 1 / 60.0)]  // at rest until now: the slide starts here, it does not jump to its end
    [InlineData(-1.0, false, 0)]
    public void Renderer_animations_step_by_the_frame_not_by_the_pause_before_it(double since, bool wasAnimating, double step)
    {
        // A negative pause gives a step of zero, so animations do not run backwards, and 0.1
        // passes unchanged because it lies under the 0.25 bound. Values are compared to six
        // decimals.
        Assert.Equal(step, NodeRenderer.AnimationStep(since, wasAnimating), 6);
    }

    [Fact]
    public void The_check_remembers_whether_the_drawn_frame_was_moving()
    {
        var s = new Scene();
        s.Draw();
        Assert.False(s.Check.DrawnAnimating);
        s.Switch.IsOn = true;
        // A step of 0.01 seconds leaves the knob between its ends, so the frame noted is one in
        // motion.
        s.Draw(delta: 0.01);
        Assert.True(s.Check.DrawnAnimating);
    }
}
