using Ludo.Server.Requests;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tables;

/// <summary>What a table's mailbox carries. Everything that changes a table goes through it, so one loop does
/// all of a table's work in arrival order.</summary>
internal abstract record TableMessage;

/// <summary>A player's request for the core ("RC", "MUK", "newRoundPlay", "leaveTable"), from their connection.</summary>
internal sealed record PlayerRequest(TableCommand Command, string RequestName, IClientSession Session, PendingRequests? Pending) : TableMessage;

/// <summary>A seated player's chat line, already checked, for everyone at the table.</summary>
internal sealed record ChatRequest(string UserId, string Text, IClientSession Session, PendingRequests? Pending) : TableMessage;

/// <summary>A person asks for a seat; <see cref="Outcome"/> completes with null when seated, else the refusal.</summary>
internal sealed record JoinRequest(PlayerIdentity Player, IClientSession Session, TaskCompletionSource<string?> Outcome) : TableMessage;

/// <summary>A seated person's (new) connection asks for the table as it stands ("RJT", or joining again).
/// <see cref="Outcome"/> completes with false when the person is no longer seated here.</summary>
internal sealed record RejoinRequest(string UserId, IClientSession Session, TaskCompletionSource<bool> Outcome) : TableMessage;

/// <summary>Someone outside the table (the host, an operator's tool) asks for the table as it stands;
/// <see cref="Outcome"/> completes with null when the table has ended.</summary>
internal sealed record SnapshotRequest(TaskCompletionSource<TableSnapshot?> Outcome) : TableMessage;

/// <summary>A seated person's connection closed.</summary>
internal sealed record ConnectionClosed(string UserId, IClientSession Session) : TableMessage;

/// <summary>A deadline of the core fell due.</summary>
internal sealed record TimerFired : TableMessage
{
    public static readonly TimerFired Instance = new();
}

/// <summary>The server stops: the round in play is refunded and the players are sent back to the lobby.</summary>
internal sealed record StopTable(string Message) : TableMessage;

/// <summary>Counts one connection's requests waiting in table mailboxes, so that a client sending faster than the
/// table works is refused at the door instead of filling the mailbox.</summary>
internal sealed class PendingRequests
{
    public const int Limit = 16;
    private int _count;

    public bool TryEnter() => Interlocked.Increment(ref _count) <= Limit || Leave();

    public bool Leave()
    {
        Interlocked.Decrement(ref _count);
        return false;
    }
}
