using Ludo.Engine.Widgets;

namespace Ludo.Client.Widgets;

/// <summary>The game's colours, in one place so every screen looks of a piece.</summary>
public static class Palette
{
    public static readonly Rgba Night = new(14, 17, 38);          // deepest background
    public static readonly Rgba Indigo = new(30, 35, 78);         // panels
    public static readonly Rgba IndigoLight = new(48, 56, 116);   // raised panels, inputs' frames
    public static readonly Rgba Gold = new(246, 190, 62);         // accents, primary buttons
    public static readonly Rgba GoldDeep = new(214, 140, 28);
    public static readonly Rgba Cream = new(255, 247, 230);       // text on dark
    public static readonly Rgba Muted = new(166, 172, 214);       // secondary text
    public static readonly Rgba Danger = new(236, 72, 86);        // errors, red underline markers
    public static readonly Rgba Success = new(72, 200, 130);
    public static readonly Rgba Scrim = new(6, 8, 20, 190);       // dims what lies under an overlay
    public static readonly Rgba InputFill = new(250, 250, 255);
    public static readonly Rgba Ink = new(28, 30, 48);            // text on light

    // The four seat colours.
    public static readonly Rgba Blue = new(52, 132, 240);
    public static readonly Rgba Yellow = new(250, 204, 40);
    public static readonly Rgba Red = new(232, 64, 72);
    public static readonly Rgba Green = new(56, 184, 96);
}
