using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Widgets;

/// <summary>
/// A dropdown list: a label button that opens and closes a list of coloured entries below it; choosing an entry
/// copies its text and colours onto the label and closes the list. Entries are added at run time, in order, and
/// their rows come from a <see cref="SimpleObjectPool"/>.
/// </summary>
public sealed class DropdownController : Node
{
    public const float RowGap = 6, ListPadding = 8, ListGap = 6;

    /// <summary>The label button: its picture and its first text show the current choice.</summary>
    public readonly Button dropdownLabel;
    /// <summary>The list panel, shown or hidden.</summary>
    public readonly Image dropDown;
    public readonly SimpleObjectPool itemObjectPool;
    /// <summary>The list's container that holds the rows.</summary>
    public readonly Node content;
    public readonly List<DropdownItem> dropdownItems = new();
    public DropdownItem? currentLabel;

    private readonly ScrollView _list;

    /// <param name="size">the label button's size; rows are as wide and a little lower.</param>
    /// <param name="placeholder">what the label says before the first choice.</param>
    /// <param name="visibleRows">how many rows the open list shows before it scrolls.</param>
    public DropdownController(string name, Vector2 size, string placeholder = "Choose", int visibleRows = 5) : base(name)
    {
        Size = size;
        float fontSize = MathF.Round(size.Y * 0.42f);
        dropdownLabel = Add(new Button("DropdownLabel", Sprites.Panel)
        {
            Size = size, Color = Palette.IndigoLight, CornerRadius = MathF.Min(16, size.Y / 2), Shadow = true,
        });
        dropdownLabel.Add(new Label("DropdownLabelText", placeholder, fontSize)
        {
            Position = new Vector2(-12, 0), Size = new Vector2(size.X - 56, size.Y), Align = TextAlign.Left, Bold = true,
            Color = Palette.Cream, PlainText = true,
        });
        // A chevron pointing down: the left-pointing one turned a quarter.
        dropdownLabel.Add(new Image("DropdownChevron", Sprites.Back)
        {
            Position = new Vector2(size.X / 2 - 26, 0), Size = new Vector2(22, 22), Rotation = -90, Color = Palette.Cream,
        });

        var rowSize = RowSize(size);
        int rows = Math.Max(1, visibleRows);
        var listSize = new Vector2(size.X, rows * rowSize.Y + (rows - 1) * RowGap + 2 * ListPadding);
        dropDown = Add(new Image("DropDown", Sprites.Panel)
        {
            Position = new Vector2(0, size.Y / 2 + ListGap + listSize.Y / 2), Size = listSize, Color = Palette.Indigo,
            CornerRadius = 16, Shadow = true, RaycastTarget = true,
        });
        _list = dropDown.Add(new ScrollView("DropdownList", listSize - new Vector2(0, 2 * ListPadding)) { Spacing = RowGap });
        content = _list.Content;
        dropDown.Add(new acessDropdownController { dropdownController = this });
        dropDown.SetActive(false);

        itemObjectPool = Add(new SimpleObjectPool(() => new setupDropdownItem(rowSize, MathF.Round(rowSize.Y * 0.42f)), "DropdownRowPool"));
    }

    /// <summary>The size of each row of a dropdown whose label has <paramref name="labelSize"/>.</summary>
    public static Vector2 RowSize(Vector2 labelSize) => new(labelSize.X - 2 * ListPadding, MathF.Round(labelSize.Y * 0.9f));

    /// <summary>Where the middle of row <paramref name="index"/> of the open, unscrolled list lies from the widget's middle.</summary>
    public static Vector2 RowCentre(Vector2 labelSize, int index)
    {
        float h = RowSize(labelSize).Y;
        return new Vector2(0, labelSize.Y / 2 + ListGap + ListPadding + index * (h + RowGap) + h / 2);
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsOpen => dropDown.ActiveSelf;

    protected override void OnStart() => dropdownLabel.OnClick += _ => dropdownClicked();

    /// <summary>Opens the list when it is closed and closes it when it is open.</summary>
    public void dropdownClicked() => dropDown.SetActive(!dropDown.ActiveSelf);

    /// <summary>Appends an entry, numbered in the order of adding, and its row at the end of the list.</summary>
    public void addDropdownItem(string itemText, Rgba backgroundColor, Rgba textColor)
    {
        var item = new DropdownItem(dropdownItems.Count, itemText ?? "", backgroundColor, textColor);
        dropdownItems.Add(item);
        var obj = itemObjectPool.GetObject();
        obj.SetParent(content);
        if (obj is setupDropdownItem row) row.setup(item.itemID, item.itemText, backgroundColor, textColor);
        _list.Layout();
    }

    public void dropdownItemClicked(int itemID) => setLabel(itemID);

    /// <summary>Makes entry <paramref name="itemID"/> the choice: the label takes its text and colours and the list
    /// closes. An id no entry has changes nothing.</summary>
    public void setLabel(int itemID)
    {
        if (itemID < 0 || itemID >= dropdownItems.Count) return;
        var item = dropdownItems[itemID];
        currentLabel = item;
        dropdownLabel.Color = item.backgroundColor;
        if (FirstText(dropdownLabel) is { } text)
        {
            text.Text = item.itemText;
            text.Color = item.textColor;
        }
        dropDown.SetActive(false);
    }

    public DropdownItem? getCurrentLabelItem() => currentLabel;

    private static Label? FirstText(Node node)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is Label label) return label;
        return null;
    }
}
