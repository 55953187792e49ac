using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>
/// The wallet: the chips and bonus chips balances, the chip history on a recycling list, and the way to deposits and
/// payouts. It opens on the server's answer to "chipsHistory", and every later answer refills it in place; when the
/// last record comes into view it asks for the history down to that record, so the list grows as the player scrolls.
/// Two layouts exist: with payouts (layout 0) it offers deposit and withdraw, without them (layout 1) deposit only.
/// Escape closes it.
/// </summary>
public sealed class WalletUI : Node, IInputLayer
{
    public const string WalletEvent = "WalletUI";
    public const string NeedBankDetails = "Please Fill Your KYC Details!";
    public const int PayoutLayout = 0, DepositOnlyLayout = 1;
    public static readonly Vector2 PanelSize = new(1060, 620);
    public const float ListWidth = 650, ListHeight = 420;
    // Columns of the history, from the list's left edge.
    public const float DateWidth = 118, AmountX = 210, ChipsX = 330, RemarkX = 404;

    public static WalletUI? Inst { get; private set; }

    private readonly GS _hub;
    public readonly Node Obj;
    public readonly Label chipsTxt;
    public readonly Label bonusChipsTxt;
    public readonly Rgba[] cellclrs = { WalletLook.RowEven, WalletLook.RowOdd };
    public readonly Node? depositBtnObj;
    public readonly Node? withdrawBtnObj;
    public readonly ScrollList _historySroll;
    public readonly List<walletDetailCell> historyDetailList = new();
    private readonly Label _emptyTxt;
    /// <summary>Under the chips: how many of them may be paid out, when the server tells.</summary>
    public readonly Label withdrawableTxt;
    private bool _listening, _closing;

    private WalletUI(GS hub, int layout) : base("WalletUI")
    {
        _hub = hub;
        Layout = layout;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        WalletLook.Scrim(this);
        var card = WalletLook.Card(this, PanelSize, "My Wallet", onUIClick);
        Obj = card;
        card.Add(new Image("TitleIcon", Sprites.Wallet) { Position = new Vector2(-118, -266), Size = new Vector2(40, 40), Color = Palette.Gold });

        // Left column: the balances and what can be done with them.
        float colX = -PanelSize.X / 2 + 185;
        chipsTxt = WalletLook.Balance(card, "Chips", "Chips", Sprites.Coin, new Vector2(colX, -150), new Vector2(310, 116));
        withdrawableTxt = chipsTxt.Parent!.Add(Ui.Text("ChipsWithdrawable", "", new Vector2(40, 42), new Vector2(190, 20), 15, Palette.Muted, TextAlign.Left));
        bonusChipsTxt = WalletLook.Balance(card, "Bonus", "Bonus chips", Sprites.BonusCoin, new Vector2(colX, -16), new Vector2(310, 116));
        depositBtnObj = card.Add(Ui.Button("deposit", "ADD CHIPS", new Vector2(colX, 108), new Vector2(290, 66), onUIClick, fontSize: 26));
        ((Node)depositBtnObj).Add(new Image("DepositPlus", Sprites.Plus) { Position = new Vector2(-112, 0), Size = new Vector2(30, 30), Color = Palette.Ink });
        if (layout == PayoutLayout)
        {
            withdrawBtnObj = card.Add(Ui.Button("withdraw", "WITHDRAW", new Vector2(colX, 196), new Vector2(290, 66), onUIClick, Sprites.ButtonBlue, Palette.Cream, 26));
            withdrawBtnObj.Add(new Image("WithdrawIcon", Sprites.MethodBank) { Position = new Vector2(-112, 0), Size = new Vector2(30, 30), Color = Palette.Cream });
        }

        // Right column: the history with its column heads.
        float listX = PanelSize.X / 2 - ListWidth / 2 - 40;
        var history = card.Add(Ui.Panel("History", new Vector2(listX, 26), new Vector2(ListWidth + 24, ListHeight + 84), new Rgba(22, 26, 62), 22, shadow: false));
        float left = -ListWidth / 2;
        float headY = -(ListHeight + 84) / 2 + 30;
        AddHead(history, "Date", left + 16 + DateWidth / 2, headY, TextAlign.Center, DateWidth);
        AddHead(history, "Amount", left + AmountX, headY, TextAlign.Center, 120);
        AddHead(history, "Chips", left + ChipsX, headY, TextAlign.Center, 120);
        AddHead(history, "Details", left + RemarkX + 60, headY, TextAlign.Left, 120);
        _historySroll = history.Add(new ScrollList("HistoryList", () => new walletCell(this, ListWidth), walletCell.RowHeight)
        {
            Position = new Vector2(-ListWidth / 2, headY + 24), Size = new Vector2(ListWidth, ListHeight), Spacing = 4,
        });
        _emptyTxt = history.Add(Ui.Text("Empty", "No chip history yet.", new Vector2(0, 20), new Vector2(ListWidth - 40, 40), 22, Palette.Muted));
        Inst = this;
    }

    private static void AddHead(Node parent, string caption, float x, float y, TextAlign align, float width)
        => parent.Add(Ui.Text("Head" + caption, caption, new Vector2(x, y), new Vector2(width, 28), 18, Palette.Gold, align, bold: true));

    /// <summary>Which of the two layouts this wallet has (<see cref="PayoutLayout"/> or <see cref="DepositOnlyLayout"/>).</summary>
    public int Layout { get; }

    /// <summary>Opens a wallet of the given layout under <paramref name="parent"/> (the dashboard).</summary>
    public static WalletUI Open(GS hub, Node parent, int layout) => parent.Add(new WalletUI(hub, layout));

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape) onUIClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        GS_onUpdateUserData();
        _hub.logSingleAppEvent(WalletEvent);
        depositBtnObj?.SetActive((_hub._config?.isPaytm ?? 0) != 2);
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        GS.onUpdateUserData += GS_onUpdateUserData;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        GS.onUpdateUserData -= GS_onUpdateUserData;
    }

    protected override void OnDestroyed()
    {
        OnDisable();
        if (Inst == this) Inst = null;
    }

    public void GS_onUpdateUserData()
    {
        chipsTxt.Text = GS.FormatNumber(_hub.myProfile.chips);
        bonusChipsTxt.Text = GS.FormatNumber(_hub.myProfile.bonuschips);
        withdrawableTxt.Text = _hub.myProfile.withdrawable is not null
            ? GS.FormatNumber(WithdrawalPopup.Limit(_hub.myProfile)) + " withdrawable"
            : "";
    }

    /// <summary>
    /// Shows exactly the records of <paramref name="data"/>, in the server's order. A new count lays the list out
    /// again (each visible row is told its record, and the last one asks for more); the same count with other records
    /// rewrites the visible rows in place without asking again, so an answer that ends the paging stays the last.
    /// </summary>
    public void updateDetail(JsonNode? data)
    {
        var before = historyDetailList.Select(r => r._id).ToList();
        historyDetailList.Clear();
        if (data is JsonArray array)
            foreach (var item in array)
                historyDetailList.Add(new walletDetailCell(item as JsonObject));
        _emptyTxt.SetActive(historyDetailList.Count == 0);
        if (_historySroll.ItemCount != historyDetailList.Count)
        {
            _historySroll.ItemCount = historyDetailList.Count;
            return;
        }
        if (before.SequenceEqual(historyDetailList.Select(r => r._id))) return;
        foreach (var row in _historySroll.Rows)
            if (row is walletCell { ActiveSelf: true, Index: >= 0 } cell) cell.Show(cell.Index);
    }

    /// <summary>A row was given record <paramref name="index"/>: the last record asks for the history below it.</summary>
    public void OnRowAssigned(int index)
    {
        if (index + 1 != historyDetailList.Count) return;
        _hub.SocketHandler_OnSocketEmit(WireEvents.ChipsHistory, new JsonObject { ["_id"] = historyDetailList[index]._id });
    }

    public void onUIClick(string name)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (name)
        {
            case "deposit":
                DepositPopup.Open(_hub, Parent ?? this);
                break;
            case "withdraw":
                if (string.IsNullOrEmpty(_hub._config?.bankName) && string.IsNullOrEmpty(_hub._config?.paytmNumber))
                {
                    _hub.ShowToastMsg(NeedBankDetails, 2);
                    return;
                }
                WithdrawalPopup.Open(_hub, Parent ?? this);
                break;
            case "close":
                _closing = true;
                PopupAnimation.ScaleClose(Obj, this);
                break;
        }
    }

    public void CloseUI()
    {
        _closing = true;
        Destroy();
    }
}
