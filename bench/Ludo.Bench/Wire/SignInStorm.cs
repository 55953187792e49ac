using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Ludo.Server;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench.Wire;

/// <summary>
/// A sign-in storm against a real server on loopback with the default password work factor: signed-in players
/// (each from its own loopback address) send "hb" in a loop and time each round trip, first alone, then while
/// other connections sign in again and again. Prints p50/p99 of the players' round trips per phase and what
/// became of the storm's sign-ins. Every phase is bounded in time; everything talks to 127.0.0.x only.
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --signin-storm [--players 500] [--stormers 64] [--seconds 8]
/// </summary>
internal static class SignInStorm
{
    private const string PlayerPassword = "player-pass-1";
    private const string StormPassword = "storm-pass-1";
    private const int StormAccounts = 8;
    private const int StormAddresses = 8;

    public static int Run(string[] args)
    {
        var players = IntOption(args, "--players", 500);
        var stormers = IntOption(args, "--stormers", 64);
        var seconds = IntOption(args, "--seconds", 8);
        var gapMs = IntOption(args, "--gap-ms", 100);
        Console.WriteLine($"sign-in storm: {players} players (hb every {gapMs} ms), {stormers} storm connections, {seconds} s per phase, " +
                          $"{ServerSettings.DefaultPasswordIterations} iterations, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"variant",-14} {"phase",-10} {"rtt n",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"sign-ins",9} {"ok",6} {"refused",8} {"busy",6} {"other",6} {"gc0/1/2",9}");
        foreach (var variant in Variants)
            RunVariant(variant, players, stormers, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(gapMs)).GetAwaiter().GetResult();
        return 0;
    }

    private sealed record Variant(string Name, Func<ServerSettings, ServerSettings> Configure);

    private static IEnumerable<Variant> Variants =>
    [
        new("limits on", s => s),
        // Every sign-in reaches the password work: what is left is the pool keeping the hashing away from everyone else.
        new("pool only", s => s with
        {
            SignInAttemptsPerAccount = 0, SignInAttemptsPerAddress = 0, SignInFailuresPerAccount = 0, SignInFailuresPerAddress = 0,
        }),
    ];

    private static async Task RunVariant(Variant variant, int playerCount, int stormerCount, TimeSpan phase, TimeSpan gap)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-storm-" + Guid.NewGuid().ToString("N"));
        PrepareAccounts(dataDirectory, playerCount);
        var settings = variant.Configure(new ServerSettings { Port = 0, DataDirectory = dataDirectory });
        var server = await LudoServerHost.StartAsync(settings, logging => logging.ClearProviders());
        var players = new List<BenchSocket>();
        var stormers = new List<BenchSocket>();
        try
        {
            using var setupLimit = new SemaphoreSlim(32);
            players.AddRange(await Task.WhenAll(Enumerable.Range(0, playerCount).Select(async i =>
            {
                await setupLimit.WaitAsync();
                try
                {
                    var socket = await BenchSocket.JoinAsync(server.Port, PlayerAddress(i));
                    var answer = await socket.RequestAsync("userLogin", Login("player" + i, PlayerPassword));
                    if (answer["status"] is not null) throw new InvalidOperationException($"player{i} could not sign in: {answer["message"]}");
                    return socket;
                }
                finally
                {
                    setupLimit.Release();
                }
            })));
            stormers.AddRange(await Task.WhenAll(Enumerable.Range(0, stormerCount)
                .Select(i => BenchSocket.JoinAsync(server.Port, IPAddress.Parse($"127.0.2.{1 + i % StormAddresses}")))));

            await Measure(variant.Name, "alone", players, [], phase, gap);
            await Measure(variant.Name, "storm", players, stormers, phase, gap);
        }
        finally
        {
            await Task.WhenAll(players.Concat(stormers).Select(s => s.DisposeAsync().AsTask()));
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Players get cheap hashes (made before the server starts); the storm's accounts the default work factor.</summary>
    private static void PrepareAccounts(string dataDirectory, int playerCount)
    {
        using var database = LudoDatabase.Open(dataDirectory);
        var cheap = new AccountStore(database, new PasswordHasher(1000));
        for (var i = 0; i < playerCount; i++) cheap.Create(new NewAccount("player" + i, PlayerPassword));
        var costly = new AccountStore(database, new PasswordHasher(ServerSettings.DefaultPasswordIterations));
        Parallel.For(0, StormAccounts, i => costly.Create(new NewAccount("storm" + i, StormPassword)));
    }

    private static IPAddress PlayerAddress(int i) => IPAddress.Parse($"127.0.{1 + i / 250}.{1 + i % 250}");

    private static JsonObject Login(string userName, string password) => new()
    {
        ["userName"] = userName, ["password"] = password, ["gameVersion"] = "1.0", ["ult"] = "login", ["DeviceId"] = "bench",
    };

    private static async Task Measure(string variant, string phaseName, List<BenchSocket> players, List<BenchSocket> stormers, TimeSpan phase, TimeSpan gap)
    {
        using var stop = new CancellationTokenSource();
        var outcomes = new StormOutcomes();
        var recording = new StrongBox<bool>(false);
        var storm = stormers.Select((s, i) => Task.Run(() => StormLoop(s, "storm" + i % StormAccounts, outcomes, stop.Token))).ToArray();
        var samples = players.Select(_ => new List<double>(256)).ToArray();
        var loops = players.Select((p, i) => Task.Run(() => PlayerLoop(p, samples[i], recording, gap, stop.Token))).ToArray();
        // Two seconds of warm-up, players included, so that the code is compiled and the storm at full strength
        // before the first sample counts.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var signInsBefore = outcomes.Total;
        var okBefore = (outcomes.Ok, outcomes.Refused, outcomes.Busy, outcomes.Other);
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        Volatile.Write(ref recording.Value, true);
        var started = Stopwatch.GetTimestamp();
        await Task.Delay(phase);
        Volatile.Write(ref recording.Value, false);
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var counts = (outcomes.Ok - okBefore.Ok, outcomes.Refused - okBefore.Refused, outcomes.Busy - okBefore.Busy, outcomes.Other - okBefore.Other);
        var signIns = outcomes.Total - signInsBefore;
        var gc = $"{GC.CollectionCount(0) - gcBefore.Item1}/{GC.CollectionCount(1) - gcBefore.Item2}/{GC.CollectionCount(2) - gcBefore.Item3}";
        stop.Cancel();
        await Task.WhenAll(loops.Concat(storm));

        var all = samples.SelectMany(s => s).Order().ToArray();
        double At(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(all.Length * q))];
        Console.WriteLine($"{variant,-14} {phaseName,-10} {all.Length,8} {At(0.50),8:F2} {At(0.99),8:F2} {(all.Length == 0 ? double.NaN : all[^1]),8:F1} " +
                          $"{signIns / elapsed,7:F1}/s {counts.Item1,6} {counts.Item2,8} {counts.Item3,6} {counts.Item4,6} {gc,9}");
    }

    private static async Task PlayerLoop(BenchSocket player, List<double> samples, StrongBox<bool> recording, TimeSpan gap, CancellationToken stop)
    {
        // Players start spread over one gap, as real ones would.
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * gap.TotalMilliseconds), CancellationToken.None);
        while (!stop.IsCancellationRequested)
        {
            var t0 = Stopwatch.GetTimestamp();
            if (!await player.HeartbeatAsync()) return;
            if (Volatile.Read(ref recording.Value)) samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            await Task.Delay(gap, CancellationToken.None);
        }
    }

    private static async Task StormLoop(BenchSocket socket, string userName, StormOutcomes outcomes, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            JsonObject answer;
            try
            {
                answer = await socket.RequestAsync("userLogin", Login(userName, StormPassword));
            }
            catch (Exception ex) when (ex is TimeoutException or WebSocketException or InvalidOperationException)
            {
                Interlocked.Increment(ref outcomes.Other);
                return;
            }
            var message = (string?)answer["message"] ?? "";
            if (answer["status"] is null) Interlocked.Increment(ref outcomes.Ok);
            else if (message.StartsWith("Too many", StringComparison.Ordinal)) Interlocked.Increment(ref outcomes.Refused);
            else if (message.Contains("busy", StringComparison.OrdinalIgnoreCase)) Interlocked.Increment(ref outcomes.Busy);
            else Interlocked.Increment(ref outcomes.Other);
        }
    }

    private sealed class StormOutcomes
    {
        public int Ok, Refused, Busy, Other;
        public int Total => Volatile.Read(ref Ok) + Volatile.Read(ref Refused) + Volatile.Read(ref Busy) + Volatile.Read(ref Other);
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value > 0 ? value : fallback;
    }
}
