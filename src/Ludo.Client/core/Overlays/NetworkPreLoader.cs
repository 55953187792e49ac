using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>
/// The network overlay: up while the hub's link-lost flag is set, whatever screen shows. Over the sign-in screen it is
/// a strip at the top that lets every click and key through: signing in by hand is how a player without a stored
/// session gets back, so the form and any alert about it must stay usable. Elsewhere it dims the screen and holds
/// the input until the link is back.
/// </summary>
public sealed class NetworkPreLoader : Node, IInputLayer
{
    public const string LostText = "Connection lost. Reconnecting ...";

    public static NetworkPreLoader? Inst { get; private set; }

    private readonly Node _overlay;
    private readonly Image _scrim;
    private readonly Image _card;
    private readonly Label _text;
    public readonly Image wifiIndicator;
    private double _pulse;
    private bool? _stripShown;

    public NetworkPreLoader() : base("NetworkPreLoader")
    {
        Ui.FullScreen(this);
        _overlay = Add(new Node("Overlay"));
        _scrim = _overlay.Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        _card = _overlay.Add(Ui.Panel("Card", Vector2.Zero, new Vector2(460, 210), Palette.Indigo, 24));
        wifiIndicator = _card.Add(new Image("WifiIndicator", Sprites.WifiOff) { Color = Palette.Danger });
        _text = _card.Add(Ui.Text("LostText", LostText, Vector2.Zero, Vector2.Zero, 24, Palette.Cream));
        Layout(strip: false);
        _overlay.SetActive(false);
        wifiIndicator.SetActive(false);
        Inst = this;
    }

    public bool IsShowing => _overlay.ActiveSelf;
    /// <summary>Shown as the strip that blocks nothing (over the sign-in screen).</summary>
    public bool IsStrip => IsShowing && _stripShown == true;

    /// <summary>Where a player can only get back by signing in by hand.</summary>
    private static bool OverSignIn => GS.Inst?.currentGameState == UIState.Login;

    bool IInputLayer.IsModal => IsShowing && !OverSignIn;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape) QuitPopup.Ask();
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void Update(double deltaTime)
    {
        bool lost = GS.Inst?.isSocketDisconnect ?? false;
        if (lost != _overlay.ActiveSelf)
        {
            _overlay.SetActive(lost);
            wifiIndicator.SetActive(lost);
        }
        if (!lost) return;
        bool strip = OverSignIn;
        if (strip != _stripShown) Layout(strip);
        _pulse += deltaTime;
        wifiIndicator.Alpha = 0.65f + 0.35f * MathF.Cos((float)_pulse * 4f);
    }

    private void Layout(bool strip)
    {
        _stripShown = strip;
        _scrim.SetActive(!strip);
        if (strip)
        {
            _card.Position = new Vector2(0, -318);
            _card.Size = new Vector2(540, 56);
            _card.CornerRadius = 28;
            wifiIndicator.Position = new Vector2(-234, 0);
            wifiIndicator.Size = new Vector2(40, 40);
            _text.Position = new Vector2(24, 0);
            _text.Size = new Vector2(460, 40);
            _text.FontSize = 22;
        }
        else
        {
            _card.Position = Vector2.Zero;
            _card.Size = new Vector2(460, 210);
            _card.CornerRadius = 24;
            wifiIndicator.Position = new Vector2(0, -32);
            wifiIndicator.Size = new Vector2(84, 84);
            _text.Position = new Vector2(0, 58);
            _text.Size = new Vector2(440, 40);
            _text.FontSize = 24;
        }
    }
}
