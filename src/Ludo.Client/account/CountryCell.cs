/*
 * Serves as a reusable row of the picker's scrolling list: onUpdateItem loads the record at a
 * given index from the open picker, and a click hands that record back to it. The row reaches the
 * picker through CountrySelection.Inst, so it does nothing useful without one open.
 */
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Account;

/// <summary>One row of the country picker: the country's name and dial code; a click chooses it.</summary>
public sealed class CountryCell : Button, IListRow
{
    public const float RowHeight = 52;

    public readonly Label countryName;
    public readonly Label countryCode;
    /// <summary>
    /// Starts as a blank record, so the field is not null even before the first onUpdateItem.
    /// </summary>
    public countryDetail _details = new();

    public CountryCell(float width) : base("CountryCell")
    {
        Size = new Vector2(width, RowHeight);
        Position = new Vector2(width / 2, 0); // the list sets only the height; rows are centred across it
        Color = Palette.IndigoLight;
        CornerRadius = 10;
        OnClick = _ => onCountrySelectClick();
        // The name is anchored by its left edge and the code by its right, each 18 inside the row:
        // at width 460 that is -212 and 212.
        countryName = Add(Ui.Text("Name", "", new Vector2(-width / 2 + 18, 0), new Vector2(width - 130, RowHeight), 21, Palette.Cream, TextAlign.Left));
        countryName.Pivot = new Vector2(0, 0.5f);
        countryName.PlainText = true;
        countryCode = Add(Ui.Text("DialCode", "", new Vector2(width / 2 - 18, 0), new Vector2(100, RowHeight), 21, Palette.Gold, TextAlign.Right, bold: true));
        countryCode.Pivot = new Vector2(1, 0.5f);
    }

    public void onUpdateItem(int index)
    {
        // With no picker open, or an index outside the current filtered list, the row keeps its
        // previous record and texts.
        if (CountrySelection.Inst is not { } picker || index < 0 || index >= picker.tempCountryList.Count) return;
        _details = picker.tempCountryList[index];
        countryName.Text = _details.name;
        countryCode.Text = _details.dial_code;
    }

    public void onCountrySelectClick() => CountrySelection.Inst?.onCountryChoose(_details);
}
