using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The lobby's home screen: the signed-in user's picture, name and balance, the administrator's banner, the main
/// panel and the list of tables by stake. It answers the screen name "DashboardUI" and is the parent of the lobby's
/// popups.
/// </summary>
public sealed class DashboardUI : Node
{
    public const double DestroyLobbyDelaySeconds = 1;
    /// <summary>Longest user name shown in the top bar; a longer one is cut with an ellipsis.</summary>
    public const int MaxNameLength = 24;

    public static DashboardUI? Inst { get; private set; }

    private readonly GS _hub;
    public readonly IMGLoader profileImg;
    public readonly Label userNameTxt;
    public readonly Label userCoinTxt;
    public readonly Node mainUIObj;
    public readonly Node subUIObj;
    public readonly BannerMesage[] bannerMsgs;
    public readonly ScrollView subPlayParent;
    public readonly Node storePlusObj;
    private readonly Label _emptyListTxt;
    private readonly List<PlayCell> _rows = new();
    private bool _listening;

    public DashboardUI(GS hub) : base("DashboardUI")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Scale = Vector2.Zero;

        Add(new Image("Backdrop", Sprites.Gradient) { Size = Ui.ScreenSize, Color = Palette.Night });
        Add(new Image("Vignette", Sprites.Vignette) { Size = Ui.ScreenSize, Color = new Rgba(0, 0, 0, 140) });

        // Top bar: picture, name, balance.
        var bar = Add(Ui.Panel("TopBar", new Vector2(0, -318), new Vector2(1240, 70), new Rgba(22, 26, 60, 235), 35));
        var ring = bar.Add(new Image("PictureRing", Sprites.Circle) { Position = new Vector2(-575, 0), Size = new Vector2(62, 62), Color = Palette.Gold });
        profileImg = ring.Add(new IMGLoader("ProfilePicture", new Vector2(56, 56)));
        bar.ClipChildren = true;
        userNameTxt = bar.Add(Ui.Text("UserName", "", new Vector2(-380, 0), new Vector2(320, 40), 28, Palette.Cream, TextAlign.Left, bold: true));
        userNameTxt.PlainText = true;
        // The balance pill is the store button: it opens the wallet.
        var balance = bar.Add(new Button("store") { Position = new Vector2(470, 0), Size = new Vector2(260, 50), Color = new Rgba(10, 12, 32, 220), CornerRadius = 25, OnClick = OnUiClick });
        balance.Add(new Image("Coin", Sprites.Coin) { Position = new Vector2(-100, 0), Size = new Vector2(40, 40) });
        userCoinTxt = balance.Add(Ui.Text("Balance", "0", new Vector2(10, 0), new Vector2(170, 40), 28, Palette.Gold, bold: true));
        storePlusObj = balance.Add(new Image("StorePlus", Sprites.Circle) { Position = new Vector2(108, 0), Size = new Vector2(34, 34), Color = Palette.Success });
        storePlusObj.Add(Ui.Text("Plus", "+", Vector2.Zero, new Vector2(34, 34), 28, Palette.Cream, bold: true));
        storePlusObj.SetActive(false);
        var settingBtn = bar.Add(new Button("setting", Sprites.Menu) { Position = new Vector2(222, 0), Size = new Vector2(52, 52), Color = Palette.Cream, OnClick = OnUiClick });
        settingBtn.CornerRadius = 26;
        var contactBtn = bar.Add(new Button("contact", Sprites.User) { Position = new Vector2(288, 0), Size = new Vector2(52, 52), Color = Palette.Cream, OnClick = OnUiClick });
        contactBtn.CornerRadius = 26;

        var banner = Add(new BannerMesage(new Vector2(1000, 40)) { Position = new Vector2(0, -252) });
        bannerMsgs = new[] { banner };

        mainUIObj = Add(new Node("MainPanel") { Position = new Vector2(0, 40) });
        BuildMainPanel(mainUIObj);

        subUIObj = Add(new Node("TablePanel") { Position = new Vector2(0, 52) });
        var card = subUIObj.Add(Ui.Panel("Card", Vector2.Zero, new Vector2(860, 520), Palette.Indigo, 32, sprite: Sprites.Panel));
        card.Add(Ui.Text("Title", "Choose your table", new Vector2(0, -218), new Vector2(600, 50), 34, Palette.Cream, bold: true));
        var close = card.Add(new Button("playclose", Sprites.Close) { Position = new Vector2(390, -218), Size = new Vector2(48, 48), Color = Palette.Muted, OnClick = OnUiClick });
        close.CornerRadius = 24;
        subPlayParent = card.Add(new ScrollView("Tables", new Vector2(800, 410)) { Position = new Vector2(0, 40), Spacing = 14 });
        _emptyListTxt = card.Add(Ui.Text("Empty", "No tables are open right now.", new Vector2(0, 36), new Vector2(700, 40), 24, Palette.Muted));
        subUIObj.SetActive(false);

        Inst = this;
    }

    private void BuildMainPanel(Node main)
    {
        var play = main.Add(new Button("playnow", Sprites.Panel)
        {
            Size = new Vector2(560, 380), Color = new Rgba(40, 48, 110), CornerRadius = 40, Shadow = true, OnClick = OnUiClick,
        });
        Rgba[] seats = { Palette.Blue, Palette.Yellow, Palette.Red, Palette.Green };
        for (int i = 0; i < 4; i++)
        {
            var pos = new Vector2((i % 2 == 0 ? -1 : 1) * 62, (i < 2 ? -1 : 1) * 62 - 60);
            play.Add(new Image("Seat" + i, Sprites.Circle) { Position = pos, Size = new Vector2(104, 104), Color = seats[i], Shadow = true });
        }
        play.Add(new Image("Star", Sprites.Star) { Position = new Vector2(0, -60), Size = new Vector2(76, 76), Color = Palette.Cream });
        play.Add(Ui.Text("PlayTitle", "PLAY NOW", new Vector2(0, 110), new Vector2(480, 64), 52, Palette.Gold, bold: true)).Shadow = true;
        play.Add(Ui.Text("PlaySub", "Pick a stake and race four tokens home", new Vector2(0, 160), new Vector2(500, 30), 20, Palette.Muted));
        var privateTable = main.Add(Ui.Button("private", "PRIVATE TABLE", new Vector2(0, 248), new Vector2(340, 66), OnUiClick, Sprites.ButtonBlue, Palette.Cream, 26));
        privateTable.Add(new Image("Lock", Sprites.Lock) { Position = new Vector2(-134, 0), Size = new Vector2(30, 30), Color = Palette.Gold });
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        GS.OnOpenUI += OpenUI;
        GS.onUpdateUserData += GS_onUpdateUserData;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        GS.OnOpenUI -= OpenUI;
        GS.onUpdateUserData -= GS_onUpdateUserData;
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public bool IsShown => Scale.X != 0;

    /// <summary>Payouts are enabled for a registered player when the server's payment switch is on.</summary>
    public bool PayoutsEnabled => _hub.myProfile.isGameReg != 0 && (_hub._config?.isPaytm ?? 0) != 0;

    public void OpenUI(string str)
    {
        if (str == GS.DashboardScreen)
        {
            Scale = Vector2.One;
            _hub.currentGameState = UIState.Dashboard;
            ShowAllBanner();
            storePlusObj.SetActive(PayoutsEnabled);
            return;
        }
        Scale = Vector2.Zero;
        mainUIObj.SetActive(true);
        subUIObj.SetActive(false);
    }

    public void GS_onUpdateUserData()
    {
        profileImg.LoadIMG(_hub.myProfile.pp);
        userNameTxt.Text = Label.Shorten(_hub.myProfile.userName, MaxNameLength);
        userCoinTxt.Text = GS.FormatNumber(_hub.myProfile.chips + _hub.myProfile.bonuschips);
    }

    public void OnUiClick(string str)
    {
        _hub.PlaySFX(0);
        switch (str)
        {
            case "playnow":
                if (_hub.gameStatus == "stop") { ShowStopAlert(); return; }
                mainUIObj.SetActive(false);
                subUIObj.SetActive(true);
                // The list always opens at its top, never where an earlier visit left it scrolled.
                subPlayParent.ScrollOffset = 0;
                ShowAllBanner();
                break;
            case "playclose":
                mainUIObj.SetActive(true);
                subUIObj.SetActive(false);
                break;
            case "private":
                if (_hub.gameStatus == "stop") { ShowStopAlert(); return; }
                PrivateTableUI.Open(this);
                break;
            case "setting":
                Account.SettingUI.Open(_hub, this);
                break;
            case "contact":
                Account.ContactUI.Open(_hub, this);
                break;
            case "store":
                Preloader.Inst?.EnablePreloader(10, "");
                _hub.SocketHandler_OnSocketEmit(WireEvents.ChipsHistory, new JsonObject { ["_id"] = "" });
                break;
        }
    }

    /// <summary>The back key: the table list goes back to the main panel; true if it did.</summary>
    public bool OnBack()
    {
        if (!subUIObj.ActiveSelf) return false;
        OnUiClick("playclose");
        return true;
    }

    private void ShowStopAlert()
    {
        if (Parent != null) AlertUI.Show(_hub.PopupLayer ?? Parent, _hub.gameStopMsg, "");
    }

    /// <summary>Rebuilds the table list from the server's array, in the server's order.</summary>
    public void playTableUpdate(JsonNode? data)
    {
        // Rows leave the tree only at the end of the frame: the live ones are kept apart, so a burst of lists in one
        // frame does not walk every row already on its way out.
        foreach (var row in _rows) row.Destroy();
        _rows.Clear();
        if (data is JsonArray array)
        {
            foreach (var item in array)
            {
                var cell = subPlayParent.Content.Add(new PlayCell());
                cell.Init(item as JsonObject);
                _rows.Add(cell);
            }
        }
        subPlayParent.Layout();
        _emptyListTxt.SetActive(_rows.Count == 0);
    }

    /// <summary>The rows currently listed (those not on their way out).</summary>
    public IEnumerable<PlayCell> Rows => _rows;

    /// <summary>The reply to "chipsHistory": opens the wallet (its layout by whether payouts are enabled) or refills
    /// the open one in place, whatever its layout.</summary>
    public void openWallet(JsonNode? data)
    {
        // Only a wallet of this dashboard counts as open (one left from an earlier game in the process does not).
        var wallet = Wallet.WalletUI.Inst is { IsDestroyed: false } open && open.Parent == this
            ? open
            : Wallet.WalletUI.Open(_hub, this, PayoutsEnabled ? Wallet.WalletUI.PayoutLayout : Wallet.WalletUI.DepositOnlyLayout);
        wallet.updateDetail(data);
    }

    public void ShowAllBanner()
    {
        foreach (var banner in bannerMsgs) banner.SetBannerMsg(_hub.adminMessage);
    }

    /// <summary>Switches to the table screen and tidies the lobby a second later.</summary>
    public void LoadLudoPlay()
    {
        GS.OpenScreenUI(GS.TableScreen);
        _hub.Runtime?.StartRoutine(DestroyLobbyLater(), _hub);
    }

    private IEnumerator DestroyLobbyLater()
    {
        yield return Wait.Seconds(DestroyLobbyDelaySeconds);
        DestroyLobby();
    }

    /// <summary>Destroys the stake-selection screen if one is open: the table it asked for has opened.</summary>
    public void DestroyLobby() => LudoSelection.Inst?.Destroy();
}
