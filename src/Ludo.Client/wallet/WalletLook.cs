using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Wallet;

/// <summary>The pieces the wallet's popups share, so the balance, the deposit, the payout and the bank forms look alike.</summary>
public static class WalletLook
{
    public static readonly Rgba RowEven = new(40, 46, 98), RowOdd = new(52, 60, 124);
    public static readonly Rgba TileOff = new(44, 52, 108), TileOn = new(88, 64, 30);

    /// <summary>The popup's card with its gold title and round close button reporting "close".</summary>
    public static Image Card(Node popup, Vector2 size, string title, Action<string> onClick)
    {
        var card = popup.Add(Ui.Panel("Panel", Vector2.Zero, size, Palette.Indigo, 32, sprite: Sprites.Panel));
        card.Scale = Vector2.Zero; // grows from nothing
        float top = -size.Y / 2 + 44;
        card.Add(Ui.Text("Title", title, new Vector2(0, top), new Vector2(size.X - 160, 50), 34, Palette.Gold, bold: true)).Shadow = true;
        var close = card.Add(new Button("close", Sprites.Close) { Position = new Vector2(size.X / 2 - 44, top), Size = new Vector2(48, 48), Color = Palette.Muted, OnClick = onClick });
        close.CornerRadius = 24;
        return card;
    }

    /// <summary>The dimmed backdrop that takes every click meant for what lies beneath.</summary>
    public static void Scrim(Node popup) =>
        popup.Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });

    /// <summary>A caption above a white text field.</summary>
    public static TextInput Field(Node card, string name, string caption, string hint, Vector2 position, float width)
    {
        card.Add(Ui.Text(name + "Caption", caption, position + new Vector2(-width / 2, -40), new Vector2(width, 24), 18, Palette.Muted, TextAlign.Left)).Pivot = new Vector2(0, 0.5f);
        return card.Add(new TextInput(name, hint)
        {
            Position = position, Size = new Vector2(width, 52), Sprite = Sprites.InputField, Color = Palette.InputFill,
            CornerRadius = 14, CharacterLimit = 40, TextColor = Palette.Ink, FontSize = 22,
        });
    }

    /// <summary>
    /// A method tile: a toggle of the group named <paramref name="name"/> (the name the server is told) with its icon
    /// and caption; the whole tile chooses it, and a chosen tile glows gold.
    /// </summary>
    public static Toggle MethodTile(Node parent, ToggleGroup group, string name, string caption, string icon, Vector2 position, Vector2 size)
        => MethodTile(parent, group, name, caption, icon, position, size, out _);

    public static Toggle MethodTile(Node parent, ToggleGroup group, string name, string caption, string icon, Vector2 position, Vector2 size, out Label captionText)
    {
        var toggle = new Toggle(name) { Sprite = Sprites.Circle, Size = new Vector2(30, 30), Color = Palette.Cream, Position = new Vector2(-size.X / 2 + 28, 0) };
        var tile = parent.Add(new Button(name + "Tile", Sprites.Panel)
        {
            Position = position, Size = size, Color = TileOff, CornerRadius = 18, Shadow = true,
            OnClick = _ => toggle.IsOn = true,
        });
        tile.Add(new Image(name + "Icon", icon) { Position = new Vector2(-size.X / 2 + 74, 0), Size = new Vector2(40, 40), Color = Palette.Gold });
        captionText = tile.Add(Ui.Text(name + "Caption", caption, new Vector2(46, 0), new Vector2(size.X - 130, size.Y), 22, Palette.Cream, TextAlign.Left, bold: true));
        tile.Add(toggle);
        toggle.Group = group;
        toggle.ValueChanged += on => tile.Color = on ? TileOn : TileOff;
        return toggle;
    }

    /// <summary>Switches every toggle of the group off, even where the group keeps one on.</summary>
    public static void ClearChoice(ToggleGroup group)
    {
        bool allow = group.AllowSwitchOff;
        group.AllowSwitchOff = true;
        foreach (var toggle in group.Toggles.ToArray()) toggle.IsOn = false;
        group.AllowSwitchOff = allow;
    }

    /// <summary>A balance card: a coin, the caption and the amount in large gold figures.</summary>
    public static Label Balance(Node parent, string name, string caption, string coin, Vector2 position, Vector2 size)
    {
        var card = parent.Add(new Image(name + "Card", Sprites.BalanceCard) { Position = position, Size = size, CornerRadius = 22, Shadow = true });
        card.Add(new Image(name + "Coin", coin) { Position = new Vector2(-size.X / 2 + 52, 0), Size = new Vector2(64, 64) });
        card.Add(Ui.Text(name + "Caption", caption, new Vector2(40, -22), new Vector2(size.X - 120, 28), 19, Palette.Muted, TextAlign.Left));
        var amount = card.Add(Ui.Text(name + "Amount", "0", new Vector2(40, 16), new Vector2(size.X - 120, 44), 36, Palette.Gold, TextAlign.Left, bold: true));
        amount.Shadow = true;
        return amount;
    }
}
