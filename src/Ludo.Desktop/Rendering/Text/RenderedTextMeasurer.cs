using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Rendering.Text;

/// <summary>
/// Measures text with the renderer's own fonts and <see cref="TextLayout"/>, at the pixel size a label drawn at the
/// layout's scale is rasterised at, so a label sized by it holds every line the renderer draws, and no more. Until a
/// renderer is attached (the platform exists before the window's renderer) it answers with the estimate.
/// </summary>
public sealed class RenderedTextMeasurer : ITextMeasurer
{
    /// <summary>Longest text measured; the rest of a longer one is left out, as the label's box cuts it anyway.</summary>
    public const int MaxMeasuredLength = 4096;

    private readonly TextLayout _layout = new();
    private readonly List<TextPiece> _pieces = new();
    private readonly TextRun[] _run = new TextRun[1];
    private readonly ITextMeasurer _fallback = new EstimatedTextMeasurer();
    private ITextMeasure? _measure;
    private Func<float> _viewScale = () => 1;
    private float _scale = float.NaN;
    private int _revision;

    // A label is often measured again with the same text (each frame while a window is resized, or by several owners).
    private (string Text, float FontSize, bool Bold, float WrapWidth, int FontPx) _lastKey;
    private Vector2 _lastSize;

    /// <summary>Measures with <paramref name="measure"/>, at the scale <paramref name="viewScale"/> reports, instead of guessing.</summary>
    public void Attach(ITextMeasure measure, Func<float> viewScale)
    {
        _measure = measure;
        _viewScale = viewScale;
        _lastKey = default;
        _revision++;
    }

    /// <summary>Measures as <paramref name="renderer"/> draws, at the scale of the frame it drew last.</summary>
    public void Attach(NodeRenderer renderer) => Attach(renderer.TextMeasure, () => renderer.ViewScale);

    public int Revision
    {
        get
        {
            float s = _viewScale();
            if (s != _scale && !(float.IsNaN(s) && float.IsNaN(_scale)))
            {
                _scale = s;
                _revision++;
            }
            return _revision;
        }
    }

    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth)
    {
        text ??= "";
        var measure = _measure;
        if (measure == null) return _fallback.Measure(text, fontSize, bold, wrapWidth);
        float view = _viewScale();
        if (!(view > 0) || !float.IsFinite(view)) view = 1;
        // The pixel size LabelDrawer picks for a label drawn at the layout's scale.
        if (!DrawMath.LabelPixels(fontSize, DrawMath.TextScale(view, view), out int fontPx, out float k))
            return _fallback.Measure(text, fontSize, bold, wrapWidth);
        if (!float.IsFinite(wrapWidth)) wrapWidth = 0;

        var key = (text, fontSize, bold, wrapWidth, fontPx);
        if (ReferenceEquals(_lastKey.Text, text) && _lastKey == key) return _lastSize;

        // Breaks and spaces after the last letter take room in a layout but show nothing, and a box that leaves them
        // out cuts nothing: ending at the last letter, the box scrolls no further than the last line.
        int end = Math.Min(text.Length, MaxMeasuredLength);
        if (end < text.Length && char.IsHighSurrogate(text[end - 1])) end--; // never half an emoji
        while (end > 0 && text[end - 1] is ' ' or '\n') end--;
        string shown = end == text.Length ? text : text[..end];
        _run[0] = new TextRun(shown, Rgba.White, false);
        var box = new TextBox(wrapWidth > 0 ? wrapWidth * k : 0, 0, TextAlign.Left, 0, wrapWidth > 0, bold);
        _layout.Layout(_run, box, fontPx, measure, _pieces);
        float widest = 0;
        for (int i = 0; i < _layout.LineCount; i++) widest = MathF.Max(widest, _layout.LineWidth(i));
        var size = new Vector2(widest / k, _layout.LineCount * measure.LineHeight(fontPx, bold) / k);
        _pieces.Clear();
        _run[0] = default;
        _lastKey = key;
        _lastSize = size;
        return size;
    }
}
