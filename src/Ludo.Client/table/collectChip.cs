using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>One amount of the boot flying from a seat to the pot: a chip with the amount beside it, with the chip
/// sound (silent when sound is off). It removes itself on arrival and gives the pot a little bounce.</summary>
public sealed class collectChip : Node
{
    public const string ChipSound = "chips";

    public readonly Label chips;
    public readonly Image coin;
    /// <summary>Whether the chip sound is muted (sound off when the chip was made).</summary>
    public bool _sfxMuted;
    public double _amount;
    private Node? _pot;

    public collectChip() : base("CollectChip")
    {
        Size = new Vector2(120, 40);
        Add(Ui.Panel("Backing", new Vector2(10, 0), new Vector2(112, 36), new Rgba(40, 18, 30, 200), 18, sprite: Sprites.Panel));
        coin = Add(new Image("Coin", Sprites.ChipStack) { Position = new Vector2(-36, 0), Size = new Vector2(34, 34), PreserveAspect = true });
        chips = Add(Ui.Text("Amount", "", new Vector2(20, 0), new Vector2(84, 30), 22, Palette.Gold, bold: true));
        chips.PlainText = true;
        chips.Shadow = true;
        _sfxMuted = !(GS.Inst?.isSound ?? false);
    }

    /// <summary>Flies the amount to <paramref name="destination"/> (world) in <paramref name="time"/> seconds.</summary>
    public void InitCollectChipsAndAnimation(Vector2 destination, double amount, double time)
    {
        _amount = amount;
        chips.Text = GS.FormatNumber(amount);
        _pot = LPlayUI.Inst?.ludoTablePotTxt.Parent;
        if (!_sfxMuted) GS.Inst?.Platform.Sound.PlayEffect(ChipSound);
        var local = destination;
        if (Parent != null && Matrix3x2.Invert(Parent.WorldMatrix, out var inverse)) local = Vector2.Transform(destination, inverse);
        var tweens = Runtime?.Tweens;
        if (tweens == null) { FinishCollectChip(); return; }
        tweens.MoveTo(this, local, time, onComplete: FinishCollectChip);
        // The chip shrinks a little as it nears the pot.
        tweens.ScaleTo(this, new Vector2(0.7f), time);
    }

    /// <summary>On arrival: the chip goes and the pot bounces.</summary>
    public void FinishCollectChip()
    {
        if (_pot is { IsDestroyed: false } pot && Runtime?.Tweens is { } tweens)
        {
            pot.Scale = new Vector2(1.15f);
            tweens.ScaleTo(pot, Vector2.One, 0.35, Ludo.Engine.Tweens.Ease.EaseOutBack);
        }
        Destroy();
    }
}
