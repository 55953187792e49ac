using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>One row of the lobby's table list: the stake, the seat count, the prize a winner receives (when the
/// server tells its commission), whether bots may fill free seats (when the server says) and the bonus that may be
/// used. Play asks first what the table costs and pays.</summary>
public sealed class PlayCell : Image
{
    public static readonly Vector2 RowSize = new(760, 96);

    public readonly Label pointTxt;
    public readonly Label playerTxt;
    public readonly Label bonusPerTxt;
    /// <summary>"Prize " and what the winner of a full table receives; empty when the server does not tell it.</summary>
    public readonly Label prizeTxt;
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
        playerTxt = Add(Ui.Text("Players", "", new Vector2(-55, -14), new Vector2(190, 30), 24, Palette.Cream, TextAlign.Left));
        prizeTxt = Add(Ui.Text("Prize", "", new Vector2(135, -14), new Vector2(180, 30), 22, Palette.Gold, TextAlign.Left, bold: true));
        bonusPerTxt = Add(Ui.Text("Bonus", "", new Vector2(-55, 20), new Vector2(190, 26), 18, Palette.Success, TextAlign.Left));
        botsTxt = Add(Ui.Text("Bots", "", new Vector2(135, 20), new Vector2(180, 24), 17, Palette.Muted, TextAlign.Left));
        pointTxt.PlainText = playerTxt.PlainText = bonusPerTxt.PlainText = prizeTxt.PlainText = botsTxt.PlainText = true;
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
        prizeTxt.Text = PrizeText(_detail.Terms);
        botsTxt.Text = _detail.botsAllowed switch { true => BotsMayPlay, false => PeopleOnly, null => "" };
    }

    /// <summary>"Prize " and the winner's amount, or nothing when the server did not tell its commission.</summary>
    public static string PrizeText(TableTerms terms) => terms.PrizeCents is { } prize ? "Prize " + TableTerms.Chips(prize) : "";

    /// <summary>Play: a paid table first asks (on the dashboard) what it costs and pays; then the seat is asked for.</summary>
    public void onPlayNow()
    {
        var parent = (Node?)DashboardUI.Inst ?? Parent;
        if (parent is null) { Join(); return; }
        StakeConfirmPopup.Ask(parent, StakeConfirmPopup.JoinTitle, _detail.Terms, Join);
    }

    /// <summary>Asks the server for a seat at this table: always the four-token mode and the default colour.</summary>
    public void Join()
    {
        Preloader.Inst?.EnablePreloader(10, "");
        GS.Inst?.SocketHandler_OnSocketEmit(WireEvents.JoinTable, new JsonObject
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
