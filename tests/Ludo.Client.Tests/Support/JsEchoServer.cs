using System.Diagnostics;

namespace Ludo.Client.Tests.Support;

/// <summary>
/// The official JavaScript Socket.IO server (tests/interop/js-echo-server.js) as a child process on 127.0.0.1.
/// It answers "hb", echoes "req" as "res", and closes a client's transport on "closeTransport". The process is
/// killed on dispose and also exits by itself when our end of its standard input closes.
/// </summary>
internal sealed class JsEchoServer : IDisposable
{
    public const string Script = "js-echo-server.js";

    private readonly Process _process;

    private JsEchoServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>Why the JavaScript peer cannot run here, or null when it can.</summary>
    public static string? Unavailable
    {
        get
        {
            var interop = RepoPaths.Interop;
            if (interop is null || !File.Exists(Path.Combine(interop, Script))) return "tests/interop/js-echo-server.js not found";
            if (!Directory.Exists(Path.Combine(interop, "node_modules", "socket.io"))) return "tests/interop/node_modules is not installed (npm ci)";
            return FindNode() is null ? "node is not installed" : null;
        }
    }

    public static JsEchoServer Start(int pingIntervalMs = 25000, int pingTimeoutMs = 20000)
    {
        var interop = RepoPaths.Interop ?? throw new InvalidOperationException("tests/interop not found");
        var info = new ProcessStartInfo(FindNode() ?? "node")
        {
            WorkingDirectory = interop,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Script, "0", pingIntervalMs.ToString(), pingTimeoutMs.ToString() }) info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        try
        {
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { } text || !text.StartsWith("LISTENING "))
                throw new InvalidOperationException($"the JavaScript server did not start: {process.StandardError.ReadToEnd()}");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            return new JsEchoServer(process, int.Parse(text["LISTENING ".Length..]));
        }
        catch
        {
            Kill(process);
            throw;
        }
    }

    private static string? FindNode()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in OperatingSystem.IsWindows() ? new[] { "node.exe" } : new[] { "node" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }

    private static void Kill(Process process)
    {
        try { process.StandardInput.Close(); } catch { }
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch { }
        process.WaitForExit(5000);
        process.Dispose();
    }

    public void Dispose() => Kill(_process);
}

/// <summary>A fact that needs the JavaScript peer; skipped when node or its modules are missing.</summary>
public sealed class JsPeerFactAttribute : FactAttribute
{
    public JsPeerFactAttribute()
    {
        if (JsEchoServer.Unavailable is { } reason) Skip = reason;
    }
}
