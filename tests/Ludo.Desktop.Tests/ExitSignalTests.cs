/*
 * Starts the desktop executable as a child process, ends it with a POSIX signal and reads from its
 * log how it closed. The test gives the child a free loopback port and its own config and data
 * folders, then waits on its error output until it reports having joined. Only then does it send
 * the signal, wait for the exit and check the exit code, the time taken and the log lines. The
 * output handlers and the test share one StringBuilder, so it is written and read under a lock.
 * The theory attribute decides beforehand whether this machine can run such a test at all.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The real executable with its in-process server on a free loopback port: a termination signal closes it as its
/// window's close button does, so the server sees the game leave the link rather than the link break.
/// </summary>
public class ExitSignalTests
{
    /// <summary>
    /// Returns 0 when the signal was sent and -1 when it was not, which is why the caller asserts
    /// 0.
    /// </summary>
    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// The number goes to kill, while the name is what the game's log must mention; the two have to
    /// agree in each row.
    /// </summary>
    public static TheoryData<string, int> Signals => new() { { "SIGTERM", 15 }, { "SIGINT", 2 } };

    [WindowTheory]
    [MemberData(nameof(Signals))]
    public async Task A_termination_signal_closes_the_link_and_exits_cleanly(string name, int signal)
    {
        var dll = WindowTests.DesktopAssembly();
        Assert.True(dll != null, "the desktop executable was not built next to the tests");
        using var dir = new TempDir();
        int port = Loopback.FreePort();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll!);
        psi.ArgumentList.Add($"--Client:Urls:Local=http://127.0.0.1:{port}/");
        psi.ArgumentList.Add($"--Client:ServerUrls:Local=http://127.0.0.1:{port}/");
        // Settings and saved data go under the temporary folder, so a run neither reads nor
        // changes those of the user.
        psi.Environment["XDG_CONFIG_HOME"] = dir.File("config");
        psi.Environment["XDG_DATA_HOME"] = dir.File("data");
        // OpenAL Soft's null driver lets the game start without a sound device; a driver already
        // chosen in the environment wins.
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";

        var log = new StringBuilder();
        // Completed from the error output handler. Continuations run asynchronously so that the
        // rest of the test does not run inside that handler and hold up the lines that follow.
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("joined namespace /")) joined.TrySetResult();
        };
        // Standard output is read and dropped: left unread, a full pipe would block the child.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            await joined.Task.WaitAsync(TimeSpan.FromSeconds(40));
        }
        catch (TimeoutException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not connect to its server within 40 s: " + Text(log));
        }

        // Started before the signal, so the 5 s check below covers the whole closing. The 15 s
        // limit only stops a hung child from hanging the test.
        var sent = Stopwatch.StartNew();
        Assert.Equal(0, SendSignal(p.Id, signal));
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15)))
        {
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not exit within 15 s of {name}: " + Text(log));
            }
        }
        p.WaitForExit(); // the redirected output is complete
        string output = Text(log);
        // A process that the signal killed outright would report 128 plus its number, 143 for
        // SIGTERM, so 0 shows that the game closed by itself.
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode} after {name}: {output}");
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5), $"closing took {sent.Elapsed.TotalSeconds:0.0} s");
        Assert.Contains($"{name} received", output);
        Assert.Contains("left namespace /", output);
        Assert.DoesNotContain("connection lost", output);
    }

    private static string Text(StringBuilder log) { lock (log) return log.ToString(); }

}

/// <summary>A theory that needs a window: skipped, with the reason, where there is no display to open one on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // The reason is set on construction, and a null Skip lets the theory run. macOS needs no
        // DISPLAY variable, so it passes both conditions.
        if (OperatingSystem.IsWindows()) Skip = "Termination signals are a POSIX matter.";
        else if (!OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY to open a window on: run the tests under xvfb-run (as test.sh does).";
    }
}
