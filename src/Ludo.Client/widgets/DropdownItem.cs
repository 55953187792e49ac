using Ludo.Engine.Widgets;

namespace Ludo.Client.Widgets;

/// <summary>One entry of a <see cref="DropdownController"/>: its place in the order of adding, text and colours.</summary>
public sealed record DropdownItem(int itemID, string itemText, Rgba backgroundColor, Rgba textColor);
