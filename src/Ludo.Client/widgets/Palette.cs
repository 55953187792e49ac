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

    // Darker and lighter shades of the seat colours, for rims, shading and the board's squares.
    public static readonly Rgba BlueDeep = new(26, 78, 176), BlueLight = new(150, 200, 255);
    public static readonly Rgba YellowDeep = new(206, 140, 10), YellowLight = new(255, 236, 150);
    public static readonly Rgba RedDeep = new(168, 30, 48), RedLight = new(255, 160, 160);
    public static readonly Rgba GreenDeep = new(26, 124, 62), GreenLight = new(160, 232, 176);

    // The board.
    public static readonly Rgba BoardSquare = new(255, 251, 240);   // a plain track square: warm white
    public static readonly Rgba BoardLine = new(196, 170, 134);     // the lines between squares
    public static readonly Rgba BoardEdge = new(120, 78, 40);       // the board's outer rim
    public static readonly Rgba TableTop = new(22, 92, 96);         // the cloth the board lies on: a warm teal

    /// <summary>The seat colour of a colour index (Blue 0, Yellow 1, Red 2, Green 3).</summary>
    public static Rgba Seat(int colour) => (((colour % 4) + 4) % 4) switch { 0 => Blue, 1 => Yellow, 2 => Red, _ => Green };
    public static Rgba SeatDeep(int colour) => (((colour % 4) + 4) % 4) switch { 0 => BlueDeep, 1 => YellowDeep, 2 => RedDeep, _ => GreenDeep };
    public static Rgba SeatLight(int colour) => (((colour % 4) + 4) % 4) switch { 0 => BlueLight, 1 => YellowLight, 2 => RedLight, _ => GreenLight };
}
