/*
 * Shows a fixed set of contact lines and the application's version in a popup that scales open and
 * shut. The constructor lays out the panel at zero scale, and OnStart animates it and completes
 * the version text. The close button, Escape and Enter all go through onUIClick, where _closing
 * lets the closing animation start only once.
 */
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Account;

/// <summary>
/// How to reach the game's support, with the application's version. Escape or Enter closes it.
/// </summary>
public sealed class ContactUI : Node, IInputLayer
{
    public const string VersionPrefix = "Ver : ";
    public const string Mail = "support@ludo-table.example", Facebook = "facebook.com/ludotable", Twitter = "@ludotable",
        Message = "We answer every message within a day.";

    /// <summary>
    /// Holds the popup from construction until OnDestroyed, the closing animation included.
    /// </summary>
    public static ContactUI? Inst { get; private set; }

    private readonly GS _hub;
    public readonly Node Obj;
    public readonly Label versionTxt, mailTxt, fbTxt, twitterTxt, msgTxt;
    private bool _closing;

    private ContactUI(GS hub) : base("ContactUI")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(600, 460), Palette.Indigo, 32, sprite: Sprites.Panel));
        // Starts at nothing so that the panel does not appear at full size before ScaleOpen runs
        // in OnStart.
        Obj.Scale = Vector2.Zero;
        Obj.Add(Ui.Text("Title", "Contact us", new Vector2(0, -186), new Vector2(400, 50), 36, Palette.Gold, bold: true)).Shadow = true;
        var close = Obj.Add(new Button("close", Sprites.Close) { Position = new Vector2(256, -186), Size = new Vector2(48, 48), Color = Palette.Muted, OnClick = onUIClick });
        close.CornerRadius = 24;
        mailTxt = AddLine("Mail", "Mail", Mail, -100);
        fbTxt = AddLine("Facebook", "Facebook", Facebook, -36);
        twitterTxt = AddLine("Twitter", "Twitter", Twitter, 28);
        msgTxt = Obj.Add(Ui.Text("Message", Message, new Vector2(0, 100), new Vector2(520, 34), 21, Palette.Muted));
        versionTxt = Obj.Add(Ui.Text("Version", VersionPrefix, new Vector2(0, 176), new Vector2(520, 30), 20, Palette.Muted));
        versionTxt.PlainText = true;
        Inst = this;
    }

    /// <summary>
    /// Builds one row, caption on the left and value beside it, and returns the value's label. Rows
    /// are 54 high and the callers space them 64 apart (-100, -36, 28), which leaves gaps of 10; a
    /// fourth row at 92 would run into the message at 100.
    /// </summary>
    private Label AddLine(string name, string caption, string text, float y)
    {
        var row = Obj.Add(Ui.Panel(name + "Row", new Vector2(0, y), new Vector2(520, 54), Palette.IndigoLight, 18, shadow: false));
        row.Add(Ui.Text(name + "Caption", caption, new Vector2(-150, 0), new Vector2(200, 34), 22, Palette.Muted, TextAlign.Left));
        var label = row.Add(Ui.Text(name + "Text", text, new Vector2(60, 0), new Vector2(360, 34), 22, Palette.Cream, TextAlign.Left, bold: true));
        label.PlainText = true;
        return label;
    }

    public static ContactUI Open(GS hub, Node parent) => parent.Add(new ContactUI(hub));

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key is Key.Escape or Key.Enter) onUIClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        // The constructor put only the prefix in this label; the device's version is read here and
        // the whole text replaced.
        versionTxt.Text = VersionPrefix + _hub.Platform.Device.AppVersion;
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it is still this popup, so a newer one keeps its own.
        if (Inst == this) Inst = null;
    }

    public void onUIClick(string str)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        // Any other name plays the click sound and leaves the popup open.
        if (str != "close") return;
        _closing = true;
        // The panel is what shrinks; the second argument passes the whole popup, scrim included,
        // to the animation.
        PopupAnimation.ScaleClose(Obj, this);
    }

    public void CloseUI() => Destroy();
}
