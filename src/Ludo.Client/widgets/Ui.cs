using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Widgets;

/// <summary>Small builders for the node trees screens make in code, in reference units of the 1280 x 720 layout.</summary>
public static class Ui
{
    public static readonly Vector2 ScreenSize = new(1280, 720);
    public static readonly Vector2 ScreenCentre = ScreenSize / 2;

    /// <summary>A full-screen node centred on the screen, for screens and overlays.</summary>
    public static T FullScreen<T>(T node) where T : Node
    {
        node.Position = ScreenCentre;
        node.Size = ScreenSize;
        return node;
    }

    public static Image Panel(string name, Vector2 position, Vector2 size, Rgba color, float radius = 18, bool shadow = true, string? sprite = null)
        => new(name, sprite) { Position = position, Size = size, Color = color, CornerRadius = radius, Shadow = shadow };

    public static Label Text(string name, string text, Vector2 position, Vector2 size, float fontSize, Rgba color,
        TextAlign align = TextAlign.Center, bool bold = false)
        => new(name, text, fontSize) { Position = position, Size = size, Color = color, Align = align, Bold = bold };

    /// <summary>A rounded button with a caption, reporting its name to <paramref name="onClick"/>.</summary>
    public static Button Button(string name, string caption, Vector2 position, Vector2 size, Action<string> onClick,
        string sprite = Sprites.ButtonGold, Rgba? captionColor = null, float fontSize = 26)
    {
        var b = new Button(name, sprite) { Position = position, Size = size, CornerRadius = size.Y / 2, Shadow = true, OnClick = onClick };
        b.Add(Text(name + "Caption", caption, Vector2.Zero, size, fontSize, captionColor ?? Palette.Ink, bold: true));
        return b;
    }
}
