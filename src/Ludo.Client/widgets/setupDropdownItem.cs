using System.Globalization;
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Widgets;

/// <summary>
/// One row of a dropdown's list: a pressable coloured strip with the entry's text. Pressing it tells the widget
/// above it (through its <see cref="acessDropdownController"/> mark) which entry was chosen.
/// </summary>
public sealed class setupDropdownItem : Node
{
    public readonly Button button;
    public readonly Label itemText;
    /// <summary>The strip's picture; the button itself, so the whole row presses and lights up under the pointer.</summary>
    public readonly Image background;
    public int itemID;

    public setupDropdownItem(Vector2 size, float fontSize = 22) : base("DropdownRow")
    {
        Size = size;
        button = Add(new Button("DropdownRowButton", Sprites.Panel) { Size = size, CornerRadius = MathF.Min(14, size.Y / 2) });
        background = button;
        itemText = button.Add(new Label("DropdownRowText", "", fontSize)
        {
            Position = new Vector2(8, 0), Size = new Vector2(size.X - 40, size.Y), Align = TextAlign.Left, Bold = true, PlainText = true,
        });
    }

    protected override void OnStart() => button.OnClick += _ => dropdownItemClicked();

    /// <summary>Fills the row with an entry; its size is reset, since moving it between parents may have changed it.</summary>
    public void setup(int id, string text, Rgba backgroundColor, Rgba textColor)
    {
        itemID = id;
        itemText.Text = text ?? "";
        itemText.Color = textColor;
        background.Color = backgroundColor;
        Scale = Vector2.One;
    }

    public void dropdownItemClicked()
    {
        GameLog.Write(itemID.ToString(CultureInfo.InvariantCulture));
        acessDropdownController.Nearest(this)?.dropdownController?.dropdownItemClicked(itemID);
    }
}
