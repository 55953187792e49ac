using System.Text;

namespace Ludo.Desktop.Rendering.Text;

/// <summary>Text measured with the game's fonts as FontStashSharp draws them.</summary>
public sealed class FontMeasure : ITextMeasure
{
    private readonly Fonts _fonts;
    // FontStashSharp measures strings or string builders; one reused builder spares a string per measurement.
    private readonly StringBuilder _scratch = new();

    public FontMeasure(Fonts fonts) => _fonts = fonts;

    public float Width(ReadOnlySpan<char> text, int fontPx, bool bold)
    {
        if (text.IsEmpty) return 0;
        _scratch.Clear().Append(text);
        return _fonts.Get(bold, fontPx).MeasureString(_scratch).X;
    }

    public float LineHeight(int fontPx, bool bold) => _fonts.Get(bold, fontPx).LineHeight;
}
