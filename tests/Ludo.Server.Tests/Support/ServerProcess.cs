using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Tests.Support;

/// <summary>The server as its own process (the program a person runs), on loopback, bots off.</summary>
internal static class ServerProcess
{
    /// <summary>Starts the server program on <paramref name="port"/> with the data folder and keys of <paramref name="settings"/>; its
    /// standard output and error lines go to <paramref name="output"/> and <paramref name="errors"/> when given.</summary>
    public static Process Start(ServerSettings settings, int port, ConcurrentQueue<string>? output = null, ConcurrentQueue<string>? errors = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     "exec", typeof(LudoServerHost).Assembly.Location, $"--Server:Port={port}", $"--Server:DataDirectory={settings.DataDirectory}",
                     $"--Server:PasswordIterations={settings.PasswordIterations}", $"--Server:AdminToken={settings.AdminToken}", "--Server:BotsEnabled=false",
                 })
            info.ArgumentList.Add(argument);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output?.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors?.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until the server at <paramref name="port"/> answers "/ping" (at most 20 seconds).</summary>
    public static async Task WaitUntilUpAsync(int port)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            try
            {
                using var response = await http.GetAsync($"http://127.0.0.1:{port}/ping");
                if (response.IsSuccessStatusCode) return;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The server process did not come up.", ex);
            }
            await Task.Delay(100);
        }
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
