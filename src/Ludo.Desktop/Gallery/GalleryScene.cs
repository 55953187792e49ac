/*
 * Builds one fixed 1280 × 720 page of widgets and leaves it running. The constructor only keeps
 * services from the host; Start creates the node tree, with one Build method per card and one for
 * the artwork strip, and raises ScreenOpened last. From then on control comes from two sides:
 * widget events, which report through Say into the shared status label, and small driver nodes
 * (Spin, TimerDriver) whose Update moves the widgets handed to them. The scroll list gets its
 * HistoryRow objects from a factory and tells them through onUpdateItem which item to show.
 */
using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Desktop.Rendering.Art;
using Ludo.Engine;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Gallery;

/// <summary>
/// A developer's page with every kind of widget the host draws (labels with markup, buttons, text inputs with a
/// password, toggles, a radial timer, a spinner, particles, a 100-row scroll list and the whole artwork set), so that
/// drawing and input can be checked by eye: <c>--gallery</c>.
/// </summary>
public sealed class GalleryScene : IHostedScene
{
    private readonly Runtime _runtime;
    private readonly PlatformServices _platform;
    private readonly GraphicsDevice _device;
    /// <summary>
    /// Null until Start has built the label, which is why Say tests it.
    /// </summary>
    private Label? _status;

    /// <summary>
    /// Creates no nodes and draws nothing; the device is only kept for EncodeAvatar, which runs
    /// during Start.
    /// </summary>
    public GalleryScene(HostContext context)
    {
        _runtime = context.Runtime;
        _platform = context.Platform.Services;
        _device = context.Device;
    }

    /// <summary>
    /// Raised at the end of Start, when the whole tree exists, so a listener must subscribe before
    /// Start is called.
    /// </summary>
    public event Action<string>? ScreenOpened;

    public void OnPause() => _platform.Preferences.Save();
    public void OnQuit() => _platform.Preferences.Save();

    public void Start()
    {
        // The page node sits at the middle of the 1280 × 720 area, so positions below are offsets
        // from the centre: x runs from -640 to 640, y from -360 at the top to 360 at the bottom.
        var root = _runtime.Root.Add(new Node("Gallery") { Position = new Vector2(640, 360), Size = new Vector2(1280, 720) });
        root.Add(new Image("Backdrop", Sprites.Gradient) { Size = new Vector2(1280, 720), Color = new Rgba(34, 40, 92) });
        root.Add(new Image("Vignette", Sprites.Vignette) { Size = new Vector2(1280, 720), Color = new Rgba(0, 0, 0, 150) });

        var title = root.Add(new Label("Title", "Widget <color=#F6BE3E>gallery</color>", 40) { Position = new Vector2(-330, -318), Size = new Vector2(560, 56), Bold = true, Shadow = true, Align = TextAlign.Left, Color = Palette.Cream });
        title.Pivot = new Vector2(0.5f, 0.5f);
        _status = root.Add(new Label("Status", "Click, type, scroll: everything here is live.", 20) { Position = new Vector2(300, -318), Size = new Vector2(620, 40), Align = TextAlign.Right, Color = Palette.Muted });

        BuildControls(root.Add(new Node("Controls") { Position = new Vector2(-420, -30) }));
        BuildMotion(root.Add(new Node("Motion") { Position = new Vector2(0, -30) }));
        BuildList(root.Add(new Node("ListColumn") { Position = new Vector2(420, -30) }));
        BuildArtwork(root.Add(new Node("Artwork") { Position = new Vector2(0, 302) }));
        ScreenOpened?.Invoke("Gallery");
    }

    /// <summary>
    /// Replaces the status line; the text may carry colour markup. Does nothing before Start.
    /// </summary>
    private void Say(string text)
    {
        if (_status != null) _status.Text = text;
    }

    /// <summary>
    /// Adds a 390 × 500 panel with its heading and returns the panel, so callers place their
    /// widgets relative to its centre. The heading covers y -239 to -205, so content has to start
    /// below that.
    /// </summary>
    private Image Card(Node parent, string name, string heading)
    {
        var card = parent.Add(new Image(name, Sprites.Panel) { Size = new Vector2(390, 500), Color = Palette.Indigo, CornerRadius = 24, Shadow = true });
        card.Add(new Label(name + "Heading", heading, 24) { Position = new Vector2(0, -222), Size = new Vector2(340, 34), Bold = true, Color = Palette.Cream, Align = TextAlign.Left });
        return card;
    }

    private void BuildControls(Node column)
    {
        var card = Card(column, "ControlsCard", "Buttons and inputs");
        // Shared by all four buttons of this card. The text it receives is matched against
        // "shake", the name given to the second button, so a rename has to be made in both places.
        void Click(string name)
        {
            _platform.Sound.Play(0);
            Say($"Clicked <color=#F6BE3E>{name}</color>");
            if (name == "shake") _platform.Haptics.Vibrate();
        }
        card.Add(Button("play", "PLAY NOW", new Vector2(-88, -168), new Vector2(170, 56), Sprites.ButtonGold, Palette.Ink, Click));
        card.Add(Button("shake", "SHAKE", new Vector2(88, -168), new Vector2(170, 56), Sprites.ButtonBlue, Palette.Cream, Click));
        // Gets the same handler as its neighbours, so only Interactable makes it differ: a click
        // that did come through would show in the status line.
        var off = card.Add(Button("disabled", "DISABLED", new Vector2(-88, -106), new Vector2(170, 50), Sprites.ButtonGold, Palette.Ink, Click));
        off.Interactable = false;
        // With no sprite the look comes from colour and corner radius. The helper has already set
        // a radius of 25 (half of 50), so the 12 must be assigned after the call.
        var flat = card.Add(Button("flat", "Rounded flat", new Vector2(88, -106), new Vector2(170, 50), null, Palette.Cream, Click));
        flat.Color = Palette.IndigoLight;
        flat.CornerRadius = 12;

        string[] labels = { "User name", "Password", "Empty field" };
        for (int i = 0; i < 3; i++)
        {
            // Fields sit 84 apart, at y -8, 76 and 160, each label 42 above its field.
            float y = -8 + i * 84;
            card.Add(new Label("InputLabel" + i, labels[i], 17) { Position = new Vector2(0, y - 42), Size = new Vector2(340, 22), Color = Palette.Muted, Align = TextAlign.Left });
            var input = card.Add(new TextInput("Input" + i, i == 2 ? "Type something long to see it scroll" : "Enter your " + labels[i].ToLowerInvariant())
            {
                Position = new Vector2(0, y), Size = new Vector2(340, 50), Sprite = Sprites.InputField, Color = Palette.InputFill,
                CornerRadius = 12, IsPassword = i == 1, TextColor = Palette.Ink, FontSize = 22, CharacterLimit = 80,
            });
            if (i == 0) input.Text = "ludo_player";
            if (i == 1) input.Text = "secret";
            // A for loop has one variable for all its passes, so a handler that captured i would
            // see 3 after the loop. The copy gives each handler its own field number.
            int index = i;
            // The password field (index 1) is reported as bullets, one per character, so "secret"
            // shows as six bullets and its text never reaches the status line.
            input.Submitted += text => Say($"Submitted field {index + 1}: {(index == 1 ? new string('•', text.Length) : text)}");
        }
        var markup = card.Add(new Label("Markup", "Balance <b><color=#F6BE3E>₹ 1,250.50</color></b> · <color=#48C882>online</color> · <color=#EC4856>3 missed</color>", 19)
        { Position = new Vector2(0, 222), Size = new Vector2(350, 30), Color = Palette.Cream });
        markup.Shadow = false;
    }

    /// <summary>
    /// Makes a button with fully rounded ends by using half the height as radius, 28 for a height
    /// of 56. The caption is a child as large as the button, which keeps it centred on it.
    /// </summary>
    private static Button Button(string name, string caption, Vector2 pos, Vector2 size, string? sprite, Rgba captionColor, Action<string> click)
    {
        var b = new Button(name, sprite) { Position = pos, Size = size, CornerRadius = size.Y / 2, Shadow = true, OnClick = click };
        b.Add(new Label(name + "Caption", caption, 22) { Size = size, Bold = true, Color = captionColor });
        return b;
    }

    private void BuildMotion(Node column)
    {
        var card = Card(column, "MotionCard", "Toggles, timers, particles");
        string[] names = { "Sound", "Vibration" };
        for (int i = 0; i < 2; i++)
        {
            float y = -160 + i * 58;
            card.Add(new Label("ToggleLabel" + i, names[i], 22) { Position = new Vector2(-70, y), Size = new Vector2(200, 40), Color = Palette.Cream, Align = TextAlign.Left });
            var t = card.Add(new Toggle("Switch" + i, isOn: i == 0) { Position = new Vector2(130, y), Size = new Vector2(72, 38) });
            // Copied for the same reason as in BuildControls: the handler runs long after the loop
            // has ended, when i would be 2 and outside names.
            int index = i;
            t.ValueChanged += on => Say($"{names[index]} {(on ? "on" : "off")}");
        }
        var group = card.Add(new ToggleGroup("Stakes"));
        string[] stakes = { "₹10", "₹50", "₹100" };
        for (int i = 0; i < 3; i++)
        {
            var box = card.Add(new Toggle("Stake" + i, isOn: i == 1)
            {
                Position = new Vector2(-140 + i * 118, -44), Size = new Vector2(40, 40), Sprite = Sprites.InputField, CornerRadius = 10, Color = Palette.InputFill,
            });
            // Joins the three boxes in one group after they are built; only the second, ₹50, is
            // created switched on, so the group starts with a single choice.
            box.Group = group;
            card.Add(new Label("StakeLabel" + i, stakes[i], 20) { Position = new Vector2(-82 + i * 118, -44), Size = new Vector2(60, 36), Color = Palette.Cream, Align = TextAlign.Left });
        }

        // A turn timer: a radial ring running down, with the seconds in the middle.
        var ringBack = card.Add(new Image("RingBack", Sprites.Ring) { Position = new Vector2(-100, 80), Size = new Vector2(120, 120), Color = new Rgba(255, 255, 255, 40) });
        // Takes place and size from ringBack, so the faint full ring lies exactly under the part
        // that runs down; move ringBack and the avatar, ring and seconds follow.
        var ring = card.Add(new RadialImage("Ring", Sprites.Ring) { Position = ringBack.Position, Size = ringBack.Size, Color = Palette.Gold });
        var avatar = card.Add(new Image("Avatar", Sprites.AvatarPlaceholder) { Position = ringBack.Position, Size = new Vector2(92, 92) });
        var seconds = card.Add(new Label("Seconds", "15", 20) { Position = ringBack.Position + new Vector2(0, 82), Size = new Vector2(120, 28), Bold = true, Color = Palette.Cream });
        // The driver draws nothing itself; it is added to the tree so that its Update runs each
        // frame.
        card.Add(new TimerDriver(ring, seconds, 15));
        avatar.PictureData = EncodeAvatar();

        var spinner = card.Add(new Image("Spinner", Sprites.Spinner) { Position = new Vector2(70, 40), Size = new Vector2(64, 64), Color = Palette.Gold });
        // 300 degrees a second is a full turn in 1.2 seconds; the token's -40 below turns the
        // other way, once in 9 seconds.
        card.Add(new Spin(spinner, 300));
        var token = card.Add(new Image("Token", Sprites.Token) { Position = new Vector2(150, 40), Size = new Vector2(56, 56), Color = Palette.Red, Shadow = true });
        card.Add(new Spin(token, -40));

        var sparks = card.Add(new ParticleEmitter("Sparks", 96)
        {
            Position = new Vector2(110, 150), Sprite = Sprites.Star, Color = Palette.Gold, Rate = 26, Lifetime = 1.1f,
            MinSpeed = 40, MaxSpeed = 140, StartSize = 16, Gravity = new Vector2(0, 160),
        });
        card.Add(new Image("Trophy", Sprites.Trophy) { Position = sparks.Position + new Vector2(0, 12), Size = new Vector2(64, 64), Color = Palette.Gold });
        card.Add(new Label("Wrapped", "A wrapped label keeps to its box and breaks lines between words, left aligned.", 17)
        { Position = new Vector2(0, 214), Size = new Vector2(340, 48), Wrap = true, Align = TextAlign.Left, Color = Palette.Muted });
    }

    private void BuildList(Node column)
    {
        var card = Card(column, "ListCard", "Scroll list, 100 rows");
        // The 54 equals the height HistoryRow gives itself, so the two must change together. With
        // the spacing of 6 a row takes 60, and the 420 high list shows about seven of them.
        var list = card.Add(new ScrollList("History", () => new HistoryRow(), 54)
        {
            Position = new Vector2(-170, -194), Size = new Vector2(340, 420), Spacing = 6,
        });
        // HistoryRow has room for 100 items and clamps its index to 0..99: a larger count would
        // repeat item 99 in the extra rows until its arrays and clamp grow too.
        list.ItemCount = 100;
    }

    private void BuildArtwork(Node strip)
    {
        strip.Add(new Image("Strip", null) { Size = new Vector2(1240, 92), Color = new Rgba(10, 12, 30, 150), CornerRadius = 20 });
        string[] names =
        {
            Sprites.Circle, Sprites.Ring, Sprites.Spinner, Sprites.Glow, Sprites.WifiOff, Sprites.AvatarPlaceholder, Sprites.Close,
            Sprites.Check, Sprites.Star, Sprites.Coin, Sprites.Token, Sprites.Dice1, Sprites.Dice2, Sprites.Dice3, Sprites.Dice4,
            Sprites.Dice5, Sprites.Dice6, Sprites.Plus, Sprites.Menu, Sprites.Back, Sprites.Chat, Sprites.Lock, Sprites.User,
            Sprites.Home, Sprites.Trophy, Sprites.SoundOn, Sprites.SoundOff, Sprites.Leave,
        };
        Rgba[] seats = { Palette.Blue, Palette.Yellow, Palette.Red, Palette.Green };
        // Shares 1200 units among the pictures: 28 names give about 42.9 each, so the 36 wide
        // icons keep a gap of about 7. Beyond 33 names they would overlap.
        float step = 1200f / names.Length;
        for (int i = 0; i < names.Length; i++)
        {
            // Pictures that carry their own colours are tinted white, which leaves them unchanged;
            // the others are shapes that take their colour from the tint.
            bool ownColours = names[i] is Sprites.Coin or Sprites.AvatarPlaceholder || names[i].StartsWith("dice-", StringComparison.Ordinal);
            var tint = ownColours ? Rgba.White : names[i] == Sprites.Token ? seats[i % 4] : names[i] == Sprites.WifiOff ? Palette.Danger : Palette.Cream;
            // The added half step centres each picture in its slot: the first lands near x -579
            // and the last near 579.
            strip.Add(new Image("Art" + i, names[i]) { Position = new Vector2(-600 + step * (i + 0.5f), 0), Size = new Vector2(36, 36), Color = tint });
        }
    }

    /// <summary>A picture given as PNG bytes, the way downloaded profile pictures arrive.</summary>
    private byte[] EncodeAvatar()
    {
        // Draws the placeholder in memory and adds a green dot of radius 12 near the upper right
        // corner, which tells this decoded picture from the plain sprite.
        var canvas = SpriteArt.Render(ArtKind.AvatarPlaceholder, 92, 92);
        canvas.Fill(p => Sdf.Circle(p, new Vector2(70, 22), 12), Paint.Rgb(72, 200, 130));
        // The texture is only a means to reach the PNG encoder and is disposed on return; the
        // result is a separate byte array, so nothing depends on the texture afterwards.
        using var tex = new Texture2D(_device, canvas.Width, canvas.Height);
        tex.SetData(canvas.ToBytes());
        using var ms = new MemoryStream();
        tex.SaveAsPng(ms, canvas.Width, canvas.Height);
        return ms.ToArray();
    }

    /// <summary>A row of the scroll list: a coin, a text and an amount, told which item it shows.</summary>
    private sealed class HistoryRow : Node, IListRow
    {
        private readonly Label _title, _amount;
        /// <summary>
        /// Each row object has its own cache, filled as items pass through it; an item shown by two
        /// different rows is formatted once in each.
        /// </summary>
        private readonly string[] _titles = new string[100], _amounts = new string[100];

        public HistoryRow() : base("Row")
        {
            Size = new Vector2(340, 54);
            // The pivot is the middle of the left edge, so the children's x values count from the
            // left: the 340 wide background is centred at 170.
            Pivot = new Vector2(0, 0.5f);
            Add(new Image("RowBg") { Position = new Vector2(170, 0), Size = new Vector2(340, 54), Color = new Rgba(255, 255, 255, 16), CornerRadius = 12 });
            Add(new Image("RowCoin", Sprites.Coin) { Position = new Vector2(30, 0), Size = new Vector2(32, 32) });
            _title = Add(new Label("RowTitle", "", 19) { Position = new Vector2(150, 0), Size = new Vector2(180, 30), Color = Palette.Cream, Align = TextAlign.Left });
            _amount = Add(new Label("RowAmount", "", 19) { Position = new Vector2(270, 0), Size = new Vector2(120, 30), Bold = true, Align = TextAlign.Right });
        }

        /// <summary>
        /// Called when the row is to show another item, so it must set everything that differs
        /// between items, the colour included; anything left out would linger from the item shown
        /// before.
        /// </summary>
        public void onUpdateItem(int index)
        {
            // Texts are made once per item, so scrolling back and forth allocates nothing.
            int i = Math.Clamp(index, 0, 99);
            // The remainder keeps table numbers within 10..99. Index 4 gives 148 % 90 + 10 = 68,
            // hence "Round 5 · table 68", with the amount (4 % 5 + 1) * 25 = "+125".
            _titles[i] ??= $"Round {i + 1} · table {(i * 37) % 90 + 10}";
            _amounts[i] ??= i % 3 == 0 ? $"-{(i % 7 + 1) * 10}" : $"+{(i % 5 + 1) * 25}";
            _title.Text = _titles[i];
            _amount.Text = _amounts[i];
            // Uses the same test as the sign above, every third item being a loss; change both
            // together or a minus would appear in the winning colour.
            _amount.Color = i % 3 == 0 ? Palette.Danger : Palette.Success;
        }
    }

    private sealed class Spin(Node target, float degreesPerSecond) : Node("Spin")
    {
        /// <summary>
        /// The remainder keeps the angle small however long the page runs. It takes the sign of the
        /// dividend, so a negative speed gives angles between -360 and 0.
        /// </summary>
        protected override void Update(double deltaTime) => target.Rotation = (target.Rotation + degreesPerSecond * (float)deltaTime) % 360;
    }

    /// <summary>Runs the ring down over a number of seconds, again and again, with the seconds left as text.</summary>
    private sealed class TimerDriver : Node
    {
        private readonly RadialImage _ring;
        private readonly Label _label;
        private readonly float _seconds;
        /// <summary>
        /// Texts "0" up to the full number of seconds, made once so that Update creates no string
        /// per frame; 15 seconds need 16 entries.
        /// </summary>
        private readonly string[] _texts;
        private double _left;

        public TimerDriver(RadialImage ring, Label label, int seconds) : base("TimerDriver")
        {
            _ring = ring;
            _label = label;
            _seconds = seconds;
            _left = seconds;
            _texts = Enumerable.Range(0, seconds + 1).Select(s => s.ToString()).ToArray();
        }

        protected override void Update(double deltaTime)
        {
            _left -= deltaTime;
            // Adds the period instead of restarting at it, so the overshoot is not lost: 0.01 left
            // and a frame of 0.03 gives -0.02, then 14.98.
            if (_left <= 0) _left += _seconds;
            _ring.FillAmount = (float)(_left / _seconds);
            _ring.Color = _left < 5 ? Palette.Danger : Palette.Gold;
            // Rounding up shows "15" from the start and "1" during the last second. The clamp
            // keeps the index inside the array even after a frame longer than the whole period.
            _label.Text = _texts[Math.Clamp((int)Math.Ceiling(_left), 0, _texts.Length - 1)];
        }
    }
}
