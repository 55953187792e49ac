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
    public const string Chat = "chat";
    public const string Lock = "lock";
    public const string User = "user";
    public const string Home = "home";
    public const string Trophy = "trophy";
    public const string SoundOn = "sound-on";
    public const string SoundOff = "sound-off";

    /// <summary>The dice face of a value 1..6.</summary>
    public static string Dice(int value) => value switch
    {
        1 => Dice1, 2 => Dice2, 3 => Dice3, 4 => Dice4, 5 => Dice5, _ => Dice6,
    };
}
