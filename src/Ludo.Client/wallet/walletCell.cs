using System.Globalization;
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Wallet;

/// <summary>One visible row of the chip history; the list hands it the record it shows now.</summary>
public sealed class walletCell : Image, IListRow
{
    public const float RowHeight = 64;
    public const string RemarkPrefix = "<color=yellow>Remark: </color>";
    private static readonly Rgba Credit = new(120, 226, 160), Debit = new(255, 140, 150);

    private readonly WalletUI _wallet;
    public readonly Image _bgImg;
    public readonly Label _dateTime;
    public readonly Label _amount;
    public readonly Label _chips;
    public readonly Label _remarkText;

    public walletCell(WalletUI wallet, float width) : base("walletCell")
    {
        _wallet = wallet;
        Size = new Vector2(width, RowHeight);
        Position = new Vector2(width / 2, 0); // the list sets only the height; rows are centred across it
        Color = Rgba.Transparent;
        _bgImg = this;
        CornerRadius = 12;
        float left = -width / 2;
        _dateTime = Add(Ui.Text("DateTime", "", new Vector2(left + 16 + WalletUI.DateWidth / 2, 0), new Vector2(WalletUI.DateWidth, RowHeight), 17, Palette.Muted));
        _amount = Add(Ui.Text("Amount", "", new Vector2(left + WalletUI.AmountX, 0), new Vector2(120, RowHeight), 22, Palette.Cream, bold: true));
        _chips = Add(Ui.Text("Chips", "", new Vector2(left + WalletUI.ChipsX, 0), new Vector2(120, RowHeight), 22, Palette.Gold, bold: true));
        float remarkLeft = left + WalletUI.RemarkX;
        _remarkText = Add(Ui.Text("Remark", "", new Vector2(remarkLeft + (width / 2 - remarkLeft - 12) / 2, 0), new Vector2(width / 2 - remarkLeft - 12, RowHeight), 18, Palette.Cream, TextAlign.Left));
        _remarkText.Wrap = true;
    }

    /// <summary>The record this row shows, or -1 before the list has given it one.</summary>
    public int Index { get; private set; } = -1;

    public void onUpdateItem(int index)
    {
        Show(index);
        _wallet.OnRowAssigned(index);
    }

    /// <summary>Writes record <paramref name="index"/> into the row without asking for more history.</summary>
    public void Show(int index)
    {
        Index = index;
        _bgImg.Color = _wallet.cellclrs[index % 2];
        var records = _wallet.historyDetailList;
        if (index < 0 || index >= records.Count) return;
        var record = records[index];
        _dateTime.Text = walletDetailCell.DateText(record._date, CultureInfo.CurrentCulture);
        _amount.Text = GS.FormatNumber(record.amount);
        // Credits read green and debits red at a glance; the figure itself carries its sign.
        _amount.Color = record.amount < 0 ? Debit : record.amount > 0 ? Credit : Palette.Cream;
        _chips.Text = GS.FormatNumber(record.chips);
        _remarkText.Text = RemarkPrefix + record.RemarkText();
    }
}
