using BenchmarkDotNet.Running;

namespace Ludo.Bench;

/// <summary>
/// Benchmarks of the engine and, later, of the client against the local server. Every public class here with
/// [Benchmark] methods is a case.
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --filter '*SceneFrame*'     full BenchmarkDotNet run
///   dotnet run -c Release --project bench/Ludo.Bench -- --quick --filter '*Scene*'   quick in-process harness
///   dotnet run -c Release --project bench/Ludo.Bench -- --list flat                  list the cases
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ludo.Bench -- --window
///                                                                                    the window beside a bare one
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ludo.Bench -- --webview
///                                                                                    the window with a page shown beside without
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ludo.Bench -- --deposit [--reps N]
///                                                                                    deposits in the window, timed beside a bare page load
///   dotnet run -c Release --project bench/Ludo.Bench -- --signin-storm               players' round trips during a sign-in storm
///   dotnet run -c Release --project bench/Ludo.Bench -- --owner-storm [--before DLL] owners signing in through a flood of wrong passwords
///   dotnet run -c Release --project bench/Ludo.Bench -- --idle-memory               server memory per idle connection
///   dotnet run -c Release --project bench/Ludo.Bench -- --table-frames              frames at a table while dice and tokens move
///   dotnet run -c Release --project bench/Ludo.Bench -- --tables [N]                 N live tables of four bots (25 to N)
///   dotnet run -c Release --project bench/Ludo.Bench -- --tables [N] --loopback      the same with a person a table over loopback
///
/// The quick harness times each call on its own (mean, median, 99th percentile) and counts the bytes the calling
/// thread allocated per call; it takes seconds where a full run takes minutes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(Window.DepositWindow.Switch)) return Window.DepositWindow.Run(args);
        if (args.Contains("--deposit")) return Window.WindowBench.RunDeposit(args);
        if (args.Contains("--webview")) return Window.WindowBench.RunPages(args.Where(a => a != "--webview").ToArray());
        if (args.Contains("--window")) return Window.WindowBench.Run(args.Where(a => a != "--window").ToArray());
        if (args.Contains("--signin-storm")) return Wire.SignInStorm.Run(args);
        if (args.Contains(Wire.OwnerSignInStorm.Switch)) return Wire.OwnerSignInStorm.Run(args);
        if (args.Contains("--soak-prepare")) return Wire.ServerSoak.Prepare(args);
        if (args.Contains("--soak")) return Wire.ServerSoak.Run(args);
        if (args.Contains("--idle-memory")) return Wire.IdleConnectionMemory.Run(args);
        if (args.Contains("--table-frames")) return Engine.TableFrames.Run(args);
        if (args.Contains("--tables")) return args.Contains("--loopback") ? Tables.LoopbackTableLoad.Run(args) : Tables.TableLoad.Run(args);
        if (args.Contains("--quick")) return QuickRunner.Run(typeof(Program).Assembly, args.Where(a => a != "--quick").ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
