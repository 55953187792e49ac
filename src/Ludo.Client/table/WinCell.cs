using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>One row of the round result: picture, name, won or lost, and the amount: what the winner was paid,
/// with a plus in gold, or the entry another player lost, with a minus in red. A bot's row carries the bot badge.</summary>
public sealed class WinCell : Image
{
    public static readonly Vector2 RowSize = new(540, 70);
    public const string GainSign = "+ ", LossSign = "\u2212 ";
    public static readonly Rgba LossColour = Palette.RedLight;

    public readonly Node crownObj;
    public readonly IMGLoader imgLoader;
    public readonly Label usernameTxt;
    public readonly Node winObj;
    public readonly Node lossObj;
    public readonly Label winAmountTxt;
    public readonly Image botBadge;

    public WinCell() : base("WinCell", Sprites.Panel)
    {
        Size = RowSize;
        Color = Palette.IndigoLight;
        CornerRadius = 22;
        ClipChildren = true;
        var ring = Add(new Image("PictureRing", Sprites.Circle) { Position = new Vector2(-222, 0), Size = new Vector2(60, 60), Color = Palette.Cream });
        imgLoader = ring.Add(new IMGLoader("Picture", new Vector2(54, 54)));
        crownObj = Add(new Image("Crown", Sprites.Crown) { Position = new Vector2(-222, -23), Size = new Vector2(30, 22), PreserveAspect = true });
        usernameTxt = Add(Ui.Text("Name", "", new Vector2(-60, 0), new Vector2(250, 36), 26, Palette.Cream, TextAlign.Left, bold: true));
        usernameTxt.PlainText = true;
        winObj = Add(Ui.Panel("Won", new Vector2(120, 0), new Vector2(84, 32), Palette.Success, 16, shadow: false));
        winObj.Add(Ui.Text("WonText", "WON", Vector2.Zero, new Vector2(84, 30), 18, Palette.Cream, bold: true));
        lossObj = Add(Ui.Panel("Lost", new Vector2(120, 0), new Vector2(84, 32), new Rgba(120, 96, 140), 16, shadow: false));
        lossObj.Add(Ui.Text("LostText", "LOST", Vector2.Zero, new Vector2(84, 30), 18, Palette.Cream, bold: true));
        winAmountTxt = Add(Ui.Text("Amount", "", new Vector2(212, 0), new Vector2(110, 34), 24, Palette.Gold, TextAlign.Right, bold: true));
        winAmountTxt.PlainText = true;
        botBadge = Add(BotMark.Badge(new Vector2(-222, 24)));
    }

    /// <param name="amount">The winner's row: what was paid to them; another row: the entry they lost.</param>
    public void Init(JsonObject? data, bool isWinner, double amount)
    {
        crownObj.SetActive(isWinner);
        winObj.SetActive(isWinner);
        lossObj.SetActive(!isWinner);
        if (isWinner) Color = new Rgba(120, 78, 24);
        usernameTxt.Text = PexUtility.STRING_ParseAndGetValue(data, "name", "guest");
        winAmountTxt.Text = (isWinner ? GainSign : LossSign) + GS.FormatNumber(amount);
        winAmountTxt.Color = isWinner ? Palette.Gold : LossColour;
        botBadge.SetActive(BotMark.IsBot(data));
        imgLoader.LoadIMG(PexUtility.STRING_ParseAndGetValue(data, "pp", ""));
    }
}
