using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Input;

public enum PagePointer { Move, Press, Release }

/// <summary>
/// Embedded pages drawn over the game, as the window's input sees them: the pointer over a page goes to that page
/// and not to the game beneath, and keys go to the page that was clicked last while it is shown. Positions are window
/// pixels. Called on the frame thread.
/// </summary>
public interface IPageInput
{
    /// <summary>Whether a shown page covers this window pixel.</summary>
    bool Covers(int x, int y);

    /// <summary>A pointer move, or a left-button press or release. A press outside every page takes the keyboard
    /// away from the pages; a release goes to the page that had the press, wherever it happens.</summary>
    void Pointer(PagePointer kind, int x, int y);

    /// <summary>Whether a page has the pointer pressed (so moves and the release belong to it).</summary>
    bool HasPointer { get; }

    /// <summary>Wheel notches (positive: away from the user, scrolling up) over a page.</summary>
    void Wheel(int x, int y, float notches);

    /// <summary>Whether keys and typed text go to a page now.</summary>
    bool HasKeyboard { get; }

    /// <summary>A key press for the page with the keyboard; false when the key is not one a page takes.</summary>
    bool Key(Keys key, bool shift, bool ctrl);

    /// <summary>Typed or pasted text for the page with the keyboard.</summary>
    void Text(string text);
}
