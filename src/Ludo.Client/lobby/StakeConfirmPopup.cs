using System.Globalization;
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Lobby;

/// <summary>
/// The question before a paid table: what the entry is, how much of it the player's bonus chips pay, what the winner
/// receives and what the house keeps, as the server counts them. PLAY (or Enter) goes on, CANCEL (or Escape) sends
/// nothing. A tick stops the question for this entry from now on; settings can bring it back. A free table, or an
/// entry already ticked, goes on without asking.
/// </summary>
public sealed class StakeConfirmPopup : Node, IInputLayer
{
    public const string JoinTitle = "Join this table?";
    public const string CreateTitle = "Create this table?";
    public const string EntryCaption = "Entry";
    public const string BonusCaption = "Paid with bonus chips";
    public const string DontAskCaption = "Don't ask again for this stake";

    public static StakeConfirmPopup? Inst { get; private set; }

    public readonly Node Obj;
    public readonly TableTerms Terms;
    /// <summary>The lines shown, caption and amount, top to bottom.</summary>
    public readonly IReadOnlyList<(string Caption, string Amount)> Lines;
    public readonly Toggle dontAskToggle;
    private readonly Action _play;
    private readonly StakeQuestions? _questions;
    private bool _closing;

    private StakeConfirmPopup(string title, TableTerms terms, double bonusChips, StakeQuestions? questions, Action play) : base("StakeConfirmPopup")
    {
        Terms = terms;
        _play = play;
        _questions = questions;
        Lines = LinesFor(terms, bonusChips);

        Size = Ui.ScreenSize;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        float height = 250 + Lines.Count * 52;
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(600, height), Palette.Indigo, 30, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero;
        float top = -height / 2;
        Obj.Add(Ui.Text("Title", title, new Vector2(0, top + 46), new Vector2(520, 50), 34, Palette.Cream, bold: true)).Shadow = true;

        for (int i = 0; i < Lines.Count; i++)
        {
            float y = top + 112 + i * 52;
            var row = Obj.Add(Ui.Panel("Line" + i, new Vector2(0, y), new Vector2(520, 44), i == 0 ? Palette.IndigoLight : new Rgba(40, 46, 98), 14, shadow: false));
            var caption = row.Add(Ui.Text("Caption", Lines[i].Caption, new Vector2(-70, 0), new Vector2(350, 34), 21, Palette.Muted, TextAlign.Left));
            var amount = row.Add(Ui.Text("Amount", Lines[i].Amount, new Vector2(170, 0), new Vector2(150, 34), 24, i == 0 ? Palette.Gold : Palette.Cream,
                TextAlign.Right, bold: true));
            caption.PlainText = amount.PlainText = true;
        }

        float tickY = top + 112 + Lines.Count * 52 + 8;
        // The whole line is the tick: its box and its caption both switch it.
        var tickRow = Obj.Add(new Button("dontAskRow") { Position = new Vector2(0, tickY), Size = new Vector2(480, 40), Color = new Rgba(0, 0, 0, 0) });
        tickRow.OnClick = _ => dontAskToggle!.IsOn = !dontAskToggle.IsOn;
        dontAskToggle = tickRow.Add(new Toggle("dontAsk")
        {
            Position = new Vector2(-222, 0), Size = new Vector2(34, 34), Sprite = Sprites.Panel, Color = Palette.IndigoLight, CornerRadius = 8,
        });
        tickRow.Add(Ui.Text("DontAsk", DontAskCaption, new Vector2(20, 0), new Vector2(420, 30), 20, Palette.Cream, TextAlign.Left));

        float buttonsY = height / 2 - 56;
        Obj.Add(Ui.Button("cancel", "CANCEL", new Vector2(-130, buttonsY), new Vector2(220, 64), onUIClick, Sprites.ButtonBlue, Palette.Cream));
        Obj.Add(Ui.Button("play", "PLAY", new Vector2(130, buttonsY), new Vector2(220, 64), onUIClick, Sprites.ButtonGold));
        Inst = this;
    }

    /// <summary>The entry, its bonus part, and (when the server told its commission) the prize and the commission.</summary>
    public static IReadOnlyList<(string Caption, string Amount)> LinesFor(TableTerms terms, double bonusChips, CultureInfo? culture = null)
    {
        var lines = new List<(string, string)>
        {
            (EntryCaption, TableTerms.Chips(terms.StakeCents, culture)),
            (BonusCaption, TableTerms.Chips(terms.BonusUsedCents(bonusChips), culture)),
        };
        if (terms is { PrizeCents: { } prize, CommissionCents: { } commission, CommissionPercent: { } percent })
        {
            lines.Add(($"Prize for the winner ({terms.Seats.ToString(culture ?? CultureInfo.CurrentCulture)} players)", TableTerms.Chips(prize, culture)));
            lines.Add(($"House commission ({TableTerms.Percent(percent, culture)})", TableTerms.Chips(commission, culture)));
        }
        return lines;
    }

    /// <summary>Asks on <paramref name="parent"/> before <paramref name="play"/> runs; runs it at once (and returns null)
    /// for a free table or an entry the player said not to be asked about.</summary>
    public static StakeConfirmPopup? Ask(Node parent, string title, TableTerms terms, Action play)
    {
        var hub = GS.Inst;
        var questions = hub is null ? null : new StakeQuestions(hub.Prefs);
        if (terms.IsFree || questions?.IsSkipped(terms.StakeCents) == true)
        {
            play();
            return null;
        }
        // One question at a time: a second PLAY while one is open asks nothing more.
        if (OpenOn(parent) is { } open) return open;
        return parent.Add(new StakeConfirmPopup(title, terms, hub?.myProfile.bonuschips ?? 0, questions, play));
    }

    /// <summary>The question open (not closing) on <paramref name="parent"/> or under it, if any.</summary>
    public static StakeConfirmPopup? OpenOn(Node parent)
    {
        foreach (var child in parent.Children)
        {
            if (child is StakeConfirmPopup { IsDestroyed: false, _closing: false } popup) return popup;
            if (OpenOn(child) is { } found) return found;
        }
        return null;
    }

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) onUIClick("play");
        else if (key == Key.Escape) onUIClick("cancel");
    }

    protected override void OnStart() => PopupAnimation.ScaleOpen(Obj);

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void onUIClick(string str)
    {
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        if (str == "play")
        {
            if (dontAskToggle.IsOn) _questions?.Skip(Terms.StakeCents);
            Close();
            _play();
            return;
        }
        Close();
    }

    private void Close()
    {
        _closing = true;
        if (Runtime is null) Destroy();
        else PopupAnimation.ScaleClose(Obj, this, PopupAnimation.QuickCloseTime);
    }
}
