using System.Diagnostics;
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Desktop.Gallery;
using Ludo.Engine.Hosting;
using Ludo.Engine.Platform;

namespace Ludo.Bench.Engine;

/// <summary>
/// Frame time and bytes allocated per frame at a table of four while the dice spins and tokens walk
/// (<c>--table-frames</c>): the game's own table screen over the rehearsal link, at 60 frames a second of a manual
/// clock, for <c>--turns N</c> (40) turns. Frames that deliver a server event or a tap (which build JSON) are
/// counted apart from the steady ones. Prints, per kind of frame, how many there were, the median, 99th percentile
/// and longest frame time, and the bytes allocated per frame on the frame thread.
/// </summary>
public static class TableFrames
{
    public static int Run(string[] args)
    {
        int turns = 40;
        int i = Array.IndexOf(args, "--turns");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var t) && t > 0) turns = Math.Min(t, 10_000);

        var host = new TestHost(1.0 / 60.0);
        var socket = new RehearsalSocket();
        var memory = MemoryPlatform.Create();
        // The recording sound player of the in-memory platform keeps a list of what played; the window's player keeps
        // nothing, so a silent one stands for it here.
        var platform = new PlatformServices
        {
            Preferences = memory.Preferences, Credentials = memory.Credentials, Sound = new SilentSound(), Haptics = memory.Haptics,
            Toast = memory.Toast, UrlOpener = memory.UrlOpener, Share = memory.Share, Clipboard = memory.Clipboard,
            Http = memory.Http, Device = memory.Device, AppEvents = memory.AppEvents,
        };
        var game = new LudoGame(host.Runtime, platform, new ClientSettings { StartLocalServer = false }, () => socket);
        game.Start();
        host.RunFor(1);
        var rehearsal = new TableRehearsal(socket);
        rehearsal.SitDown();
        host.RunFor(1.5);
        var play = host.Runtime.StartRoutine(rehearsal.Play(turns));

        var kinds = new Dictionary<string, (List<double> Ms, long Bytes)>
        {
            ["dice spinning"] = (new(), 0), ["token walking"] = (new(), 0), ["other steady"] = (new(), 0), ["event or tap"] = (new(), 0),
        };
        int responses = socket.Responses, taps = rehearsal.Taps;
        bool verbose = args.Contains("--verbose");
        long frames = 0;
        while (play.IsRunning && frames < 60L * 60 * 60)
        {
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            frames++;
            bool eventFrame = host.Runtime.PostedRunLastFrame > 0 || socket.Responses != responses || rehearsal.Taps != taps;
            (responses, taps) = (socket.Responses, rehearsal.Taps);
            bool walking = LPlayUI.Inst?.pinParent.Children.OfType<PinCell>().Any(p => p.IsMoving) ?? false;
            string kind = eventFrame ? "event or tap" : DiceScript.Inst is { IsSpinning: true } ? "dice spinning" : walking ? "token walking" : "other steady";
            if (verbose && bytes > 0 && !eventFrame) Console.WriteLine($"  {host.Clock.Now,8:0.000} s {kind}: {bytes} B");
            var (list, sum) = kinds[kind];
            list.Add(ms);
            kinds[kind] = (list, sum + bytes);
        }
        Console.WriteLine($"table frames: {turns} turns, {frames} frames at 60 per second of game time");
        Console.WriteLine($"{"frames",-14} {"count",7} {"median ms",10} {"p99 ms",9} {"max ms",9} {"bytes/frame",12}");
        foreach (var (kind, (ms, bytes)) in kinds)
        {
            if (ms.Count == 0) { Console.WriteLine($"{kind,-14} {0,7}"); continue; }
            var sorted = ms.Order().ToArray();
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            Console.WriteLine($"{kind,-14} {sorted.Length,7} {P(0.5),10:0.000} {P(0.99),9:0.000} {sorted[^1],9:0.000} {bytes / (double)sorted.Length,12:0.0}");
        }
        return 0;
    }

    private sealed class SilentSound : ISoundPlayer
    {
        public void Play(int clipId) { }
        public void PlayEffect(string name) { }
    }
}
