using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>
/// The alert popup: a message with one button. When its message offers a new version ("Download New Apk"), its
/// "okay" opens the new version's address and leaves the app under the loading overlay.
/// </summary>
public sealed class AlertUI : Node
{
    public const string NewVersionMarker = "Download New Apk";

    public static AlertUI? Inst { get; private set; }

    public readonly Node Obj;
    public readonly Label msg;
    public string apkUrl = "";
    private bool _closing;

    /// <summary>Builds a fresh alert (the hub's alert template); it opens when it first runs.</summary>
    public AlertUI() : base("AlertUI")
    {
        Ui.FullScreen(this);
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(620, 330), Palette.Indigo, 28, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero; // grows from nothing
        Obj.Add(Ui.Text("Title", "Notice", new Vector2(0, -118), new Vector2(560, 44), 30, Palette.Gold, bold: true));
        msg = Obj.Add(new Label("Message", "", 26)
        {
            Position = new Vector2(0, -16), Size = new Vector2(540, 150), Color = Palette.Cream, Wrap = true,
        });
        Obj.Add(Ui.Button("okay", "OK", new Vector2(0, 112), new Vector2(220, 64), onUIClick));
        Inst = this;
    }

    /// <summary>Creates an alert above the screens (a sibling of the dashboard) with the message and address.</summary>
    public static AlertUI Show(Node layer, string message, string newVersionUrl = "")
    {
        var alert = new AlertUI();
        alert.InitAlert(message, newVersionUrl);
        layer.Add(alert);
        return alert;
    }

    public void InitAlert(string message, string url)
    {
        msg.Text = message ?? "";
        apkUrl = url ?? "";
    }

    protected override void OnStart() => PopupAnimation.ScaleOpen(Obj);

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void onUIClick(string name)
    {
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        if (name == "okay" && msg.Text.Contains(NewVersionMarker, StringComparison.Ordinal))
        {
            Preloader.Inst?.EnablePreloader(float.PositiveInfinity, Preloader.NewVersionText);
            OpenNewVersion(apkUrl);
        }
        _closing = true;
        PopupAnimation.ScaleClose(Obj, this);
    }

    /// <summary>The address comes from the server: only a web address is opened.</summary>
    private static void OpenNewVersion(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            GS.Inst?.Platform.UrlOpener.Open(uri.AbsoluteUri);
        else
            GameLog.Write("[AlertUI] new-version address refused: not a web address");
    }
}
