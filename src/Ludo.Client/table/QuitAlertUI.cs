/*
 * Asks whether to leave the table and turns each button or key press into an action by name. Open
 * reuses the live dialog or adds a new one, OnStart animates it in and copies the sound and
 * vibration settings from GS.Inst, and onUIClick handles every press. Staying closes through an
 * animation, while leaving sends the request and destroys the dialog at once.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// "Leave the table?" with the sound and vibration switches. Yes asks the server to let the player go (a seated
/// player leaves the table, a watcher the room); the server's answer does the clearing. Escape says no, Enter yes.
/// </summary>
public sealed class QuitAlertUI : Node, IInputLayer
{
    public const string Question = "Leave the table?";

    public static QuitAlertUI? Inst { get; private set; }

    public readonly Node Obj;
    public readonly Node soundOnObj;
    public readonly Node vibrateOnObj;
    /// <summary>
    /// Set once by "yes" or "no" and never reset; from then on presses are ignored, the layer is no
    /// longer modal and Open stops reusing this dialog.
    /// </summary>
    private bool _closing;

    private QuitAlertUI() : base("QuitAlertUI")
    {
        Size = Ui.ScreenSize;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(540, 340), Palette.Indigo, 30, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero;
        Obj.Add(Ui.Text("Question", Question, new Vector2(0, -112), new Vector2(480, 56), 36, Palette.Cream, bold: true));
        Obj.Add(Ui.Text("Hint", "Your stake stays in the pot.", new Vector2(0, -70), new Vector2(480, 30), 20, Palette.Muted));
        soundOnObj = Switch("sound", Sprites.SoundOn, "Sound", new Vector2(-110, 0));
        vibrateOnObj = Switch("vibrate", Sprites.Check, "Vibrate", new Vector2(110, 0));
        Obj.Add(Ui.Button("no", "STAY", new Vector2(-122, 110), new Vector2(210, 64), onUIClick, Sprites.ButtonBlue, Palette.Cream));
        Obj.Add(Ui.Button("yes", "LEAVE", new Vector2(122, 110), new Vector2(210, 64), onUIClick, Sprites.ButtonGold));
        // Registered during construction, so a new dialog takes over Inst even while an older one
        // is still closing.
        Inst = this;
    }

    /// <summary>
    /// Returns the inner "On" mark rather than the button, so hiding it leaves the switch
    /// clickable. The name must match a case in onUIClick.
    /// </summary>
    private Node Switch(string name, string icon, string caption, Vector2 position)
    {
        var button = Obj.Add(new Button(name, Sprites.Panel) { Position = position, Size = new Vector2(190, 60), Color = Palette.IndigoLight, CornerRadius = 30, OnClick = onUIClick });
        button.Add(Ui.Text(name + "Caption", caption, new Vector2(-22, 0), new Vector2(110, 40), 22, Palette.Cream, bold: true));
        var track = button.Add(new Image("Track", Sprites.Circle) { Position = new Vector2(58, 0), Size = new Vector2(40, 40), Color = new Rgba(20, 22, 50) });
        var on = track.Add(new Image("On", icon) { Size = new Vector2(40, 40), Color = Palette.Success });
        return on;
    }

    /// <summary>Opens the dialog on the table screen; while one is open, asking again changes nothing.</summary>
    public static QuitAlertUI Open(Node table)
    {
        // A dialog that is closing or sits under another parent does not count as open, so a fresh
        // one is added.
        if (Inst is { IsDestroyed: false, _closing: false } open && open.Parent == table) return open;
        return table.Add(new QuitAlertUI());
    }

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) onUIClick("yes");
        else if (key == Key.Escape) onUIClick("no");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        var hub = GS.Inst;
        // Without a hub both switches show as off.
        soundOnObj.SetActive(hub?.isSound ?? false);
        vibrateOnObj.SetActive(hub?.isVibrate ?? false);
    }

    protected override void OnDestroyed()
    {
        // A closing dialog may be destroyed after its successor has registered; the check keeps it
        // from clearing the newer one.
        if (Inst == this) Inst = null;
    }

    public void onUIClick(string name)
    {
        // Stops a second press during the closing animation, such as LEAVE just after STAY, from
        // sending a leave request.
        if (_closing) return;
        var hub = GS.Inst;
        // Runs before the switch, so a press on "sound" plays under the setting it is about to
        // flip.
        hub?.PlaySFX(0);
        switch (name)
        {
            case "sound":
                if (hub == null) return;
                hub.isSound = !hub.isSound;
                soundOnObj.SetActive(hub.isSound);
                break;
            case "vibrate":
                if (hub == null) return;
                hub.isVibrate = !hub.isVibrate;
                vibrateOnObj.SetActive(hub.isVibrate);
                break;
            case "yes":
                _closing = true;
                Preloader.Inst?.EnablePreloader(10, "");
                SendLeave();
                Destroy();
                break;
            case "no":
                _closing = true;
                PopupAnimation.ScaleClose(Obj, this);
                break;
        }
    }

    /// <summary>A seated player leaves the table; someone only watching leaves the room.</summary>
    public static void SendLeave()
    {
        // Seated means a local entry in the player list with a non-empty userID; with no table
        // screen the result is false and LeaveWatching is sent.
        bool seated = LPlayUI.Inst?.LPlayerList.Any(p => p.isLocalUser && p._playerData.userID != "") ?? false;
        GS.Inst?.SocketHandler_OnSocketEmit(seated ? WireEvents.LeaveTable : WireEvents.LeaveWatching, new JsonObject());
    }

    public void CloseUI() => Destroy();
}
