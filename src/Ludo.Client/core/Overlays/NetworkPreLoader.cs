using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>The network overlay: up while the hub's link-lost flag is set, whatever screen shows.</summary>
public sealed class NetworkPreLoader : Node
{
    public const string LostText = "Connection lost. Reconnecting ...";

    public static NetworkPreLoader? Inst { get; private set; }

    private readonly Node _overlay;
    public readonly Image wifiIndicator;
    private double _pulse;

    public NetworkPreLoader() : base("NetworkPreLoader")
    {
        Ui.FullScreen(this);
        _overlay = Add(Ui.FullScreen(new Image("Scrim") { Color = Palette.Scrim, RaycastTarget = true }));
        _overlay.Position = Vector2.Zero;
        var card = _overlay.Add(Ui.Panel("Card", Vector2.Zero, new Vector2(460, 210), Palette.Indigo, 24));
        wifiIndicator = card.Add(new Image("WifiIndicator", Sprites.WifiOff) { Position = new Vector2(0, -32), Size = new Vector2(84, 84), Color = Palette.Danger });
        card.Add(Ui.Text("LostText", LostText, new Vector2(0, 58), new Vector2(440, 40), 24, Palette.Cream));
        _overlay.SetActive(false);
        wifiIndicator.SetActive(false);
        Inst = this;
    }

    public bool IsShowing => _overlay.ActiveSelf;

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
        if (lost)
        {
            _pulse += deltaTime;
            wifiIndicator.Alpha = 0.65f + 0.35f * MathF.Cos((float)_pulse * 4f);
        }
    }
}
