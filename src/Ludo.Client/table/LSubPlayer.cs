using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>
/// The seat card beside the board: picture with the turn ring, name, chips (the local player's only), the marks of
/// turns that ran out of time, and the spot where the shared dice sits during this seat's turn. The card takes its
/// seat's colour and mirrors itself for a right-side corner so the dice spot always faces the board.
/// </summary>
public sealed class LSubPlayer : Node
{
    public static readonly Vector2 CardSize = new(200, 170);
    public const int TurnMarkCount = 3;
    /// <summary>Names longer than this are cut.</summary>
    public const int NameLimit = 10;
    /// <summary>How far the dice spot lies beside the card, toward the board.</summary>
    public const float DiceSpotOffset = 150;

    public static readonly Rgba RingGreen = new(0, 255, 0);
    public static readonly Rgba RingRed = new(255, 0, 0);

    /// <summary>Everything the card shows; it pops in when a player sits down.</summary>
    public readonly Node body;
    public readonly IMGLoader imgLoader;
    public readonly Label playerName;
    public readonly Label playerChips;
    public readonly RadialImage timerImg;
    public readonly Node chipsObj;
    public readonly Node turnRect;
    public readonly Image[] turnIndicator;
    public readonly Node leftBg;
    public readonly Node rightBg;
    public readonly Node leftDiceRef;
    public readonly Node rightDiceRef;
    /// <summary>Shown when the house's bot plays the seat; it sits where a person's own chips would (a bot is
    /// never the local player).</summary>
    public readonly Image botBadge;
    public bool isLeftPos = true;
    public LUDOPlayerData? _data;

    public LSubPlayer(UserType colour) : base("sub_" + colour)
    {
        Size = CardSize;
        Rgba seat = SeatColours.Of(colour);
        body = Add(new Node("Body") { Size = CardSize });
        leftBg = body.Add(BuildCard("LeftBg", seat, left: true));
        rightBg = body.Add(BuildCard("RightBg", seat, left: false));
        leftDiceRef = leftBg.Find("DiceSpot")!;
        rightDiceRef = rightBg.Find("DiceSpot")!;

        var halo = body.Add(new Image("PictureHalo", Sprites.Circle) { Position = new Vector2(0, -26), Size = new Vector2(96, 96), Color = new Rgba(20, 16, 30, 120) });
        halo.Add(new Image("PictureRim", Sprites.Circle) { Size = new Vector2(84, 84), Color = Palette.Cream });
        imgLoader = halo.Add(new IMGLoader("Picture", new Vector2(76, 76)));
        timerImg = halo.Add(new RadialImage("TurnRing", Sprites.TurnRing) { Size = new Vector2(104, 104), Color = RingGreen, FillAmount = 0 });

        playerName = body.Add(Ui.Text("Name", "", new Vector2(0, 38), new Vector2(184, 30), 22, Palette.Cream, bold: true));
        playerName.PlainText = true;
        playerName.Shadow = true;
        chipsObj = body.Add(new Image("ChipIcon", Sprites.ChipStack) { Position = new Vector2(-56, 64), Size = new Vector2(26, 26), PreserveAspect = true });
        playerChips = body.Add(Ui.Text("Chips", "0", new Vector2(22, 65), new Vector2(110, 24), 19, Palette.Gold, TextAlign.Left, bold: true));
        playerChips.PlainText = true;
        botBadge = body.Add(BotMark.Badge(new Vector2(0, 66)));

        turnRect = body.Add(new Node("TimedOutMarks") { Position = new Vector2(62, -66), Size = new Vector2(54, 14) });
        turnIndicator = new Image[TurnMarkCount];
        for (int i = 0; i < TurnMarkCount; i++)
            turnIndicator[i] = turnRect.Add(new Image("Mark" + i, Sprites.TimedOutMark)
            {
                Position = new Vector2((i - 1) * 18, 0), Size = new Vector2(15, 15), Color = RingGreen,
            });
        Scale = Vector2.Zero;
    }

    private static Node BuildCard(string name, Rgba seat, bool left)
    {
        var card = new Node(name) { Size = CardSize };
        card.Add(new Image("Face", Sprites.SeatPanel) { Size = CardSize, Color = seat, Shadow = true });
        float side = left ? 1 : -1;
        var spot = card.Add(new Node("DiceSpot") { Position = new Vector2(side * DiceSpotOffset, 0), Size = new Vector2(76, 76) });
        spot.Add(new Image("Pad", Sprites.DiceSpot) { Size = new Vector2(84, 84), Color = seat.WithAlpha(150) });
        return card;
    }

    public const double PopSeconds = 0.35;

    /// <summary>A player sat down: the card grows into place.</summary>
    public void PopIn()
    {
        if (Runtime?.Tweens is not { } tweens) return;
        body.Scale = new Vector2(0.6f);
        tweens.ScaleTo(body, Vector2.One, PopSeconds, Ludo.Engine.Tweens.Ease.EaseOutBack);
    }

    /// <summary>Where the dice sits during this seat's turn, in world coordinates.</summary>
    /// (Taken from the card's own place rather than its body, so a card still popping in gives where it will be.)
    public Vector2 getDicePosition => Vector2.Transform((isLeftPos ? leftDiceRef : rightDiceRef).Position, WorldMatrix);

    public void UpdateUserData(LUDOPlayerData data)
    {
        _data = data;
        playerName.Text = getTrimName(data.userName);
        playerChips.Text = GS.FormatNumber(data.userchips);
        imgLoader.LoadIMG(data.userPP);
        coinsVisibility(data.userID == (GS.Inst?.myProfile._id ?? ""));
        botBadge.SetActive(data.isBot);
    }

    public static string getTrimName(string name)
        => name.Length < NameLimit ? name : name[..8] + "..";

    public void coinsVisibility(bool isVisible)
    {
        var scale = isVisible ? Vector2.One : Vector2.Zero;
        chipsObj.Scale = scale;
        playerChips.Scale = scale;
    }

    public void UpdateSubBg()
    {
        leftBg.SetActive(isLeftPos);
        rightBg.SetActive(!isLeftPos);
        float x = MathF.Abs(turnRect.Position.X);
        turnRect.Position = new Vector2(isLeftPos ? x : -x, turnRect.Position.Y);
    }

    protected override void Update(double deltaTime)
    {
        if (_data == null) return;
        for (int i = 0; i < turnIndicator.Length; i++)
            turnIndicator[i].Color = i < _data.TCount ? RingRed : RingGreen;
    }
}
