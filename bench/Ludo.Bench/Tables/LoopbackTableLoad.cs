/*
 * Runs the server inside this process and grows a list of connected players from step to step, so
 * client and server work both land in the CPU and heap figures. Each player is seated at a full
 * table before the next one connects. From then on its receive loop drives its play, sending every
 * move in answer to a server event. Run only sleeps through the measured time, then reads the two
 * things it shares with those loops: the queue of trip times and the event counter. Reset must
 * come before each measurement, and players must close before the host.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench.Tables;

/// <summary>
/// The same load as <see cref="TableLoad"/>, over loopback: every table has one person on a real WebSocket
/// connection (signed in, seated with "selectTableAndJoin", three bots filling the other seats) who plays as the
/// game does: "RC" on their turn, "MUK" with a token the value can move, "newRoundPlay" after each result. Tables are
/// added in steps (25, 50, 100, N) and all keep playing. Per step it prints the person's roll round trip ("RC" sent
/// to its "RD" back, through the connection and the table: p50, p99, max), events per second, CPU per table and heap
/// per table (connection included).
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --tables [N] --loopback [--seconds S] [--bot-ms B]
/// </summary>
internal static class LoopbackTableLoad
{
    private const string Password = "bench-pass-1";

    public static int Run(string[] args)
    {
        // In "--tables --loopback" the word after "--tables" is itself a switch, so it is not
        // taken as N and 250 applies.
        var top = int.Parse(BenchArgs.Option(args, "--tables") is { } t && !t.StartsWith("--", StringComparison.Ordinal) ? t : "250");
        var seconds = double.Parse(BenchArgs.Option(args, "--seconds") ?? "10", System.Globalization.CultureInfo.InvariantCulture);
        var botMs = int.Parse(BenchArgs.Option(args, "--bot-ms") ?? "10");
        // Steps must rise, because tables are only added. N = 60 gives 25, 50, 60; N = 100 gives
        // 25, 50, 100, with the repeat dropped; N = 10 gives 10 alone.
        var steps = new[] { 25, 50, 100, top }.Where(n => n <= top).Distinct().ToArray();
        var dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-loopback-tables-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, read back from the host when players connect.
        // Bot pauses scale together: 10 gives 10 to 30 ms.
        var settings = new ServerSettings
        {
            Port = 0,
            DataDirectory = dataDirectory,
            PasswordIterations = ServerSettings.MinPasswordIterations,
            SignInAttemptsPerAccount = 0,
            SignInAttemptsPerAddress = 0,
            SignInFailuresPerAccount = 0,
            SignInFailuresPerAddress = 0,
            BotFillSeconds = 0,
            BotDelayMinMs = botMs,
            BotDelayMaxMs = 3 * botMs,
            TurnSeconds = 5,
            RoundCountdownSeconds = 0.5,
            NextRoundSeconds = 1,
            HouseFloat = 100_000_000,
        };
        var host = LudoServerHost.StartAsync(settings, logging => logging.ClearProviders()).GetAwaiter().GetResult();
        var players = new List<LoopbackPlayer>();
        try
        {
            Console.WriteLine($"Over loopback: one person and three bots a table, bot pauses {botMs}-{3 * botMs} ms, {seconds} s measured per step; " +
                              $"{Environment.ProcessorCount} cores");
            Console.WriteLine($"{"tables",6} {"rc->rd p50",10} {"p99 ms",8} {"max ms",8} {"rolls",7} {"events/s",9} {"cpu ms/s/table",14} {"heap KB/table",13}");
            // Taken with the server up but no players, so that the later difference leaves out
            // what the host needs by itself.
            var baseline = BenchArgs.SettledHeap();
            foreach (var count in steps)
            {
                // Players of earlier steps stay: going from 25 to 50 adds 25. The list's length
                // also keeps the account names distinct.
                while (players.Count < count)
                {
                    var account = host.Accounts.Create(new NewAccount("bench" + players.Count, Password) { Chips = 100_000 });
                    players.Add(LoopbackPlayer.SeatAsync(host.Port, account).GetAwaiter().GetResult());
                }
                Thread.Sleep(TimeSpan.FromSeconds(2)); // the newest tables start their rounds
                // Drops what was counted while seating and starting up, so only the measured
                // stretch remains.
                foreach (var player in players) player.Reset();
                var process = Process.GetCurrentProcess();
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                // The real time slept is the divisor, since a sleep can run over. Process figures
                // are cached, hence a Refresh before each reading.
                var elapsed = clock.Elapsed.TotalSeconds;
                process.Refresh();
                var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
                // Play goes on while this reads; enumerating a ConcurrentQueue gives a snapshot.
                // Percentile needs the sorted order.
                var trips = players.SelectMany(p => p.Trips).OrderBy(x => x).ToArray();
                var events = players.Sum(p => Interlocked.Read(ref p.Events));
                // Comes after the CPU and event readings, because its forced collections would
                // otherwise be charged to the tables.
                var heap = BenchArgs.SettledHeap();
                // CPU is per second and per table: 500 ms used in 10 s by 25 tables prints 2.000.
                // With no trips the three times print as 0.
                Console.WriteLine($"{count,6} {BenchArgs.Percentile(trips, 0.5),10:0.00} {BenchArgs.Percentile(trips, 0.99),8:0.00} {trips.LastOrDefault(),8:0.00} " +
                                  $"{trips.Length,7} {events / elapsed,9:0} {cpu / elapsed / count,14:0.000} {(heap - baseline) / 1024.0 / count,13:0.0}");
            }
        }
        finally
        {
            // Players go first so that their close messages reach a running server.
            foreach (var player in players) player.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                // Pooled SQLite connections can hold the database files open, which can block the
                // delete. An IOException leaves the directory behind without failing the run.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>A person on a bare WebSocket who plays every turn as soon as it comes.</summary>
    private sealed class LoopbackPlayer : IAsyncDisposable
    {
        /// <summary>
        /// Limits each stage of seating separately, not the whole. A stage that runs out throws,
        /// which ends the run through its finally block.
        /// </summary>
        private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// A WebSocket allows one send at a time, and both SeatAsync and the receive loop send.
        /// </summary>
        private readonly SemaphoreSlim _sendGate = new(1, 1);
        /// <summary>
        /// Without asynchronous continuations, the rest of SeatAsync could run inside the receive
        /// loop's TrySetResult call and hold up reading.
        /// </summary>
        private readonly TaskCompletionSource _seated = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly string _accountId;
        /// <summary>
        /// Stays -1 until "GT" lists this account, so turn events are not taken for the player's
        /// own before then.
        /// </summary>
        private int _seat = -1;
        private int _others;
        private int[] _positions = [-1, -1, -1, -1];
        private long _rollSent;
        /// <summary>
        /// Starts completed so that DisposeAsync can wait on it even if the loop was never started.
        /// </summary>
        private Task _receive = Task.CompletedTask;
        /// <summary>
        /// A field, not a property, because Interlocked needs a reference to it.
        /// </summary>
        public long Events;
        public ConcurrentQueue<double> Trips { get; private set; } = new();

        private LoopbackPlayer(string accountId) => _accountId = accountId;

        public void Reset()
        {
            Trips = new ConcurrentQueue<double>();
            Interlocked.Exchange(ref Events, 0);
        }

        /// <summary>Connects, signs in, asks for a seat and returns once the bots have filled the table.</summary>
        public static async Task<LoopbackPlayer> SeatAsync(int port, Account account)
        {
            var player = new LoopbackPlayer(account.Id);
            player._socket.Options.KeepAliveInterval = TimeSpan.Zero;
            using var timeout = new CancellationTokenSource(Wait);
            await player._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), timeout.Token);
            // Reading starts before "40" is sent, since only this loop can complete the three
            // tasks awaited below.
            player._receive = Task.Run(player.ReceiveLoopAsync);
            await player.SendAsync("40");
            await player._joined.Task.WaitAsync(Wait);
            await player.RequestAsync("userLogin", new JsonObject { ["userName"] = account.UserName, ["password"] = Password });
            await player._signedIn.Task.WaitAsync(Wait);
            await player.RequestAsync("selectTableAndJoin", new JsonObject
            {
                ["gameType"] = "ludo", ["type"] = "normal", ["modeType"] = 4, ["bv"] = 10f, ["ms"] = 4f, ["kukariColor"] = 0,
            });
            await player._seated.Task.WaitAsync(Wait);
            return player;
        }

        /// <summary>
        /// A roll goes out as 42["req",{"en":"RC","data":{}}].
        /// </summary>
        private Task RequestAsync(string en, JsonObject data) =>
            SendAsync("42[\"req\"," + new JsonObject { ["en"] = en, ["data"] = data }.ToJsonString() + "]");

        private async Task SendAsync(string text)
        {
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

        /// <summary>
        /// Called only by the receive loop, which awaits it before reading on, so seat, count and
        /// positions need no lock. Every response counts as an event, handled or not.
        /// </summary>
        private async Task OnResponseAsync(JsonObject envelope)
        {
            Interlocked.Increment(ref Events);
            var data = envelope["data"] as JsonObject;
            switch ((string?)envelope["en"])
            {
                case "userLogin":
                    _signedIn.TrySetResult();
                    break;
                case "GT":
                    foreach (var p in data!["pi"]!.AsArray())
                        if ((string?)p!["_id"] == _accountId) _seat = (int)p["si"]!;
                    // Sets the count where "JT" adds to it: a "GT" listing two players gives 1,
                    // and two joins then make 3. TrySetResult makes later repeats harmless.
                    _others = data["pi"]!.AsArray().Count - 1;
                    if (_others >= 3) _seated.TrySetResult();
                    break;
                case "JT":
                    if (++_others >= 3) _seated.TrySetResult();
                    break;
                case "UTS" when (int)data!["nt"]! == _seat:
                    // Kept for the "RD" that follows, which carries the dice value used with these
                    // positions to choose a token.
                    _positions = data["dvp"]!.AsArray().Select(p => (int)p!).ToArray();
                    // Stamped before sending, so the trip includes the wait for the send gate and
                    // the send itself.
                    Volatile.Write(ref _rollSent, Stopwatch.GetTimestamp());
                    await RequestAsync("RC", new JsonObject());
                    break;
                case "RD" when (int)data!["si"]! == _seat:
                    Trips.Enqueue(Stopwatch.GetElapsedTime(Volatile.Read(ref _rollSent)).TotalMilliseconds);
                    var dice = (int)data["dv"]!;
                    // Plays the lowest-numbered token that has a destination, then stops. If none
                    // has one, no "MUK" is sent.
                    for (var token = 0; token < 4; token++)
                    {
                        if (BoardRules.Destination(_positions[token], dice) is null) continue;
                        await RequestAsync("MUK", new JsonObject { ["kukari"] = token });
                        break;
                    }
                    break;
                case "userWinner":
                    await RequestAsync("newRoundPlay", new JsonObject());
                    break;
            }
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    // A message longer than the buffer arrives in several pieces; decoding waits
                    // for the last so that no UTF-8 character is cut in two.
                    using var message = new MemoryStream();
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close) return;
                        message.Write(buffer, 0, result.Count);
                    } while (!result.EndOfMessage);
                    // GetBuffer avoids a copy but returns the whole backing array, so the length
                    // must mark where the message ends.
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    // "2" is the Engine.IO ping; without the "3" reply the server may drop the
                    // connection. For events, removing "42" leaves a JSON array whose second item
                    // is the envelope. Other frames are ignored.
                    if (text == "2") await SendAsync("3");
                    else if (text.StartsWith("40", StringComparison.Ordinal)) _joined.TrySetResult();
                    else if (text.StartsWith("42[\"res\",", StringComparison.Ordinal))
                        await OnResponseAsync(JsonNode.Parse(text[2..])!.AsArray()[1]!.AsObject());
                }
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                if (_socket.State == WebSocketState.Open)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            // CloseOutputAsync does not wait for the server's close, so the loop gets up to two
            // seconds to read it. WhenAny does not rethrow a failure of the loop, and Dispose then
            // ends any read still pending.
            await Task.WhenAny(_receive, Task.Delay(TimeSpan.FromSeconds(2)));
            _socket.Dispose();
        }
    }
}
