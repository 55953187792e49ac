using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Ludo.Server;

namespace Ludo.Bench.Wire;

/// <summary>
/// Owners signing in while someone floods the sign-in: a game server (a build's Ludo.Server.dll, started as a
/// process of its own on a free loopback port with a fresh data folder and the default settings, 600,000 password
/// iterations) takes about 1,000 attempts a second from 200 loopback addresses (127.0.0.2 to 127.0.0.201; wrong
/// passwords for existing accounts, the owners' among them, and unknown names), while owners sign in again and again
/// with the right password from addresses of their own: half on a known device (signed in once before the flood,
/// sending back the device credential it was given), half on a device the server has never seen. Prints per build
/// the owners' success rate, p50/p99 latency and refusals, and what became of the attacker's attempts; with
/// <c>--before DLL</c> the same for another build, then the ratios. Every phase is bounded in time; everything talks
/// to 127.0.0.0/8 only.
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --owner-storm [--before /other/build/Ludo.Server.dll]
///       [--seconds 25] [--attack-rate 1000] [--owners 20] [--spare-new]
///
/// With <c>--spare-new</c> the attacker leaves the new-device owners' accounts alone: they then meet only the
/// flood's share of the password work and the address limits, not their own account's.
/// </summary>
internal static class OwnerSignInStorm
{
    public const string Switch = "--owner-storm";

    private const string OwnerPassword = "owner-pass-1";
    private const int AttackAddresses = 200;
    private const int ConnectionsPerAttackAddress = 6;
    private const int OtherAccounts = 40;
    private static readonly TimeSpan OwnerPause = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Ramp = TimeSpan.FromSeconds(3);

    public static int Run(string[] args)
    {
        var seconds = IntOption(args, "--seconds", 25);
        var rate = IntOption(args, "--attack-rate", 1000);
        var owners = IntOption(args, "--owners", 20);
        var spareNew = args.Contains("--spare-new");
        var builds = new List<(string Name, string Dll)> { ("this build", BenchArgs.Option(args, "--server") ?? ThisBuildServer()) };
        if (BenchArgs.Option(args, "--before") is { } before) builds.Insert(0, ("before", Path.GetFullPath(before)));
        foreach (var (_, dll) in builds)
            if (!File.Exists(dll)) throw new FileNotFoundException("No server build at " + dll + " (build it with dotnet build -c Release).");

        Console.WriteLine($"owner sign-ins in a storm: {rate} attempts/s from {AttackAddresses} addresses for {seconds} s (the first {Ramp.TotalSeconds:F0} s " +
                          $"not counted), {owners} owners on known devices and {owners} on new ones{(spareNew ? " (their accounts not attacked)" : "")}, " +
                          $"each signing in every {OwnerPause.TotalSeconds:F0} s; " +
                          $"{ServerSettings.DefaultPasswordIterations} iterations, {Environment.ProcessorCount} cores");
        var results = new List<(string Name, Result Result)>();
        foreach (var (name, dll) in builds)
        {
            var result = RunBuild(dll, owners, rate, TimeSpan.FromSeconds(seconds), spareNew).GetAwaiter().GetResult();
            results.Add((name, result));
        }

        Console.WriteLine();
        Console.WriteLine($"{"build",-11} {"owners",-8} {"tries",6} {"ok %",6} {"refused",8} {"busy",6} {"other",6} {"p50 ms",8} {"p99 ms",8}");
        foreach (var (name, r) in results)
        {
            Print(name, "known", r.Known);
            Print(name, "new", r.Unknown);
        }
        Console.WriteLine($"{"build",-11} {"attacker /s",12} {"checked",8} {"refused",8} {"busy",6} {"other",6}");
        foreach (var (name, r) in results)
        {
            var s = r.Seconds;
            Console.WriteLine($"{name,-11} {r.Attack.Total / s,12:F0} {r.Attack.Checked / s,8:F1} {r.Attack.Refused / s,8:F1} {r.Attack.Busy / s,6:F1} {r.Attack.Other / s,6:F1}");
        }
        if (results.Count == 2)
        {
            var (old, now) = (results[0].Result, results[1].Result);
            Console.WriteLine();
            Console.WriteLine("this build / before:");
            Console.WriteLine($"  known-device owners: success {Ratio(now.Known.SuccessRate, old.Known.SuccessRate)}, " +
                              $"p50 {Ratio(now.Known.Percentile(0.5), old.Known.Percentile(0.5))}, p99 {Ratio(now.Known.Percentile(0.99), old.Known.Percentile(0.99))}");
            Console.WriteLine($"  new-device owners:   success {Ratio(now.Unknown.SuccessRate, old.Unknown.SuccessRate)}, " +
                              $"p50 {Ratio(now.Unknown.Percentile(0.5), old.Unknown.Percentile(0.5))}, p99 {Ratio(now.Unknown.Percentile(0.99), old.Unknown.Percentile(0.99))}");
            Console.WriteLine($"  attacker's attempts checked per second: {Ratio(now.Attack.Checked / now.Seconds, old.Attack.Checked / old.Seconds)}");
        }
        return 0;
    }

    private static string Ratio(double now, double before) => before == 0 ? (now == 0 ? "1 (both 0)" : $"{now:F2} vs 0") : $"{now / before:F2}";

    private static void Print(string build, string kind, OwnerStats stats) =>
        Console.WriteLine($"{build,-11} {kind,-8} {stats.Tries,6} {100 * stats.SuccessRate,6:F1} {stats.Refused,8} {stats.Busy,6} {stats.Other,6} " +
                          $"{stats.Percentile(0.5),8:F0} {stats.Percentile(0.99),8:F0}");

    private sealed record Result(OwnerStats Known, OwnerStats Unknown, AttackStats Attack, double Seconds);

    private static async Task<Result> RunBuild(string dll, int ownerCount, int rate, TimeSpan duration, bool spareNew)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-owners-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        var ownerNames = Enumerable.Range(0, 2 * ownerCount).Select(i => "owner" + i).ToArray();
        var otherNames = Enumerable.Range(0, OtherAccounts).Select(i => "victim" + i).ToArray();
        Console.WriteLine($"{dll}: adding {ownerNames.Length + otherNames.Length} accounts ...");
        await AddUsersAsync(dll, dataDirectory, ownerNames.Concat(otherNames));

        var port = FreePort();
        using var server = StartServer(dll, dataDirectory, port);
        var sockets = new List<BenchSocket>();
        try
        {
            await WaitForPortAsync(port, server);
            // Owners 0 .. n-1 sign in once first: from then on their device is known (to a build that knows devices).
            var known = await Task.WhenAll(Enumerable.Range(0, ownerCount).Select(async i =>
            {
                var socket = await BenchSocket.JoinAsync(port, OwnerAddress(i));
                var answer = await socket.RequestAsync("userLogin", Login(ownerNames[i], OwnerPassword, KnownDevice(i), null));
                if (answer["status"] is not null) throw new InvalidOperationException($"{ownerNames[i]} could not sign in: {answer["message"]}");
                return new Owner(socket, ownerNames[i], KnownDevice(i), (string?)answer["data"]?["deviceToken"]);
            }));
            var unknown = await Task.WhenAll(Enumerable.Range(ownerCount, ownerCount).Select(async i =>
                new Owner(await BenchSocket.JoinAsync(port, OwnerAddress(i)), ownerNames[i], null, null)));
            sockets.AddRange(known.Concat(unknown).Select(o => o.Socket));
            Console.WriteLine($"  {known.Count(o => o.Token is not null)} of {known.Length} known devices were given a credential");

            var attackers = await JoinAttackersAsync(port);
            sockets.AddRange(attackers);
            var targets = (spareNew ? ownerNames.Take(ownerCount) : ownerNames).Concat(otherNames).ToArray();

            using var stop = new CancellationTokenSource();
            var counting = new StrongBox<bool>();
            var attack = new AttackStats();
            var knownStats = new OwnerStats();
            var unknownStats = new OwnerStats();
            var interval = TimeSpan.FromSeconds(attackers.Count / (double)rate);
            var loops = attackers.Select((a, i) => Task.Run(() => AttackLoop(a, i, targets, interval, attack, counting, stop.Token)))
                .Concat(known.Select(o => Task.Run(() => OwnerLoop(o, knownStats, counting, stop.Token))))
                .Concat(unknown.Select(o => Task.Run(() => OwnerLoop(o, unknownStats, counting, stop.Token))))
                .ToArray();
            await Task.Delay(Ramp);
            Volatile.Write(ref counting.Value, true);
            var started = Stopwatch.GetTimestamp();
            await Task.Delay(duration - Ramp);
            Volatile.Write(ref counting.Value, false);
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            stop.Cancel();
            await Task.WhenAll(loops);
            return new Result(knownStats, unknownStats, attack, elapsed);
        }
        finally
        {
            await Task.WhenAll(sockets.Select(s => s.DisposeAsync().AsTask()));
            await StopAsync(server);
            try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Owner(BenchSocket Socket, string UserName, string? Device, string? Token);

    private static async Task OwnerLoop(Owner owner, OwnerStats stats, StrongBox<bool> counting, CancellationToken stop)
    {
        // Spread over one pause, as people would be.
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * OwnerPause.TotalMilliseconds), CancellationToken.None);
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            // A device the server has never seen gets a new id every time; a known one is the same device again.
            var device = owner.Device ?? $"new-{owner.UserName}-{attempt++}";
            var t0 = Stopwatch.GetTimestamp();
            Outcome outcome;
            try
            {
                outcome = Classify(await owner.Socket.RequestAsync("userLogin", Login(owner.UserName, OwnerPassword, device, owner.Token)));
            }
            catch (Exception ex) when (ex is TimeoutException or WebSocketException or InvalidOperationException)
            {
                outcome = Outcome.Other;
            }
            if (Volatile.Read(ref counting.Value)) stats.Add(outcome, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (outcome == Outcome.Other && owner.Socket.IsClosed) return;
            await Task.Delay(OwnerPause, CancellationToken.None);
        }
    }

    private static async Task AttackLoop(BenchSocket socket, int index, string[] targets, TimeSpan interval, AttackStats stats, StrongBox<bool> counting,
        CancellationToken stop)
    {
        var random = new Random(index);
        await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * interval.TotalMilliseconds), CancellationToken.None);
        var next = Stopwatch.GetTimestamp();
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            var userName = random.Next(2) == 0 ? targets[random.Next(targets.Length)] : $"ghost{index}x{attempt}";
            Outcome outcome;
            try
            {
                outcome = Classify(await socket.RequestAsync("userLogin", Login(userName, $"guess-{index}-{attempt++}", $"attacker-{index}", null)));
            }
            catch (Exception ex) when (ex is TimeoutException or WebSocketException or InvalidOperationException)
            {
                outcome = Outcome.Other;
            }
            if (Volatile.Read(ref counting.Value)) stats.Add(outcome);
            if (outcome == Outcome.Other && socket.IsClosed) return;
            // One attempt per interval per connection, or slower when the answers come slower.
            next += (long)(interval.TotalSeconds * Stopwatch.Frequency);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, CancellationToken.None);
            else next = Stopwatch.GetTimestamp();
        }
    }

    private enum Outcome { Ok, Wrong, Refused, Busy, Other }

    private static Outcome Classify(JsonObject answer)
    {
        if (answer["status"] is null) return Outcome.Ok;
        var message = (string?)answer["message"] ?? "";
        if (message.StartsWith("Too many", StringComparison.Ordinal)) return Outcome.Refused;
        if (message.Contains("busy", StringComparison.OrdinalIgnoreCase)) return Outcome.Busy;
        if (message.Contains("incorrect", StringComparison.Ordinal)) return Outcome.Wrong;
        return Outcome.Other;
    }

    private sealed class OwnerStats
    {
        private readonly object _gate = new();
        private readonly List<double> _latencies = [];
        public int Tries, Ok, Refused, Busy, Other;

        public void Add(Outcome outcome, double ms)
        {
            lock (_gate)
            {
                Tries++;
                _latencies.Add(ms);
                switch (outcome)
                {
                    case Outcome.Ok: Ok++; break;
                    case Outcome.Refused: Refused++; break;
                    case Outcome.Busy: Busy++; break;
                    default: Other++; break;
                }
            }
        }

        public double SuccessRate => Tries == 0 ? 0 : Ok / (double)Tries;

        /// <summary>Latency from the request to its answer, whatever the answer.</summary>
        public double Percentile(double p)
        {
            lock (_gate) return BenchArgs.Percentile(_latencies.Order().ToArray(), p);
        }
    }

    private sealed class AttackStats
    {
        public int Checked, Refused, Busy, Other, Succeeded;
        public int Total => Checked + Refused + Busy + Other + Succeeded;

        public void Add(Outcome outcome)
        {
            switch (outcome)
            {
                case Outcome.Wrong: Interlocked.Increment(ref Checked); break;
                case Outcome.Refused: Interlocked.Increment(ref Refused); break;
                case Outcome.Busy: Interlocked.Increment(ref Busy); break;
                case Outcome.Ok: Interlocked.Increment(ref Succeeded); break;
                default: Interlocked.Increment(ref Other); break;
            }
        }
    }

    private static JsonObject Login(string userName, string password, string? device, string? token)
    {
        var data = new JsonObject
        {
            ["ue"] = "EN", ["userName"] = userName, ["password"] = password, ["gameVersion"] = "1.0", ["fid"] = device ?? "", ["ult"] = "login",
            ["det"] = "android", ["DeviceId"] = device ?? "", ["SerialNumber"] = device ?? "",
        };
        if (token is not null) data["deviceToken"] = token;
        return data;
    }

    private static string KnownDevice(int i) => "owner-device-" + i;

    private static IPAddress OwnerAddress(int i) => IPAddress.Parse($"127.0.1.{1 + i}");

    private static async Task<List<BenchSocket>> JoinAttackersAsync(int port)
    {
        using var limit = new SemaphoreSlim(64);
        var joined = await Task.WhenAll(Enumerable.Range(0, AttackAddresses * ConnectionsPerAttackAddress).Select(async i =>
        {
            await limit.WaitAsync();
            try
            {
                return await BenchSocket.JoinAsync(port, IPAddress.Parse($"127.0.0.{2 + i % AttackAddresses}"));
            }
            finally
            {
                limit.Release();
            }
        }));
        return joined.ToList();
    }

    /// <summary>The accounts, made by the build's own add-user command (so each build's database is its own schema),
    /// a few at a time; the password goes through standard input.</summary>
    private static async Task AddUsersAsync(string dll, string dataDirectory, IEnumerable<string> names)
    {
        using var limit = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        await Task.WhenAll(names.Select(async name =>
        {
            await limit.WaitAsync();
            try
            {
                using var process = Process.Start(new ProcessStartInfo("dotnet")
                {
                    ArgumentList = { dll, "add-user", name, "--Server:DataDirectory=" + dataDirectory },
                    RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                })!;
                await process.StandardInput.WriteLineAsync(OwnerPassword);
                process.StandardInput.Close();
                var error = process.StandardError.ReadToEndAsync();
                await process.StandardOutput.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                await process.WaitForExitAsync(timeout.Token);
                if (process.ExitCode != 0) throw new InvalidOperationException($"add-user {name} failed: {await error}");
            }
            finally
            {
                limit.Release();
            }
        }));
    }

    private static Process StartServer(string dll, string dataDirectory, int port)
    {
        var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--Server:DataDirectory=" + dataDirectory, "--Server:Host=127.0.0.1", $"--Server:Port={port}" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        // Its log is read and let go, so that its writes never wait for the pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitForPortAsync(int port, Process server)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (server.HasExited) throw new InvalidOperationException($"the server ended with exit code {server.ExitCode}");
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new TimeoutException("the server did not open its port");
    }

    /// <summary>SIGTERM (the server then closes its connections and its database), SIGKILL after ten seconds.</summary>
    private static async Task StopAsync(Process server)
    {
        if (server.HasExited) return;
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", server.Id.ToString() }, UseShellExecute = false })!)
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await server.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            server.Kill();
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>This repository's own server build, found from the benchmark's folder.</summary>
    private static string ThisBuildServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")))
                return Path.Combine(dir.FullName, "src", "Ludo.Server", "bin", "Release", "net10.0", "Ludo.Server.dll");
        throw new DirectoryNotFoundException("The repository (Ludo.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(BenchArgs.Option(args, name), out var value) && value > 0 ? value : fallback;
}
