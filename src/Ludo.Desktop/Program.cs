using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Desktop;
using Ludo.Desktop.Gallery;
using Ludo.Desktop.Platform;

static void Log(string line) => Console.Error.WriteLine($"[ludo] {line}");

var options = HostOptions.Parse(args);
ClientSettings settings;
try
{
    settings = ClientSettings.Load(options.ClientArgs);
}
catch (ClientSettingsException ex)
{
    Log(ex.Message);
    return 2;
}

await using var localServer = options.Gallery ? null : await LocalServer.StartIfNeededAsync(settings, Log);

var configDir = ConfigPaths.ConfigDirectory();
bool serverOnLoopback = LocalServer.IsLoopback(settings.ServerUrl);
using var host = new LudoHost(options, configDir, serverOnLoopback,
    context => options.Gallery ? new GalleryScene(context) : new GameScene(context, settings), Log);
host.Run();
return 0;
