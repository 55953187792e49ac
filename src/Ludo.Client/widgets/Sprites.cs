namespace Ludo.Client.Widgets;

/// <summary>Names of the artwork the desktop generates at start-up; screens refer to pictures only by these names.</summary>
public static class Sprites
{
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string Spinner = "spinner";
    public const string SoftShadow = "soft-shadow";
    public const string Panel = "panel";
    public const string ButtonGold = "button-gold";
    public const string ButtonBlue = "button-blue";
    public const string InputField = "input-field";
    public const string WifiOff = "wifi-off";
    public const string AvatarPlaceholder = "avatar-placeholder";
    public const string Close = "close";
    public const string Check = "check";
    public const string Star = "star";
    public const string Coin = "coin";
    public const string Gradient = "gradient";
    public const string Vignette = "vignette";
}
