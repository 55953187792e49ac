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
/// Where payouts go: a bank account (holder, bank, account number typed twice, IFSC code) and/or a Paytm number.
/// The form opens with what the server last confirmed. A Paytm number alone is enough; without one every bank field
/// is checked in a fixed order. No field's format is checked: the server decides what it accepts. The stored details
/// change only when the server answers. Tab walks the fields, Enter saves, Escape closes.
/// </summary>
public sealed class KYCPopup : Node, IInputLayer
{
    public const string SaveEvent = "KYCUpdate";
    public const string NoName = "Please enter name", NoBankName = "Please bank name", NoAccount = "Please fill account number",
        AccountMismatch = "Account Number do not match", NoIfsc = "Please enter IFSC code";
    public const string Saved = "KYC Details updated successfully!";
    public static readonly Vector2 PanelSize = new(860, 620);

    public static KYCPopup? Inst { get; private set; }

    private readonly GS _hub;
    public readonly Node Obj;
    public readonly TextInput InputName;
    public readonly TextInput InputBankName;
    public readonly TextInput InputAccountNo;
    public readonly TextInput InputConfirmAccountNo;
    public readonly TextInput InputIFSC;
    public readonly TextInput InputPaytmId;
    /// <summary>The fields in reading order.</summary>
    public readonly TextInput[] Inputs;
    private bool _closing;

    private KYCPopup(GS hub) : base("KYCPopup")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        WalletLook.Scrim(this);
        var card = WalletLook.Card(this, PanelSize, "Bank & KYC details", onUIClick);
        Obj = card;
        card.Add(new Image("BankIcon", Sprites.MethodBank) { Position = new Vector2(-186, -266), Size = new Vector2(38, 38), Color = Palette.Gold });

        // Fields in reading order, so Tab walks them as they are read.
        const float w = 370, lx = -195, rx = 195;
        InputName = WalletLook.Field(card, "InputName", "Account holder's name", "Name as on the account", new Vector2(lx, -168), w);
        InputBankName = WalletLook.Field(card, "InputBankName", "Bank name", "Your bank", new Vector2(rx, -168), w);
        InputAccountNo = WalletLook.Field(card, "InputAccountNo", "Account number", "Account number", new Vector2(lx, -70), w);
        InputConfirmAccountNo = WalletLook.Field(card, "InputConfirmAccountNo", "Confirm account number", "Type it again", new Vector2(rx, -70), w);
        InputIFSC = WalletLook.Field(card, "InputIFSC", "IFSC code", "Branch IFSC code", new Vector2(lx, 28), w);

        card.Add(new Image("Divider") { Position = new Vector2(0, 88), Size = new Vector2(760, 2), Color = new Rgba(255, 255, 255, 40) });
        var or = card.Add(new Image("OrBack") { Position = new Vector2(0, 88), Size = new Vector2(230, 28), Color = Palette.Indigo, CornerRadius = 14 });
        or.Add(Ui.Text("Or", "or pay out to Paytm", Vector2.Zero, new Vector2(220, 26), 18, Palette.Muted));
        var note = card.Add(new Node("Note") { Position = new Vector2(rx, 28) });
        note.Add(new Image("NoteShield", Sprites.Shield) { Position = new Vector2(-160, 0), Size = new Vector2(34, 34), Color = Palette.Success });
        note.Add(new Label("NoteText", "Fill in the bank fields, or only a Paytm number: either is enough for payouts.", 17)
        {
            Position = new Vector2(22, 0), Size = new Vector2(320, 56), Color = Palette.Muted, Wrap = true, Align = TextAlign.Left,
        });
        InputPaytmId = WalletLook.Field(card, "InputPaytmId", "Paytm number", "Paytm mobile number", new Vector2(0, 158), 760);
        Inputs = new[] { InputName, InputBankName, InputAccountNo, InputConfirmAccountNo, InputIFSC, InputPaytmId };
        foreach (var input in Inputs)
        {
            input.CharacterLimit = 100; // room for any real name or number; the fields are not checked for form
            input.Submitted += _ => onUIClick("save");
        }
        card.Add(Ui.Button("save", "SAVE DETAILS", new Vector2(0, 250), new Vector2(340, 70), onUIClick, fontSize: 28));
        Inst = this;
    }

    public static KYCPopup Open(GS hub, Node parent) => parent.Add(new KYCPopup(hub));

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) onUIClick("save");
        else if (key == Key.Escape) onUIClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        InitKyc();
        Runtime?.Input.Focus(InputName);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>Fills the inputs with the details the server last confirmed; an empty detail leaves its input as it is.</summary>
    public void InitKyc()
    {
        if (_hub._config is not { } config) return;
        if (!string.IsNullOrEmpty(config.hoderName)) InputName.Text = config.hoderName;
        if (!string.IsNullOrEmpty(config.bankName)) InputBankName.Text = config.bankName;
        if (!string.IsNullOrEmpty(config.bankAcNum))
        {
            InputAccountNo.Text = config.bankAcNum;
            InputConfirmAccountNo.Text = config.bankAcNum;
        }
        if (!string.IsNullOrEmpty(config.ifsc)) InputIFSC.Text = config.ifsc;
        if (!string.IsNullOrEmpty(config.paytmNumber)) InputPaytmId.Text = config.paytmNumber;
    }

    public void onUIClick(string name)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (name)
        {
            case "save":
                SaveDetails();
                break;
            case "close":
                closePopup();
                break;
        }
    }

    /// <summary>The first check the form fails, in the fixed order, or null when it may be sent.</summary>
    public static string? Check(string name, string bankName, string account, string confirm, string ifsc, string paytm)
    {
        // A Paytm number alone is enough: the bank fields are then sent as typed, whatever they hold.
        if (paytm != "") return null;
        if (name == "") return NoName;
        if (bankName == "") return NoBankName;
        if (account == "") return NoAccount;
        if (!string.Equals(account, confirm, StringComparison.Ordinal)) return AccountMismatch;
        if (ifsc == "") return NoIfsc;
        return null;
    }

    public void SaveDetails()
    {
        string? failure = Check(InputName.Text, InputBankName.Text, InputAccountNo.Text, InputConfirmAccountNo.Text, InputIFSC.Text, InputPaytmId.Text);
        if (failure != null)
        {
            _hub.ShowToastMsg(failure, 2);
            return;
        }
        Preloader.Inst?.EnablePreloader(10, "");
        _hub.SocketHandler_OnSocketEmit(WireEvents.Kyc, new JsonObject
        {
            ["userId"] = _hub.myProfile._id,
            ["hoderName"] = InputName.Text,
            ["bankName"] = InputBankName.Text,
            ["bankAcNum"] = InputAccountNo.Text,
            ["ifsc"] = InputIFSC.Text,
            ["paytmNumber"] = InputPaytmId.Text,
        });
        _hub.logSingleAppEvent(SaveEvent);
    }

    /// <summary>Starts the closing animation; the popup is removed at its end.</summary>
    public void closePopup()
    {
        if (_closing) return;
        _closing = true;
        // Keys must not go on reaching fields that are shrinking away.
        var focused = Runtime?.Input.Focused;
        if (focused != null && Inputs.Contains(focused)) Runtime!.Input.Focus(null);
        PopupAnimation.ScaleClose(Obj, this);
    }

    public void CloseUI()
    {
        _closing = true;
        Destroy();
    }
}
