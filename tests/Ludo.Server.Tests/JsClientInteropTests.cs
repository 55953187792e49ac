/*
 * Runs a node script against the fixture's server and judges it by its exit code and two lines of
 * its output. The test first looks for the script's folder and for node, and is skipped if either
 * search finds nothing. The script gets the server address, cipher key and vector as arguments and
 * has 30 seconds to finish.
 */
using System.Diagnostics;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The official JavaScript Socket.IO client (tests/interop, run with node) against our server.</summary>
public sealed class JsClientInteropTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [SkippableFact]
    public async Task The_javascript_client_connects_exchanges_heartbeat_and_requests_and_sees_the_close()
    {
        var interop = FindInteropFolder();
        Skip.If(interop is null, "tests/interop/node_modules/socket.io-client is not installed (run npm ci in tests/interop)");
        var node = FindOnPath("node");
        Skip.If(node is null, "node is not installed");

        var start = new ProcessStartInfo(node!, ["js-client-probe.js", fixture.Host.BaseAddress.ToString().TrimEnd('/'),
            TestCipher.Key, TestCipher.Iv])
        {
            WorkingDirectory = interop!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        using var process = Process.Start(start)!;
        // Both pipes are drained from the start: a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The read of stdout ends only when the pipe closes, so the whole process tree is
            // killed before it is awaited.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the JavaScript probe did not finish within 30 s: " + await stdout);
        }

        var output = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, "probe failed:\n" + output);
        Assert.Contains("OK encrypted req", output);
        Assert.Contains("OK server close: transport close", output);
    }

    /// <summary>
    /// Climbs from the test binaries towards the root. The first folder with the script decides:
    /// without the installed package the result is null and the search goes no higher.
    /// </summary>
    private static string? FindInteropFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "interop");
            if (File.Exists(Path.Combine(candidate, "js-client-probe.js")))
                return Directory.Exists(Path.Combine(candidate, "node_modules", "socket.io-client")) ? candidate : null;
        }
        return null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Both names are tried in each folder, so node is found with or without the Windows
            // extension.
            foreach (var file in new[] { name, name + ".exe" })
            {
                var path = Path.Combine(dir, file);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}
