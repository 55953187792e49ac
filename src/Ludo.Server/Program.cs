using System.Runtime.InteropServices;

namespace Ludo.Server;

/// <summary>
/// Runs the game server on its own: <c>dotnet run --project src/Ludo.Server</c>. Settings come from
/// appsettings.json next to the program, environment variables (<c>LUDO__Server__Port=47310</c>) and
/// the command line (<c>--Server:Port=47310</c>), later sources winning. Ctrl+C or SIGTERM closes every
/// client connection with a close frame and stops. A first argument that names a server command
/// (<c>add-user</c>, <c>admin-message</c>, <c>admin-games</c>, <c>payouts</c>, <c>app-events</c>, <c>backup</c>, <c>restore</c>) runs that command instead (see
/// <see cref="Admin.ServerCommands"/>).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (Admin.ServerCommands.IsCommand(args))
            return await Admin.ServerCommands.RunAsync(args, Console.In, Console.Out, Console.Error, interactive: !Console.IsInputRedirected);

        ServerSettings settings;
        try
        {
            settings = LoadSettings(args);
        }
        catch (Exception ex) when (ex is ServerSettingsException or InvalidDataException or FormatException)
        {
            await Console.Error.WriteLineAsync("The game server cannot start: " + ex.Message);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        LudoServerHost host;
        try
        {
            host = await LudoServerHost.StartAsync(settings, stop.Token);
        }
        catch (IOException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message);
            return 1;
        }
        catch (Storage.StorageException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message);
            return 1;
        }
        catch (OperationCanceledException)
        {
            return 0;
        }

        await using (host)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C or SIGTERM.
            }
            await host.StopAsync();
        }
        return 0;
    }

    /// <summary>The settings from appsettings.json, the environment (LUDO__...) and <paramref name="args"/>, checked.</summary>
    /// <exception cref="ServerSettingsException">A setting is invalid.</exception>
    internal static ServerSettings LoadSettings(string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("LUDO__")
            .AddCommandLine(args)
            .Build();
        var settings = ServerSettings.FromConfiguration(configuration);
        settings.Validate();
        return settings;
    }
}
