using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>
/// A payout: the player picks the recorded bank account or Paytm number, types a whole amount no larger than the
/// withdrawable chips (all chips when the server does not tell them apart), and "paytmWithDrawReq" goes out. The popup stays open until the server answers; the router then
/// closes it. The method is chosen anew on every opening. Escape closes it.
/// </summary>
public sealed class WithdrawalPopup : Node, IInputLayer
{
    public const string WithdrawEvent = "WithdrawUI";
    public const string NoMethod = "Please choose withdraw options!", NoAmount = "Please enter amount to withdraw",
        NotANumber = "Please enter a valid number", ZeroAmount = "Amount cannot be 0",
        AboveBalance = "Withdraw amount needs to be equal or less than your Withdrawable balance";
    /// <summary>The toggles' names: the server is told the chosen one as the payout "type".</summary>
    public const string BankMethod = "bank", PaytmMethod = "paytm";
    public static readonly Vector2 PanelSize = new(760, 560);

    public static WithdrawalPopup? Inst { get; private set; }

    private readonly GS _hub;
    public readonly Node Obj;
    public readonly TextInput InputAmount;
    public readonly ToggleGroup ToggleWithdrawMethod;
    public readonly Node BankDetails;
    public readonly Node PaytmDetails;
    public readonly Label TextBankDetails;
    public readonly Label TextPaytmDetails;
    private readonly Label _balanceTxt;
    /// <summary>Why the limit is below the chips, when it is.</summary>
    public readonly Label PlayOnlyTxt;
    private bool _closing;

    private WithdrawalPopup(GS hub) : base("WithdrawalPopup")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        WalletLook.Scrim(this);
        var card = WalletLook.Card(this, PanelSize, "Withdraw", onUIClick);
        Obj = card;
        _balanceTxt = card.Add(Ui.Text("Withdrawable", "", new Vector2(0, -190), new Vector2(640, 30), 21, Palette.Muted));
        PlayOnlyTxt = card.Add(Ui.Text("PlayOnly", "", new Vector2(0, -164), new Vector2(640, 24), 16, Palette.Muted));
        PlayOnlyTxt.PlainText = true;

        card.Add(Ui.Text("MethodCaption", "Pay out to", new Vector2(-PanelSize.X / 2 + 50, -138), new Vector2(400, 26), 19, Palette.Muted, TextAlign.Left)).Pivot = new Vector2(0, 0.5f);
        ToggleWithdrawMethod = card.Add(new ToggleGroup("ToggleWithdrawMethod") { AllowSwitchOff = false });
        var tile = new Vector2(320, 104);
        BankDetails = card.Add(new Node("BankDetails") { Position = new Vector2(-172, -66) });
        WalletLook.MethodTile(BankDetails, ToggleWithdrawMethod, BankMethod, "", Sprites.MethodBank, Vector2.Zero, tile, out TextBankDetails);
        TextBankDetails.FontSize = 20;
        PaytmDetails = card.Add(new Node("PaytmDetails") { Position = new Vector2(172, -66) });
        WalletLook.MethodTile(PaytmDetails, ToggleWithdrawMethod, PaytmMethod, "", Sprites.MethodPaytm, Vector2.Zero, tile, out TextPaytmDetails);
        TextPaytmDetails.FontSize = 20;
        TextBankDetails.PlainText = TextPaytmDetails.PlainText = true;

        InputAmount = WalletLook.Field(card, "InputAmount", "Amount to withdraw", "Enter amount", new Vector2(0, 70), 660);
        InputAmount.CharacterLimit = 12;
        InputAmount.Submitted += _ => onUIClick("withdraw");
        card.Add(Ui.Button("withdraw", "WITHDRAW", new Vector2(0, 192), new Vector2(340, 70), onUIClick, fontSize: 30));
        Inst = this;
    }

    public static WithdrawalPopup Open(GS hub, Node parent) => parent.Add(new WithdrawalPopup(hub));

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) onUIClick("withdraw");
        else if (key == Key.Escape) onUIClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        BankDetails.SetActive(false);
        PaytmDetails.SetActive(false);
        Init();
        _hub.logSingleAppEvent(WithdrawEvent);
        Runtime?.Input.Focus(InputAmount);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>Fills the recorded destinations and clears the method choice.</summary>
    public void Init()
    {
        WalletLook.ClearChoice(ToggleWithdrawMethod);
        var config = _hub._config ?? new Config(new JsonObject());
        if (!string.IsNullOrEmpty(config.bankName))
        {
            BankDetails.SetActive(true);
            TextBankDetails.Text = BankSummary(config.bankName, config.bankAcNum ?? "");
        }
        if (!string.IsNullOrEmpty(config.paytmNumber))
        {
            PaytmDetails.SetActive(true);
            TextPaytmDetails.Text = "PAYTM\n" + config.paytmNumber;
        }
        // A single destination sits in the middle of the card.
        bool both = BankDetails.ActiveSelf && PaytmDetails.ActiveSelf;
        BankDetails.Position = new Vector2(both ? -172 : 0, BankDetails.Position.Y);
        PaytmDetails.Position = new Vector2(both ? 172 : 0, PaytmDetails.Position.Y);
        _balanceTxt.Text = "Withdrawable balance: " + GS.FormatNumber(Limit(_hub.myProfile));
        PlayOnlyTxt.Text = Limit(_hub.myProfile) < _hub.myProfile.chips
            ? "Of your " + GS.FormatNumber(_hub.myProfile.chips) + " chips, opening and bonus chips are for play only."
            : "";
    }

    /// <summary>The most a payout may be: the withdrawable chips, or all chips from a server that does not tell them.</summary>
    public static double Limit(UserDetail profile) => profile.withdrawable is { } withdrawable ? Math.Min(withdrawable, profile.chips) : profile.chips;

    /// <summary>The bank in capitals over the account number's last 4 digits (a short number is shown whole).</summary>
    public static string BankSummary(string bankName, string accountNumber)
    {
        string kept = accountNumber.Length > 5 ? accountNumber[^4..] : accountNumber;
        return bankName.ToUpperInvariant() + "\nEnding With - " + kept;
    }

    public void onUIClick(string name)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (name)
        {
            case "withdraw":
                WithdrawAmount();
                break;
            case "close":
                _closing = true;
                PopupAnimation.ScaleClose(Obj, this);
                break;
        }
    }

    /// <summary>The first check the input fails, in the fixed order, or null when the payout may be asked for.</summary>
    public static string? Check(bool methodChosen, string text, double limit, out int amount)
    {
        amount = 0;
        if (!methodChosen) return NoMethod;
        if (text == "") return NoAmount;
        if (!AmountText.TryParseWhole(text, out amount)) { amount = 0; return NotANumber; }
        if (amount < 1) return ZeroAmount;
        if (amount > limit) return AboveBalance;
        return null;
    }

    public void WithdrawAmount()
    {
        var method = ToggleWithdrawMethod.ActiveToggle;
        string? failure = Check(method != null, InputAmount.Text, Limit(_hub.myProfile), out int amount);
        if (failure != null)
        {
            _hub.ShowToastMsg(failure, 2);
            return;
        }
        Preloader.Inst?.EnablePreloader(10, "");
        _hub.SocketHandler_OnSocketEmit(WireEvents.Withdraw, new JsonObject
        {
            ["userId"] = _hub.myProfile._id,
            ["amount"] = amount,
            ["type"] = method!.Name,
        });
    }

    /// <summary>Removes the popup at once (the router does so on the server's answer).</summary>
    public void CloseUI()
    {
        _closing = true;
        Destroy();
    }
}
