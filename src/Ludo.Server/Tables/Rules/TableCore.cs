namespace Ludo.Server.Tables.Rules;

/// <summary>
/// The referee of one table: seats, countdown, boots, turns, dice, moves, time-outs, bots and results, as a
/// pure state machine. Commands and the passing of time go in, <see cref="TableEvent"/>s come out; nothing in
/// here reads a clock, touches a connection or the database, or starts a thread, so one caller at a time
/// (the table's actor) drives it, and the same commands at the same times give the same events.
/// </summary>
public sealed class TableCore
{
    public TableCore(TableSettings settings, TableServices services, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(services);
        settings.Validate();
        Settings = settings;
        _services = services;
        _now = now;
    }

    private readonly TableServices _services;
    private DateTimeOffset _now;

    public TableSettings Settings { get; }

    public TableStage Stage { get; private set; }

    /// <summary>Counts rounds from 1; 0 before the first countdown.</summary>
    public int RoundNumber { get; private set; }

    /// <summary>The boots in play this round, in hundredths.</summary>
    public long Pot { get; private set; }

    /// <summary>When the table next needs <see cref="Tick"/> (a countdown, a turn's end, a bot's move);
    /// null when nothing is pending.</summary>
    public DateTimeOffset? NextDeadline => null;

    /// <summary>The seated players in seat order.</summary>
    public IReadOnlyList<SeatView> Players => [];

    /// <summary>Applies a command at time <paramref name="now"/>, after anything that fell due before it.</summary>
    public IReadOnlyList<TableEvent> Handle(TableCommand command, DateTimeOffset now) =>
        throw new NotImplementedException();

    /// <summary>Lets time pass up to <paramref name="now"/>, running every deadline that falls due on the way.</summary>
    public IReadOnlyList<TableEvent> Tick(DateTimeOffset now) => throw new NotImplementedException();

    /// <summary>The table as it stands at <paramref name="now"/>, for "GT".</summary>
    public TableSnapshot Snapshot(DateTimeOffset now) => throw new NotImplementedException();

    /// <summary>The seated player with this account id, if any.</summary>
    public SeatView? FindPlayer(string userId) => null;
}
