using Ludo.Engine.Nodes;

namespace Ludo.Engine.Widgets;

public enum TextAlign { Left, Center, Right }

/// <summary>A text with colour markup, drawn inside the node's rectangle.</summary>
public class Label : Node
{
    private string _text = "";
    private List<TextRun>? _runs;
    private Rgba _color = Rgba.White;
    private bool _plain;

    public Label(string name = "", string text = "", float fontSize = 24) : base(name)
    {
        _text = text;
        FontSize = fontSize;
    }

    public string Text
    {
        get => _text;
        set { if (_text != value) { _text = value ?? ""; _runs = null; } }
    }

    public Rgba Color
    {
        get => _color;
        set { if (_color != value) { _color = value; _runs = null; } }
    }

    public float FontSize { get; set; }
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Vertical placement inside the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign { get; set; } = 0.5f;
    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Soft drop shadow under the text.</summary>
    public bool Shadow { get; set; }

    /// <summary>
    /// The text is shown exactly as it stands, markup included: set for every text that comes from the server or a
    /// player, so nobody else's words can restyle the screen.
    /// </summary>
    public bool PlainText
    {
        get => _plain;
        set { if (_plain != value) { _plain = value; _runs = null; } }
    }

    public const char Ellipsis = '\u2026';

    /// <summary>
    /// The text cut to at most <paramref name="maxLength"/> UTF-16 units, ending in an ellipsis when cut; a character
    /// made of two units is never split.
    /// </summary>
    public static string Shorten(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (maxLength < 1) return "";
        if (text.Length <= maxLength) return text;
        int keep = maxLength - 1;
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep] + Ellipsis;
    }

    /// <summary>The text split into coloured runs; parsed once per change.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= _plain ? new List<TextRun> { new(_text, _color, false) } : RichText.Parse(_text, _color);
}
