/*
 * Puts a modal panel with a create and a join button on a dashboard node and passes control to the
 * screen picked. Open is the only way in, as the constructor is private; it hands the dashboard
 * over both as parent and as the place for the next screen. Buttons and Escape all go through
 * onUIClick, which opens LudoSelection or JoinTableUI and then calls closePopup. The _closing flag
 * makes this happen once, and Inst points at the latest chooser until that one is destroyed.
 */
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Lobby;

/// <summary>
/// The private-table chooser: create a table for friends (the stake selection) or join one by its code (the code
/// entry). The next screen is put on the dashboard, not on the chooser, because the chooser goes as it opens.
/// Escape closes it.
/// </summary>
public sealed class PrivateTableUI : Node, IInputLayer
{
    public const string AppEventName = "PrivateTableUI";

    public static PrivateTableUI? Inst { get; private set; }

    public readonly Node Obj;
    /// <summary>
    /// The next screen is added here because a child of this node would be destroyed along with it.
    /// </summary>
    private readonly Node _screenParent;
    private bool _closing;

    private PrivateTableUI(Node screenParent) : base("PrivateTableUI")
    {
        _screenParent = screenParent;
        Size = Ui.ScreenSize;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(700, 420), Palette.Indigo, 34, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero;
        Obj.Add(Ui.Text("Title", "Private table", new Vector2(0, -160), new Vector2(560, 54), 40, Palette.Cream, bold: true)).Shadow = true;
        Obj.Add(Ui.Text("Hint", "Play with friends: one creates, the others join with its code.", new Vector2(0, -114), new Vector2(620, 30), 20,
            Palette.Muted));
        var close = Obj.Add(new Button("close", Sprites.Close) { Position = new Vector2(310, -160), Size = new Vector2(48, 48), Color = Palette.Muted, OnClick = onUIClick });
        close.CornerRadius = 24;
        Choice("create", "CREATE", "Pick the stake and players", Sprites.Plus, new Vector2(-152, 50), Sprites.ButtonGold, Palette.Ink);
        Choice("join", "JOIN", "Enter a friend's code", Sprites.Lock, new Vector2(152, 50), Sprites.ButtonBlue, Palette.Cream);
        Inst = this;
    }

    /// <summary>
    /// The name must equal a case in onUIClick, since that string selects the screen to open; an
    /// unmatched name would only close the chooser.
    /// </summary>
    private void Choice(string name, string caption, string hint, string icon, Vector2 position, string sprite, Rgba ink)
    {
        var button = Obj.Add(new Button(name, sprite) { Position = position, Size = new Vector2(272, 210), CornerRadius = 30, Shadow = true, OnClick = onUIClick });
        var badge = button.Add(new Image("Badge", Sprites.Circle) { Position = new Vector2(0, -46), Size = new Vector2(84, 84), Color = new Rgba(255, 255, 255, 70) });
        badge.Add(new Image("Icon", icon) { Size = new Vector2(46, 46), Color = ink });
        button.Add(Ui.Text("Caption", caption, new Vector2(0, 32), new Vector2(240, 46), 36, ink, bold: true));
        button.Add(Ui.Text("Hint", hint, new Vector2(0, 72), new Vector2(250, 28), 18, ink));
    }

    /// <summary>Opens the chooser on <paramref name="dashboard"/>, which also becomes the parent of the screen chosen.</summary>
    public static PrivateTableUI Open(Node dashboard) => dashboard.Add(new PrivateTableUI(dashboard));

    public bool IsClosing => _closing;

    /// <summary>
    /// Stops being modal as soon as closing starts, so the screen just opened need not wait for the
    /// shrinking panel to go.
    /// </summary>
    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        // "close" matches no case in onUIClick, so Escape plays the click sound and goes straight
        // to closePopup, just like the close button.
        if (key == Key.Escape) onUIClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        GS.Inst?.logSingleAppEvent(AppEventName);
    }

    protected override void OnDestroyed()
    {
        // A newer chooser may have replaced Inst while this one was shrinking; the check keeps its
        // reference from being wiped.
        if (Inst == this) Inst = null;
    }

    public void onUIClick(string str)
    {
        // Without this, a second click during the shrink would open another screen on the
        // dashboard.
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        switch (str)
        {
            case "create":
                LudoSelection.Open(_screenParent);
                break;
            case "join":
                JoinTableUI.Open(_screenParent);
                break;
        }
        // Reached for any string, so opening a screen also dismisses the chooser.
        closePopup();
    }

    public void closePopup()
    {
        // Repeats the guard of onUIClick because this method is public and can be called directly.
        if (_closing) return;
        _closing = true;
        if (Runtime is null) CloseUI();
        else PopupAnimation.ScaleClose(Obj, this);
    }

    public void CloseUI() => Destroy();
}
