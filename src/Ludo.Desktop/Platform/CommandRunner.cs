/*
 * Runs an external program to its end and hands back its exit code with everything it wrote. Run
 * starts the process, begins draining both outputs, feeds and closes the input, then waits up to
 * the timeout. Failing to start or finish raises CommandFailedException; a non-zero exit code is
 * an ordinary result for the caller to judge.
 */
using System.Diagnostics;

namespace Ludo.Desktop.Platform;

/// <summary>What a finished program reported.</summary>
public sealed record CommandResult(int ExitCode, string Output, string Error);

/// <summary>Runs a program with an argument list (never through a shell), optionally feeding its standard input.</summary>
public interface ICommandRunner
{
    /// <exception cref="CommandFailedException">the program could not be started or did not finish in time.</exception>
    CommandResult Run(string program, IReadOnlyList<string> arguments, string? standardInput, TimeSpan timeout);
}

public sealed class CommandFailedException(string message, Exception? inner = null) : Exception(message, inner);

public sealed class ProcessCommandRunner : ICommandRunner
{
    public CommandResult Run(string program, IReadOnlyList<string> arguments, string? standardInput, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // Each entry stays one argument, so spaces or quotes in it need no escaping by the caller.
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process process;
        try
        {
            // The exception thrown for a null process does not match the filter below, so it
            // leaves unwrapped.
            process = Process.Start(psi) ?? throw new CommandFailedException($"{program} did not start");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            throw new CommandFailedException($"{program} could not be started: {ex.Message}", ex);
        }
        using (process)
        {
            // Both reads start before the wait: a program blocked on a full, undrained pipe would
            // never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            try
            {
                if (standardInput != null) process.StandardInput.Write(standardInput);
                // Closed even without input, so a program reading to the end of its input does not
                // hang.
                process.StandardInput.Close();
            }
            catch (IOException) { /* the program closed its input early; its exit code tells */ }
            if (!process.WaitForExit(timeout))
            {
                // The process may exit just before the kill; the timeout is still reported.
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                throw new CommandFailedException($"{program} did not finish within {timeout.TotalSeconds:0.#} s");
            }
            process.WaitForExit();
            return new CommandResult(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
        }
    }
}
