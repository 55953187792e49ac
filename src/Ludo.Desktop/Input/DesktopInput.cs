using Ludo.Desktop.Rendering;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Input;

/// <summary>The keyboard keys the game reacts to, and which of them repeat while held.</summary>
public static class KeyMap
{
    /// <summary>Keys polled each frame.</summary>
    public static readonly Keys[] Watched =
        {
            Keys.Back, Keys.Delete, Keys.Left, Keys.Right, Keys.Home, Keys.End, Keys.Tab, Keys.Enter, Keys.Escape,
            Keys.Up, Keys.Down, Keys.Space, Keys.D1, Keys.D2, Keys.D3, Keys.D4, Keys.NumPad1, Keys.NumPad2, Keys.NumPad3, Keys.NumPad4,
        };

    /// <summary>The engine key for a keyboard key, or null for keys the game does not use.</summary>
    public static Key? Map(Keys key, bool shift) => key switch
    {
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.Tab => shift ? Key.ShiftTab : Key.Tab,
        Keys.Enter => Key.Enter,
        Keys.Escape => Key.Escape,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.Space => Key.Space,
        Keys.D1 or Keys.NumPad1 => Key.Digit1,
        Keys.D2 or Keys.NumPad2 => Key.Digit2,
        Keys.D3 or Keys.NumPad3 => Key.Digit3,
        Keys.D4 or Keys.NumPad4 => Key.Digit4,
        _ => null,
    };

    /// <summary>Editing keys fire again and again while held, like in any text field.</summary>
    public static bool Repeats(Keys key) => key is Keys.Back or Keys.Delete or Keys.Left or Keys.Right;

    /// <summary>Clipboard text as one line: line breaks and other control characters are left out.</summary>
    public static string SingleLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var ch in text) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }
}

/// <summary>When a held key fires again: after a first delay, then at a steady rate.</summary>
public sealed class KeyRepeat
{
    public const double FirstDelay = 0.45, Interval = 1.0 / 30.0;
    private double _next = double.NaN;

    /// <summary>How many presses the key makes in this frame (the first when it goes down, then repeats).</summary>
    public int Update(bool down, double now, bool repeats)
    {
        if (!down) { _next = double.NaN; return 0; }
        if (double.IsNaN(_next)) { _next = now + FirstDelay; return 1; }
        if (!repeats) return 0;
        int count = 0;
        while (now >= _next && count < 8) { count++; _next += Interval; }
        if (now >= _next) _next = now + Interval; // a long stall does not fire a burst
        return count;
    }
}

/// <summary>
/// Feeds the window's mouse, keyboard and typed text into the engine's input system: positions mapped from window
/// pixels to reference units, the left button as the pointer, the wheel as scrolling, editing keys with repeat,
/// typed characters (control characters left to the key presses), Ctrl+V pasting the clipboard as one line, and
/// Ctrl+Q quitting.
/// Presses arrive as events where the window reports them (<see cref="OnKeyDown"/>, <see cref="OnMouseButton"/>),
/// so a tap shorter than a frame is not lost and keys and typed text keep their order; the state polled once a frame
/// catches anything the events missed, releases, and the repeats of held keys.
/// Embedded pages (<see cref="Pages"/>) come first: the pointer over one, and a press that began on one, go to it and
/// not to the game; keys and typed text go to the page clicked last while it is shown, except Escape (the game's back
/// key) and Ctrl+Q.
/// </summary>
public sealed class DesktopInput
{
    private readonly InputSystem _input;
    private readonly IClipboard _clipboard;
    private readonly KeyRepeat[] _repeats = new KeyRepeat[KeyMap.Watched.Length];
    private readonly bool[] _held = new bool[KeyMap.Watched.Length];
    private Letterbox _box = Letterbox.For(1280, 720);

    /// <summary>How the layout sits in the window now; set before events of this frame are handed over.</summary>
    public Letterbox Box { get => _box; set => _box = value; }

    /// <summary>The pages shown over the game, which take the input over them first (none: all input is the game's).</summary>
    public IPageInput? Pages { get; set; }
    private bool _pagePointerDown;
    private int _lastWheel;
    private bool _hasWheel;
    private bool _pointerDown;
    private bool _pasteHeld;
    private bool _quitHeld;
    private Vector2 _lastPosition = new(float.NaN);

    public DesktopInput(InputSystem input, IClipboard clipboard)
    {
        _input = input;
        _clipboard = clipboard;
        for (int i = 0; i < _repeats.Length; i++) _repeats[i] = new KeyRepeat();
    }

    /// <summary>Once a frame, before the engine's frame: pointer moves, the wheel, missed presses, releases, repeats.</summary>
    public void Update(MouseState mouse, KeyboardState keys, Letterbox box, double now, bool active)
    {
        _box = box;
        UpdateMouse(mouse, active);
        UpdateKeys(keys, now, active);
    }

    private void MoveTo(Vector2 position)
    {
        if (position == _lastPosition) return;
        _lastPosition = position;
        _input.PointerMove(position);
    }

    /// <summary>A left-button press or release at a window position (pixels), as the window reported it.</summary>
    public void OnMouseButton(bool down, int x, int y)
    {
        if (Pages is { } pages && (down ? !_pointerDown && !_pagePointerDown && pages.Covers(x, y) : _pagePointerDown))
        {
            _pagePointerDown = down;
            pages.Pointer(down ? PagePointer.Press : PagePointer.Release, x, y);
            return;
        }
        if (down && !_pointerDown && !_pagePointerDown) Pages?.Pointer(PagePointer.Press, x, y); // a press on the game takes the keyboard from the pages
        var position = _box.ToReference(new Vector2(x, y));
        MoveTo(position);
        if (down == _pointerDown) return;
        _pointerDown = down;
        if (down) _input.PointerDown(position);
        else _input.PointerUp(position);
    }

    private void UpdateMouse(MouseState mouse, bool active)
    {
        bool onPage = Pages is { } pages && (_pagePointerDown || (!_pointerDown && pages.Covers(mouse.X, mouse.Y)));
        if (onPage) Pages!.Pointer(PagePointer.Move, mouse.X, mouse.Y);
        else MoveTo(_box.ToReference(new Vector2(mouse.X, mouse.Y)));
        bool down = mouse.LeftButton == ButtonState.Pressed;
        bool held = _pointerDown || _pagePointerDown;
        if (down && !held && active) OnMouseButton(true, mouse.X, mouse.Y);
        else if (!down && held) OnMouseButton(false, mouse.X, mouse.Y);
        if (!_hasWheel) { _lastWheel = mouse.ScrollWheelValue; _hasWheel = true; }
        int wheel = mouse.ScrollWheelValue - _lastWheel;
        _lastWheel = mouse.ScrollWheelValue;
        if (!active || wheel == 0) return;
        if (onPage) Pages!.Wheel(mouse.X, mouse.Y, wheel / 120f);
        else _input.Scroll(wheel / 120f);
    }

    /// <summary>A key went down (the window's own repeats of a held key are ignored: held keys repeat here).</summary>
    public void OnKeyDown(Keys key, KeyboardState keys, double now)
    {
        bool ctrl = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        if (key == Keys.V && ctrl)
        {
            if (_pasteHeld) return;
            _pasteHeld = true;
            var text = KeyMap.SingleLine(SafeClipboard());
            if (text.Length == 0) return;
            if (Pages is { HasKeyboard: true } pages) pages.Text(text);
            else _input.TypeText(text);
            return;
        }
        if (key == Keys.Q && ctrl)
        {
            if (_quitHeld) return;
            _quitHeld = true;
            _input.KeyPress(Key.Quit);
            return;
        }
        int i = Array.IndexOf(KeyMap.Watched, key);
        if (i < 0 || _held[i]) return;
        _held[i] = true;
        bool shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        if (_repeats[i].Update(true, now, KeyMap.Repeats(key)) > 0) Press(key, shift, ctrl);
    }

    /// <summary>One press of a watched key: to the page with the keyboard when it takes that key, else to the game.</summary>
    private void Press(Keys key, bool shift, bool ctrl)
    {
        if (Pages is { HasKeyboard: true } pages && key != Keys.Escape)
        {
            // Keys a page has no use for (digits, space: they arrive as typed text) do not reach the game beneath either.
            pages.Key(key, shift, ctrl);
            return;
        }
        if (KeyMap.Map(key, shift) is { } mapped) _input.KeyPress(mapped);
    }

    /// <summary>A key went up.</summary>
    public void OnKeyUp(Keys key)
    {
        if (key == Keys.V) _pasteHeld = false;
        if (key == Keys.Q) _quitHeld = false;
        int i = Array.IndexOf(KeyMap.Watched, key);
        if (i < 0) return;
        _held[i] = false;
        _repeats[i].Update(false, 0, false);
    }

    private void UpdateKeys(KeyboardState keys, double now, bool active)
    {
        bool shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        for (int i = 0; i < KeyMap.Watched.Length; i++)
        {
            var k = KeyMap.Watched[i];
            bool down = active && keys.IsKeyDown(k);
            if (!down)
            {
                if (_held[i]) OnKeyUp(k);
                continue;
            }
            if (!_held[i]) { OnKeyDown(k, keys, now); continue; } // a press no event reported
            int repeats = _repeats[i].Update(true, now, KeyMap.Repeats(k));
            bool ctrlHeld = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
            for (int p = 0; p < repeats; p++) Press(k, shift, ctrlHeld);
        }
        bool ctrl = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        if (active && ctrl && keys.IsKeyDown(Keys.V)) OnKeyDown(Keys.V, keys, now);
        else if (!keys.IsKeyDown(Keys.V)) _pasteHeld = false;
        if (active && ctrl && keys.IsKeyDown(Keys.Q)) OnKeyDown(Keys.Q, keys, now);
        else if (!keys.IsKeyDown(Keys.Q)) _quitHeld = false;
    }

    private string SafeClipboard()
    {
        try { return _clipboard.GetText(); }
        catch (Exception) { return ""; }
    }

    /// <summary>A character the window reports as typed; control characters come as key presses instead.</summary>
    public void OnTextInput(char character)
    {
        if (char.IsControl(character) || _pasteHeld || _quitHeld) return;
        if (Pages is { HasKeyboard: true } pages) pages.Text(character.ToString());
        else _input.TypeText(character.ToString());
    }
}
