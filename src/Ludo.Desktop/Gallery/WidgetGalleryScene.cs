using System.Globalization;
using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Desktop.Gallery;

/// <summary>
/// A developer's page with the layout widgets at work: the dropdown list open over its coloured entries with one
/// chosen, the two spinners (a coin turning about the world's vertical, pieces turning about their own axes), the
/// scaler that shrinks things away from a centre, and a row of stakes that swells in its middle and is held between
/// two limits while it sways or is dragged: <c>--gallery-widgets</c>.
/// </summary>
public sealed class WidgetGalleryScene : IHostedScene
{
    /// <summary>Where the dropdown's column sits from the middle of the layout, and the dropdown in it.</summary>
    public static readonly Vector2 DropdownColumn = new(-420, 20), DropdownPosition = new(0, -170);
    public static readonly Vector2 DropdownSize = new(320, 56);
    /// <summary>The entries of the dropdown, in order; the one at <see cref="ChosenEntry"/> is chosen at the start.</summary>
    public static readonly (string Text, Rgba Back, Rgba Fore)[] Entries =
    {
        ("Blue", Palette.Blue, Palette.Cream),
        ("Yellow", Palette.Yellow, Palette.Ink),
        ("Red", Palette.Red, Palette.Cream),
        ("Green", Palette.Green, Palette.Cream),
        ("Gold", Palette.Gold, Palette.Ink),
        ("Violet", new Rgba(142, 92, 222), Palette.Cream),
    };
    public const int ChosenEntry = 2;

    private readonly Runtime _runtime;
    private readonly PlatformServices _platform;

    public WidgetGalleryScene(HostContext context)
    {
        _runtime = context.Runtime;
        _platform = context.Platform.Services;
    }

    public event Action<string>? ScreenOpened;

    /// <summary>The page's dropdown (for tests that look at it).</summary>
    public DropdownController? Dropdown { get; private set; }

    /// <summary>Where the middle of entry <paramref name="index"/> of the open list lies from the middle of the layout.</summary>
    public static Vector2 EntryCentre(int index) => DropdownColumn + DropdownPosition + DropdownController.RowCentre(DropdownSize, index);

    public void OnPause() => _platform.Preferences.Save();
    public void OnQuit() => _platform.Preferences.Save();

    public void Start()
    {
        var root = _runtime.Root.Add(new Node("WidgetGallery") { Position = new Vector2(640, 360), Size = new Vector2(1280, 720) });
        root.Add(new Image("Backdrop", Sprites.Gradient) { Size = new Vector2(1280, 720), Color = new Rgba(34, 40, 92) });
        root.Add(new Image("Vignette", Sprites.Vignette) { Size = new Vector2(1280, 720), Color = new Rgba(0, 0, 0, 150) });
        root.Add(new Label("Title", "Dropdown <color=#F6BE3E>and motion</color>", 40)
        { Position = new Vector2(-330, -318), Size = new Vector2(560, 56), Bold = true, Shadow = true, Align = TextAlign.Left, Color = Palette.Cream });
        root.Add(new Label("Hint", "Open the list and pick a colour; drag the row of stakes.", 20)
        { Position = new Vector2(300, -318), Size = new Vector2(620, 40), Align = TextAlign.Right, Color = Palette.Muted });

        // The spinners and scalers first: the dropdown's open list is drawn over whatever lies near it.
        BuildSpinners(root.Add(new Node("Spinners") { Position = new Vector2(0, 20) }));
        BuildScalers(root.Add(new Node("Scalers") { Position = new Vector2(420, 20) }));
        BuildDropdown(root.Add(new Node("DropdownColumn") { Position = DropdownColumn }));
        ScreenOpened?.Invoke("WidgetGallery");
    }

    private static Image Card(Node parent, string name, string heading)
    {
        var card = parent.Add(new Image(name, Sprites.Panel) { Size = new Vector2(390, 560), Color = Palette.Indigo, CornerRadius = 24, Shadow = true });
        card.Add(new Label(name + "Heading", heading, 24) { Position = new Vector2(0, -250), Size = new Vector2(340, 34), Bold = true, Color = Palette.Cream, Align = TextAlign.Left });
        return card;
    }

    private static void Caption(Node parent, Vector2 at, string name, string line)
    {
        parent.Add(new Label(name + "Name", name, 20) { Position = at, Size = new Vector2(180, 26), Bold = true, Color = Palette.Gold });
        parent.Add(new Label(name + "Line", line, 15) { Position = at + new Vector2(0, 22), Size = new Vector2(180, 22), Color = Palette.Muted });
    }

    private void BuildDropdown(Node column)
    {
        var card = Card(column, "DropdownCard", "Dropdown list");
        card.Add(new Label("DropdownCaption", "SEAT COLOUR", 17) { Position = new Vector2(-10, -208), Size = new Vector2(320, 24), Bold = true, Color = Palette.Muted, Align = TextAlign.Left });
        var chosen = card.Add(new Label("Chosen", "", 19) { Position = new Vector2(0, 248), Size = new Vector2(340, 28), Color = Palette.Cream });
        var dropdown = new DropdownController("SeatColour", DropdownSize, "Choose a colour") { Position = DropdownPosition };
        foreach (var (text, back, fore) in Entries) dropdown.addDropdownItem(text, back, fore);
        card.Add(new ChoiceReadout(dropdown, chosen));
        card.Add(dropdown);
        dropdown.setLabel(ChosenEntry);
        dropdown.dropdownClicked(); // shown open, over its entries
        Dropdown = dropdown;
    }

    private static void BuildSpinners(Node column)
    {
        var card = Card(column, "SpinnerCard", "Spinners");

        var coinSpot = new Vector2(-90, -130);
        card.Add(new Image("CoinShadow", Sprites.SoftShadow) { Position = coinSpot + new Vector2(0, 56), Size = new Vector2(90, 22), Color = new Rgba(0, 0, 0, 120) });
        var coin = card.Add(new Image("Coin", Sprites.Coin) { Position = coinSpot, Size = new Vector2(96, 96) });
        coin.Add(new Rotate());
        Caption(card, coinSpot + new Vector2(0, 84), "Rotate", "world Y, 100° a second");

        var tokenSpot = new Vector2(90, -130);
        card.Add(new Image("TokenShadow", Sprites.SoftShadow) { Position = tokenSpot + new Vector2(0, 56), Size = new Vector2(80, 20), Color = new Rgba(0, 0, 0, 120) });
        var token = card.Add(new Image("Token", Sprites.Token) { Position = tokenSpot, Size = new Vector2(90, 90), Color = Palette.Green });
        token.Add(new ZebRotate());
        Caption(card, tokenSpot + new Vector2(0, 84), "ZebRotate", "own Y (the default)");

        var diceSpot = new Vector2(-90, 90);
        var dice = card.Add(new Image("Dice", Sprites.Dice5) { Position = diceSpot, Size = new Vector2(84, 84) });
        dice.Add(new ZebRotate { isXAxis = true, isYAxis = true, isZAxis = true, speed = 0.8f });
        Caption(card, diceSpot + new Vector2(0, 84), "ZebRotate", "own X, then Y, then Z");

        var starSpot = new Vector2(90, 90);
        var star = card.Add(new Image("Star", Sprites.Star) { Position = starSpot, Size = new Vector2(84, 84), Color = Palette.Gold });
        star.Add(new ZebRotate { isXAxis = true, isYAxis = false, speed = 1.5f });
        Caption(card, starSpot + new Vector2(0, 84), "ZebRotate", "own X, 1.5 × as fast");
    }

    private static void BuildScalers(Node column)
    {
        var card = Card(column, "ScalerCard", "Scalers and a clamp");

        // Coins circling a centre, full size over it and smaller the further they are.
        var centre = card.Add(new Image("Centre", Sprites.Glow) { Position = new Vector2(0, -124), Size = new Vector2(90, 90), Color = new Rgba(246, 190, 62, 150) });
        var coins = new Node[3];
        var orbit = card.Add(new Orbit(centre.Position, new Vector2(140, 46), coins));
        for (int i = 0; i < coins.Length; i++)
        {
            coins[i] = card.Add(new Image("OrbitCoin" + i, Sprites.Coin) { Size = new Vector2(58, 58) });
            coins[i].Add(new CustomeFish { center = centre });
        }
        orbit.Place(0);
        Caption(card, new Vector2(0, -14), "CustomeFish", "smaller away from the centre");

        // A row of stakes, clipped to its strip, that swells in the middle and stops at its limits.
        var strip = card.Add(new DragStrip("StakeStrip", new Vector2(350, 120)) { Position = new Vector2(0, 120) });
        strip.Add(new Image("StripBack", Sprites.Panel) { Size = strip.Size, Color = Palette.IndigoLight, CornerRadius = 22 });
        var snap = strip.Add(new ScrollRectSnap_CS());
        var panel = strip.Add(new Node("StakeRow"));
        string[] stakes = { "10", "50", "100", "250", "500", "1K", "5K" };
        float middle = 640 + 420; // the strip's world X
        for (int i = 0; i < stakes.Length; i++)
        {
            var pill = panel.Add(new Image("Stake" + i, Sprites.ButtonGold) { Position = new Vector2((i - 3) * 84, 0), Size = new Vector2(76, 76), CornerRadius = 38, Shadow = true });
            pill.Add(new Image("StakeCoin", Sprites.Coin) { Position = new Vector2(0, -14), Size = new Vector2(28, 28) });
            pill.Add(new Label("StakeAmount", stakes[i], 22) { Position = new Vector2(0, 16), Size = new Vector2(70, 28), Bold = true, Color = Palette.Ink });
            pill.Add(new fishEyeView { originX = middle, widthLimit = 180, downScale = 0.55f });
        }
        // At either limit an end stake sits in the middle.
        var right = strip.Add(new Node("RightLimit") { Position = new Vector2(252, 0) });
        var left = strip.Add(new Node("LeftLimit") { Position = new Vector2(-252, 0) });
        snap.panel = panel;
        snap._objects = new[] { right, left };
        // The sway goes before the clamp, and the clamp before the scalers read where the stakes are.
        new Sway(strip, panel, 340).SetParent(strip, 0);
        Caption(card, new Vector2(0, 206), "fishEyeView", "with ScrollRectSnap_CS: drag it");
    }

    /// <summary>Shows the dropdown's choice under it, rewritten only when the choice changes.</summary>
    private sealed class ChoiceReadout(DropdownController dropdown, Label label) : Node("ChoiceReadout")
    {
        private DropdownItem? _shown;

        protected override void Update(double deltaTime)
        {
            var item = dropdown.getCurrentLabelItem();
            if (ReferenceEquals(item, _shown)) return;
            _shown = item;
            label.Text = item == null
                ? "Nothing chosen yet"
                : string.Create(CultureInfo.InvariantCulture, $"Chosen: {item.itemText} · id {item.itemID}");
        }
    }

    /// <summary>Moves coins round an ellipse, evenly spaced, a turn every six seconds of game time.</summary>
    private sealed class Orbit(Vector2 centre, Vector2 radii, Node[] coins) : Node("Orbit")
    {
        private double _t;

        public void Place(double t)
        {
            for (int i = 0; i < coins.Length; i++)
            {
                if (coins[i] == null) continue;
                double a = t * Math.Tau / 6 + i * Math.Tau / coins.Length;
                coins[i].Position = centre + new Vector2((float)Math.Cos(a) * radii.X, (float)Math.Sin(a) * radii.Y);
                // The near half of the ellipse is drawn over the far half.
                if (Math.Sin(a) > 0) coins[i].SetAsLastSibling();
            }
        }

        protected override void Update(double deltaTime)
        {
            _t += deltaTime;
            Place(_t);
        }
    }

    /// <summary>A strip whose row is dragged sideways with the pointer.</summary>
    private sealed class DragStrip : Node, IPointerHandler
    {
        public DragStrip(string name, Vector2 size) : base(name)
        {
            Size = size;
            ClipChildren = true;
            RaycastTarget = true;
        }

        public bool Held { get; private set; }
        public float Dragged { get; set; }

        void IPointerHandler.OnPointerEnter() { }
        void IPointerHandler.OnPointerExit() { }
        void IPointerHandler.OnPointerDown(Vector2 world) => Held = true;
        void IPointerHandler.OnPointerUp(Vector2 world, bool inside) => Held = false;
        void IPointerHandler.OnDrag(Vector2 world, Vector2 delta) => Dragged += delta.X;
    }

    /// <summary>Sways the row further than its limits let it go, and hands it to the pointer while the strip is held.</summary>
    private sealed class Sway(DragStrip strip, Node row, float reach) : Node("Sway")
    {
        private double _t;

        protected override void Update(double deltaTime)
        {
            if (strip.Held || strip.Dragged != 0)
            {
                row.Position += new Vector2(strip.Dragged, 0);
                strip.Dragged = 0;
                // Carry on swaying from where the pointer left it.
                _t = Math.Asin(Math.Clamp(row.Position.X / reach, -1, 1)) / 0.9;
                return;
            }
            _t += deltaTime;
            row.Position = new Vector2(reach * (float)Math.Sin(_t * 0.9), row.Position.Y);
        }
    }
}
