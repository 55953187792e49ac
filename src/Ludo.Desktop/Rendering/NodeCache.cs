using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Rendering;

/// <summary>One laid-out stretch of a label: text of one colour and weight on one line, at an offset in font pixels.</summary>
internal struct TextPiece
{
    public string Text;
    public Vector2 Offset;
    public Rgba Color;
    public bool Bold;
    public int Line;
    public int Run;
}

/// <summary>
/// What the renderer derived from one node, kept in the node's <c>RenderCache</c> so steady frames rebuild nothing:
/// a label's layout, a decoded picture, a text input's caret and scroll, a toggle's knob.
/// </summary>
internal sealed class NodeCache
{
    // Label layout, valid for the inputs it was made from.
    public IReadOnlyList<TextRun>? Runs;
    public int FontPixels = -1;
    public Vector2 LayoutSize;
    public TextAlign Align;
    public float VerticalAlign;
    public bool Wrap, Bold;
    public readonly List<TextPiece> Pieces = new();

    // Decoded picture of an image.
    public int PictureVersion = -1;
    public Texture2D? Picture;
    public bool PictureRound;

    // Text input.
    public string? Shown;
    public int ShownCaret = -1, ShownFontPixels = -1;
    public float CaretX, TextWidth, Scroll;
    public double CaretMovedAt;
    public string Mask = "";
    public string? CaretPrefixSource;

    // Toggle knob position, 0 off .. 1 on (animated); NaN before the first frame.
    public float Knob = float.NaN;
}
