/*
 * Exercises pointer, keyboard and focus handling by calling the host's InputSystem directly and
 * checking clicks, focus and text. No test steps a frame, so each effect must be visible as soon
 * as the call returns. AddButton, AddInput and Tap build the scene and act on it, and clicked
 * buttons report their names into the shared _clicks list. The later tests add Layer nodes, which
 * while modal keep keys and pointer from whatever lies beneath them in the tree.
 */
using System.Numerics;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

public class InputTests
{
    private readonly TestHost _host = new();
    private readonly List<string> _clicks = new();
    private Runtime Rt => _host.Runtime;
    private InputSystem Input => _host.Runtime.Input;

    /// <summary>
    /// The position is the button's centre, relative to the centre of its parent: a button of size
    /// 100 at (100, 100) covers x and y from 50 to 150. A click appends the button's name to
    /// _clicks.
    /// </summary>
    private Button AddButton(Node parent, string name, Vector2 at, float size = 100)
    {
        var b = parent.Add(new Button(name) { Position = at, Size = new(size, size) });
        b.OnClick = _clicks.Add;
        return b;
    }

    /// <summary>
    /// Presses without moving there first, so a press must find its target from its own position.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Input.PointerDown(at);
        Input.PointerUp(at);
    }

    [Fact]
    public void The_topmost_node_under_the_pointer_wins()
    {
        var below = AddButton(Rt.Root, "below", new(100, 100));
        // Lands at (130, 100) in the window and covers x from 100 to 160. The button "above"
        // covers 130 to 230, so x = 140 lies in all three, 125 in the parent and child, and 60 in
        // the parent alone.
        var belowChild = AddButton(below, "belowChild", new(30, 0), 60);
        var above = AddButton(Rt.Root, "above", new(180, 100));

        Assert.Same(above, Input.HitTest(new(140, 100)));      // over all three: the later sibling draws last
        Assert.Same(belowChild, Input.HitTest(new(125, 100))); // a child draws over its parent
        Assert.Same(below, Input.HitTest(new(60, 100)));
        Assert.Null(Input.HitTest(new(400, 400)));
        Tap(new(140, 100));
        Assert.Equal(new[] { "above" }, _clicks);
    }

    [Fact]
    public void A_raycast_target_on_top_blocks_what_lies_below_and_a_plain_node_does_not()
    {
        AddButton(Rt.Root, "under", new(100, 100));
        var panel = Rt.Root.Add(new Image("panel") { Position = new(100, 100), Size = new(300, 300) });
        Tap(new(100, 100));
        Assert.Equal(new[] { "under" }, _clicks);

        panel.RaycastTarget = true;
        Assert.Same(panel, Input.HitTest(new(100, 100)));
        Tap(new(100, 100));
        // The list still holds just the first click: the panel took the second tap but has no
        // click of its own to report.
        Assert.Equal(new[] { "under" }, _clicks);
    }

    [Fact]
    public void Zero_scale_inactive_and_destroyed_nodes_are_not_hit()
    {
        var squashed = AddButton(Rt.Root, "squashed", new(100, 100));
        // A zero on one axis is enough to make a node unhittable, and the next case shows that a
        // parent's zero scale counts for its children as well.
        squashed.Scale = new(0, 1);
        var parent = Rt.Root.Add(new Node { Position = new(300, 100), Scale = new(1, 0) });
        AddButton(parent, "inZeroParent", Vector2.Zero);
        var hidden = AddButton(Rt.Root, "hidden", new(500, 100));
        hidden.SetActive(false);
        var gone = AddButton(Rt.Root, "gone", new(700, 100));
        // No frame runs between Destroy and the hit test, so a destroyed node must drop out at
        // once.
        gone.Destroy();

        foreach (var x in new[] { 100f, 300f, 500f, 700f })
            Assert.Null(Input.HitTest(new(x, 100)));
    }

    [Fact]
    public void Children_of_a_clipping_node_are_hit_only_inside_it()
    {
        var clip = Rt.Root.Add(new Node { Position = new(100, 100), Size = new(100, 100), ClipChildren = true });
        // The button is 300 wide and reaches x = 250, but the clip ends at 150. The point at 190
        // is thus inside the button and still misses.
        AddButton(clip, "wide", Vector2.Zero, 300);
        Assert.NotNull(Input.HitTest(new(120, 120)));
        Assert.Null(Input.HitTest(new(190, 100)));
    }

    [Theory]
    [InlineData(100, 100, true)]  // pressed and released inside
    [InlineData(400, 100, false)] // released outside
    public void A_click_needs_the_release_over_the_pressed_button(float upX, float upY, bool clicks)
    {
        var b = AddButton(Rt.Root, "b", new(100, 100));
        Input.PointerDown(new(100, 100));
        Assert.True(b.IsPressed);
        // Moves before releasing, as a real pointer would, so the button learns that the pointer
        // has left it.
        Input.PointerMove(new(upX, upY));
        Input.PointerUp(new(upX, upY));
        Assert.Equal(clicks ? 1 : 0, _clicks.Count);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Leaving_and_coming_back_before_the_release_still_clicks()
    {
        var b = AddButton(Rt.Root, "b", new(100, 100));
        Input.PointerMove(new(100, 100));
        Assert.True(b.IsHovered);
        Input.PointerDown(new(100, 100));
        Input.PointerMove(new(400, 100));
        // Away from the button neither state shows, yet the press is remembered: coming back sets
        // IsPressed again without a new PointerDown.
        Assert.False(b.IsPressed || b.IsHovered);
        Input.PointerMove(new(110, 100));
        Assert.True(b.IsPressed);
        Input.PointerUp(new(110, 100));
        Assert.Equal(new[] { "b" }, _clicks);
    }

    [Fact]
    public void A_press_that_began_elsewhere_does_not_click_on_release()
    {
        AddButton(Rt.Root, "b", new(100, 100));
        Input.PointerDown(new(400, 400));
        // Moving onto the button with the pointer already down must not arm it, since the press
        // started on empty space.
        Input.PointerMove(new(100, 100));
        Input.PointerUp(new(100, 100));
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_that_went_away_does_not_click()
    {
        var b = AddButton(Rt.Root, "b", new(100, 100));
        b.Interactable = false;
        Tap(new(100, 100));
        // Click called from code obeys Interactable too, not only the pointer path.
        b.Click();
        b.Interactable = true;
        Input.PointerDown(new(100, 100));
        // Hides the button between press and release. The single check at the end covers this
        // attempt and the two before it.
        b.SetActive(false);
        Input.PointerUp(new(100, 100));
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// Centred on x = 200 and 40 high, so a tap at (200, y) lands in the middle and fields 50 apart
    /// do not overlap.
    /// </summary>
    private TextInput AddInput(string name, float y) =>
        Rt.Root.Add(new TextInput(name) { Position = new(200, y), Size = new(200, 40) });

    [Fact]
    public void Tab_cycles_the_live_interactable_inputs_in_tree_order()
    {
        var a = AddInput("a", 100);
        var hidden = AddInput("hidden", 150);
        hidden.SetActive(false);
        var b = AddInput("b", 200);
        var locked = AddInput("locked", 250);
        locked.Interactable = false;
        var c = AddInput("c", 300);

        var order = new List<string?>();
        // Starts with no focus, so the first Tab picks the first field. The fourth wraps from c to
        // a, and ShiftTab then wraps back from a to c; the hidden and the locked field are passed
        // over.
        for (int i = 0; i < 4; i++) { Input.KeyPress(Key.Tab); order.Add(Input.Focused?.Name); }
        Input.KeyPress(Key.ShiftTab);
        order.Add(Input.Focused?.Name);
        Assert.Equal(new[] { "a", "b", "c", "a", "c" }, order);
        Assert.True(c.IsFocused && !a.IsFocused && !b.IsFocused);
    }

    [Fact]
    public void Pressing_an_input_focuses_it_and_typing_goes_only_there()
    {
        var a = AddInput("a", 100);
        var b = AddInput("b", 200);
        Tap(new(200, 100));
        Input.TypeText("hi");
        Tap(new(200, 200));
        Input.TypeText("yo");
        // The tap takes the focus away, so the text typed next is dropped and neither field
        // changes.
        Tap(new(900, 600)); // on nothing: focus goes
        Input.TypeText("lost");
        Assert.Equal(("hi", "yo"), (a.Text, b.Text));
        Assert.Null(Input.Focused);
    }

    [Fact]
    public void An_input_that_is_not_interactable_takes_no_focus_from_the_pointer()
    {
        var a = AddInput("a", 100);
        a.Interactable = false;
        Tap(new(200, 100));
        Assert.Null(Input.Focused);
    }

    [Fact]
    public void Enter_submits_the_focused_input()
    {
        var a = AddInput("a", 100);
        var submitted = new List<string>();
        a.Submitted += submitted.Add;
        Input.KeyPress(Key.Enter); // no focus: nothing
        Input.Focus(a);
        Input.TypeText("code42");
        Input.KeyPress(Key.Enter);
        Assert.Equal(new[] { "code42" }, submitted);
    }

    [Fact]
    public void Escape_first_leaves_the_focused_input_then_raises_back()
    {
        var a = AddInput("a", 100);
        int back = 0;
        Input.BackPressed += () => back++;
        Input.Focus(a);
        // One Escape does one thing: here it only clears the focus, and back is raised by the next
        // one, when no field has the focus.
        Input.KeyPress(Key.Escape);
        Assert.Null(Input.Focused);
        Assert.Equal(0, back);
        Input.KeyPress(Key.Escape);
        Assert.Equal(1, back);
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_under_the_pointer()
    {
        var list = Rt.Root.Add(new ScrollList("list", () => new Button("row") { Size = new(200, 50) }, 50) { Size = new(200, 200) });
        list.ItemCount = 20;
        // Scroll carries no position of its own, so the pointer has to be placed first. The row
        // beneath it does not scroll, which leaves the wheel to the list around it; a turn of -1
        // moves the list forward by one WheelStep.
        Input.PointerMove(new(50, 100)); // over a row of the list
        Input.Scroll(-1);
        Assert.Equal(list.WheelStep, list.ScrollOffset);
    }

    [Fact]
    public void A_button_hidden_while_pressed_comes_back_unpressed_and_the_old_press_does_not_click()
    {
        var b = AddButton(Rt.Root, "b", new(100, 100));
        Input.PointerDown(new(100, 100));
        // Hiding must forget the press for good. After the button is shown again, a move and a
        // release over it act as if it had not been pressed.
        b.SetActive(false);
        b.SetActive(true);
        Assert.False(b.IsPressed || b.IsHovered);
        Input.PointerMove(new(105, 100));
        Input.PointerUp(new(105, 100));
        Assert.False(b.IsPressed);
        Assert.Empty(_clicks);
    }

    /// <summary>A popup-like layer: modal while <see cref="Modal"/> is set, writing the keys it receives.</summary>
    private sealed class Layer : Node, IInputLayer
    {
        public Layer(string name) : base(name) { }
        public bool Modal { get; set; } = true;
        public List<string> Keys { get; } = new();
        /// <summary>
        /// Reads the settable Modal, so a test can turn the blocking off while the layer stays in
        /// the tree.
        /// </summary>
        bool IInputLayer.IsModal => Modal;
        void IInputLayer.OnLayerKey(Key key) => Keys.Add($"{Name}:{key}");
    }

    /// <summary>
    /// A form field "form" with focus and a back handler, under 0, 1 or 2 modal layers (the second above the first), or
    /// under one layer that is up but not modal. Keys: a word is typed; Enter, Escape, Tab as named.
    /// Expected: the form field's text, what the layers and the back key received (in order), the focused field.
    /// </summary>
    [Theory]
    [InlineData(0, "x Enter", "x", "submit", "form")]
    [InlineData(0, "Escape Escape", "", "back", null)]
    [InlineData(0, "Tab Tab", "", "", "form")]
    [InlineData(1, "x Enter", "", "top:Enter", "form")]
    [InlineData(1, "Escape", "", "top:Escape", "form")]
    [InlineData(1, "Tab y Tab", "", "", "topField")]
    [InlineData(2, "Escape Escape", "", "upper:Escape upper:Escape", "form")]
    [InlineData(2, "Tab Tab z Enter", "", "upper:Enter", "form")]
    [InlineData(-1, "x Enter", "x", "submit", "form")]
    [InlineData(-1, "Escape Escape", "", "back", null)]
    public void Keys_reach_only_the_topmost_modal_layer(int layers, string keys, string formText, string received, string? focused)
    {
        var form = AddInput("form", 100);
        var log = new List<string>();
        form.Submitted += _ => log.Add("submit");
        Input.BackPressed += () => log.Add("back");
        Layer? top = null, upper = null;
        if (layers != 0)
        {
            // A count of -1 also adds this layer but leaves it non-modal, because layers > 0 is
            // false; the results must then equal those with no layer.
            top = Rt.Root.Add(new Layer("top") { Position = new(640, 360), Modal = layers > 0 });
            top.Add(new TextInput("topField") { Size = new(200, 40) });
        }
        if (layers == 2) upper = Rt.Root.Add(new Layer("upper") { Position = new(640, 360) });
        // Focus set from code is accepted even beneath a modal layer. The field keeps the focus
        // but receives no keys while the layer is up.
        Input.Focus(form);

        foreach (var k in keys.Split(' '))
        {
            // Words that name a Key are pressed and the rest is typed. In the row "Tab y Tab"
            // under one layer, Tab moves from form to topField, y goes there, and the second Tab
            // finds no other field in the layer. With two layers the upper one has no field, so
            // Tab leaves the focus on form and z is lost.
            if (Enum.TryParse<Key>(k, out var key)) Input.KeyPress(key);
            else Input.TypeText(k);
        }
        // The log is grouped by source, not by time: submit and back first, then the keys of top,
        // then those of upper.
        log.AddRange(top?.Keys ?? new());
        log.AddRange(upper?.Keys ?? new());
        Assert.Equal(formText, form.Text);
        Assert.Equal(received, string.Join(" ", log));
        Assert.Equal(focused, Input.Focused?.Name);
    }

    [Fact]
    public void A_focused_field_beneath_a_layer_takes_keys_again_once_the_layer_goes()
    {
        var form = AddInput("form", 100);
        Input.Focus(form);
        var layer = Rt.Root.Add(new Layer("alert"));
        Input.TypeText("lost");
        // KeyTarget, unlike Focused, takes the layers into account: it is null although the form
        // still has the focus. Text typed meanwhile is dropped, not kept for later.
        Assert.Null(Input.KeyTarget);
        layer.Destroy();
        Input.TypeText("kept");
        Assert.Equal("kept", form.Text);
    }

    [Fact]
    public void Nothing_beneath_a_modal_layer_takes_the_pointer_even_outside_the_layer_and_a_strip_blocks_nothing()
    {
        AddButton(Rt.Root, "under", new(100, 100));
        var form = AddInput("form", 300);
        Input.Focus(form);
        // The layer lies far from both the button and the field, so it blocks them by its place in
        // the tree and not by covering them.
        var layer = Rt.Root.Add(new Layer("badge") { Position = new(640, 600) });
        AddButton(layer, "inLayer", Vector2.Zero);
        AddButton(Rt.Root, "above", new(1000, 100)); // drawn over the layer
        Tap(new(100, 100));
        Tap(new(200, 300));
        Tap(new(640, 600));
        Tap(new(1000, 100));
        Assert.Equal(new[] { "inLayer", "above" }, _clicks);
        // Without a layer, a tap on nothing clears the focus; here the blocked taps and the clicks
        // in and above the layer must not.
        Assert.Same(form, Input.Focused); // a click on the layer leaves the field beneath it focused
        Input.Scroll(1); // no crash with nothing to scroll

        layer.Modal = false;
        Tap(new(100, 100));
        Assert.Equal("under", _clicks[^1]);
    }

    [Fact]
    public void A_layer_that_comes_up_during_a_press_takes_the_release_and_the_press_beneath_does_not_click()
    {
        var under = AddButton(Rt.Root, "under", new(100, 100));
        Input.PointerDown(new(100, 100));
        // The layer arrives between press and release. The release must still end the press
        // beneath, so that the button does not stay pressed, but without a click.
        var layer = Rt.Root.Add(new Layer("alert"));
        AddButton(layer, "inLayer", new(500, 500));
        Input.PointerUp(new(100, 100));
        Assert.Empty(_clicks);
        Assert.False(under.IsPressed);

        // A press inside the layer still clicks, and so does one beneath once the layer has gone.
        Tap(new(500, 500));
        layer.Modal = false;
        Tap(new(100, 100));
        Assert.Equal(new[] { "inLayer", "under" }, _clicks);
    }

    [Fact]
    public void A_layer_nested_in_a_clipping_node_still_blocks_outside_the_clip()
    {
        AddButton(Rt.Root, "under", new(100, 100));
        var clip = Rt.Root.Add(new Node { Position = new(640, 360), Size = new(100, 100), ClipChildren = true });
        // The clip covers only x from 590 to 690, far from the tap. Clipping limits where children
        // are hit, not how far a modal layer blocks.
        clip.Add(new Layer("inner"));
        Tap(new(100, 100));
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Hidden_or_destroyed_layers_and_the_quit_key_ignore_the_layers()
    {
        var form = AddInput("form", 100);
        Input.Focus(form);
        var hidden = Rt.Root.Add(new Layer("hidden"));
        hidden.SetActive(false);
        // A layer scaled to zero is left out like an inactive one: typing still reaches the form
        // and TopLayer is null although both are in the tree.
        var squashed = Rt.Root.Add(new Layer("squashed") { Scale = Vector2.Zero });
        Input.TypeText("a");
        Assert.Equal("a", form.Text);
        Assert.Null(Input.TopLayer);

        var modal = Rt.Root.Add(new Layer("modal"));
        int quits = 0;
        Input.QuitPressed += () => quits++;
        // Quit is raised ahead of the layers: the modal layer is on top and yet gets no key.
        Input.KeyPress(Key.Quit);
        Assert.Equal(1, quits);
        Assert.Empty(modal.Keys);
        Assert.Same(modal, Input.TopLayer);
        _ = squashed;
    }

    /// <summary>Keys that reach the screen's shortcuts: none while a field has the focus or a modal layer is up.</summary>
    [Theory]
    [InlineData("none", "Space Digit2 Up Enter Left", "Space Digit2 Up Enter Left")]
    [InlineData("focused field", "Space Digit2 Up Enter Left", "")]
    [InlineData("modal layer", "Space Digit2 Enter", "")]
    [InlineData("open layer", "Space Enter", "Space Enter")]
    public void Unclaimed_keys_reach_the_screen_shortcuts(string setup, string pressed, string reached)
    {
        var keys = new List<Key>();
        Input.ScreenKey += keys.Add;
        // Each setup name matches at most one of these branches, and "none" matches none, leaving
        // the keys unclaimed.
        if (setup == "focused field") Input.Focus(AddInput("form", 100));
        if (setup == "modal layer") Rt.Root.Add(new Layer("modal"));
        if (setup == "open layer") Rt.Root.Add(new Layer("strip") { Modal = false });
        foreach (var k in pressed.Split(' ')) Input.KeyPress(Enum.Parse<Key>(k));
        // Splitting an empty text yields one empty entry, on which Enum.Parse would throw;
        // removing it turns the rows that expect nothing into an empty list.
        Assert.Equal(reached.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>), keys);
    }
}
