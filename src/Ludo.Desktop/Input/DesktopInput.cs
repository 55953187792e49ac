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
        { Keys.Back, Keys.Delete, Keys.Left, Keys.Right, Keys.Home, Keys.End, Keys.Tab, Keys.Enter, Keys.Escape };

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
/// typed characters (control characters left to the key presses) and Ctrl+V pasting the clipboard as one line.
/// </summary>
public sealed class DesktopInput
{
    private readonly InputSystem _input;
    private readonly IClipboard _clipboard;
    private readonly KeyRepeat[] _repeats = new KeyRepeat[KeyMap.Watched.Length];
    private MouseState _lastMouse;
    private bool _hasMouse;
    private bool _pasteHeld;
    private Vector2 _lastPosition = new(float.NaN);

    public DesktopInput(InputSystem input, IClipboard clipboard)
    {
        _input = input;
        _clipboard = clipboard;
        for (int i = 0; i < _repeats.Length; i++) _repeats[i] = new KeyRepeat();
    }

    public void Update(MouseState mouse, KeyboardState keys, Letterbox box, double now, bool active)
    {
        UpdateMouse(mouse, box, active);
        UpdateKeys(keys, now, active);
    }

    private void UpdateMouse(MouseState mouse, Letterbox box, bool active)
    {
        var position = box.ToReference(new Vector2(mouse.X, mouse.Y));
        if (!_hasMouse)
        {
            _lastMouse = mouse;
            _hasMouse = true;
        }
        if (position != _lastPosition)
        {
            _lastPosition = position;
            _input.PointerMove(position);
        }
        bool down = mouse.LeftButton == ButtonState.Pressed, wasDown = _lastMouse.LeftButton == ButtonState.Pressed;
        if (active && down && !wasDown) _input.PointerDown(position);
        else if (!down && wasDown) _input.PointerUp(position);
        int wheel = mouse.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (active && wheel != 0) _input.Scroll(wheel / 120f);
        _lastMouse = mouse;
    }

    private void UpdateKeys(KeyboardState keys, double now, bool active)
    {
        bool shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        bool ctrl = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        for (int i = 0; i < KeyMap.Watched.Length; i++)
        {
            var k = KeyMap.Watched[i];
            int presses = _repeats[i].Update(active && keys.IsKeyDown(k), now, KeyMap.Repeats(k));
            if (presses == 0 || KeyMap.Map(k, shift) is not { } key) continue;
            for (int p = 0; p < presses; p++) _input.KeyPress(key);
        }
        bool paste = active && ctrl && keys.IsKeyDown(Keys.V);
        if (paste && !_pasteHeld)
        {
            var text = KeyMap.SingleLine(SafeClipboard());
            if (text.Length > 0) _input.TypeText(text);
        }
        _pasteHeld = paste;
    }

    private string SafeClipboard()
    {
        try { return _clipboard.GetText(); }
        catch (Exception) { return ""; }
    }

    /// <summary>A character the window reports as typed; control characters come as key presses instead.</summary>
    public void OnTextInput(char character)
    {
        if (char.IsControl(character) || _pasteHeld) return;
        _input.TypeText(character.ToString());
    }
}
