using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>The strip that runs the administrator's message across the screen, restarting when it has passed.</summary>
public sealed class BannerMesage : Node
{
    public const float UnitsPerCharacter = 13, TextHeight = 24;
    /// <summary>Longest message run across the strip; a longer one is cut with an ellipsis.</summary>
    public const int MaxLength = 500;

    public readonly Node _parent;
    public readonly Label _bannerTxt;
    public float targetingX;
    public float speed;
    private readonly Vector2 _start;
    private ITextMeasurer? _measuredWith;
    private int _measuredRevision;

    public BannerMesage(Vector2 stripSize, float speed = 60) : base("BannerMesage")
    {
        this.speed = speed;
        _parent = Add(new Image("Strip") { Size = stripSize, Color = new Rgba(30, 35, 78, 225), CornerRadius = stripSize.Y / 2, ClipChildren = true, Shadow = true });
        // Text positions count from the strip's left edge: the text starts at the right end and runs left until it
        // has passed the left edge completely, then starts over.
        var anchor = _parent.Add(new Node("Anchor") { Position = new Vector2(-stripSize.X / 2, 0) });
        _bannerTxt = anchor.Add(new Label("BannerText", "", 20)
        {
            Pivot = new Vector2(0, 0.5f), Position = new Vector2(stripSize.X, 0), Color = Palette.Gold, Align = TextAlign.Left,
            PlainText = true,
        });
        // When the banner is created: remember where the text starts; hide the strip.
        _start = _bannerTxt.Position;
        _parent.SetActive(false);
    }

    public Vector2 StartPosition => _start;
    public bool IsShowing => _parent.ActiveSelf;

    /// <summary>Shows the text scrolling, or hides the strip for "".</summary>
    public void SetBannerMsg(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            _parent.SetActive(false);
            return;
        }
        _parent.SetActive(true);
        text = OneLine(Label.Shorten(text, MaxLength));
        _bannerTxt.Text = text;
        SizeText();
    }

    /// <summary>The label as wide as its one line, so the text restarts just as its last letter has passed.</summary>
    private void SizeText()
    {
        var measurer = GS.Inst?.Platform.TextMeasurer;
        string text = _bannerTxt.Text;
        _measuredWith = measurer;
        _measuredRevision = measurer?.Revision ?? 0;
        float width = UnitsPerCharacter * text.Length, height = TextHeight;
        if (measurer != null)
        {
            try
            {
                var size = measurer.Measure(text, _bannerTxt.FontSize, _bannerTxt.Bold, 0);
                if (float.IsFinite(size.X) && float.IsFinite(size.Y) && size.X >= 0)
                {
                    width = size.X;
                    height = Math.Max(TextHeight, size.Y);
                }
            }
            catch (Exception ex)
            {
                GameLog.Write("[BannerMesage] text measurement failed: " + ex.GetType().Name);
            }
        }
        _bannerTxt.Size = new Vector2(width, height);
        targetingX = -width;
    }

    /// <summary>The strip holds one line: line breaks and other control characters become spaces.</summary>
    private static string OneLine(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    protected override void LateUpdate(double deltaTime)
    {
        if (!_parent.ActiveSelf) return;
        // After a change of the window's scale the line has another width in layout units.
        var measurer = GS.Inst?.Platform.TextMeasurer;
        if (!ReferenceEquals(measurer, _measuredWith) || (measurer != null && measurer.Revision != _measuredRevision)) SizeText();
        float x = _bannerTxt.Position.X - speed * (float)deltaTime;
        if (x < targetingX) x = _start.X;
        _bannerTxt.Position = new Vector2(x, 0);
    }
}
