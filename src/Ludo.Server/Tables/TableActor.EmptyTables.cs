using Microsoft.Extensions.Logging;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tables;

/// <summary>The check that a table closed when empty looks again whether anyone came.</summary>
internal sealed record EmptyTableCheck : TableMessage
{
    public static readonly EmptyTableCheck Instance = new();
}

// A private table does not close the moment its last player goes: its code keeps working for a while, so that the
// creator can step out and friends can still come. Once nobody has been at it (no one seated with an open
// connection) for that long, it closes. A round being played is never cut short by this: it runs to its end first.
public sealed partial class TableActor
{
    public const string EmptyTableClosedMessage = "This private table was closed because nobody was at it.";

    private readonly TimeSpan? _closeEmptyAfter;
    private readonly ITimer? _emptyTimer;
    private DateTimeOffset? _emptySince;

    /// <summary>After every message: starts the wait when the table has become empty, and drops it when someone is back.</summary>
    private void WatchForEmptiness()
    {
        if (_closeEmptyAfter is not { } wait || _emptyTimer is null) return;
        if (!IsEmpty())
        {
            if (_emptySince is null) return;
            _emptySince = null;
            _emptyTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        if (_emptySince is not null) return;
        _emptySince = _time.GetUtcNow();
        _emptyTimer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Closes the table when it has stayed empty for the whole wait; true when it closed.</summary>
    private bool CloseIfStillEmpty(DateTimeOffset now)
    {
        if (_closeEmptyAfter is not { } wait || _emptySince is not { } since || !IsEmpty()) return false;
        if (now - since < wait)
        {
            // The timer fired early (it is not exact): look again when the wait is really over.
            _emptyTimer?.Change(wait - (now - since), Timeout.InfiniteTimeSpan);
            return false;
        }
        _logger.LogInformation("Table {TableId} (private) stayed empty for {Seconds} s and closes", Id, wait.TotalSeconds);
        Close(EmptyTableClosedMessage);
        return true;
    }

    private bool IsEmpty() =>
        !_connections.Values.Any(session => session.IsOpen) && _core.Stage is not (TableStage.Playing or TableStage.CollectingBoots);
}
