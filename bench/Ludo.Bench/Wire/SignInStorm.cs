using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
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

    /// <summary>
    /// Configure gets the base settings and returns those to run with. It must keep DataDirectory,
    /// because RunVariant has already put the accounts in that folder; a "with" copy does.
    /// </summary>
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
            // At most 32 players connect and sign in at a time. The time limits in BenchSocket
            // start only after the gate is passed, so a long queue here doesn't use them up.
            using var setupLimit = new SemaphoreSlim(32);
            players.AddRange(await Task.WhenAll(Enumerable.Range(0, playerCount).Select(async i =>
            {
                await setupLimit.WaitAsync();
                try
                {
                    var socket = await BenchSocket.JoinAsync(server.Port, PlayerAddress(i));
                    var answer = await socket.RequestAsync("userLogin", Login("player" + i, PlayerPassword));
                    // An answer with a status is a refusal, a success has none; StormLoop goes by
                    // the same rule. One player that can't sign in ends the whole run.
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
            // The order matters: the clients leave, the server stops, the SQLite pool gives up
            // connections that could keep the database file open, and only then is the folder
            // deleted. If that fails with an IOException the folder stays behind and the run goes
            // on.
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
        // Hashing at the default work factor is processor work, so these accounts are made in
        // parallel. Parallel.For returns only when all are done, before the database is disposed.
        var costly = new AccountStore(database, new PasswordHasher(ServerSettings.DefaultPasswordIterations));
        Parallel.For(0, StormAccounts, i => costly.Create(new NewAccount("storm" + i, StormPassword)));
    }

    private static IPAddress PlayerAddress(int i) => IPAddress.Parse($"127.0.{1 + i / 250}.{1 + i % 250}");

    /// <summary>
    /// Builds a new object on each call. A JsonNode can have only one parent and RequestAsync puts
    /// this one inside its request, so a shared instance would throw on its second use.
    /// </summary>
    private static JsonObject Login(string userName, string password) => new()
    {
        ["userName"] = userName, ["password"] = password, ["gameVersion"] = "1.0", ["ult"] = "login", ["DeviceId"] = "bench",
    };

    /// <summary>
    /// The loops run longer than the phase, and only the phase is reported: samples are filtered by
    /// the recording flag, counters by the difference between two readings. With no stormers the
    /// sign-in columns are 0.
    /// </summary>
    private static async Task Measure(string variant, string phaseName, List<BenchSocket> players, List<BenchSocket> stormers, TimeSpan phase, TimeSpan gap)
    {
        using var stop = new CancellationTokenSource();
        var outcomes = new StormOutcomes();
        // An async method can't take a ref parameter, so the flag is boxed: the loops share the
        // box and use Volatile on its field.
        var recording = new StrongBox<bool>(false);
        // Accounts and source addresses both go by the index modulo 8, so with 64 stormers the
        // connections 0, 8, 16 and so on all sign in as storm0 from one address, eight to an
        // account.
        var storm = stormers.Select((s, i) => Task.Run(() => StormLoop(s, "storm" + i % StormAccounts, outcomes, stop.Token))).ToArray();
        // One list per player, written by that player's loop alone, so it needs no lock. The lists
        // are read only after the loops have been awaited.
        var samples = players.Select(_ => new List<double>(256)).ToArray();
        var loops = players.Select((p, i) => Task.Run(() => PlayerLoop(p, samples[i], recording, gap, stop.Token))).ToArray();
        // Two seconds of warm-up, players included, so that the code is compiled and the storm at full strength
        // before the first sample counts.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var signInsBefore = outcomes.Total;
        var okBefore = (outcomes.Ok, outcomes.Refused, outcomes.Busy, outcomes.Other);
        // These counts are for the process, so collections caused by the clients are in them as
        // well as the server's.
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        Volatile.Write(ref recording.Value, true);
        var started = Stopwatch.GetTimestamp();
        await Task.Delay(phase);
        Volatile.Write(ref recording.Value, false);
        // Task.Delay may overrun, so the sign-in rate is divided by the time that really passed
        // and not by the nominal phase.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // The storm is still running here, so the four counts and the total are read at slightly
        // different moments and may not add up exactly.
        var counts = (outcomes.Ok - okBefore.Ok, outcomes.Refused - okBefore.Refused, outcomes.Busy - okBefore.Busy, outcomes.Other - okBefore.Other);
        var signIns = outcomes.Total - signInsBefore;
        var gc = $"{GC.CollectionCount(0) - gcBefore.Item1}/{GC.CollectionCount(1) - gcBefore.Item2}/{GC.CollectionCount(2) - gcBefore.Item3}";
        // The loops look at the token only between exchanges, so one in flight is finished and not
        // cut off. A missing answer can therefore hold up the end of the phase until its 30 s wait
        // runs out.
        stop.Cancel();
        await Task.WhenAll(loops.Concat(storm));

        var all = samples.SelectMany(s => s).Order().ToArray();
        // Picks a sample from the ascending list by rank, without interpolation: with 200 samples
        // p50 is index 100 and p99 index 198. No samples give NaN.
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
            // The flag is read when the answer arrives: a trip begun in the warm-up counts if it
            // ends within the phase, and one still open when the phase ends does not.
            if (Volatile.Read(ref recording.Value)) samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // The gap starts after the answer, so a player's period is round trip plus gap; 500
            // players at 100 ms send at most about 5000 heartbeats a second.
            await Task.Delay(gap, CancellationToken.None);
        }
    }

    /// <summary>
    /// Sends the next sign-in as soon as the last one is answered, so the storm's rate depends on
    /// how fast the server answers. A connection that fails or times out counts once as Other and
    /// leaves the storm.
    /// </summary>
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
            // Refusals are told apart by the wording of the message alone, so a change to the
            // server's texts moves them to Other. "Too many" is tested first and wins over "busy".
            var message = (string?)answer["message"] ?? "";
            if (answer["status"] is null) Interlocked.Increment(ref outcomes.Ok);
            else if (message.StartsWith("Too many", StringComparison.Ordinal)) Interlocked.Increment(ref outcomes.Refused);
            else if (message.Contains("busy", StringComparison.OrdinalIgnoreCase)) Interlocked.Increment(ref outcomes.Busy);
            else Interlocked.Increment(ref outcomes.Other);
        }
    }

    private sealed class StormOutcomes
    {
        /// <summary>
        /// Fields and not properties, because Interlocked needs a ref to them; the storm loops all
        /// add to the same instance.
        /// </summary>
        public int Ok, Refused, Busy, Other;
        public int Total => Volatile.Read(ref Ok) + Volatile.Read(ref Refused) + Volatile.Read(ref Busy) + Volatile.Read(ref Other);
    }

    /// <summary>
    /// Falls back when the option is absent, has no value after it, or the value isn't a whole
    /// number above zero: "--stormers 0" gives 64, not an empty storm.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value > 0 ? value : fallback;
    }

    /// <summary>A Socket.IO client of its own loopback source address that does one thing at a time: a heartbeat or a
    /// request, waiting for its answer. Pings are answered from the receive loop.</summary>
    internal sealed class BenchSocket : IAsyncDisposable
    {
        private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
        private readonly ClientWebSocket _socket = new();
        private readonly SemaphoreSlim _sendGate = new(1, 1);
        private readonly HttpMessageInvoker _invoker;
        private TaskCompletionSource<string>? _pending;
        private string[] _pendingPrefixes = [];
        private Task _receive = Task.CompletedTask;
        private readonly TaskCompletionSource<string> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private BenchSocket(IPAddress source)
        {
            // ClientWebSocket has no setting for the local address, so the connection is made
            // here: the socket is bound to the source address, with a port of the system's choice,
            // before it connects. Until the NetworkStream owns the socket, a failure has to
            // dispose it.
            _invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        socket.Bind(new IPEndPoint(source, 0));
                        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), cancel);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            });
        }

        public static async Task<BenchSocket> JoinAsync(int port, IPAddress source)
        {
            var client = new BenchSocket(source);
            client._socket.Options.KeepAliveInterval = TimeSpan.Zero;
            using var timeout = new CancellationTokenSource(Wait);
            await client._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), client._invoker, timeout.Token);
            // The receive loop must run before the join is sent, as it is what completes _joined
            // when the "40" answer comes in.
            client._receive = Task.Run(client.ReceiveLoopAsync);
            await client.SendAsync("40");
            await client._joined.Task.WaitAsync(Wait);
            return client;
        }

        public async Task<bool> HeartbeatAsync()
        {
            try
            {
                await ExchangeAsync("42[\"hb\",{}]", ["42[\"hb\""]);
                return true;
            }
            catch (Exception ex) when (ex is TimeoutException or WebSocketException or InvalidOperationException)
            {
                return false;
            }
        }

        /// <summary>Sends a request and returns its answer: the "res" of its own name or, when given, of <paramref name="answerEn"/>.</summary>
        public async Task<JsonObject> RequestAsync(string en, JsonObject data, string? answerEn = null)
        {
            var frame = "42[\"req\"," + new JsonObject { ["en"] = en, ["data"] = data }.ToJsonString() + "]";
            string Prefix(string name) => "42[\"res\",{\"en\":" + JsonValue.Create(name).ToJsonString();
            var answer = await ExchangeAsync(frame, answerEn is null ? [Prefix(en)] : [Prefix(en), Prefix(answerEn)]);
            return JsonNode.Parse(answer[2..])!.AsArray()[1]!.AsObject();
        }

        private async Task<string> ExchangeAsync(string frame, string[] answerPrefixes)
        {
            var pending = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            _pendingPrefixes = answerPrefixes;
            Volatile.Write(ref _pending, pending);
            await SendAsync(frame);
            return await pending.Task.WaitAsync(Wait);
        }

        /// <summary>Sends a frame as it is, expecting nothing back.</summary>
        public Task SendFrameAsync(string text) => SendAsync(text);

        /// <summary>Drops the link without a close frame, as a client that loses its network does.</summary>
        public void Abort() => _socket.Abort();

        private async Task SendAsync(string text)
        {
            // A WebSocket allows one send at a time, and the receive loop's ping answers can
            // coincide with a caller's frame.
            await _sendGate.WaitAsync();
            try
            {
                await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                _sendGate.Release();
            }
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    using var message = new MemoryStream();
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close) return;
                        message.Write(buffer, 0, result.Count);
                    } while (!result.EndOfMessage);
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    if (text == "2")
                    {
                        await SendAsync("3");
                        continue;
                    }
                    if (text.StartsWith("40", StringComparison.Ordinal))
                    {
                        _joined.TrySetResult(text);
                        continue;
                    }
                    var pending = Volatile.Read(ref _pending);
                    if (pending is not null && _pendingPrefixes.Any(p => text.StartsWith(p, StringComparison.Ordinal))) pending.TrySetResult(text);
                }
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
            finally
            {
                _joined.TrySetException(new InvalidOperationException("connection closed"));
                Volatile.Read(ref _pending)?.TrySetException(new InvalidOperationException("connection closed"));
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Only sends the close frame; the server's own close frame is read by the receive
                // loop, which ends on it. Both waits are limited to 2 s, so a silent server can't
                // hold up the clean-up.
                if (_socket.State == WebSocketState.Open)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            await Task.WhenAny(_receive, Task.Delay(TimeSpan.FromSeconds(2)));
            _socket.Dispose();
            _invoker.Dispose();
        }
    }
}
