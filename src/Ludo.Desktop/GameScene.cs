using Ludo.Client;
using Ludo.Client.Core;

namespace Ludo.Desktop;

/// <summary>The game itself as the window's scene.</summary>
public sealed class GameScene : IHostedScene
{
    private static readonly TimeSpan ServerWait = TimeSpan.FromSeconds(15);
    private readonly LudoGame _game;
    private readonly Task _serverReady;

    /// <param name="serverReady">Ends when the local game server (started while the window opens) listens, or will not.</param>
    public GameScene(HostContext context, ClientSettings settings, Task? serverReady = null)
    {
        _serverReady = serverReady ?? Task.CompletedTask;
        // Overlays size server texts to their true height only once they measure with the fonts that draw them.
        context.Platform.TextMeasurer.Attach(context.Renderer);
        _game = new LudoGame(context.Runtime, context.Platform.Services, settings);
        _game.ScreenOpened += name => ScreenOpened?.Invoke(name);
    }

    public event Action<string>? ScreenOpened;

    public void Start()
    {
        // The game connects in its first frames: let the in-process server finish starting first.
        try { _serverReady.Wait(ServerWait); }
        catch (AggregateException) { /* the server reported its own failure; the game shows the link as lost */ }
        _game.Start();
    }

    public void OnPause() => _game.OnPause();
    public void OnQuit() => _game.OnQuit();
}
