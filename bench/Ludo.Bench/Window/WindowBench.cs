/*
 * Measures the game's window against a bare one by running each as a child process and watching it
 * from outside. Run always takes the bare window first, as the divisor of every ratio, and then
 * the cases chosen with --only. Each goes through Measure, which starts the process in a temporary
 * folder, waits out the warm-up and subtracts two readings of its CPU time and loop counters. The
 * CPU time comes from /proc and the counters from LoopLines, which parses the window's output on
 * other threads and guards the latest values with a lock. Startup takes its own path: it waits for
 * the first-frame line over several launches and returns the median.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Client.Core;
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Bench.Window;

/// <summary>
/// The game's window beside an empty MonoGame window (bench/Ludo.BareWindow), one after the other on the same display
/// in one run: idle CPU and resident memory on the sign-in screen and on the signed-in dashboard, CPU per frame with
/// both drawing every frame at 60 frames per second, and the time from start to the first frame. Every process has
/// its own temporary configuration and data folders; the game's server listens on a free loopback port.
/// Options: --game PATH (another build's Ludo.Desktop.dll), --seconds N (10), --warmup N (6), --only NAME[,NAME].
/// </summary>
internal static partial class WindowBench
{
    /// <summary>
    /// The default for --only, and the names Run looks for. A name that is not here selects nothing
    /// and raises no error.
    /// </summary>
    private const string Check = "idle-signin,idle-dashboard,server-apart,draw-every-frame,startup";

    /// <summary>
    /// Returns 2 when the platform, the display or a build is missing, and 0 after a complete run.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("The window benchmark reads /proc: it runs on Linux only.");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY: run it under xvfb-run -a -s \"-screen 0 1280x720x24\" (see README.md).");
            return 2;
        }
        var repo = RepoRoot();
        // --game replaces only the game; the bare window and the server come from this
        // repository's own build.
        string game = BenchArgs.Option(args, "--game") ?? Built(repo, "src/Ludo.Desktop", "Ludo.Desktop.dll");
        string bare = Built(repo, "bench/Ludo.BareWindow", "Ludo.BareWindow.dll");
        string server = Built(repo, "src/Ludo.Server", "Ludo.Server.dll");
        double seconds = double.Parse(BenchArgs.Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        double warmup = double.Parse(BenchArgs.Option(args, "--warmup") ?? "6", CultureInfo.InvariantCulture);
        // Spaces around the commas are allowed, but names must match in case.
        var only = (BenchArgs.Option(args, "--only") ?? Check).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        // All three must exist, even when --only leaves out the case that uses one of them.
        foreach (var f in new[] { game, bare, server })
            if (!File.Exists(f)) { Console.Error.WriteLine($"Not built: {f} (dotnet build -c Release first)"); return 2; }

        Console.WriteLine($"game {game}");
        Console.WriteLine($"window {seconds:0} s measured after {warmup:0} s, {Environment.ProcessorCount} cores, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine();
        Console.WriteLine($"{"case",-34} {"cores",7} {"fps",6} {"drawn/s",8} {"ms CPU/frame",13} {"RSS MB",7} {"B/frame",8}");

        // Measured whatever --only says, since every ratio below divides by it.
        var bareIdle = Measure("bare window", bare, Array.Empty<string>(), null, seconds, warmup);
        Print(bareIdle);
        var rows = new List<(string Name, Sample Game)>();
        if (only.Contains("idle-signin"))
            rows.Add(("idle, sign-in", Print(Measure("game: sign-in", game, Array.Empty<string>(), null, seconds, warmup))));
        // The dashboard cases settle for 4 s longer, 10 s with the default warm-up.
        if (only.Contains("idle-dashboard"))
            rows.Add(("idle, dashboard", Print(Measure("game: dashboard", game, Array.Empty<string>(), SignedIn, seconds, warmup + 4))));
        if (only.Contains("server-apart"))
            rows.Add(("idle, dashboard, server apart", Print(MeasureWithServerApart(game, server, seconds, warmup + 4))));
        Sample? everyFrame = null;
        if (only.Contains("draw-every-frame"))
        {
            everyFrame = Print(Measure("game: sign-in, draw every frame", game, new[] { "--draw-every-frame" }, null, seconds, warmup));
            rows.Add(("drawing every frame", everyFrame));
        }

        Console.WriteLine();
        Console.WriteLine("game / bare window:");
        // 0.30 cores against 0.20 prints 1.50x. A window that drew nothing has no CPU per drawn
        // frame, and its ratio shows as NaN.
        foreach (var (name, s) in rows)
            Console.WriteLine($"  {name,-30} CPU {s.Cores / bareIdle.Cores,6:0.00}x   RSS {s.RssMb / bareIdle.RssMb,5:0.00}x   CPU per drawn frame {s.MsPerDrawn / bareIdle.MsPerDrawn,5:0.00}x");

        if (only.Contains("startup"))
        {
            Console.WriteLine();
            // The game needs a flag for this and the bare window gets none; both times are read
            // from the startup line the window prints itself.
            var g = Startup(game, new[] { "--measure-startup" }, 3);
            var b = Startup(bare, Array.Empty<string>(), 3);
            Console.WriteLine($"start to first frame (median of 3): game {g:0} ms, bare window {b:0} ms, ratio {g / b:0.00}x");
        }
        return 0;
    }

    /// <summary>
    /// Cores is CPU seconds per second of wall time. Both rates and BytesPerUpdate are NaN when the
    /// window reported no progress between the two readings.
    /// </summary>
    private sealed record Sample(string Name, double Cores, double Fps, double DrawnPerSecond, double RssMb, double BytesPerUpdate)
    {
        /// <summary>
        /// 0.25 cores is 250 ms of CPU each second; over 50 drawn frames that is 5 ms a frame.
        /// </summary>
        public double MsPerDrawn => DrawnPerSecond > 0 ? Cores * 1000 / DrawnPerSecond : double.NaN;
    }

    /// <summary>
    /// Hands the sample back, so that a case can be printed and stored in one expression.
    /// </summary>
    private static Sample Print(Sample s)
    {
        Console.WriteLine($"{s.Name,-34} {s.Cores,7:0.000} {s.Fps,6:0.0} {s.DrawnPerSecond,8:0.0} {s.MsPerDrawn,13:0.00} {s.RssMb,7:0.0} {s.BytesPerUpdate,8:0.0}");
        return s;
    }

    /// <summary>Starts a window, lets it settle, then reads its CPU time, frame counts and resident memory.</summary>
    /// <param name="environment">more environment for the window; "{port}" in a value stands for its server's port.</param>
    /// <param name="beforeStop">called with the window's process id once the figures are read, before it is ended.</param>
    private static Sample Measure(string name, string dll, string[] extra, Action<string>? prepareConfig, double seconds, double warmup,
        Func<int, IDisposable>? companion = null, string[]? clientArgs = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<int, LoopLines>? beforeStop = null)
    {
        // On a normal return the process handle goes first, then the companion, then this folder,
        // so the companion has stopped before the files it may use are deleted.
        using var dir = new TempFolder();
        int port = FreePort();
        // Written before the start, into the folder that Start sets as XDG_CONFIG_HOME, so the
        // window finds it when it comes up.
        prepareConfig?.Invoke(Path.Combine(dir.Path, "config", ConfigPaths.AppFolder));
        // Gets the same port as the window's arguments and returns only when it is ready, so the
        // window starts after it.
        using var side = companion?.Invoke(port);
        var args = new List<string>(extra);
        args.AddRange(clientArgs ?? ServerArgs(port, dir.Path));
        var env = environment?.ToDictionary(e => e.Key, e => e.Value.Replace("{port}", port.ToString(CultureInfo.InvariantCulture)));
        using var p = Start(dll, args, dir.Path, env);
        var loop = new LoopLines(p);
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        // A window that failed during the warm-up would give meaningless figures; its error output
        // goes into the message instead.
        if (p.HasExited) throw new InvalidOperationException($"{name} ended early: {loop.Errors}");
        // The counters are those of the last line printed, which may be a little older than the
        // CPU reading beside it.
        var (t0, c0, l0) = (Stopwatch.GetTimestamp(), CpuSeconds(p.Id), loop.Latest);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var (t1, c1, l1) = (Stopwatch.GetTimestamp(), CpuSeconds(p.Id), loop.Latest);
        // One reading at the end of the measured time, not an average.
        double rss = RssMb(p.Id);
        // Runs after the last reading, so its own time and load stay out of the figures, and
        // before Stop, so the window and its children still exist.
        beforeStop?.Invoke(p.Id, loop);
        Stop(p);
        double wall = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        // Counter rates use the seconds printed with the counters, not the wall time above,
        // because the lines arrive at moments of their own. From 360 updates at 6 s to 960 at 16 s
        // is 60 per second.
        double span = l1.Seconds - l0.Seconds;
        // 2.5 CPU seconds over 10 s of wall time is 0.25 cores.
        return new Sample(name, (c1 - c0) / wall,
            span > 0 ? (l1.Updates - l0.Updates) / span : double.NaN,
            span > 0 ? (l1.Drawn - l0.Drawn) / span : double.NaN, rss,
            l1.Updates > l0.Updates ? (l1.Bytes - l0.Bytes) / (double)(l1.Updates - l0.Updates) : double.NaN);
    }

    /// <summary>
    /// Runs the dashboard case with the server already listening as a process of its own on the
    /// port the game is given, so the game's figures can be set beside those of a separate server.
    /// </summary>
    private static Sample MeasureWithServerApart(string game, string server, double seconds, double warmup)
    {
        using var data = new TempFolder();
        // Set inside the callbacks: the process when Measure calls the companion, the memory when
        // Measure disposes it. Both are therefore complete once Measure returns.
        Process? serverProcess = null;
        double serverRss = 0;
        var sample = Measure("game: dashboard, server apart", game, Array.Empty<string>(), SignedIn, seconds, warmup,
            companion: port =>
            {
                serverProcess = Start(server, new[] { $"--Server:Port={port}", $"--Server:DataDirectory={data.Path}" }, data.Path);
                // Polls every 100 ms until the port accepts a connection, for at most 20 s; after
                // that the window starts anyway.
                var limit = Stopwatch.StartNew();
                while (!Answers(port) && limit.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
                // The memory must be read before Stop, as an ended process has none to report. By
                // then Measure has already ended the game.
                return new Finally(() => { serverRss = RssMb(serverProcess.Id); Stop(serverProcess); serverProcess.Dispose(); });
            },
            clientArgs: null);
        Console.WriteLine($"{"  (the server process apart)",-34} {"",7} {"",6} {"",8} {"",13} {serverRss,7:0.0}");
        // A sum of resident sizes, so memory that both processes map, such as shared libraries,
        // counts twice.
        Console.WriteLine($"{"  (game and server together)",-34} {"",7} {"",6} {"",8} {"",13} {sample.RssMb + serverRss,7:0.0}");
        return sample;
    }

    /// <summary>
    /// Points both client addresses and the server's data at this run alone, away from any other
    /// game or server on the machine.
    /// </summary>
    private static string[] ServerArgs(int port, string dataRoot) => new[]
    {
        $"--Client:Urls:Local=http://127.0.0.1:{port}/",
        $"--Client:ServerUrls:Local=http://127.0.0.1:{port}/",
        $"--Server:DataDirectory={Path.Combine(dataRoot, "data", "server")}",
    };

    /// <summary>A stored session of the local server's demo account, as the game leaves it after signing in.</summary>
    private static void SignedIn(string configDirectory)
    {
        Directory.CreateDirectory(configDirectory);
        // The parent of the configuration folder is the value Start gives the window as
        // XDG_CONFIG_HOME. The credential store must see the same one here, or the lookup would
        // use this process's own setting; other names fall through to the real environment.
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.GetDirectoryName(configDirectory) };
        var prefs = new GamePreferences(
            new JsonFilePreferences(Path.Combine(configDirectory, ConfigPaths.PreferencesFile)),
            CredentialStoreFactory.Create(configDirectory, n => environment.TryGetValue(n, out var v) ? v : Environment.GetEnvironmentVariable(n)));
        prefs.SetString(GS.PrefSession, "login");
        prefs.SetString(GS.PrefUserName, "demo");
        prefs.SetString(GS.PrefPassword, "demo1234");
        prefs.Save();
    }

    /// <summary>
    /// Returns NaN when no launch reported a first frame.
    /// </summary>
    private static double Startup(string dll, string[] args, int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // A new folder for each launch, so none finds files left by the one before.
            using var dir = new TempFolder();
            int port = FreePort();
            using var p = Start(dll, args.Concat(ServerArgs(port, dir.Path)).ToList(), dir.Path);
            var loop = new LoopLines(p);
            var limit = Stopwatch.StartNew();
            while (loop.FirstFrameMs == null && !p.HasExited && limit.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            // A launch that ended early or passed 30 s without a first frame adds no time, and the
            // median is taken over the rest.
            if (loop.FirstFrameMs is { } ms) times.Add(ms);
            Stop(p);
        }
        times.Sort();
        // 410, 395 and 450 ms sort to 395, 410, 450, and index 1 gives 410. With two times left,
        // the same index gives the larger.
        return times.Count == 0 ? double.NaN : times[times.Count / 2];
    }

    private static Process Start(string dll, IEnumerable<string> args, string root, IReadOnlyDictionary<string, string>? environment = null)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own path, so the windows run on the
        // same host; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        // With "null", OpenAL Soft plays into nothing, so no sound device is needed; a value
        // already set is kept.
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        psi.Environment["LUDO_LOOP_STATS"] = "1";
        // Applied last, so a caller's value wins over those set above.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        return Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {dll}");
    }

    /// <summary>Ends a window with SIGTERM, as a session manager would, and kills it if it does not go.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        // Process has no call that sends SIGTERM, so the kill program does it. If that cannot
        // start, the wait below runs out and the process is killed outright.
        try { Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })?.WaitForExit(5000); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        // Takes the children along, such as a browser the window started.
        if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
        // Unlike the timed wait, this one also waits until the redirected output has been read to
        // its end.
        p.WaitForExit();
    }

    private static double CpuSeconds(int pid)
    {
        // /proc/PID/stat: the command name may hold spaces, so count fields after its closing parenthesis.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The list begins at the third field of the file, the state, so indexes 11 and 12 are user
        // and system time, the 14th and 15th. 250 and 50 ticks give 3.0 s. All threads are
        // included, child processes are not.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ
    }

    /// <summary>
    /// "VmRSS: 204800 kB" gives 200 MB; a process without that line, such as one that has ended but
    /// was not yet reaped, gives NaN.
    /// </summary>
    private static double RssMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener has to stop before the number is handed out,
        // or the child process could not bind the port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Tells only that something accepts TCP connections on the port; no request is sent.
    /// </summary>
    private static bool Answers(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static string RepoRoot()
    {
        // Climbs from the benchmark's own output folder until a directory holds the solution file,
        // so the current directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ludo.slnx"))) return d.FullName;
        throw new InvalidOperationException("Run from inside the repository.");
    }

    private static string Built(string repo, string project, string dll)
    {
        // The benchmark runs from bin/CONFIGURATION/FRAMEWORK, and both names are reused for the
        // other projects. A Release benchmark therefore looks for Release builds of the same
        // framework.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        var tfm = new DirectoryInfo(AppContext.BaseDirectory).Name;
        return Path.Combine(repo, project, "bin", configuration, tfm, dll);
    }

    /// <summary>Follows a window's "loop" and "startup" lines on its standard output.</summary>
    private sealed class LoopLines
    {
        /// <summary>
        /// Guards the latest counters and the error text, which the output handlers write on other
        /// threads while Measure reads them. Without it a reader could get seconds from one line
        /// and updates from another.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// Running totals, all zero until the first loop line arrives.
        /// </summary>
        private (double Seconds, long Updates, long Drawn, long Bytes) _latest;
        private readonly System.Text.StringBuilder _errors = new();

        public LoopLines(Process p)
        {
            p.OutputDataReceived += (_, e) => OnLine(e.Data);
            // Stops storing after about 20,000 characters but goes on reading, so a talkative
            // window is not blocked by a full pipe.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) if (_errors.Length < 20_000) _errors.AppendLine(e.Data); };
            // Reading starts only after both handlers are attached, so no line is lost.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public (double Seconds, long Updates, long Drawn, long Bytes) Latest { get { lock (_gate) return _latest; } }
        /// <summary>
        /// Null until the startup line arrives; Startup polls it.
        /// </summary>
        public double? FirstFrameMs { get; private set; }
        /// <summary>From the page view's creation to its first frame on screen (LUDO_SHOW_PAGE).</summary>
        public double? PageFirstFrameMs { get; private set; }
        public string Errors { get { lock (_gate) return _errors.ToString(); } }

        private void OnLine(string? line)
        {
            // The end of the stream arrives as null.
            if (line == null) return;
            if (line.StartsWith("loop ", StringComparison.Ordinal))
            {
                var v = Values(line);
                // A line without this figure counts as 0 bytes.
                long bytes = v.TryGetValue("main-thread-bytes", out var b) ? long.Parse(b, CultureInfo.InvariantCulture) : 0;
                lock (_gate) _latest = (double.Parse(v["seconds"], CultureInfo.InvariantCulture), long.Parse(v["updates"], CultureInfo.InvariantCulture), long.Parse(v["drawn"], CultureInfo.InvariantCulture), bytes);
            }
            else if (line.StartsWith("page first-frame-ms=", StringComparison.Ordinal))
                PageFirstFrameMs = double.Parse(Values(line)["first-frame-ms"], CultureInfo.InvariantCulture);
            else if (line.StartsWith("startup first-frame-ms=", StringComparison.Ordinal))
                FirstFrameMs = double.Parse(Values(line)["first-frame-ms"], CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// "loop seconds=6.0 updates=360" gives two entries; the leading word has no "=" and drops
        /// out. A key may appear only once in a line, or ToDictionary throws.
        /// </summary>
        private static Dictionary<string, string> Values(string line) =>
            line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The random name keeps runs apart. The full System.IO.Path is needed because the property
        /// Path hides the class here.
        /// </summary>
        public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ludo-window-bench-" + Guid.NewGuid().ToString("N")));
        public string Path { get; }
        /// <summary>
        /// A file that cannot be deleted leaves the folder behind instead of failing the benchmark.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    /// <summary>
    /// Wraps an action so that a using declaration runs it; this is how the separate server is
    /// stopped when Measure ends.
    /// </summary>
    private sealed class Finally(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
