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

    /// <summary>The board: the painted 15 × 15 board in a wooden frame. Its squares are the quadrants' places on it.</summary>
    public static Image Board(string name, float size)
    {
        var board = new Image(name, Sprites.Panel) { Size = new Vector2(size + 24), Color = BoardWood, CornerRadius = 22, Shadow = true };
        board.Add(new Image("Face", Sprites.Board) { Size = new Vector2(size) });
        return board;
    }

    public static Button RoundButton(string name, string icon, Vector2 position, Action<string> onClick)
    {
        var button = new Button(name, Sprites.Circle) { Position = position, Size = new Vector2(52, 52), Color = new Rgba(255, 247, 230, 235), Shadow = true, OnClick = onClick };
        button.Add(new Image("Icon", icon) { Size = new Vector2(28, 28), Color = FeltDeep });
        return button;
    }

    /// <summary>A gold halo under the dice and an arrow over it: "your roll".</summary>
    public static Node DiceIndicator()
    {
        var marker = new Node("DiceIndicator") { Size = new Vector2(110, 110) };
        var halo = marker.Add(new Image("Halo", Sprites.Glow) { Size = new Vector2(130, 130), Color = new Rgba(255, 214, 90, 200) });
        marker.Add(new LudoTurnIndicator(halo, new Rgba(255, 214, 90, 200), new Rgba(255, 255, 255, 255)));
        marker.Add(new Image("Ring", Sprites.Ring) { Size = new Vector2(92, 92), Color = Palette.Gold });
        marker.Add(new RollArrow());
        return marker;
    }

    /// <summary>The arrow over the dice, bobbing gently so the eye finds it.</summary>
    private sealed class RollArrow : Image
    {
        private const float Rest = -66, Travel = 8, Speed = 4;
        private double _age;

        public RollArrow() : base("RollArrow", Sprites.RollArrow)
        {
            Size = new Vector2(34, 34);
            Position = new Vector2(0, Rest);
            Color = Palette.Gold;
        }

        protected override void Update(double deltaTime)
        {
            _age += deltaTime;
            Position = new Vector2(0, Rest - Travel * (0.5f + 0.5f * MathF.Sin((float)(_age * Speed))));
        }
    }
}
