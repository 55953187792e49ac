using Ludo.Client.Core;
using Ludo.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop;

/// <summary>Starts the game server of Ludo.Server inside this process, for this window's game.</summary>
internal static class EmbeddedServer
{
    /// <summary>
    /// Starts the server on the local address the game is set to. Its settings come from its own configuration
    /// (the "Server" section of appsettings.json beside the executable, LUDO__Server__... variables and
    /// --Server:... arguments); the address and the cipher's key and vector are the game's, since the server is
    /// started to serve exactly this game. Its log goes to standard error. The result stops it.
    /// </summary>
    public static async Task<Func<ValueTask>> StartAsync(string host, int port, ClientSettings client, string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(ClientSettings.EnvironmentPrefix)
            .AddCommandLine(args, new Dictionary<string, string>(ClientSettings.SwitchMappings))
            .Build();
        var settings = ServerSettings.FromConfiguration(configuration) with
        {
            Host = host,
            Port = port,
            EncKey = client.EncKey,
            EncIv = client.EncIv,
        };
        var server = await LudoServerHost.StartAsync(settings, logging =>
        {
            logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
            logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        }).ConfigureAwait(false);
        return () => server.DisposeAsync();
    }
}
