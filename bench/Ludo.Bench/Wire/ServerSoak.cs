using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ludo.Server;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;

namespace Ludo.Bench.Wire;

/// <summary>
/// A soak of a game server running in its own process on this machine, to see whether its memory stays bounded:
/// workers, each from its own 127.0.x.y address, go round and round: connect, sign in, now and then sit at a table
/// with bots for a moment and leave, ask for the chip history, fetch a few profile pictures, send a burst of
/// malformed and fuzzed frames, sign out and close (or drop the link). Bounded by --seconds; loopback only.
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --soak-prepare DIR [--accounts 200]
///   dotnet src/Ludo.Server/bin/Release/net10.0/Ludo.Server.dll --Server:DataDirectory=DIR --Server:Port=47399 \
///       --Server:PasswordIterations=1000 --Server:BotFillSeconds=0 --Server:SignInAttemptsPerAccount=0 ...
///   dotnet run -c Release --project bench/Ludo.Bench -- --soak --port 47399 [--accounts 200] [--seconds 120]
/// </summary>
internal static class ServerSoak
{
    public const string Password = "soak-pass-1";

    /// <summary>Frames a careless or hostile client sends: each is refused, answered or closes its own connection.</summary>
    private static readonly string[] Fuzz =
    [
        "42[\"\\ud800\",{}]",
        "42[\"req\",{\"en\":\"\\ud800\",\"data\":{}}]",
        "42[\"req\",{\"en\":\"chipsHistory\",\"data\":{\"\\udc00\":1}}]",
        "42[\"req\",{\"en\":\"echo\",\"data\":{\"a\":1,\"a\":2}}]",
        "42[\"req\",{\"data\":\"not base64!\"}]",
        "42[\"req\",{\"en\":\"tableChat\",\"data\":{\"message\":\"\\ud83d\"}}]",
        "42[\"req\",{\"en\":\"RJT\",\"data\":{\"_id\":\"\\udbff\"}}]",
        "42[\"unknown-event\",{}]",
        "42[\"req\",\"text\"]",
        "42[\"req\",{\"en\":\"selectTableAndJoin\",\"data\":{\"bv\":\"x\",\"ms\":-1}}]",
        "40/other,",
        "42/other,[\"hb\",{}]",
        "421[\"hb\",{}]",
    ];

    /// <summary>Frames that end the connection that sends them (a close frame from the server).</summary>
    private static readonly string[] Fatal = ["42[\"hb\",{", "4x", "451-[\"req\",{}]", "9hello", "42[5,{}]"];

    public static int Prepare(string[] args)
    {
        var directory = BenchArgs.Option(args, "--soak-prepare") ?? throw new ArgumentException("--soak-prepare needs a folder");
        var count = int.Parse(BenchArgs.Option(args, "--accounts") ?? "200");
        using var database = LudoDatabase.Open(directory);
        var store = new AccountStore(database, new PasswordHasher(ServerSettings.MinPasswordIterations));
        for (var i = 0; i < count; i++) store.Create(new NewAccount("soak" + i, Password) { Chips = 1_000_000 });
        Console.WriteLine($"{count} accounts soak0..soak{count - 1} in {directory}");
        return 0;
    }

    public static int Run(string[] args)
    {
        var port = int.Parse(BenchArgs.Option(args, "--port") ?? throw new ArgumentException("--soak needs --port"));
        var accounts = int.Parse(BenchArgs.Option(args, "--accounts") ?? "200");
        var seconds = int.Parse(BenchArgs.Option(args, "--seconds") ?? "120");
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var totals = new Totals();
        Console.WriteLine($"soak: {accounts} workers against 127.0.0.1:{port} for {seconds} s");
        var progress = Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < deadline)
            {
                await Task.Delay(TimeSpan.FromSeconds(10));
                Console.WriteLine($"  cycles {totals.Cycles,7}  sign-ins {totals.SignIns,7}  seated {totals.Seated,6}  fuzz {totals.FuzzFrames,7}  " +
                                  $"pictures {totals.Pictures,6}  faults {totals.Faults,5}");
            }
        });
        Task.WaitAll(Enumerable.Range(0, accounts).Select(i => Task.Run(() => WorkerAsync(i, port, deadline, totals))).Append(progress).ToArray());
        Console.WriteLine($"done: cycles {totals.Cycles}, sign-ins {totals.SignIns}, seated {totals.Seated}, fuzz frames {totals.FuzzFrames}, " +
                          $"pictures {totals.Pictures}, faults {totals.Faults}");
        return 0;
    }

    private sealed class Totals
    {
        public int Cycles, SignIns, Seated, FuzzFrames, Pictures, Faults;
    }

    private static async Task WorkerAsync(int index, int port, long deadline, Totals totals)
    {
        var random = new Random(index);
        var source = IPAddress.Parse($"127.0.{1 + index / 250}.{1 + index % 250}");
        using var http = HttpFrom(source, port);
        while (Stopwatch.GetTimestamp() < deadline)
        {
            BenchSocket? socket = null;
            try
            {
                socket = await BenchSocket.JoinAsync(port, source);
                var login = await socket.RequestAsync("userLogin", new JsonObject
                {
                    ["userName"] = "soak" + index, ["password"] = Password, ["gameVersion"] = "1.0", ["ult"] = "login", ["DeviceId"] = "soak" + index,
                });
                if (login["status"] is not null) throw new InvalidOperationException((string?)login["message"]);
                Interlocked.Increment(ref totals.SignIns);
                var userId = (string?)login["data"]?["_id"] ?? "";

                if (random.Next(3) == 0)
                {
                    var seats = new[] { 2, 4 }[random.Next(2)];
                    var seated = await socket.RequestAsync("selectTableAndJoin", new JsonObject
                    {
                        ["gameType"] = "ludo", ["type"] = "normal", ["modeType"] = seats, ["bv"] = 10, ["ms"] = seats, ["kukariColor"] = 0,
                    }, answerEn: "GT");
                    if (seated["status"] is null && (string?)seated["en"] == "GT")
                    {
                        Interlocked.Increment(ref totals.Seated);
                        await Task.Delay(random.Next(500, 3000));
                        await socket.SendFrameAsync("42[\"req\",{\"en\":\"tableChat\",\"data\":{\"message\":\"hi\"}}]");
                        await socket.SendFrameAsync("42[\"req\",{\"en\":\"leaveTable\",\"data\":{}}]");
                    }
                }
                await socket.RequestAsync("chipsHistory", new JsonObject { ["_id"] = "" });
                if (random.Next(4) == 0)
                {
                    for (var i = 0; i < 3; i++)
                    {
                        using var picture = await http.GetAsync($"avatars/{userId}-{random.Next(100_000)}.png");
                        Interlocked.Increment(ref totals.Pictures);
                    }
                }
                if (random.Next(4) == 0)
                {
                    for (var i = 0; i < 10; i++) await socket.SendFrameAsync(Fuzz[random.Next(Fuzz.Length)]);
                    Interlocked.Add(ref totals.FuzzFrames, 10);
                    await socket.RequestAsync("chipsHistory", new JsonObject { ["_id"] = "" }); // the connection still answers
                }
                switch (random.Next(10))
                {
                    case 0:
                        socket.Abort();
                        break;
                    case 1:
                        await socket.SendFrameAsync(Fatal[random.Next(Fatal.Length)]);
                        Interlocked.Increment(ref totals.FuzzFrames);
                        break;
                    default:
                        await socket.RequestAsync("appLogout", new JsonObject());
                        break;
                }
                Interlocked.Increment(ref totals.Cycles);
            }
            catch (Exception ex) when (ex is TimeoutException or InvalidOperationException or System.Net.WebSockets.WebSocketException
                                           or HttpRequestException or TaskCanceledException)
            {
                Interlocked.Increment(ref totals.Faults);
                await Task.Delay(200);
            }
            finally
            {
                if (socket is not null) await socket.DisposeAsync();
            }
        }
    }

    private static HttpClient HttpFrom(IPAddress source, int port) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
}
