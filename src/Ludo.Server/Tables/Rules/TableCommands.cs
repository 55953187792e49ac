namespace Ludo.Server.Tables.Rules;

/// <summary>Something asked of the table: a player's request or the host's answer. Time never travels in a
/// command; it is passed to <see cref="TableCore.Handle"/> beside it.</summary>
public abstract record TableCommand;

/// <summary>A player sits down at the first free seat ("selectTableAndJoin", "joinPrivateTable").</summary>
public sealed record JoinTable(PlayerIdentity Player) : TableCommand;

/// <summary>A player stands up ("leaveTable", "leaveClubRoom"). During a round the stake stays in the pot.</summary>
public sealed record LeaveTable(string UserId) : TableCommand;

/// <summary>"RC": the player whose turn it is asks for the dice.</summary>
public sealed record RollDice(string UserId) : TableCommand;

/// <summary>
/// "MUK": the player moves token <paramref name="Token"/> (0..3) by the value just rolled. The claims the
/// client makes ("wk", "okukari", "osi") are checked against the table's own board when present.
/// </summary>
public sealed record MoveToken(
    string UserId,
    int Token,
    bool? ClaimsCapture = null,
    int? CapturedToken = null,
    int? CapturedSeat = null) : TableCommand;

/// <summary>The host's answer to <see cref="BootCollectionRequested"/>: the players whose boot it collected.
/// Anyone asked and not listed could not pay and is taken off the table.</summary>
public sealed record ReportBootsPaid(IReadOnlyList<string> PaidUserIds) : TableCommand;

/// <summary>"newRoundPlay": the player wants the next round, and its boot may be taken. When every person seated
/// has said so, the pause ends early.</summary>
public sealed record PlayNextRound(string UserId) : TableCommand;

/// <summary>The host saw a player's connection go or come back. A disconnected player's seat is held while
/// their turns time out; they are taken off the table at the time-out limit or when the next round begins.</summary>
public sealed record SetConnected(string UserId, bool IsConnected) : TableCommand;

/// <summary>The player's balance changed outside the table (a deposit, say): the table shows the new one.</summary>
public sealed record UpdateChips(string UserId, long Chips) : TableCommand;
