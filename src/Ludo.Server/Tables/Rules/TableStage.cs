namespace Ludo.Server.Tables.Rules;

/// <summary>Where a table is in its cycle of rounds.</summary>
public enum TableStage
{
    /// <summary>Fewer than two players seated.</summary>
    WaitingForPlayers,
    /// <summary>Enough players: counting down to the round ("RTS").</summary>
    Countdown,
    /// <summary>The host is collecting the boots; the core waits for its answer.</summary>
    CollectingBoots,
    /// <summary>Turns are being played.</summary>
    Playing,
    /// <summary>The result is out; the next round's countdown follows after the pause.</summary>
    RoundOver,
}

/// <summary>Why a player stopped sitting at the table.</summary>
public enum LeaveReason
{
    /// <summary>The player asked to leave.</summary>
    Left,
    /// <summary>The player's boot could not be collected.</summary>
    CouldNotPay,
    /// <summary>The player's connection was gone when the next round began.</summary>
    Disconnected,
    /// <summary>A bot stood up because no person is left at the table.</summary>
    NoPeopleLeft,
    /// <summary>The player's turns ran out of time as often as a round allows; the boot paid stays in the pot.</summary>
    TimedOut,
    /// <summary>The player neither played the round just ended nor asked for the next one, so no boot is taken.</summary>
    DidNotChoose,
}
