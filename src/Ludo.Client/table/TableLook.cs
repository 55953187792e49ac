using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>How the table screen looks: a warm felt backdrop, the painted board, round icon buttons and the marker
/// that asks the local player to roll. Kept apart from the screen's behaviour.</summary>
public static class TableLook
{
    public static readonly Rgba Felt = new(132, 44, 58);
    public static readonly Rgba FeltDeep = new(74, 22, 40);
    public static readonly Rgba BoardWood = new(120, 62, 30);
    public static readonly Rgba BoardFace = new(255, 249, 236);

    public static void AddBackdrop(Node screen)
    {
        screen.Add(new Image("Backdrop", Sprites.Gradient) { Size = Ui.ScreenSize, Color = Felt });
        screen.Add(new Image("Warmth", Sprites.Glow) { Size = new Vector2(1100, 1100), Color = new Rgba(255, 170, 90, 70) });
        screen.Add(new Image("Vignette", Sprites.Vignette) { Size = Ui.ScreenSize, Color = FeltDeep.WithAlpha(170) });
    }

    /// <summary>The board: a wooden frame and a light face; the squares are painted by the quadrants on top.</summary>
    public static Image Board(string name, float size)
    {
        var board = new Image(name, Sprites.Panel) { Size = new Vector2(size + 24), Color = BoardWood, CornerRadius = 22, Shadow = true };
        board.Add(new Image("Face") { Size = new Vector2(size), Color = BoardFace, CornerRadius = 6 });
        float cell = size / BoardGrid.Cells;
        // The yards and the centre are painted here; the track squares belong to the quadrants.
        for (int q = 0; q < 4; q++)
        {
            var colour = SeatColours.Of((UserType)q);
            var yardCentre = BoardGrid.ToLocal(BoardGrid.YardCorner(q) + new Vector2(3), size);
            var yard = board.Add(new Image("Yard" + q) { Position = yardCentre, Size = new Vector2(cell * 6 - 4), Color = colour, CornerRadius = 14 });
            yard.Add(new Image("Court") { Size = new Vector2(cell * 4.2f), Color = BoardFace, CornerRadius = 16 });
        }
        var centre = board.Add(new Node("Centre") { Size = new Vector2(cell * 3) });
        for (int q = 0; q < 4; q++)
        {
            // Each colour's home triangle points from its own side to the centre.
            var tri = BoardGrid.InnerPath(q)[BoardGrid.InnerLength - 1];
            centre.Add(new Image("Home" + q, Sprites.Circle)
            {
                Position = BoardGrid.ToLocal(tri, size), Size = new Vector2(cell * 1.3f), Color = SeatColours.Of((UserType)q),
            });
        }
        centre.Add(new Image("Star", Sprites.Star) { Size = new Vector2(cell * 1.2f), Color = new Rgba(255, 215, 90) });
        return board;
    }

    /// <summary>The picture of one square: outer track light, the start square and home column in the seat's colour,
    /// the safe star square marked.</summary>
    public static void PaintSquare(Node square, UserType colour, bool outer, int index)
    {
        float cell = square.Size.X;
        var seat = SeatColours.Of(colour);
        bool home = !outer && index == BoardGrid.InnerLength - 1;
        if (home) return; // home is the centre triangle, painted with the board
        bool coloured = !outer || index == BoardGrid.StartOuterIndex;
        square.Add(new Image("Tile") { Size = new Vector2(cell - 2), Color = coloured ? seat : new Rgba(250, 244, 228), CornerRadius = 4 });
        if (outer && index == BoardGrid.StarOuterIndex)
            square.Add(new Image("Safe", Sprites.Star) { Size = new Vector2(cell * 0.62f), Color = seat.WithAlpha(200) });
        if (outer && index == BoardGrid.StartOuterIndex)
            square.Add(new Image("Start", Sprites.Star) { Size = new Vector2(cell * 0.62f), Color = new Rgba(255, 255, 255, 220) });
    }

    public static Button RoundButton(string name, string icon, Vector2 position, Action<string> onClick)
    {
        var button = new Button(name, Sprites.Circle) { Position = position, Size = new Vector2(52, 52), Color = new Rgba(255, 247, 230, 235), Shadow = true, OnClick = onClick };
        button.Add(new Image("Icon", icon) { Size = new Vector2(28, 28), Color = FeltDeep });
        return button;
    }

    /// <summary>A gold halo and a bouncing hint under the dice: "your roll".</summary>
    public static Node DiceIndicator()
    {
        var marker = new Node("DiceIndicator") { Size = new Vector2(110, 110) };
        marker.Add(new Image("Halo", Sprites.Glow) { Size = new Vector2(130, 130), Color = new Rgba(255, 214, 90, 220) });
        marker.Add(new Image("Ring", Sprites.Ring) { Size = new Vector2(92, 92), Color = Palette.Gold });
        marker.SetAsFirstSibling();
        return marker;
    }
}
