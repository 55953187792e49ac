using BenchmarkDotNet.Attributes;
using Ludo.Server.Tables.Rules;

namespace Ludo.Bench.Tables;

/// <summary>
/// What one whole round costs the table referee: bots against bots from the countdown to the result, the clock
/// jumping from deadline to deadline and every boot paid at once. Measures the rules alone, no wire and no ledger.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TableRoundBenchmark
{
    private TableCore _core = null!;
    private DateTimeOffset _now;

    [Params(2, 4)]
    public int Seats { get; set; }

    [Params(1, 4)]
    public int TokensToWin { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var settings = new TableSettings { SeatCount = Seats, TokensToWin = TokensToWin, BotsPlayWithoutPeople = true };
        _now = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        _core = new TableCore(settings, new TableServices(new CountingSeeds(), new NoBots(), new Random(7)), _now);
        for (var i = 0; i < Seats; i++)
            _core.Handle(new JoinTable(new PlayerIdentity($"bot-{i}", $"Bot {i}", "", long.MaxValue / 8, IsBot: true)), _now);
    }

    /// <summary>How many events the last round took, kept so the round is not optimised away.</summary>
    public int LastRoundEvents { get; private set; }

    /// <summary>Plays until the next result.</summary>
    [Benchmark]
    public void Round()
    {
        var events = 0;
        while (true)
        {
            _now = _core.NextDeadline ?? throw new InvalidOperationException("the table stopped");
            foreach (var e in Answer(_core.Tick(_now)))
            {
                events++;
                if (e is RoundWon) { LastRoundEvents = events; return; }
            }
        }
    }

    private IEnumerable<TableEvent> Answer(IReadOnlyList<TableEvent> events)
    {
        foreach (var e in events)
        {
            yield return e;
            if (e is BootCollectionRequested ask)
                foreach (var next in Answer(_core.Handle(new ReportBootsPaid(ask.Stakes.Select(s => s.UserId).ToArray()), _now)))
                    yield return next;
        }
    }

    private sealed class CountingSeeds : IDiceSeedSource
    {
        private int _n;
        public byte[] NextSeed() => System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(++_n));
    }

    private sealed class NoBots : IBotRoster
    {
        public PlayerIdentity? NextBot() => null;
    }
}
