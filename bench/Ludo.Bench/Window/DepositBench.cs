using System.Diagnostics;
using System.Globalization;
using Ludo.Desktop.Platform;

namespace Ludo.Bench.Window;

/// <summary>
/// Deposits in the real window, signed in to its local server, the payment page in the system's Chromium: over N
/// repetitions the time from the deposit press to the payment page's first frame in the window, from a click on the
/// page's Pay to the new balance on a drawn frame of the wallet, and, in the same run, a bare page load (a new view on
/// the same kind of page until its first frame), so that the first figure reads as a ratio too. Each figure includes
/// the browser starting: the browser ends with its last view. Options: --reps N (10), --amount N (100).
/// </summary>
internal static partial class WindowBench
{
    public static int RunDeposit(string[] args)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The deposit benchmark opens a window: run it on Linux under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        if (Desktop.WebView.ChromiumLocator.Find(Environment.GetEnvironmentVariable("LUDO__Client__ChromiumPath")) == null)
        {
            Console.Error.WriteLine("No Chromium here (apt-get install chromium): the game would open the payment page in the desktop's browser.");
            return 2;
        }
        int reps = int.Parse(BenchArgs.Option(args, "--reps") ?? "10", CultureInfo.InvariantCulture);
        int amount = int.Parse(BenchArgs.Option(args, "--amount") ?? "100", CultureInfo.InvariantCulture);
        if (reps is < 1 or > 200) { Console.Error.WriteLine("--reps takes 1 to 200"); return 2; }

        using var dir = new TempFolder();
        int port = FreePort();
        SignedIn(Path.Combine(dir.Path, "config", ConfigPaths.AppFolder));
        var self = typeof(Program).Assembly.Location;
        var childArgs = new List<string> { DepositWindow.Switch, "--reps", reps.ToString(CultureInfo.InvariantCulture), "--amount", amount.ToString(CultureInfo.InvariantCulture) };
        childArgs.AddRange(ServerArgs(port, dir.Path));
        Console.WriteLine($"deposits of {amount} chips in the game's window, {reps} repetitions, {Environment.ProcessorCount} cores, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");

        var rows = new List<(double Bare, double Press, double Pay)>();
        var errors = new System.Text.StringBuilder();
        using var p = Start(self, childArgs, dir.Path);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("deposit rep=", StringComparison.Ordinal)) return;
            var v = line.Split(' ').Select(w => w.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
            double Read(string key) => double.Parse(v[key], CultureInfo.InvariantCulture);
            lock (rows) rows.Add((Read("bare-ms"), Read("press-to-page-ms"), Read("pay-to-balance-ms")));
            Console.WriteLine("  " + line);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) if (errors.Length < 20_000) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Bounded: the start, then at most a few seconds a repetition.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60 + reps * 10)))
        {
            Stop(p);
            Console.Error.WriteLine("the window did not finish in time: " + errors);
            return 1;
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || rows.Count != reps)
        {
            Console.Error.WriteLine($"the window ended with {p.ExitCode} after {rows.Count} of {reps} repetitions: {errors}");
            return 1;
        }

        static (double Median, double P90) Figures(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(x => x).ToArray();
            return (BenchArgs.Percentile(sorted, 0.5), BenchArgs.Percentile(sorted, 0.9));
        }
        var bare = Figures(rows.Select(r => r.Bare));
        var press = Figures(rows.Select(r => r.Press));
        var pay = Figures(rows.Select(r => r.Pay));
        Console.WriteLine();
        Console.WriteLine($"{"ms",-46} {"median",8} {"p90",8}");
        Console.WriteLine($"{"bare page load (new view to first frame)",-46} {bare.Median,8:0} {bare.P90,8:0}");
        Console.WriteLine($"{"deposit press to payment page's first frame",-46} {press.Median,8:0} {press.P90,8:0}");
        Console.WriteLine($"{"Pay click to new balance drawn",-46} {pay.Median,8:0} {pay.P90,8:0}");
        Console.WriteLine();
        Console.WriteLine($"deposit press / bare page load: median {press.Median / bare.Median:0.00}x, p90 {press.P90 / bare.P90:0.00}x");
        return 0;
    }
}
