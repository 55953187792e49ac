/*
 * Shows the hub's countries in a scrolling list and narrows them with each change of the search
 * text. The current result lives in tempCountryList, which the rows read by index through Inst, so
 * the list must be replaced before the rows are refreshed. Choosing a row, or pressing Enter when
 * one country is left, announces the dial code and closes the picker. Closing by any route ends in
 * closeSelection, which runs once.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Account;

/// <summary>
/// The country picker over the registration and recovery forms: the shipped country list, narrowed as the user types
/// (by name only, anywhere in it, ignoring case); a choice raises the hub's country-updated event with its dial code.
/// </summary>
public sealed class CountrySelection : Node, IInputLayer
{
    public static CountrySelection? Inst { get; private set; }

    private readonly GS _hub;
    public readonly Image Obj;
    public readonly TextInput searchField;
    public readonly ScrollList _countrySroll;
    /// <summary>
    /// May be the hub's own list and not a copy, since OnStart and an empty search both assign that
    /// list directly; editing it in place would change the hub's data.
    /// </summary>
    public List<countryDetail> tempCountryList = new();
    private bool _closing;

    private CountrySelection(GS hub) : base("CountrySelection")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Obj", Vector2.Zero, new Vector2(520, 620), Palette.Indigo, 28, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero;
        Obj.Add(Ui.Text("Title", "Choose your country", new Vector2(0, -272), new Vector2(420, 44), 30, Palette.Gold, bold: true)).Shadow = true;
        Obj.Add(new Button("close", Sprites.Close) { Position = new Vector2(222, -272), Size = new Vector2(44, 44), Color = Palette.Muted, CornerRadius = 22, OnClick = _ => closeSelection() });
        searchField = Obj.Add(new TextInput("Search", "Search country")
        {
            Position = new Vector2(0, -210), Size = new Vector2(460, 50), Sprite = Sprites.InputField, Color = Palette.InputFill,
            CornerRadius = 12, CharacterLimit = 40, TextColor = Palette.Ink, FontSize = 22,
        });
        searchField.ValueChanged += _ => onSearchChanged();
        // Rows are made on demand by the factory, with the same width as the list and the height
        // CountryCell declares.
        _countrySroll = Obj.Add(new ScrollList("CountryList", () => new CountryCell(460), CountryCell.RowHeight)
        {
            Position = new Vector2(-230, -172), Size = new Vector2(460, 440), Spacing = 6,
        });
        Inst = this;
    }

    public static CountrySelection Open(GS hub, Node parent) => parent.Add(new CountrySelection(hub));

    bool IInputLayer.IsModal => !_closing;

    // Escape closes the picker even while the search field is focused: nothing typed there is worth keeping.
    bool IInputLayer.EscapeWhileTyping => true;

    void IInputLayer.OnLayerKey(Key key)
    {
        // Enter chooses only when the search has left exactly one record; with none or several it
        // does nothing.
        if (key == Key.Escape) closeSelection();
        else if (key == Key.Enter && tempCountryList.Count == 1) onCountryChoose(tempCountryList[0]);
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        tempCountryList = _hub.countryDetailList;
        _countrySroll.ItemCount = tempCountryList.Count;
        Runtime?.Input.Focus(searchField);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void onSearchChanged()
    {
        // The order matters: the new list goes in first because rows read from it, then the scroll
        // returns to the top so that an offset from a longer list does not linger.
        tempCountryList = Filter(_hub.countryDetailList, searchField.Text);
        _countrySroll.ScrollOffset = 0;
        _countrySroll.ItemCount = tempCountryList.Count;
        // The count alone cannot show a change: two searches may each keep five countries, but
        // different ones, and the rows would go on showing the old five.
        _countrySroll.RefreshAll();
    }

    /// <summary>The records whose name holds the search text, ignoring case; the whole list for an empty text.</summary>
    public static List<countryDetail> Filter(List<countryDetail> all, string? search)
    {
        // Returns the very list passed in, while a real search returns a new one.
        if (string.IsNullOrEmpty(search)) return all;
        // Both sides are lowered by invariant rules, so the result does not depend on the device's
        // language; "LAND" finds both "Finland" and "Iceland".
        string needle = search.ToLowerInvariant();
        var kept = new List<countryDetail>();
        foreach (var record in all)
            if (record.name.ToLowerInvariant().Contains(needle, StringComparison.Ordinal)) kept.Add(record);
        return kept;
    }

    public void onCountryChoose(countryDetail _detail)
    {
        if (_closing) return;
        // Only the dial code is passed on, and a second choice made while the picker shrinks is
        // stopped by the check above.
        GS.OnCountryUpdate(_detail.dial_code);
        closeSelection();
    }

    public void closeSelection()
    {
        if (_closing) return;
        _closing = true;
        // Focus is dropped only if the search field holds it, so that typing does not go on into a
        // closing picker.
        if (Runtime?.Input.Focused == searchField) Runtime.Input.Focus(null);
        PopupAnimation.ScaleClose(Obj, this);
    }
}
