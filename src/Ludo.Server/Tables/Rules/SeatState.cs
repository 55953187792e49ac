using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

/// <summary>The table's own record of one seated player; <see cref="TableCore"/> alone changes it.</summary>
internal sealed class SeatState(int seat, PlayerIdentity player, int colour)
{
    public int Seat { get; } = seat;
    public PlayerIdentity Player { get; } = player;
    public int Colour { get; } = colour;
    public string UserId => Player.UserId;
    public bool IsBot => Player.IsBot;

    /// <summary>The balance shown at the table, in hundredths.</summary>
    public long Chips { get; set; } = player.Chips;

    public int TimeoutCount { get; set; }

    /// <summary>Paid this round's boot and still plays for the pot.</summary>
    public bool InRound { get; set; }

    /// <summary>Paid this round's boot (even if since out of the round by time-outs).</summary>
    public bool PaidThisRound { get; set; }

    public bool IsConnected { get; set; } = true;

    /// <summary>Pressed "continue" on the last result: the pause before the next round may end early.</summary>
    public bool WantsNextRound { get; set; }

    /// <summary>Rolled or moved in the round being played (or just ended).</summary>
    public bool PlayedThisRound { get; set; }

    /// <summary>The next round's boot may be taken: the player sat down since the last boot was taken, played the
    /// round just ended, or asked for the next one. Taking a boot uses it up.</summary>
    public bool ChoseNextRound { get; set; } = true;

    public SeatView View(TableBoard board) => new(
        Seat, UserId, Player.Name, Player.PictureUrl, Chips, IsBot, Colour, TimeoutCount,
        board.Has(Seat) ? board.Positions(Seat) : [BoardRules.Yard, BoardRules.Yard, BoardRules.Yard, BoardRules.Yard],
        InRound, IsConnected);
}
