using Ludo.Engine.Nodes;

namespace Ludo.Engine.Widgets;

/// <summary>
/// A picture: a named sprite of the game's generated artwork, or a picture decoded from downloaded bytes, or a plain
/// colour when neither is set. Tinted by <see cref="Color"/>.
/// </summary>
public class Image : Node
{
    private byte[]? _pictureData;

    public Image(string name = "", string? sprite = null) : base(name) { Sprite = sprite; }

    public string? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius for plain-colour rectangles, in reference units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Soft shadow under the rectangle.</summary>
    public bool Shadow { get; set; }

    /// <summary>Encoded picture (PNG, JPEG) shown instead of the sprite; the host decodes it once.</summary>
    public byte[]? PictureData
    {
        get => _pictureData;
        set { _pictureData = value; PictureVersion++; }
    }

    /// <summary>Changes whenever <see cref="PictureData"/> is set, so hosts know to decode again.</summary>
    public int PictureVersion { get; private set; }
}

/// <summary>An image drawn only in part, like a clock hand sweeping: used for timer rings.</summary>
public class RadialImage : Image
{
    public RadialImage(string name = "", string? sprite = null) : base(name, sprite) { }

    /// <summary>Share of the full turn that is drawn, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Fill clockwise from the top.</summary>
    public bool Clockwise { get; set; } = true;
}

/// <summary>A node whose alpha fades everything below it.</summary>
public class FadeGroup : Node
{
    public FadeGroup(string name = "") : base(name) { }
}
