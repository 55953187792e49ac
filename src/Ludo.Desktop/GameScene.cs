using Ludo.Client;
using Ludo.Client.Core;

namespace Ludo.Desktop;

/// <summary>The game itself as the window's scene.</summary>
public sealed class GameScene : IHostedScene
{
    private readonly LudoGame _game;

    public GameScene(HostContext context, ClientSettings settings)
    {
        _game = new LudoGame(context.Runtime, context.Platform.Services, settings);
        _game.ScreenOpened += name => ScreenOpened?.Invoke(name);
    }

    public event Action<string>? ScreenOpened;
    public void Start() => _game.Start();
    public void OnPause() => _game.OnPause();
    public void OnQuit() => _game.OnQuit();
}
