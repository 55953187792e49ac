namespace Ludo.Client.Widgets;

/// <summary>
/// Names of the artwork the desktop paints at start-up; screens refer to pictures only by these names.
/// White parts take the image's <c>Color</c> as a tint; pictures noted "own colours" look right with the default white.
/// Pictures noted "rounded" stretch to any size and use the image's <c>CornerRadius</c> (a default when it is 0).
/// </summary>
public static class Sprites
{
    /// <summary>A filled disc.</summary>
    public const string Circle = "circle";
    /// <summary>A thin circle outline (timer rings: use it in a radial image).</summary>
    public const string Ring = "ring";
    /// <summary>An open arc with a fading tail; turn it to show waiting.</summary>
    public const string Spinner = "spinner";
    /// <summary>A soft black blob to lay under things (own colour: black; the tint's alpha fades it).</summary>
    public const string SoftShadow = "soft-shadow";
    /// <summary>A soft white radial glow (highlights, halos).</summary>
    public const string Glow = "glow";
    /// <summary>Rounded panel with a subtle top-to-bottom shade and a light rim; rounded.</summary>
    public const string Panel = "panel";
    /// <summary>Gold button face with gloss and a darker lip (own colours); rounded.</summary>
    public const string ButtonGold = "button-gold";
    /// <summary>Blue button face with gloss and a darker lip (own colours); rounded.</summary>
    public const string ButtonBlue = "button-blue";
    /// <summary>White text field with a light frame; rounded.</summary>
    public const string InputField = "input-field";
    /// <summary>Network-lost icon: wifi arcs struck through.</summary>
    public const string WifiOff = "wifi-off";
    /// <summary>A round profile picture stand-in (own colours).</summary>
    public const string AvatarPlaceholder = "avatar-placeholder";
    public const string Close = "close";
    public const string Check = "check";
    public const string Star = "star";
    /// <summary>A gold chip with a star (own colours).</summary>
    public const string Coin = "coin";
    /// <summary>Vertical shade from the tint at the top to about half its brightness at the bottom.</summary>
    public const string Gradient = "gradient";
    /// <summary>Clear in the middle, the tint toward the edges and corners.</summary>
    public const string Vignette = "vignette";
    /// <summary>A playing piece seen from above; tint it with the seat colour.</summary>
    public const string Token = "token";
    /// <summary>Dice faces 1 to 6 (own colours).</summary>
    public const string Dice1 = "dice-1", Dice2 = "dice-2", Dice3 = "dice-3", Dice4 = "dice-4", Dice5 = "dice-5", Dice6 = "dice-6";
    public const string Plus = "plus";
    /// <summary>Three bars.</summary>
    public const string Menu = "menu";
    /// <summary>A left chevron.</summary>
    public const string Back = "back";
    /// <summary>Leaving the table: a door with an arrow walking out of it.</summary>
    public const string Leave = "leave";
    public const string Chat = "chat";
    public const string Lock = "lock";
    public const string User = "user";
    public const string Home = "home";
    public const string Trophy = "trophy";
    public const string SoundOn = "sound-on";
    public const string SoundOff = "sound-off";

    // The table. Pictures noted "own colours" are drawn with the default white tint.

    /// <summary>The whole board, own colours: the 15 × 15 cross of <c>BoardGrid</c> edge to edge (cell (0, 0) at the
    /// top-left corner), unturned, with the yards and their token spots, home columns, the centre's home triangles,
    /// stars on the safe squares and arrows on the start squares. Draw it square.</summary>
    public const string Board = "board";
    /// <summary>A wooden tray to lay under the board, a little larger than it (own colours); rounded.</summary>
    public const string BoardFrame = "board-frame";
    /// <summary>Standing playing pieces, own colours, one per colour with a shape embossed on the head (Blue a circle,
    /// Yellow a triangle, Red a square, Green a star) so they differ without colour. Designed for a 5 × 8 rectangle
    /// (the single token's 25 × 40); in a narrower or wider one the piece keeps its shape, fitted and centred, and
    /// always stands on the rectangle's bottom edge (a stack's narrow places show smaller pieces, never squashed
    /// ones). The marks read best from about 20 pixels wide.</summary>
    public const string TokenBlue = "token-blue", TokenYellow = "token-yellow", TokenRed = "token-red", TokenGreen = "token-green";
    /// <summary>A soft ring of light to lay under a token that may move (tint it; pulse its scale or alpha). Square.</summary>
    public const string TokenHighlight = "token-highlight";
    /// <summary>The flat oval shadow a standing token casts on its square (own colour: black).</summary>
    public const string TokenShadow = "token-shadow";
    /// <summary>The dice before a value is known (own colours): the cube at rest, tilted to show three faces.</summary>
    public const string DiceIdle = "dice-idle";
    /// <summary>The frames of a spinning dice (own colours), shown in order and then from the first again: views of
    /// the cube tumbling, each blurred along its motion; the last leads into the first without a jump. The cube
    /// fills about two thirds of the picture (its widest views must fit), so a face shown after it looks landed.</summary>
    public const string DiceSpin1 = "dice-spin-1", DiceSpin2 = "dice-spin-2", DiceSpin3 = "dice-spin-3", DiceSpin4 = "dice-spin-4", DiceSpin5 = "dice-spin-5";
    public const int DiceSpinFrameCount = 5;
    /// <summary>A downward arrow that asks the local player to roll (tint it; bob it over the dice).</summary>
    public const string RollArrow = "roll-arrow";
    /// <summary>The round pad beside a seat panel where the dice rests (tint it with the seat colour).</summary>
    public const string DiceSpot = "dice-spot";
    /// <summary>A seat card, rounded: a bright frame round a deep body with a gloss band; tint it (with a seat colour
    /// the frame takes the colour and the body a deep shade of it, dark enough for light text).</summary>
    public const string SeatPanel = "seat-panel";
    /// <summary>A thick ring for a seat's turn timer, lit along its inside edge (tint it; use it in a radial image).</summary>
    public const string TurnRing = "turn-ring";
    /// <summary>One mark of the row of timed-out turns: a small clock face (tint it: green unused, red used).</summary>
    public const string TimedOutMark = "timed-out-mark";
    /// <summary>A stack of gold chips seen from the side (own colours).</summary>
    public const string ChipStack = "chip-stack";
    /// <summary>The pot's pill: dark glass with a gold rim and a chip at the left end (own colours); rounded.</summary>
    public const string PotBadge = "pot-badge";
    /// <summary>The short glow over a square a token steps on (tint it with the token's colour). Square.</summary>
    public const string SquareFlash = "square-flash";
    /// <summary>A four-pointed glint for the home-arrival burst (tint it).</summary>
    public const string Sparkle = "sparkle";
    /// <summary>Confetti pieces for the result screen (tint them): a strip, a curled ribbon and a disc.</summary>
    public const string ConfettiStrip = "confetti-strip", ConfettiCurl = "confetti-curl", ConfettiDisc = "confetti-disc";
    /// <summary>A gold crown with jewels (own colours).</summary>
    public const string Crown = "crown";
    /// <summary>A gold cup on a dark plinth (own colours); <see cref="Trophy"/> is the plain tintable icon.</summary>
    public const string TrophyGold = "trophy-gold";

    /// <summary>The standing token of a colour index (Blue 0, Yellow 1, Red 2, Green 3).</summary>
    public static string TokenOf(int colour) => (((colour % 4) + 4) % 4) switch
    {
        0 => TokenBlue, 1 => TokenYellow, 2 => TokenRed, _ => TokenGreen,
    };

    /// <summary>Frame <paramref name="frame"/> of the spin, wrapping after <see cref="DiceSpinFrameCount"/>.</summary>
    public static string DiceSpin(int frame) => (((frame % DiceSpinFrameCount) + DiceSpinFrameCount) % DiceSpinFrameCount) switch
    {
        0 => DiceSpin1, 1 => DiceSpin2, 2 => DiceSpin3, 3 => DiceSpin4, _ => DiceSpin5,
    };

    /// <summary>The confetti pieces, for emitters that pick one per particle.</summary>
    public static readonly string[] Confetti = { ConfettiStrip, ConfettiCurl, ConfettiDisc };

    /// <summary>The dice face of a value 1..6.</summary>
    public static string Dice(int value) => value switch
    {
        1 => Dice1, 2 => Dice2, 3 => Dice3, 4 => Dice4, 5 => Dice5, _ => Dice6,
    };

    // The wallet: balances, payment methods and payout destinations.

    /// <summary>A wallet with a flap and a clasp (tint it).</summary>
    public const string Wallet = "wallet";
    /// <summary>A bonus chip (own colours): a violet coin with a silver rim and a gift bow, beside the gold <see cref="Coin"/>.</summary>
    public const string BonusCoin = "bonus-coin";
    /// <summary>A balance card (own colours), rounded: warm plum glass with a gold rim and a soft sheen across the top.</summary>
    public const string BalanceCard = "balance-card";
    /// <summary>Payment method icons (tint them): a phone with a wallet on its screen, UPI's two arrows, a bank card,
    /// a bank building.</summary>
    public const string MethodPaytm = "method-paytm", MethodUpi = "method-upi", MethodCard = "method-card", MethodBank = "method-bank";
    /// <summary>A shield with a check, for notes on payment safety (tint it).</summary>
    public const string Shield = "shield";

    // Sign-in with Facebook.
    /// <summary>The Facebook "f" in a white disc, the letter cut out so the button's blue shows through (own colours).</summary>
    public const string FacebookMark = "facebook-mark";
}
