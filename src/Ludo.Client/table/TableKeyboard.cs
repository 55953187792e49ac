using Ludo.Engine.Input;

namespace Ludo.Client.Table;

/// <summary>
/// Playing from the keyboard beside the mouse. Space or Enter rolls when the local player may roll. Once the value
/// offers tokens, 1 to 4 moves the token of that number (each movable token shows its number), and the arrow keys
/// walk a pick ring over the movable tokens, which Space or Enter then moves (Space or Enter alone moves the only
/// one offered). Keys do nothing that a tap in the same moment could not do.
/// </summary>
public sealed class TableKeyboard
{
    /// <summary>The token number the arrow keys have picked, or -1.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>Set by the first key the player uses at the table: from then on the movable tokens show their numbers.</summary>
    public bool InUse { get; private set; }

    public void OnKey(LPlayUI table, DiceScript dice, Key key)
    {
        if (key is Key.Space or Key.Enter or >= Key.Digit1 and <= Key.Digit4 or Key.Left or Key.Right or Key.Up or Key.Down) InUse = true;
        switch (key)
        {
            case Key.Space:
            case Key.Enter:
                if (table.isDiceEnable)
                {
                    dice.OnDiceClick();
                    return;
                }
                if (Movable(table, Selected) is { } picked) Move(table, picked);
                else if (OnlyMovable(table) is { } only) Move(table, only);
                return;
            case Key.Digit1: case Key.Digit2: case Key.Digit3: case Key.Digit4:
                if (Movable(table, key - Key.Digit1) is { } token) Move(table, token);
                return;
            case Key.Left: case Key.Up:
                Step(table, -1);
                return;
            case Key.Right: case Key.Down:
                Step(table, +1);
                return;
        }
    }

    /// <summary>Shows the number keys on the local player's movable tokens (once the keyboard is in use) and the pick
    /// ring on the picked one; called every frame by the dice so the marks follow the highlights.</summary>
    public void Refresh(LPlayUI table)
    {
        bool any = false;
        foreach (var pin in table.tokensOnBoard)
        {
            bool movable = IsOffered(table, pin);
            any |= movable;
            pin.ShowKeyHint(movable && InUse, movable && pin._pin.pinNumber == Selected);
        }
        if (!any) Selected = -1;
    }

    private void Move(LPlayUI table, PinCell token)
    {
        Selected = -1;
        token.OnPointerUp();
        Refresh(table);
    }

    private void Step(LPlayUI table, int direction)
    {
        // Token numbers 0..3 in turn from the one picked, to the next that is offered.
        int start = Selected < 0 ? (direction > 0 ? -1 : 4) : Selected;
        for (int k = 1; k <= 4; k++)
        {
            int n = ((start + direction * k) % 4 + 4) % 4;
            if (Movable(table, n) != null)
            {
                Selected = n;
                break;
            }
        }
        Refresh(table);
    }

    /// <summary>The local player's token of that number when it is offered now.</summary>
    private static PinCell? Movable(LPlayUI table, int number)
    {
        if (number < 0) return null;
        foreach (var pin in table.tokensOnBoard)
            if (pin._pin.pinNumber == number && IsOffered(table, pin)) return pin;
        return null;
    }

    private static PinCell? OnlyMovable(LPlayUI table)
    {
        PinCell? found = null;
        foreach (var pin in table.tokensOnBoard)
        {
            if (!IsOffered(table, pin)) continue;
            if (found != null) return null;
            found = pin;
        }
        return found;
    }

    private static bool IsOffered(LPlayUI table, PinCell pin)
        => pin.pinIndicatorObj.ActiveSelf && table.isMyTurn && pin._pin.pinType == table.currentTurnType;
}
