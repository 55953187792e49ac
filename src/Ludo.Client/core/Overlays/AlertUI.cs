using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>
/// The alert popup: a message with one button. When its message offers a new version ("Download New Apk"), its
/// "okay" opens the new version's address and leaves the app under the loading overlay.
/// While open it holds the keyboard: Enter presses "okay", Escape only closes it (never opening an address).
/// </summary>
public sealed class AlertUI : Node, IInputLayer
{
    public const string NewVersionMarker = "Download New Apk";
    /// <summary>Longest message shown; the rest of a longer one is cut off with an ellipsis.</summary>
    public const int MaxShownLength = 2000;
    /// <summary>Most alerts stacked at once: a further distinct one pushes out the oldest.</summary>
    public const int MaxOpen = 3;
    public const float MessageFontSize = 26;
    public static readonly Vector2 PanelSize = new(620, 330), MessageBoxSize = new(540, 150);

    /// <summary>The topmost open alert, or null when none is open.</summary>
    public static AlertUI? Inst { get; private set; }

    public readonly Node Obj;
    public readonly Label msg;
    /// <summary>The clipped, scrollable box the message lies in, inside the panel.</summary>
    public readonly ScrollView MessageBox;
    public string apkUrl = "";
    private bool _closing;
    private string? _measuredText;
    private ITextMeasurer? _measuredWith;
    private int _measuredRevision;

    /// <summary>Builds a fresh alert (the hub's alert template); it opens when it first runs.</summary>
    public AlertUI() : base("AlertUI")
    {
        Ui.FullScreen(this);
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, PanelSize, Palette.Indigo, 28, sprite: Sprites.Panel));
        Obj.ClipChildren = true;
        Obj.Scale = Vector2.Zero; // grows from nothing
        Obj.Add(Ui.Text("Title", "Notice", new Vector2(0, -118), new Vector2(560, 44), 30, Palette.Gold, bold: true));
        MessageBox = Obj.Add(new ScrollView("MessageBox", MessageBoxSize) { Position = new Vector2(0, -16), Spacing = 0 });
        msg = MessageBox.Content.Add(new Label("Message", "", MessageFontSize)
        {
            Size = MessageBoxSize, Color = Palette.Cream, Wrap = true, PlainText = true,
        });
        MessageBox.Layout();
        Obj.Add(Ui.Button("okay", "OK", new Vector2(0, 112), new Vector2(220, 64), onUIClick));
        Inst = this;
    }

    /// <summary>The message as it was given, before it was shortened for showing.</summary>
    public string Message { get; private set; } = "";
    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) onUIClick("okay");
        else if (key == Key.Escape) onUIClick("close");
    }

    /// <summary>
    /// Opens an alert above the screens (a sibling of the dashboard) with the message and address. The same message and
    /// address as an alert already open bring that one to the top instead of opening another.
    /// </summary>
    public static AlertUI Show(Node layer, string message, string newVersionUrl = "")
    {
        message ??= "";
        newVersionUrl ??= "";
        var open = OpenAlerts(layer, MaxOpen);
        var same = open.Find(a => a.Message == message && a.apkUrl == newVersionUrl);
        if (same != null)
        {
            same.SetAsLastSibling();
            Inst = same;
            return same;
        }
        for (int i = 0; i + MaxOpen <= open.Count; i++) open[i].Destroy();
        var alert = new AlertUI();
        alert.InitAlert(message, newVersionUrl);
        layer.Add(alert);
        return alert;
    }

    /// <summary>The alerts of the layer that are open or opening, oldest first.</summary>
    public static List<AlertUI> OpenAlerts(Node layer) => OpenAlerts(layer, int.MaxValue);

    /// <summary>
    /// The newest <paramref name="limit"/> open alerts, oldest first. Searching from the top stops early: alerts pushed
    /// out in a burst stay in the layer until the frame ends, and a burst must not rescan them for every new alert.
    /// </summary>
    private static List<AlertUI> OpenAlerts(Node layer, int limit)
    {
        var open = new List<AlertUI>();
        var children = layer.Children;
        for (int i = children.Count - 1; i >= 0 && open.Count < limit; i--)
            if (children[i] is AlertUI { IsDestroyed: false, _closing: false } a) open.Add(a);
        open.Reverse();
        return open;
    }

    public void InitAlert(string message, string url)
    {
        Message = message ?? "";
        apkUrl = url ?? "";
        msg.Text = ForDisplay(Message);
        SizeMessage();
        MessageBox.ScrollOffset = 0;
    }

    /// <summary>
    /// Makes the message's label exactly as tall as its lines, so the box scrolls to the last line and no further.
    /// A message that does not fit starts at the top of its box and scrolls; a short one sits in the middle.
    /// </summary>
    private void SizeMessage()
    {
        var measurer = Measurer;
        _measuredText = msg.Text;
        _measuredWith = measurer;
        _measuredRevision = measurer.Revision;
        float height = MessageBoxSize.Y;
        try
        {
            float measured = measurer.Measure(msg.Text, MessageFontSize, msg.Bold, MessageBoxSize.X).Y;
            if (float.IsFinite(measured)) height = Math.Max(height, measured);
        }
        catch (Exception ex)
        {
            // A measurer that fails must not lose the message: the estimate sizes it instead.
            GameLog.Write("[AlertUI] text measurement failed: " + ex.GetType().Name);
            height = Math.Max(height, EstimatedHeight(msg.Text, MessageBoxSize.X, MessageFontSize));
        }
        msg.Size = new Vector2(MessageBoxSize.X, height);
        msg.VerticalAlign = height > MessageBoxSize.Y ? 0 : 0.5f;
        MessageBox.Layout();
    }

    private static ITextMeasurer Measurer => GS.Inst?.Platform.TextMeasurer ?? Estimate;
    private static readonly ITextMeasurer Estimate = new EstimatedTextMeasurer();

    protected override void Update(double deltaTime)
    {
        // The window's scale changed, or the text was set straight on the label: its lines are no longer those measured.
        var measurer = Measurer;
        if (!ReferenceEquals(_measuredText, msg.Text) || !ReferenceEquals(_measuredWith, measurer) || measurer.Revision != _measuredRevision)
            SizeMessage();
    }

    /// <summary>The message as shown: shortened, with control characters other than line breaks as spaces.</summary>
    public static string ForDisplay(string message)
    {
        var text = Label.Shorten(message, MaxShownLength);
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] != '\n' && char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>A generous guess of the wrapped text's height, for a platform that cannot measure its fonts.</summary>
    public static float EstimatedHeight(string text, float width, float fontSize) =>
        Estimate.Measure(text ?? "", fontSize, false, width).Y;

    protected override void OnStart() => PopupAnimation.ScaleOpen(Obj);

    protected override void OnDestroyed()
    {
        if (Inst == this) PassInstOn();
    }

    /// <summary>Hands <see cref="Inst"/> to the topmost alert still open beside this one.</summary>
    private void PassInstOn()
    {
        var rest = Parent == null ? null : OpenAlerts(Parent);
        rest?.Remove(this);
        Inst = rest is { Count: > 0 } ? rest[^1] : null;
    }

    public void onUIClick(string name)
    {
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        // A message set straight on the text (not through InitAlert) counts too.
        if (name == "okay" && (Message.Contains(NewVersionMarker, StringComparison.Ordinal) || msg.Text.Contains(NewVersionMarker, StringComparison.Ordinal)))
        {
            Preloader.Inst?.EnablePreloader(float.PositiveInfinity, Preloader.NewVersionText);
            OpenNewVersion(apkUrl);
        }
        _closing = true;
        if (Inst == this) PassInstOn();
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
