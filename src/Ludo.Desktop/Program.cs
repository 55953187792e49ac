using Ludo.Client.Core;
using Ludo.Desktop;
using Ludo.Desktop.Gallery;
using Ludo.Desktop.Platform;

// Everything runs on the main thread: the window and its loop must stay on the thread that created them.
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

var localServer = options.Gallery ? null : LocalServer.StartIfNeededAsync(settings, options.ClientArgs, Log).GetAwaiter().GetResult();
try
{
    var configDir = ConfigPaths.ConfigDirectory();
    bool serverOnLoopback = LocalServer.IsLoopback(settings.ServerUrl);
    using var host = new LudoHost(options, configDir, serverOnLoopback,
        context => options.Gallery ? new GalleryScene(context) : new GameScene(context, settings), Log);
    host.Run();
}
finally
{
    localServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
return 0;
