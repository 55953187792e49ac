using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// What the renderer derived from one node, kept in the node's <c>RenderCache</c> so steady frames rebuild nothing:
/// a label's layout, a decoded picture, a text input's caret and scroll, a toggle's knob, a cached layer.
/// </summary>
internal sealed class NodeCache
{
    public static NodeCache Of(Node n) => n.RenderCache as NodeCache ?? (NodeCache)(n.RenderCache = new NodeCache());

    // Label layout, valid for the inputs it was made from.
    public IReadOnlyList<TextRun>? Runs;
    public int FontPixels = -1;
    public Vector2 LayoutSize;
    public TextAlign Align;
    public float VerticalAlign;
    public bool Wrap, Bold;
    public readonly List<TextPiece> Pieces = new();

    // A number that changes with each new text string, so a fingerprint need not read the text itself.
    public string? HashedText;
    public int TextVersion;
    public string? HashedPlaceholder;
    public int PlaceholderVersion;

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

    // Toggle knob position, 0 off .. 1 on (animated); NaN before the first frame.
    public float Knob = float.NaN;

    // A static layer that starts at this node, and how long this subtree has looked the same (see StaticLayers).
    public StaticLayer? Layer;
    public ulong SubtreeFingerprint;
    public bool HasSubtreeFingerprint;
    public double SubtreeSince;

    // Where the node's own drawing lands and how it looks there: as of the last walk and as last drawn (see
    // DirtyRegions); the subtree's bounds let drawing skip what a redrawn rectangle does not touch.
    public long Walk, DrawnWalk;
    public bool Drawing;
    public Microsoft.Xna.Framework.Rectangle Bounds, DrawnBounds, SubtreeBounds;
    public ulong OwnFingerprint, DrawnOwnFingerprint;

    /// <summary>The text's version number, moved on when the node holds another string than last time.</summary>
    public int VersionOf(string text)
    {
        if (!ReferenceEquals(HashedText, text)) { HashedText = text; TextVersion++; }
        return TextVersion;
    }

    public int PlaceholderVersionOf(string? text)
    {
        if (!ReferenceEquals(HashedPlaceholder, text)) { HashedPlaceholder = text; PlaceholderVersion++; }
        return PlaceholderVersion;
    }
}
