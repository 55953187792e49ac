using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.WebView;

/// <summary>A key as the DevTools protocol's key events describe it.</summary>
public sealed record PageKey(string Key, string Code, int VirtualKeyCode, string? Text = null);

/// <summary>Which window keys a page receives as key presses (typed characters go to it as text instead).</summary>
public static class PageKeys
{
    /// <summary>The key for the page, or null for keys that stay with the game (Escape is the game's back key).</summary>
    public static PageKey? Map(Keys key) => key switch
    {
        // Enter carries its text so that it submits forms and fires key presses as a typed Enter would.
        Keys.Enter => new PageKey("Enter", "Enter", 13, "\r"),
        Keys.Back => new PageKey("Backspace", "Backspace", 8),
        Keys.Tab => new PageKey("Tab", "Tab", 9),
        Keys.Delete => new PageKey("Delete", "Delete", 46),
        Keys.Left => new PageKey("ArrowLeft", "ArrowLeft", 37),
        Keys.Up => new PageKey("ArrowUp", "ArrowUp", 38),
        Keys.Right => new PageKey("ArrowRight", "ArrowRight", 39),
        Keys.Down => new PageKey("ArrowDown", "ArrowDown", 40),
        Keys.Home => new PageKey("Home", "Home", 36),
        Keys.End => new PageKey("End", "End", 35),
        _ => null,
    };

    /// <summary>The protocol's modifier bits: Alt 1, Ctrl 2, Meta 4, Shift 8.</summary>
    public static int Modifiers(bool shift, bool ctrl) => (shift ? 8 : 0) | (ctrl ? 2 : 0);
}
