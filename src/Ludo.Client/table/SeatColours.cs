using Ludo.Client.Widgets;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>The colour each seat is drawn in, and its name.</summary>
public static class SeatColours
{
    public static Rgba Of(UserType type) => type switch
    {
        UserType.Blue => Palette.Blue,
        UserType.Yellow => Palette.Yellow,
        UserType.Red => Palette.Red,
        UserType.Green => Palette.Green,
        _ => Palette.Muted,
    };
}
