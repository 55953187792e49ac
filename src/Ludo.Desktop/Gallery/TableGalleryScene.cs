using System.Numerics;
using Ludo.Client.Table;
using Ludo.Client.Widgets;
using Ludo.Engine;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Desktop.Gallery;

/// <summary>
/// A developer's page with the table's artwork as it is meant to be seen: the board with tokens in their yards, on
/// track squares (placed from <see cref="BoardGrid"/>), in a stack, in a home column and at home, a movable token's
/// light and a square flash; beside it a seat card with its turn ring and timed-out marks, the dice rolling on its
/// pad under the roll arrow, every dice picture, the pot, and the result screen's pieces: <c>--gallery-table</c>.
/// </summary>
public sealed class TableGalleryScene : IHostedScene
{
    public const float BoardSize = 640;
    public static readonly Vector2 BoardPosition = new(-300, 0);
    /// <summary>A standing token's size on this board: the single token's 25 × 40 scaled to the square.</summary>
    public static readonly Vector2 TokenSize = new(27, 43);

    private readonly Runtime _runtime;
    private readonly PlatformServices _platform;

    public TableGalleryScene(HostContext context)
    {
        _runtime = context.Runtime;
        _platform = context.Platform.Services;
    }

    public event Action<string>? ScreenOpened;

    public void OnPause() => _platform.Preferences.Save();
    public void OnQuit() => _platform.Preferences.Save();

    public void Start()
    {
        var root = _runtime.Root.Add(new Node("TableGallery") { Position = new Vector2(640, 360), Size = new Vector2(1280, 720) });
        root.Add(new Image("Backdrop", Sprites.Gradient) { Size = new Vector2(1280, 720), Color = Palette.TableTop });
        root.Add(new Image("Vignette", Sprites.Vignette) { Size = new Vector2(1280, 720), Color = new Rgba(0, 0, 0, 120) });

        BuildBoard(root);
        BuildSeat(root.Add(new Node("Seat") { Position = new Vector2(200, -250) }));
        BuildDice(root.Add(new Node("Dice") { Position = new Vector2(330, -40) }));
        BuildPot(root.Add(new Node("Pot") { Position = new Vector2(200, 130) }));
        BuildResult(root.Add(new Node("Result") { Position = new Vector2(460, 210) }));
        root.Add(new Image("LeaveIcon", Sprites.Leave) { Position = new Vector2(600, -320), Size = new Vector2(40, 40), Color = Palette.Cream });
        root.Add(new Image("MenuIcon", Sprites.Menu) { Position = new Vector2(548, -320), Size = new Vector2(40, 40), Color = Palette.Cream });
        ScreenOpened?.Invoke("TableGallery");
    }

    /// <summary>Where a token of a colour stands at seat-relative path position <paramref name="position"/>
    /// (-1 its yard spot <paramref name="token"/>, 0..50 the track from its start, 51..55 its column, 56 home).</summary>
    public static Vector2 CellOf(int colour, int position, int token = 0)
    {
        if (position < 0) return BoardGrid.YardSpots(colour)[token];
        if (position > 50) return BoardGrid.InnerPath(colour)[position - 51];
        int square = (BoardGrid.StartOuterIndex + position) % BoardGrid.OuterLength;
        int quadrant = (colour + (BoardGrid.StartOuterIndex + position) / BoardGrid.OuterLength) % BoardGrid.QuadrantCount;
        return BoardGrid.OuterPath(quadrant)[square];
    }

    private static void BuildBoard(Node root)
    {
        root.Add(new Image("BoardFrame", Sprites.BoardFrame) { Position = BoardPosition, Size = new Vector2(BoardSize + 28), Shadow = true });
        var board = root.Add(new Image("Board", Sprites.Board) { Position = BoardPosition, Size = new Vector2(BoardSize) });
        var flashes = board.Add(new Node("Flashes"));
        var pins = board.Add(new Node("Pins"));

        // Blue has rolled a six: its yard tokens may move and glow.
        for (int t = 0; t < 4; t++) AddToken(pins, 0, CellOf(0, -1, t), movable: true);
        // Yellow: two at home in the yard, one on its start square, one on the star square ahead.
        AddToken(pins, 1, CellOf(1, -1, 0));
        AddToken(pins, 1, CellOf(1, -1, 3));
        AddToken(pins, 1, CellOf(1, 0));
        AddToken(pins, 1, CellOf(1, 8));
        // Red and Green share a square: a stack of three laid out side by side.
        var shared = CellOf(2, 20);
        AddToken(pins, 2, shared, stackPlace: 0, stackCount: 3);
        AddToken(pins, 3, shared, stackPlace: 1, stackCount: 3);
        AddToken(pins, 2, shared, stackPlace: 2, stackCount: 3);
        AddToken(pins, 2, CellOf(2, 53));
        AddToken(pins, 2, CellOf(2, -1, 1));
        // Green: one walking (its square flashes), one in the column, one at home, one still in the yard.
        var walking = CellOf(3, 30);
        flashes.Add(new Image("Flash", Sprites.SquareFlash) { Position = BoardGrid.ToLocal(walking, BoardSize), Size = new Vector2(BoardSize / BoardGrid.Cells * 1.5f), Color = Palette.Green });
        AddToken(pins, 3, walking);
        AddToken(pins, 3, CellOf(3, 52));
        AddToken(pins, 3, CellOf(3, 56));
        AddToken(pins, 3, CellOf(3, -1, 2));

        var sparkle = board.Add(new ParticleEmitter("HomeSparkle", 48)
        {
            Position = BoardGrid.ToLocal(CellOf(3, 56), BoardSize), Sprite = Sprites.Sparkle, Color = new Rgba(255, 240, 170),
            Rate = 14, Lifetime = 0.9f, MinSpeed = 30, MaxSpeed = 90, StartSize = 18, Gravity = new Vector2(0, 40),
        });
        _ = sparkle;
    }

    private static void AddToken(Node pins, int colour, Vector2 cell, bool movable = false, int stackPlace = 0, int stackCount = 1)
    {
        var at = BoardGrid.ToLocal(cell, BoardSize);
        // A stack narrows each piece and spreads them across the square, as the table lays them out.
        float[] widths = { 1f, 0.8f, 0.64f, 0.56f };
        float[][] offsets = { new[] { 0f }, new[] { -8f, 8f }, new[] { -8f, 0f, 8f }, new[] { -10f, -3.5f, 3.5f, 10f } };
        int n = Math.Clamp(stackCount, 1, 4);
        var size = new Vector2(TokenSize.X * widths[n - 1], TokenSize.Y);
        var token = pins.Add(new Node($"{colour}-{pins.Children.Count}") { Position = at + new Vector2(offsets[n - 1][stackPlace] * 1.1f, 0) });
        if (movable)
        {
            var light = token.Add(new Image("Highlight", Sprites.TokenHighlight) { Size = new Vector2(46), Color = new Rgba(255, 236, 140) });
            token.Add(new Pulse(light));
        }
        token.Add(new Image("Shadow", Sprites.TokenShadow) { Position = new Vector2(0, 4), Size = new Vector2(size.X * 1.05f, 12), Color = new Rgba(255, 255, 255, 200) });
        // The piece stands on the square's centre: its picture rises from there.
        token.Add(new Image("Pin", Sprites.TokenOf(colour)) { Position = new Vector2(0, 6 - size.Y / 2), Size = size });
    }

    private static void BuildSeat(Node seat)
    {
        var card = seat.Add(new Image("SeatCard", Sprites.SeatPanel) { Size = new Vector2(300, 104), Color = Palette.Blue, Shadow = true });
        var avatarAt = new Vector2(-96, 0);
        card.Add(new Image("RingBack", Sprites.TurnRing) { Position = avatarAt, Size = new Vector2(88), Color = new Rgba(0, 0, 0, 90) });
        var ring = card.Add(new RadialImage("TurnRing", Sprites.TurnRing) { Position = avatarAt, Size = new Vector2(88), Color = Palette.Success });
        card.Add(new Image("Avatar", Sprites.AvatarPlaceholder) { Position = avatarAt, Size = new Vector2(70) });
        card.Add(new Label("Name", "Priya", 24) { Position = new Vector2(34, -24), Size = new Vector2(160, 30), Bold = true, Color = Palette.Cream, Align = TextAlign.Left });
        card.Add(new Image("Chips", Sprites.ChipStack) { Position = new Vector2(-32, 12), Size = new Vector2(26) });
        card.Add(new Label("ChipsText", "1,250.50", 20) { Position = new Vector2(56, 12), Size = new Vector2(130, 26), Color = Palette.Gold, Align = TextAlign.Left });
        for (int i = 0; i < 3; i++)
            card.Add(new Image("TimedOut" + i, Sprites.TimedOutMark) { Position = new Vector2(-30 + i * 22, 38), Size = new Vector2(18), Color = i < 2 ? Palette.Danger : Palette.Success });
        card.Add(new RingRun(ring, 15));
    }

    private static void BuildDice(Node dice)
    {
        var pad = dice.Add(new Image("DiceSpot", Sprites.DiceSpot) { Position = new Vector2(-130, 0), Size = new Vector2(96), Color = Palette.Blue });
        var rolling = pad.Add(new Image("RollingDice", Sprites.DiceIdle) { Size = new Vector2(70), PreserveAspect = true, Shadow = true });
        pad.Add(new Roll(rolling));
        var arrow = pad.Add(new Image("RollArrow", Sprites.RollArrow) { Position = new Vector2(0, -78), Size = new Vector2(40), Color = Palette.Gold });
        pad.Add(new Bob(arrow));

        string[] pictures = { Sprites.Dice1, Sprites.Dice2, Sprites.Dice3, Sprites.Dice4, Sprites.Dice5, Sprites.Dice6 };
        for (int i = 0; i < 6; i++)
            dice.Add(new Image("Face" + (i + 1), pictures[i]) { Position = new Vector2(-40 + (i % 3) * 64, -30 + (i / 3) * 64), Size = new Vector2(56), Shadow = true });
        dice.Add(new Image("Idle", Sprites.DiceIdle) { Position = new Vector2(-150, 100), Size = new Vector2(56) });
        for (int i = 0; i < Sprites.DiceSpinFrameCount; i++)
            dice.Add(new Image("Spin" + i, Sprites.DiceSpin(i)) { Position = new Vector2(-86 + i * 60, 100), Size = new Vector2(56) });
    }

    private static void BuildPot(Node pot)
    {
        pot.Add(new Image("PotBadge", Sprites.PotBadge) { Size = new Vector2(200, 54), Shadow = true });
        pot.Add(new Label("PotText", "₹ 400", 26) { Position = new Vector2(18, 0), Size = new Vector2(140, 40), Bold = true, Color = Palette.Gold });
        pot.Add(new Image("PotChips", Sprites.ChipStack) { Position = new Vector2(-140, -6), Size = new Vector2(54) });
    }

    private static void BuildResult(Node result)
    {
        result.Add(new Image("Trophy", Sprites.TrophyGold) { Position = new Vector2(-120, 20), Size = new Vector2(120), Shadow = true });
        result.Add(new Image("Crown", Sprites.Crown) { Position = new Vector2(20, 0), Size = new Vector2(96), Shadow = true });
        var colours = new[] { Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green };
        for (int i = 0; i < colours.Length; i++)
        {
            result.Add(new ParticleEmitter("Confetti" + i, 40)
            {
                // Emitters repeat one random sequence: different rates keep their pieces apart.
                Position = new Vector2(-50 + i * 12, -90), Sprite = Sprites.Confetti[i % Sprites.Confetti.Length], Color = colours[i],
                Rate = 5 + i * 1.7f, Lifetime = 1.6f, MinSpeed = 60, MaxSpeed = 160, StartSize = 16, Gravity = new Vector2(0, 140),
            });
        }
    }

    /// <summary>Breathes a movable token's light in and out.</summary>
    private sealed class Pulse(Image light) : Node("Pulse")
    {
        private double _t;
        protected override void Update(double deltaTime)
        {
            _t += deltaTime;
            float k = 0.5f + 0.5f * MathF.Sin((float)_t * 6f);
            light.Scale = new Vector2(0.9f + 0.2f * k);
            light.Alpha = 0.55f + 0.45f * k;
        }
    }

    /// <summary>Moves the roll arrow up and down over the dice.</summary>
    private sealed class Bob(Node arrow) : Node("Bob")
    {
        private double _t;
        protected override void Update(double deltaTime)
        {
            _t += deltaTime;
            arrow.Position = new Vector2(0, -78 - 8 * MathF.Abs(MathF.Sin((float)_t * 4f)));
        }
    }

    /// <summary>Rolls the dice again and again: the spin frames for a second, then a face for a second.</summary>
    private sealed class Roll(Image dice) : Node("Roll")
    {
        private const double ChangeRate = 0.06;
        private double _t;
        private int _roll;
        protected override void Update(double deltaTime)
        {
            _t += deltaTime;
            if (_t < 1.0)
            {
                dice.Sprite = Sprites.DiceSpin((int)(_t / ChangeRate));
                // A small hop while it spins.
                dice.Scale = new Vector2(1 + 0.12f * MathF.Sin((float)(_t * Math.PI)));
            }
            else
            {
                dice.Sprite = Sprites.Dice(_roll % 6 + 1);
                dice.Scale = Vector2.One;
            }
            if (_t >= 2.0)
            {
                _t -= 2.0;
                _roll += 5;
            }
        }
    }

    private sealed class RingRun(RadialImage ring, float seconds) : Node("RingRun")
    {
        private double _left = seconds;
        protected override void Update(double deltaTime)
        {
            _left -= deltaTime;
            if (_left <= 0) _left += seconds;
            ring.FillAmount = (float)(_left / seconds);
            ring.Color = _left < seconds * 0.3 ? Palette.Danger : _left < seconds * 0.6 ? Palette.Gold : Palette.Success;
        }
    }
}
