using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// The settings popup: the sound and vibration switches, signing out, the terms page, the password change, asking
/// again before every paid table and, for registered players, the bank details. The switches are the hub's; the hub keeps them in the preferences store when
/// the game is paused or quits, so nothing is written here. While open it holds the keyboard: Escape closes it.
/// </summary>
public sealed class SettingUI : Node, IInputLayer
{
    public const string SettingsEvent = "SettingUI";
    public static readonly Vector2 PanelSize = new(620, 648);
    public const string StakeQuestionsReset = "Every stake asks again before you play.";

    public static SettingUI? Inst { get; private set; }

    private readonly GS _hub;
    public readonly Node Obj;
    public readonly Node kycOptions;
    public readonly Node soundOnObj;
    public readonly Node vibrateOnObj;
    private readonly Node _logoutBtn;
    private bool _closing;

    private SettingUI(GS hub) : base("SettingUI")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, PanelSize, Palette.Indigo, 32, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero;
        Obj.Add(Ui.Text("Title", "Settings", new Vector2(0, -280), new Vector2(400, 50), 36, Palette.Gold, bold: true)).Shadow = true;
        var close = Obj.Add(new Button("close", Sprites.Close) { Position = new Vector2(266, -280), Size = new Vector2(48, 48), Color = Palette.Muted, OnClick = onUIClick });
        close.CornerRadius = 24;

        soundOnObj = AddSwitch("sound", "Sound", Sprites.SoundOn, -194);
        vibrateOnObj = AddSwitch("vibrate", "Vibration", Sprites.Dice(6), -106);

        Obj.Add(Ui.Button("changepassword", "Change password", new Vector2(-142, -2), new Vector2(270, 64), onUIClick, Sprites.ButtonBlue, Palette.Cream, 22));
        Obj.Add(Ui.Button("privacy", "Terms & Conditions", new Vector2(142, -2), new Vector2(270, 64), onUIClick, Sprites.ButtonBlue, Palette.Cream, 22));
        // The "don't ask again" ticks of the stake question are forgotten here, all at once.
        Obj.Add(Ui.Button("askstakes", "Ask before every paid table again", new Vector2(0, 84), new Vector2(554, 64), onUIClick, Sprites.ButtonBlue,
            Palette.Cream, 22));
        kycOptions = Obj.Add(new Node("KycOptions") { Position = new Vector2(0, 172) });
        kycOptions.Add(Ui.Button("kyc", "Bank & KYC details", Vector2.Zero, new Vector2(554, 64), onUIClick, Sprites.ButtonBlue, Palette.Cream, 22));
        _logoutBtn = Obj.Add(Ui.Button("logout", "SIGN OUT", new Vector2(0, 262), new Vector2(320, 68), onUIClick, Sprites.ButtonGold, fontSize: 28));
        Inst = this;
    }

    /// <summary>A row with a caption and an on/off pill; returns the marker shown while the switch is on.</summary>
    private Node AddSwitch(string name, string caption, string icon, float y)
    {
        var row = Obj.Add(new Button(name, Sprites.Panel)
        {
            Position = new Vector2(0, y), Size = new Vector2(554, 74), Color = Palette.IndigoLight, CornerRadius = 22, OnClick = onUIClick,
        });
        row.Add(new Image(name + "Icon", icon) { Position = new Vector2(-236, 0), Size = new Vector2(44, 44), Color = Palette.Cream });
        row.Add(Ui.Text(name + "Caption", caption, new Vector2(-90, 0), new Vector2(240, 40), 28, Palette.Cream, TextAlign.Left, bold: true));
        var pill = row.Add(new Image(name + "Off") { Position = new Vector2(200, 0), Size = new Vector2(116, 48), Color = new Rgba(70, 76, 120), CornerRadius = 24 });
        pill.Add(new Image(name + "OffKnob", Sprites.Circle) { Position = new Vector2(-34, 0), Size = new Vector2(40, 40), Color = Palette.Muted });
        pill.Add(Ui.Text(name + "OffText", "OFF", new Vector2(18, 0), new Vector2(60, 30), 18, Palette.Muted, bold: true));
        var on = row.Add(new Image(name + "On") { Position = new Vector2(200, 0), Size = new Vector2(116, 48), Color = Palette.Success, CornerRadius = 24 });
        on.Add(new Image(name + "OnKnob", Sprites.Circle) { Position = new Vector2(34, 0), Size = new Vector2(40, 40), Color = Palette.Cream });
        on.Add(Ui.Text(name + "OnText", "ON", new Vector2(-18, 0), new Vector2(60, 30), 18, Palette.Cream, bold: true));
        return on;
    }

    /// <summary>Opens the popup under <paramref name="parent"/> (the dashboard, or the table menu).</summary>
    public static SettingUI Open(GS hub, Node parent) => parent.Add(new SettingUI(hub));

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape) onUIClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        ShowSwitches();
        bool kyc = _hub.myProfile.isGameReg == 1;
        kycOptions.SetActive(kyc);
        // Without the bank details entry the panel closes up around the sign-out button.
        if (!kyc)
        {
            Obj.Size = PanelSize - new Vector2(0, 88);
            foreach (var child in Obj.Children) child.Position += new Vector2(0, 44);
            _logoutBtn.Position -= new Vector2(0, 88);
        }
        _hub.logSingleAppEvent(SettingsEvent);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    private void ShowSwitches()
    {
        soundOnObj.SetActive(_hub.isSound);
        vibrateOnObj.SetActive(_hub.isVibrate);
    }

    public void onUIClick(string str)
    {
        if (_closing) return;
        // The click sounds under the setting as it was: turning sound off is still heard.
        _hub.PlaySFX(0);
        switch (str)
        {
            case "sound":
                _hub.isSound = !_hub.isSound;
                ShowSwitches();
                break;
            case "vibrate":
                _hub.isVibrate = !_hub.isVibrate;
                ShowSwitches();
                break;
            case "logout":
                Preloader.Inst?.EnablePreloader(10, "");
                _hub.SocketHandler_OnSocketEmit(WireEvents.Logout, new JsonObject());
                Close();
                break;
            case "close":
                Close();
                break;
            case "kyc":
                if (Parent is { } kycParent) Wallet.KYCPopup.Open(_hub, DashboardParent(kycParent));
                CloseUI();
                break;
            case "changepassword":
                if (Parent is { } parent) ChangePasswordUI.Open(_hub, DashboardParent(parent));
                CloseUI();
                break;
            case "privacy":
                _hub.openPrivacyPolicies();
                break;
            case "askstakes":
                new Lobby.StakeQuestions(_hub.Prefs).Reset();
                _hub.ShowToastMsg(StakeQuestionsReset, 2);
                break;
        }
    }

    /// <summary>The password change lies under the dashboard; at the table, where the dashboard is hidden and would hide
    /// it too, it lies where settings did.</summary>
    private static Node DashboardParent(Node fallback) => Lobby.DashboardUI.Inst is { IsShown: true } dashboard ? dashboard : fallback;

    private void Close()
    {
        _closing = true;
        PopupAnimation.ScaleClose(Obj, this);
    }

    public void CloseUI()
    {
        _closing = true;
        Destroy();
    }
}
