/*
 * Puts numbers on what an embedded page adds to the game's window. RunPages runs five cases one
 * after the other, three drawing every frame and two at the game's own pace, then divides each
 * case with a page by the one without a page at the same pace. Case hands the launch and the
 * game's figures to Measure, in the other half of this class, and passes it a callback that runs
 * while the window is still alive. Only then can the browser's processes be found in /proc, by
 * following parent ids down from the game.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Ludo.Bench.Window;

/// <summary>
/// The game's window with an embedded page shown over it beside the same window without one, in one run: the time
/// from the page view's creation to its first frame on screen (the browser starting included), the memory of the
/// browser's processes (summed resident and proportional sizes) and of the game, and the game's CPU per drawn frame
/// and frame rate while drawing every frame. Pages: the local server's terms page (still once loaded) and a page of
/// this benchmark's own that animates all the time (a stream of screencast frames). Options: --seconds N (8),
/// --warmup N (6).
/// </summary>
internal static partial class WindowBench
{
    private const string AnimatedPage = """
        <!doctype html><html><head><title>moving</title><style>
        body{margin:0;background:#fff8e7;font:24px sans-serif}
        .spin{position:absolute;left:45%;top:30%;width:160px;height:160px;background:#e94f37;border-radius:24px;animation:s 1.2s linear infinite}
        @keyframes s{to{transform:rotate(360deg)}}
        </style></head><body><p>An animated page: the browser sends a frame for every change.</p><div class="spin"></div></body></html>
        """;

    /// <summary>
    /// Returns 2 when something the run needs is absent and 0 once all the cases have run; the
    /// figures are not held against any limit.
    /// </summary>
    public static int RunPages(string[] args)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The page benchmark reads /proc and opens a window: run it on Linux under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        // Without this check the pages would open outside the game's window, and the cases with a
        // page would not measure an embedded one.
        if (Desktop.WebView.ChromiumLocator.Find(Environment.GetEnvironmentVariable("LUDO__Client__ChromiumPath")) == null)
        {
            Console.Error.WriteLine("No Chromium here (apt-get install chromium): the game would open pages in the desktop's browser.");
            return 2;
        }
        var repo = RepoRoot();
        string game = BenchArgs.Option(args, "--game") ?? Built(repo, "src/Ludo.Desktop", "Ludo.Desktop.dll");
        if (!File.Exists(game)) { Console.Error.WriteLine($"Not built: {game} (dotnet build -c Release first)"); return 2; }
        // Read with the invariant culture, so that "2.5" means the same under any system locale.
        double seconds = double.Parse(BenchArgs.Option(args, "--seconds") ?? "8", CultureInfo.InvariantCulture);
        double warmup = double.Parse(BenchArgs.Option(args, "--warmup") ?? "6", CultureInfo.InvariantCulture);
        // Serves the animated page for the whole run and is closed when the method returns.
        using var animated = new OnePageServer(AnimatedPage);

        Console.WriteLine($"game {game}, sign-in screen, {seconds:0} s measured after {warmup:0} s, {Environment.ProcessorCount} cores");
        Console.WriteLine();
        Console.WriteLine("drawing every frame:");
        Console.WriteLine($"{"case",-26} {"game cores",10} {"fps",6} {"ms CPU/frame",13} {"game RSS MB",12} {"browser cores",14} {"browser RSS MB",15} {"PSS MB",7} {"first frame ms",15}");
        // The divisor for both cases below that draw every frame.
        var none = Case("no page", game, null, seconds, warmup, everyFrame: true);
        // A plain string, not an interpolated one: "{port}" reaches Measure as written and becomes
        // the port it picked for this window, a new one for each case.
        var terms = Case("terms page (still)", game, "http://127.0.0.1:{port}/termsandconditions", seconds, warmup, everyFrame: true);
        var moving = Case("animated page", game, animated.Url, seconds, warmup, everyFrame: true);
        Console.WriteLine("drawing only what changed (the game's own pace):");
        // The idle page case needs a baseline of its own, because CPU per frame depends on how
        // many frames are drawn.
        var idleNone = Case("no page, idle", game, null, seconds, warmup, everyFrame: false);
        var idleTerms = Case("terms page, idle", game, "http://127.0.0.1:{port}/termsandconditions", seconds, warmup, everyFrame: false);

        Console.WriteLine();
        Console.WriteLine("with a page / without:");
        // 3.0 ms per frame with a page against 2.0 without prints 1.50x. The last ratio adds the
        // browser's PSS to the game's RSS: 200 MB and 150 MB against 175 MB without a page gives
        // 2.00x.
        foreach (var (c, n) in new[] { (terms, none), (moving, none), (idleTerms, idleNone) })
            Console.WriteLine($"  {c.Name,-24} game CPU per frame {c.Game.MsPerDrawn / n.Game.MsPerDrawn,5:0.00}x   game cores {c.Game.Cores / n.Game.Cores,5:0.00}x   fps {c.Game.Fps / n.Game.Fps,5:0.00}x   game RSS {c.Game.RssMb / n.Game.RssMb,5:0.00}x   game+browser PSS/RSS {(c.Game.RssMb + c.BrowserPssMb) / n.Game.RssMb,5:0.00}x");
        return 0;
    }

    /// <summary>
    /// BrowserCores is CPU seconds per second of wall time, so several busy processes can exceed 1.
    /// FirstFrameMs is null when the window reported no first frame for a page.
    /// </summary>
    private sealed record PageCase(string Name, Sample Game, double BrowserCores, double BrowserRssMb, double BrowserPssMb, double? FirstFrameMs);

    private static PageCase Case(string name, string game, string? page, double seconds, double warmup, bool everyFrame)
    {
        // Filled in by the callback below, which Measure runs before it returns, so they are set
        // by the time the result is built. The callback also runs without a page; an empty process
        // tree then sums to 0.
        double browserCores = 0, rss = 0, pss = 0;
        double? first = null;
        var env = new Dictionary<string, string>();
        if (page != null) env["LUDO_SHOW_PAGE"] = page;
        var sample = Measure(name, game, everyFrame ? new[] { "--draw-every-frame" } : Array.Empty<string>(), null, seconds, warmup, environment: env,
            beforeStop: (pid, loop) =>
            {
                // Taken once and used for all the sums, so both CPU readings cover the same
                // processes. It has to happen before the window ends, since orphaned children get
                // another parent and the walk would miss them.
                var tree = Descendants(pid);
                // Summed RSS counts a shared page once per process, while PSS splits it: 30 MB
                // shared by three processes adds 90 MB here and 30 MB to the line below.
                rss = tree.Sum(RssMb);
                pss = tree.Sum(PssMb);
                first = loop.PageFirstFrameMs;
                // The browser's CPU over a short window of its own, right after the game's figures.
                double cpu0 = tree.Sum(CpuSecondsOrZero);
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Thread.Sleep(TimeSpan.FromSeconds(BrowserCpuSeconds));
                // Divides by the time that really passed, not the time asked for: 1.5 CPU seconds
                // over 3 s is 0.5 cores.
                browserCores = (tree.Sum(CpuSecondsOrZero) - cpu0) / System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            });
        var result = new PageCase(name, sample, browserCores, rss, pss, first);
        Console.WriteLine($"{name,-26} {sample.Cores,10:0.000} {sample.Fps,6:0.0} {sample.MsPerDrawn,13:0.00} {sample.RssMb,12:0.0} {browserCores,14:0.000} {rss,15:0.0} {pss,7:0.0} {(first is { } f ? f.ToString("0", CultureInfo.InvariantCulture) : "-"),15}");
        return result;
    }

    /// <summary>
    /// Seconds, spent in each case on top of the warm-up and the measured time.
    /// </summary>
    private const double BrowserCpuSeconds = 3;

    /// <summary>Every process below <paramref name="root"/> (the browser and its helpers), from /proc.</summary>
    private static List<int> Descendants(int root)
    {
        // Maps each process to its parent in one pass over /proc; the walk below then searches the
        // map breadth first. With 11 and 12 under root 10 and 13 under 12, it finds 11 and 12,
        // then 13, but not 10 itself.
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds directories that are not processes; only numeric names are.
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            // A process can end between the listing and the read; it is then left out.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // Cuts after the last ')' because a command name may hold spaces and parentheses.
                // "123 (a b) S 45 ..." leaves "S 45 ...", so field 1 is the parent id.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        }
        var found = new List<int>();
        var queue = new Queue<int>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            int p = queue.Dequeue();
            foreach (var (child, parent) in parents)
                if (parent == p) { found.Add(child); queue.Enqueue(child); }
        }
        return found;
    }

    /// <summary>
    /// A browser helper that has ended counts as 0 instead of stopping the benchmark.
    /// </summary>
    private static double CpuSecondsOrZero(int pid)
    {
        try { return CpuSeconds(pid); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Proportional set size: shared pages counted once across the processes that share them.</summary>
    private static double PssMb(int pid)
    {
        try
        {
            // "Pss:   2048 kB" gives 2.0 MB. The colon in the prefix keeps out the finer "Pss_"
            // lines.
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                if (line.StartsWith("Pss:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Serves one page on a free loopback port.</summary>
    private sealed class OnePageServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public OnePageServer(string html)
        {
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/";
            // HttpListener accepts only prefixes that end in a slash. This one matches every path,
            // so any request gets the same page.
            _listener.Prefixes.Add(Url);
            // Listening starts before the constructor returns, so Url can be used at once.
            _listener.Start();
            var body = Encoding.UTF8.GetBytes(html);
            // Runs in the background and answers one request at a time until the listener closes.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    try
                    {
                        var ctx = await _listener.GetContextAsync();
                        ctx.Response.ContentType = "text/html; charset=utf-8";
                        await ctx.Response.OutputStream.WriteAsync(body);
                        // Ends the response; no length was set, so the browser learns here that
                        // the page is complete.
                        ctx.Response.Close();
                    }
                    catch (Exception) { return; }
                }
            });
        }

        public string Url { get; }
        /// <summary>
        /// Closing makes the pending GetContextAsync throw, and the catch in the loop turns that
        /// into its end.
        /// </summary>
        public void Dispose() => _listener.Close();
    }
}
