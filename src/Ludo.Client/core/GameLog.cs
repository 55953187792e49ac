namespace Ludo.Client.Core;

/// <summary>
/// The game's debug log. Lines go to the platform's log (standard error by default); tests and tools may listen.
/// Safe from any thread.
/// </summary>
public static class GameLog
{
    private static readonly object Gate = new();

    /// <summary>Where lines go; replaced by hosts and tests.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Raised for every line, after the sink.</summary>
    public static event Action<string>? LineWritten;

    public static void Write(string line)
    {
        lock (Gate)
        {
            try { Sink(line); } catch (IOException) { }
            LineWritten?.Invoke(line);
        }
    }
}
