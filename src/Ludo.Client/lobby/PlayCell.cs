using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Lobby;

/// <summary>One row of the lobby's table list: the stake, the seat count, whether bots may fill free seats (when
/// the server says) and the bonus that may be used.</summary>
public sealed class PlayCell : Image
{
    public static readonly Vector2 RowSize = new(760, 96);

    public readonly Label pointTxt;
    public readonly Label playerTxt;
    public readonly Label bonusPerTxt;
    public readonly Label botsTxt;
    public const string BotsMayPlay = "Bots may fill seats", PeopleOnly = "People only";
    public TableDetail _detail = new();

    public PlayCell() : base("PlayCell", Sprites.Panel)
    {
        Size = RowSize;
        Color = Palette.IndigoLight;
        CornerRadius = 20;
        Shadow = true;
        ClipChildren = true; // numbers from the server stay inside the row however long they print
        Add(new Image("Coin", Sprites.Coin) { Position = new Vector2(-330, 0), Size = new Vector2(54, 54) });
        Add(Ui.Text("EntryCaption", "ENTRY", new Vector2(-200, -22), new Vector2(180, 24), 16, Palette.Muted, TextAlign.Left)).Pivot = new Vector2(0.5f, 0.5f);
        pointTxt = Add(Ui.Text("Stake", "", new Vector2(-200, 12), new Vector2(180, 40), 34, Palette.Gold, TextAlign.Left, bold: true));
        playerTxt = Add(Ui.Text("Players", "", new Vector2(30, -14), new Vector2(220, 30), 24, Palette.Cream, TextAlign.Left));
        bonusPerTxt = Add(Ui.Text("Bonus", "", new Vector2(60, 20), new Vector2(280, 26), 18, Palette.Success, TextAlign.Left));
        botsTxt = Add(Ui.Text("Bots", "", new Vector2(124, -13), new Vector2(190, 24), 17, Palette.Muted, TextAlign.Left));
        pointTxt.PlainText = playerTxt.PlainText = bonusPerTxt.PlainText = true;
        playBtn = Add(Ui.Button("play", "PLAY", new Vector2(300, 0), new Vector2(140, 60), _ => onPlayNow()));
    }

    /// <summary>Asks for a seat at this table.</summary>
    public readonly Button playBtn;

    public void Init(JsonObject? data)
    {
        _detail = new TableDetail(data);
        pointTxt.Text = GS.FormatNumber(_detail.tblBootedAmount);
        playerTxt.Text = _detail.ms.ToString(CultureInfo.CurrentCulture) + " Players";
        bonusPerTxt.Text = "You can use " + GS.FormatNumber(_detail.getPlayableBonus) + " bonus";
        botsTxt.Text = _detail.botsAllowed switch { true => BotsMayPlay, false => PeopleOnly, null => "" };
    }

    /// <summary>Asks the server for a seat at this table: always the four-token mode and the default colour.</summary>
    public void onPlayNow()
    {
        Preloader.Inst?.EnablePreloader(10, "");
        GS.Inst?.SocketHandler_OnSocketEmit("selectTableAndJoin", new JsonObject
        {
            ["gameType"] = "ludo",
            ["type"] = "normal",
            ["modeType"] = 4,
            ["bv"] = (float)_detail.tblBootedAmount,
            ["ms"] = (float)_detail.ms,
            ["kukariColor"] = 0,
        });
    }
}
