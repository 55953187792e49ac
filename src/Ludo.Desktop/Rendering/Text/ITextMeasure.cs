namespace Ludo.Desktop.Rendering.Text;

/// <summary>How wide a text is and how tall its lines are, in pixels of a font size: all that layout needs of a font.</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, int fontPx, bool bold);
    float LineHeight(int fontPx, bool bold);
}
