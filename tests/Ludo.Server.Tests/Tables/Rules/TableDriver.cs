using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

/// <summary>Seeds from a seeded generator, so a game replays exactly.</summary>
internal sealed class SeededDiceSeeds(int seed) : IDiceSeedSource
{
    private readonly Random _random = new(seed);

    public byte[] NextSeed()
    {
        var seedBytes = new byte[FairDice.SeedLength];
        _random.NextBytes(seedBytes);
        return seedBytes;
    }
}

/// <summary>Hands out bots "bot-1", "bot-2", ... with a fixed balance, as many as asked for.</summary>
internal sealed class NumberedBots(long chips = 1_000_000) : IBotRoster
{
    private int _issued;
    public bool Exhausted { get; set; }

    public PlayerIdentity? NextBot()
    {
        if (Exhausted) return null;
        _issued++;
        return new PlayerIdentity($"bot-{_issued}", $"Bot {_issued}", $"avatars/bot-{_issued}.png", chips, IsBot: true);
    }
}

/// <summary>
/// Runs one table core on a manual clock and plays the host's part in money: it keeps every account's
/// balance and the house's, collects the boots asked for (refusing those who cannot pay) and pays out what
/// the results say. Every event the core gives is kept in <see cref="Log"/>.
/// </summary>
internal sealed class TableDriver
{
    public static readonly DateTimeOffset Start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public TableDriver(TableSettings settings, int seed = 1, IBotRoster? bots = null, IDiceSeedSource? seeds = null)
    {
        Now = Start;
        Bots = bots ?? new NumberedBots();
        Core = new TableCore(settings, new TableServices(seeds ?? new SeededDiceSeeds(seed), Bots, new Random(seed)), Now);
    }

    public TableCore Core { get; }
    public IBotRoster Bots { get; }
    public DateTimeOffset Now { get; private set; }
    public Dictionary<string, long> Balances { get; } = new();
    public long House { get; private set; }
    public List<TableEvent> Log { get; } = [];

    /// <summary>Accounts that cannot pay a boot, whatever their balance.</summary>
    public HashSet<string> Broke { get; } = [];

    /// <summary>Called with each batch of events as it comes, before the driver's own money handling.</summary>
    public Action<IReadOnlyList<TableEvent>>? Observe { get; set; }

    public long TotalMoney => Balances.Values.Sum() + House + Core.Pot;

    /// <summary>The balances accounts brought when they first sat down: the only money there should be.</summary>
    public long MoneyBroughtIn { get; private set; }

    public IReadOnlyList<TableEvent> Send(TableCommand command)
    {
        if (command is JoinTable join) Open(join.Player.UserId, join.Player.Chips);
        return Take(Core.Handle(command, Now));
    }

    /// <summary>Seats an account; one that has played here before brings the balance it has now.</summary>
    public IReadOnlyList<TableEvent> Join(string userId, long chips = 100_000, bool isBot = false) =>
        Send(new JoinTable(new PlayerIdentity(userId, userId, "", Balances.GetValueOrDefault(userId, chips), isBot)));

    /// <summary>Moves the clock on by <paramref name="span"/> and lets the core act on it.</summary>
    public IReadOnlyList<TableEvent> Advance(TimeSpan span)
    {
        Now += span;
        return Take(Core.Tick(Now));
    }

    public IReadOnlyList<TableEvent> Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Jumps to the core's next deadline; false when it has none.</summary>
    public bool StepToDeadline(out IReadOnlyList<TableEvent> events)
    {
        events = [];
        if (Core.NextDeadline is not { } due) return false;
        if (due > Now) Now = due;
        events = Take(Core.Tick(Now));
        return true;
    }

    private void Open(string userId, long chips)
    {
        if (Balances.TryAdd(userId, chips)) MoneyBroughtIn += chips;
    }

    private IReadOnlyList<TableEvent> Take(IReadOnlyList<TableEvent> events)
    {
        var all = new List<TableEvent>();
        var pending = new Queue<IReadOnlyList<TableEvent>>();
        pending.Enqueue(events);
        while (pending.TryDequeue(out var batch))
        {
            all.AddRange(batch);
            Log.AddRange(batch);
            Observe?.Invoke(batch);
            foreach (var e in batch)
            {
                switch (e)
                {
                    case PlayerJoined joined:
                        Open(joined.Player.UserId, joined.Player.Chips);
                        break;
                    case BootCollectionRequested ask:
                        var paid = new List<string>();
                        foreach (var stake in ask.Stakes)
                        {
                            var balance = Balances.GetValueOrDefault(stake.UserId);
                            if (Broke.Contains(stake.UserId) || balance < ask.Boot) continue;
                            Balances[stake.UserId] = balance - ask.Boot;
                            paid.Add(stake.UserId);
                        }
                        pending.Enqueue(Core.Handle(new ReportBootsPaid(paid), Now));
                        break;
                    case RoundWon won:
                        if (won.Payout > 0) Balances[won.Winner.UserId] += won.Payout;
                        House += won.Commission;
                        break;
                    case RoundCancelled cancelled:
                        foreach (var refund in cancelled.Refunds) Balances[refund.UserId] += refund.Amount;
                        break;
                }
            }
        }
        return all;
    }
}
