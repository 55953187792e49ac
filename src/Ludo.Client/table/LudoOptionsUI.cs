using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>
/// The table menu: a drop-down under the menu button with settings, share, close and leave. It lives as long as the
/// table screen, open at scale one and closed at scale zero. While it is open it holds the input: Escape or a click
/// beside it closes it, so nothing on the board is pressed by accident. Leave goes at once, except while the
/// player's stake is in a running round: then it asks first, as the back button does.
/// </summary>
public sealed class LudoOptionsUI : Node, IInputLayer
{
    public static readonly Vector2 PanelSize = new(230, 210);
    public const double OpenTime = 0.3, CloseTime = 0.2;
    public const string ShareText = "Play and enjoy Tellurako game";

    public static LudoOptionsUI? Inst { get; private set; }

    public readonly Image _uiRect;
    public readonly List<Node> optionsList = new();
    private readonly Button _dismiss;
    private bool _open;

    public LudoOptionsUI() : base("LudoOptionsUI")
    {
        Size = Ui.ScreenSize;
        // A click anywhere beside the panel closes the menu.
        _dismiss = Add(new Button("Dismiss") { Size = Ui.ScreenSize, Color = Rgba.Transparent, OnClick = _ => UIEnable(false) });
        _dismiss.SetActive(false);
        // Hangs from the menu button's corner and grows out of it.
        _uiRect = Add(Ui.Panel("Panel", new Vector2(628, -300), PanelSize, new Rgba(255, 247, 230, 250), 20, sprite: Sprites.Panel));
        _uiRect.Pivot = new Vector2(1, 0);
        _uiRect.Scale = Vector2.Zero;
        _uiRect.RaycastTarget = true;
        AddEntry("tablesetting", "SETTINGS", Sprites.SoundOn, 0);
        AddEntry("share", "SHARE", Sprites.Star, 1);
        AddEntry("close", "CLOSE", Sprites.Close, 2);
        AddEntry("leave", "LEAVE TABLE", Sprites.Leave, 3);
        Inst = this;
    }

    private void AddEntry(string name, string caption, string icon, int row)
    {
        const float rowHeight = 46, top = 13;
        var entry = _uiRect.Add(new Button(name, Sprites.Panel)
        {
            // Children sit relative to the panel's pivot, its top-right corner.
            Position = new Vector2(-PanelSize.X / 2, top + rowHeight * (row + 0.5f)),
            Size = new Vector2(PanelSize.X - 20, rowHeight - 6),
            Color = name == "leave" ? new Rgba(255, 226, 222) : new Rgba(246, 236, 214),
            CornerRadius = 14,
            OnClick = OnUIClick,
        });
        var tint = name == "leave" ? Palette.RedDeep : TableLook.FeltDeep;
        entry.Add(new Image("Icon", icon) { Position = new Vector2(-82, 0), Size = new Vector2(24, 24), Color = tint });
        entry.Add(Ui.Text("Caption", caption, new Vector2(16, 0), new Vector2(160, 30), 19, tint, TextAlign.Left, bold: true));
        optionsList.Add(entry);
    }

    /// <summary>What "share" sends: at a private table an invitation with the game's name and the code to join by
    /// (without the code nobody could follow it), otherwise the plain invitation.</summary>
    public static string ShareTextFor(string gameName, string privateCode) => privateCode == ""
        ? ShareText
        : "Join my private " + gameName + " table with the code " + privateCode + ". " + ShareText;

    /// <summary>Whether the menu is open or opening.</summary>
    public bool IsOpen => _open;

    bool IInputLayer.IsModal => _open;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape) UIEnable(false);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void Update(double deltaTime)
    {
        // The table went away (the player left): the menu is closed when it comes back.
        if (_open && Parent is LPlayUI { IsShown: false })
        {
            UIEnable(false);
            _uiRect.Scale = Vector2.Zero;
        }
    }

    /// <summary>Opens or closes the panel.</summary>
    public void UIEnable(bool isEnable)
    {
        _open = isEnable;
        _dismiss.SetActive(isEnable);
        var tweens = Runtime?.Tweens;
        tweens?.StopAll(_uiRect);
        if (isEnable)
        {
            foreach (var option in optionsList) option.SetActive(true);
            _uiRect.Size = PanelSize;
            if (tweens != null) tweens.ScaleTo(_uiRect, Vector2.One, OpenTime);
            else _uiRect.Scale = Vector2.One;
        }
        else
        {
            if (tweens != null) tweens.ScaleTo(_uiRect, Vector2.Zero, CloseTime);
            else _uiRect.Scale = Vector2.Zero;
        }
    }

    /// <summary>The table's menu button: opens a closed menu and closes an open (or still opening) one.</summary>
    public void Toggle() => UIEnable(_uiRect.Scale.Y == 0);

    public void OnUIClick(string name)
    {
        var hub = GS.Inst;
        hub?.PlaySFX(0);
        switch (name)
        {
            case "tablesetting":
                // Settings open on top of the menu, which stays open beneath them.
                if (hub != null) Account.SettingUI.Open(hub, this);
                break;
            case "share":
                if (hub == null) return;
                var device = hub.Platform.Device;
                hub.Platform.Share.Share(device.ProductName + device.AppVersion, ShareTextFor(device.ProductName, hub.privateTableCode));
                break;
            case "close":
                UIEnable(false);
                break;
            case "leave":
                UIEnable(false);
                // Leaving a round being played gives up the stake: the same question as the back button first.
                if (Parent is LPlayUI { localStakeInPlay: true } table)
                {
                    QuitAlertUI.Open(table);
                    break;
                }
                Preloader.Inst?.EnablePreloader(10, "");
                QuitAlertUI.SendLeave();
                break;
        }
    }
}
