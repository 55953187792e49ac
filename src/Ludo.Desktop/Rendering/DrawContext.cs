using FontStashSharp;
using Ludo.Desktop.Rendering.Text;

namespace Ludo.Desktop.Rendering;

/// <summary>What every drawer draws with, and the facts of the frame being drawn.</summary>
public sealed class DrawContext
{
    private readonly HashSet<string> _unknownSprites = new();

    public DrawContext(SpriteBatcher batcher, ArtCache art, Fonts fonts)
    {
        Batcher = batcher;
        Art = art;
        Fonts = fonts;
        Measure = new FontMeasure(fonts);
    }

    public SpriteBatcher Batcher { get; }
    public ArtCache Art { get; }
    public Fonts Fonts { get; }
    public FontMeasure Measure { get; }
    /// <summary>Window pixels per reference unit.</summary>
    public float ViewScale { get; internal set; } = 1;
    /// <summary>Real time of the frame (seconds) and the time since the last drawn frame, for renderer-side animation.</summary>
    public double Time { get; internal set; }
    public double Delta { get; internal set; }
    public bool DryRun => Batcher.DryRun;

    /// <summary>Raised once for each sprite name the artwork does not know.</summary>
    public event Action<string>? UnknownSprite;

    public void ReportUnknownSprite(string name)
    {
        if (_unknownSprites.Add(name)) UnknownSprite?.Invoke(name);
    }

    /// <summary>Reference units in whole window pixels, at least one.</summary>
    public int Px(float units) => Math.Max(1, (int)MathF.Round(units * ViewScale));

    public DynamicSpriteFont Font(bool bold, int pixels) => Fonts.Get(bold, pixels);
}
