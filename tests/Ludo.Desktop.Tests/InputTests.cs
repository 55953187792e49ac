/*
 * Follows keyboard, mouse and clipboard input from window events and polled state to the widgets
 * of a running scene. DesktopInput gets characters, key changes and mouse buttons through its
 * On... methods as they happen, and the polled state once a frame through Update. The same press
 * can arrive both ways and must count once, while one seen by a single route must not be lost.
 * KeyMap and KeyRepeat, which translate keys and time the repeats, are also tested alone. Time is
 * a number passed in, so holding a key takes no real waiting.
 */
using System.Numerics;
using Ludo.Desktop.Input;
using Ludo.Desktop.Rendering;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Tests;

public class InputTests
{
    /// <summary>
    /// Shift matters for Tab, which becomes ShiftTab, but not for Escape. Digits come from the top
    /// row and from the number pad alike.
    /// </summary>
    [Theory]
    [InlineData(Keys.Back, false, Key.Backspace)]
    [InlineData(Keys.Delete, false, Key.Delete)]
    [InlineData(Keys.Left, false, Key.Left)]
    [InlineData(Keys.Right, false, Key.Right)]
    [InlineData(Keys.Home, false, Key.Home)]
    [InlineData(Keys.End, false, Key.End)]
    [InlineData(Keys.Tab, false, Key.Tab)]
    [InlineData(Keys.Tab, true, Key.ShiftTab)]
    [InlineData(Keys.Enter, false, Key.Enter)]
    [InlineData(Keys.Escape, true, Key.Escape)]
    [InlineData(Keys.Space, false, Key.Space)]
    [InlineData(Keys.Up, false, Key.Up)]
    [InlineData(Keys.Down, false, Key.Down)]
    [InlineData(Keys.D1, false, Key.Digit1)]
    [InlineData(Keys.NumPad4, false, Key.Digit4)]
    public void Maps_the_keys_the_game_uses(Keys key, bool shift, Key expected) => Assert.Equal(expected, KeyMap.Map(key, shift));

    /// <summary>
    /// An unmapped key gives null, so the caller has no press to pass on.
    /// </summary>
    [Theory]
    [InlineData(Keys.A)]
    [InlineData(Keys.F5)]
    [InlineData(Keys.D5)]
    public void Other_keys_are_not_mapped(Keys key) => Assert.Null(KeyMap.Map(key, false));

    /// <summary>
    /// Update returns how many presses are due at this call, not whether the key is down. One call
    /// can therefore return several: three intervals after the first repeat it gives 3, so a slow
    /// frame loses none. The 1e-6 keeps rounding from landing just short of the third. A release
    /// resets the timing, and the next press counts at once.
    /// </summary>
    [Fact]
    public void A_held_editing_key_repeats_after_a_delay_and_stops_on_release()
    {
        var r = new KeyRepeat();
        Assert.Equal(1, r.Update(true, 0.0, repeats: true));
        Assert.Equal(0, r.Update(true, 0.30, repeats: true));
        Assert.Equal(1, r.Update(true, KeyRepeat.FirstDelay, repeats: true));
        Assert.Equal(3, r.Update(true, KeyRepeat.FirstDelay + 3 * KeyRepeat.Interval + 1e-6, repeats: true));
        Assert.Equal(0, r.Update(false, 1.0, repeats: true));
        Assert.Equal(1, r.Update(true, 1.01, repeats: true));
    }

    [Fact]
    public void A_held_key_that_does_not_repeat_fires_once()
    {
        var r = new KeyRepeat();
        Assert.Equal(1, r.Update(true, 0, repeats: false));
        Assert.Equal(0, r.Update(true, 5, repeats: false));
    }

    /// <summary>
    /// Line breaks and tabs are removed, not turned into spaces, and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("line one\r\nline two", "line oneline two")]
    [InlineData("tab\there", "tabhere")]
    [InlineData(null, "")]
    [InlineData("plain", "plain")]
    public void Pasted_text_becomes_one_line(string? text, string expected) => Assert.Equal(expected, KeyMap.SingleLine(text));

    /// <summary>
    /// A runtime with one text field and one button, fed through a DesktopInput with an in-memory
    /// clipboard, so that tests leave the system clipboard alone. The button adds its name to
    /// Clicks.
    /// </summary>
    private sealed class Scene
    {
        public readonly TestHost Host = new();
        public readonly TextInput Input;
        public readonly MemoryClipboard Clipboard = new();
        public readonly DesktopInput Desktop;
        public readonly List<string> Clicks = new();

        public Scene()
        {
            Input = Host.Runtime.Root.Add(new TextInput("Field") { Position = new Vector2(640, 200), Size = new Vector2(400, 60) });
            Host.Runtime.Root.Add(new Button("ok") { Position = new Vector2(640, 500), Size = new Vector2(200, 80), OnClick = Clicks.Add });
            Desktop = new DesktopInput(Host.Runtime.Input, Clipboard);
            Host.Step();
        }

        /// <summary>
        /// The keys listed are all that is held in this frame, so a call without any releases every
        /// key. Leaving out the mouse puts it at 0,0 with its buttons up.
        /// </summary>
        public void Frame(double now, Letterbox box, MouseState? mouse = null, params Keys[] keys) =>
            Desktop.Update(mouse ?? default, new KeyboardState(keys), box, now, active: true);
    }

    [Fact]
    public void Typing_holding_backspace_and_pasting_edit_the_focused_field()
    {
        var s = new Scene();
        var box = Letterbox.For(1280, 720);
        s.Host.Runtime.Input.Focus(s.Input);
        foreach (var c in "hello world") s.Desktop.OnTextInput(c);
        s.Desktop.OnTextInput('\b'); // the window reports Backspace as a character too: left to the key press
        Assert.Equal("hello world", s.Input.Text);

        // Backspace held for half a second: one press, then the repeats after the delay.
        double t = 0;
        for (; t <= 0.5; t += 1.0 / 60) s.Frame(t, box, null, Keys.Back);
        // A frame without the key ends the hold, so Backspace does not go on repeating in the
        // steps below.
        s.Frame(t, box);
        // One for the press, one for the repeat at the end of the first delay, and one for each
        // whole interval left of the half second. The check allows one either way, as frames do
        // not fall exactly on the repeat times.
        int expected = 1 + (int)Math.Floor((0.5 - KeyRepeat.FirstDelay) / KeyRepeat.Interval) + 1;
        Assert.InRange("hello world".Length - s.Input.Text.Length, expected - 1, expected + 1);

        s.Input.Text = "";
        s.Clipboard.Text = "pasted\ntext";
        s.Frame(1.0, box, null, Keys.LeftControl, Keys.V);
        s.Frame(1.1, box, null, Keys.LeftControl, Keys.V); // still held: no second paste
        Assert.Equal("pastedtext", s.Input.Text);
    }

    [Fact]
    public void A_click_in_a_letterboxed_window_lands_on_the_widget_in_reference_units()
    {
        var s = new Scene();
        var box = Letterbox.For(1920, 1200); // scale 1.5, bars of 60 px above and below
        // The button's point becomes 640 × 1.5 = 960 across and 500 × 1.5 + 60 = 810 down. Without
        // the letterbox that same pixel is read as 960, 810, below a layout 720 high.
        var at = box.ToWindow(new Vector2(640, 500));
        var mouse = new MouseState((int)at.X, (int)at.Y, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        var pressed = new MouseState((int)at.X, (int)at.Y, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        // A click takes three polled frames: pointer over the button, button down, button up.
        s.Frame(0, box, mouse);
        s.Frame(0.02, box, pressed);
        s.Frame(0.04, box, mouse);
        Assert.Equal(new[] { "ok" }, s.Clicks);

        // The same window pixel without letterboxing would be far below the button.
        var missed = new Scene();
        var plain = Letterbox.For(1280, 720);
        var off = new MouseState((int)at.X, (int)at.Y, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        var offDown = new MouseState((int)at.X, (int)at.Y, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        missed.Frame(0, plain, off);
        missed.Frame(0.02, plain, offDown);
        missed.Frame(0.04, plain, off);
        Assert.Empty(missed.Clicks);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_and_fast_typing_keep_their_order_through_the_window_events()
    {
        var s = new Scene();
        var box = Letterbox.For(1280, 720);
        // The events below come before the first Frame call, which would otherwise supply the box,
        // and their window position needs it.
        s.Desktop.Box = box;
        // Down and up both reported before the frame polls the mouse, which sees the button up again.
        s.Desktop.OnMouseButton(true, 640, 500);
        s.Desktop.OnMouseButton(false, 640, 500);
        s.Frame(0, box, new MouseState(640, 500, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released));
        Assert.Equal(new[] { "ok" }, s.Clicks);

        // "helo", Left, "l" typed within one frame: the caret moves between the characters, not after them all.
        s.Host.Runtime.Input.Focus(s.Input);
        foreach (var c in "helo") s.Desktop.OnTextInput(c);
        // Left moves the caret from the end to "hel|o", and the next letter makes "hell|o".
        // Handled after all the characters, it would have left "helol".
        s.Desktop.OnKeyDown(Keys.Left, new KeyboardState(Keys.Left), 1.0);
        s.Desktop.OnKeyUp(Keys.Left);
        s.Desktop.OnTextInput('l');
        s.Frame(1.0, box);
        Assert.Equal("hello", s.Input.Text);

        // The window's own repeats of a held key do not add presses: held keys repeat at the host's pace.
        s.Desktop.OnKeyDown(Keys.Back, new KeyboardState(Keys.Back), 2.0);
        s.Desktop.OnKeyDown(Keys.Back, new KeyboardState(Keys.Back), 2.01);
        // The polled state reports the same hold once more. Two key events and this frame still
        // delete one character.
        s.Frame(2.02, box, null, Keys.Back);
        s.Desktop.OnKeyUp(Keys.Back);
        s.Frame(2.04, box);
        Assert.Equal("helo", s.Input.Text); // one character before the caret ("hell|o") went
    }

    [Fact]
    public void Tab_and_shift_tab_move_the_focus()
    {
        var s = new Scene();
        var second = s.Host.Runtime.Root.Add(new TextInput("Second") { Position = new Vector2(640, 300), Size = new Vector2(400, 60) });
        s.Host.Step();
        var box = Letterbox.For(1280, 720);
        // Each Tab frame is followed by one without keys, so that the next Tab is a new press and
        // not the same one held. With nothing focused, the first press goes to the field added
        // first.
        s.Frame(0, box, null, Keys.Tab);
        s.Frame(0.1, box);
        Assert.Same(s.Input, s.Host.Runtime.Input.Focused);
        s.Frame(0.2, box, null, Keys.Tab);
        s.Frame(0.3, box);
        Assert.Same(second, s.Host.Runtime.Input.Focused);
        s.Frame(0.4, box, null, Keys.LeftShift, Keys.Tab);
        Assert.Same(s.Input, s.Host.Runtime.Input.Focused);
    }

    [Fact]
    public void Ctrl_q_asks_to_quit_once_while_held_and_types_nothing()
    {
        var s = new Scene();
        var box = Letterbox.For(1280, 720);
        int quits = 0;
        s.Host.Runtime.Input.QuitPressed += () => quits++;
        s.Host.Runtime.Input.Focus(s.Input);
        var held = new KeyboardState(Keys.LeftControl, Keys.Q);
        // The key state comes with the event so that Ctrl is known when Q goes down.
        s.Desktop.OnKeyDown(Keys.Q, held, 0);
        s.Desktop.OnTextInput('q'); // a window that reports the letter too
        s.Frame(0.02, box, null, Keys.LeftControl, Keys.Q);
        s.Frame(0.5, box, null, Keys.LeftControl, Keys.Q);
        // The event and both polled frames belong to one hold, so they ask once, and half a second
        // of holding brings no repeat.
        Assert.Equal(1, quits);
        Assert.Equal("", s.Input.Text);

        s.Frame(0.6, box); // released
        s.Frame(0.7, box, null, Keys.LeftControl, Keys.Q); // a press only the polled state saw
        // No key event was sent for this press, so the polled state alone must be enough to ask
        // again.
        Assert.Equal(2, quits);
        s.Frame(0.8, box);
        s.Desktop.OnTextInput('q');
        Assert.Equal("q", s.Input.Text); // a plain q types again
    }
}
