namespace Ludo.Client.Lobby;

/// <summary>What the creator of a private table has chosen so far.</summary>
public sealed class LudoTableChoose
{
    /// <summary>Token colour, as a colour index: 0 blue, 1 yellow, 2 red, 3 green.</summary>
    public int pinColorIndex;
    /// <summary>Players at the table: 2, 3 or 4.</summary>
    public int players = 2;
    /// <summary>Stake per player.</summary>
    public double entryAmount = 10.0;
}
