using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Server;
using Ludo.Server.Requests;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Bots;
using Ludo.Server.Tables.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench.Tables;

/// <summary>
/// Many live tables in one server, each a table actor with four bots playing round after round on short timers,
/// in steps (25, 50, 100, then <c>--tables N</c>, 250 by default). Seat 0 of every table carries an in-memory
/// connection that receives every event as a person's connection would (each response written out as JSON), so
/// the fan-out is paid for. Per step it prints:
/// - the mailbox round trip: every 100 ms each table is asked for its table through its mailbox, and the time
///   until the answer is back (p50, p99, max), which is what a player's request waits behind the table's work;
/// - how late the tables' deadlines (bot pauses, turn ends, countdowns) were handled (p50, p99);
/// - events out, moves and rounds per second; CPU per table (milliseconds of CPU per second of play); managed heap
///   per table (after full collections, against the server with no tables); and that the chips of players, house
///   and pots still add up to the same total.
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --tables [N] [--seconds S] [--warmup W] [--bot-ms B]
///
/// Bots pause B to 3 B milliseconds (10 to 30 by default) before each roll and each move, so that rounds end within
/// a step and the boots and payouts go through the database while the tables play.
///
/// Loopback-free and bounded: nothing listens beyond the server's own loopback port, each step runs W + S seconds
/// (3 + 10 by default) and then stops its tables.
/// </summary>
internal static class TableLoad
{
    public static int Run(string[] args)
    {
        var top = int.Parse(BenchArgs.Option(args, "--tables") is { } t && !t.StartsWith("--", StringComparison.Ordinal) ? t : "250");
        var seconds = double.Parse(BenchArgs.Option(args, "--seconds") ?? "10", System.Globalization.CultureInfo.InvariantCulture);
        var warmup = double.Parse(BenchArgs.Option(args, "--warmup") ?? "3", System.Globalization.CultureInfo.InvariantCulture);
        var steps = new[] { 25, 50, 100, top }.Where(n => n <= top).Distinct().ToArray();
        var dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-tables-" + Guid.NewGuid().ToString("N"));
        var settings = new ServerSettings
        {
            Port = 0,
            DataDirectory = dataDirectory,
            PasswordIterations = ServerSettings.MinPasswordIterations,
            BotDelayMinMs = int.Parse(BenchArgs.Option(args, "--bot-ms") ?? "10"),
            BotDelayMaxMs = 3 * int.Parse(BenchArgs.Option(args, "--bot-ms") ?? "10"),
            TurnSeconds = 5,
            RoundCountdownSeconds = 0.5,
            NextRoundSeconds = 1,
            HouseFloat = 100_000_000,
        };
        var host = LudoServerHost.StartAsync(settings, logging => logging.ClearProviders()).GetAwaiter().GetResult();
        try
        {
            var terms = ListedFourSeat(host);
            Console.WriteLine($"Tables of four bots, bot pauses {settings.BotDelayMinMs}-{settings.BotDelayMaxMs} ms, turns {settings.TurnSeconds} s, " +
                              $"{warmup} s warm-up and {seconds} s measured per step; {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"tables",6} {"rt p50 ms",9} {"rt p99 ms",9} {"rt max ms",9} {"late p50",8} {"late p99",8} {"events/s",9} " +
                              $"{"moves/s",8} {"rounds/s",8} {"cpu ms/s/table",14} {"heap KB/table",13} {"chips",6}");
            var baseline = BenchArgs.SettledHeap();
            foreach (var count in steps) RunStep(host, terms, count, warmup, seconds, baseline);
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static Ludo.Server.Lobby.LobbyTable ListedFourSeat(LudoServerHost host) =>
        new Ludo.Server.Lobby.LobbyStore(host.Database).ListedTables().First(t => t.Seats == 4);

    private static void RunStep(LudoServerHost host, Ludo.Server.Lobby.LobbyTable terms, int count, double warmup, double seconds, long baseline)
    {
        var total = host.Ledger.TotalInPlay();
        var lags = new ConcurrentQueue<double>();
        var measuring = false;
        var sinks = new List<CountingSession>();
        var actors = new List<TableActor>();
        for (var i = 0; i < count; i++)
        {
            var rules = host.Tables.SettingsFor(terms) with { BotsPlayWithoutPeople = true, BotFillAfter = TimeSpan.Zero };
            var actor = host.Tables.Open(terms, rules);
            actor.TimerLag = lag => { if (Volatile.Read(ref measuring)) lags.Enqueue(lag.TotalMilliseconds); };
            var roster = new BotRoster();
            var sink = new CountingSession();
            for (var seat = 0; seat < 4; seat++)
                actor.JoinAsync(roster.NextBot()!, seat == 0 ? sink : new CountingSession()).GetAwaiter().GetResult();
            sinks.Add(sink);
            actors.Add(actor);
        }

        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var eventsBefore = sinks.Sum(s => s.Events);
        var movesBefore = sinks.Sum(s => s.Moves);
        var roundsBefore = sinks.Sum(s => s.Rounds);
        Volatile.Write(ref measuring, true);
        var clock = Stopwatch.StartNew();
        var trips = new ConcurrentQueue<double>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var probes = actors.Select(actor => Task.Run(async () =>
        {
            var probe = new CountingSession();
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                await actor.RejoinAsync("probe-not-seated", probe).ConfigureAwait(false);
                trips.Enqueue(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                try
                {
                    await Task.Delay(100, stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
            }
        })).ToArray();
        Task.WaitAll(probes);
        var elapsed = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref measuring, false);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        var events = sinks.Sum(s => s.Events) - eventsBefore;
        var moves = sinks.Sum(s => s.Moves) - movesBefore;
        var rounds = sinks.Sum(s => s.Rounds) - roundsBefore;
        var heap = BenchArgs.SettledHeap();

        host.Tables.CloseAllAsync("The benchmark step is over.").GetAwaiter().GetResult();
        var chipsAddUp = host.Ledger.TotalInPlay() == total && host.Ledger.OpenPots() == 0;

        var tripList = trips.OrderBy(x => x).ToArray();
        var lagList = lags.OrderBy(x => x).ToArray();
        Console.WriteLine($"{count,6} {BenchArgs.Percentile(tripList, 0.5),9:0.00} {BenchArgs.Percentile(tripList, 0.99),9:0.00} {tripList.LastOrDefault(),9:0.00} " +
                          $"{BenchArgs.Percentile(lagList, 0.5),8:0.00} {BenchArgs.Percentile(lagList, 0.99),8:0.00} {events / elapsed,9:0} {moves / elapsed,8:0} " +
                          $"{rounds / elapsed,8:0.00} {cpu / elapsed / count,14:0.000} {(heap - baseline) / 1024.0 / count,13:0.0} {(chipsAddUp ? "same" : "DIFF"),6}");
    }

    /// <summary>A connection that writes each response out as JSON, as the real one does before it sends it, and counts them.</summary>
    private sealed class CountingSession : IClientSession
    {
        public long Events;
        public long Moves;
        public long Rounds;
        public long Bytes;

        public string Id { get; } = Guid.NewGuid().ToString("N");
        public string? RemoteEndPoint => null;
        public bool IsOpen => true;
        public bool UsesEncryption => false;
        public IDictionary<string, object?> Items { get; } = new ConcurrentDictionary<string, object?>();
        public event EventHandler<SessionClosedEventArgs>? Closed { add { } remove { } }

        public bool Emit(string eventName, JsonNode? payload) => true;

        public bool SendResponse(ResponseEnvelope response)
        {
            Interlocked.Add(ref Bytes, response.ToJson().ToJsonString().Length);
            Interlocked.Increment(ref Events);
            if (response.En == TableWire.MoveEvent) Interlocked.Increment(ref Moves);
            if (response.En == TableWire.WinnerEvent) Interlocked.Increment(ref Rounds);
            return true;
        }

        public Task CloseAsync(string reason = "closed by the server") => Task.CompletedTask;
    }
}
