using System.Collections;
using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>The one dice of the table, shared by every seat; the server decides each value.</summary>
public class DiceScript : Node
{
    public static readonly Vector2 DiceSize = new(64, 64);

    public static DiceScript? Inst { get; private set; }

    public readonly Image diceImg;
    /// <summary>The value shown, 1..6; -1 while none is known.</summary>
    public int steps = -1;
    public bool breakRotate;

    public DiceScript() : base("Dice")
    {
        Size = DiceSize;
        diceImg = Add(new Image("DiceFace", Sprites.Dice6) { Size = DiceSize, PreserveAspect = true });
        Inst = this;
        Scale = Vector2.Zero;
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>A tap on the dice: asks for a roll.</summary>
    public virtual void OnDiceClick() { }

    /// <summary>Starts spinning.</summary>
    public virtual void RotateOtherUserDice()
    {
        if (LPlayUI.Inst is { } table) table.isdiceRotating = true;
        steps = -1;
    }

    public IEnumerator StartRotating2D()
    {
        yield break;
    }

    /// <summary>Shows the server's value.</summary>
    public virtual void ShowDiceResult(int value)
    {
        steps = value;
        if (LPlayUI.Inst is { } table) table.isdiceRotating = false;
        diceImg.Sprite = Sprites.Dice(value);
    }

    public void AfterStopDiceRotating() { }

    /// <summary>Stops spinning and shows the dice.</summary>
    public virtual void ResetDiceInit()
    {
        breakRotate = true;
        if (LPlayUI.Inst is { } table) table.isdiceRotating = false;
        Scale = Vector2.One;
    }
}
