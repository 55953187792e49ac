namespace Ludo.Desktop;

/// <summary>Starts the game server of Ludo.Server inside this process.</summary>
internal static class EmbeddedServer
{
    /// <summary>Starts the server on a loopback host and port; the result stops it.</summary>
    public static Task<Func<ValueTask>> StartAsync(string host, int port, Action<string> log)
    {
        throw new NotSupportedException("the embedded game server is not available in this build");
    }
}
