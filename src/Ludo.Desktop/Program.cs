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

// The local server starts on a worker while the window opens; the game waits for it before its first connect.
var localServer = options.Gallery || options.TableShowcase || options.TableRehearsal
    ? Task.FromResult<LocalServer?>(null)
    : Task.Run(() => LocalServer.StartIfNeededAsync(settings, options.ClientArgs, Log));
try
{
    var configDir = ConfigPaths.ConfigDirectory();
    bool serverOnLoopback = LocalServer.IsLoopback(settings.ServerUrl);
    using var host = new LudoHost(options with { FrameRate = settings.FrameRate, ChromiumPath = settings.ChromiumPath, AppEventsUrl = settings.AppEventsUrl }, configDir, serverOnLoopback,
        context => options.TableShowcase ? new TableShowcase(context, options.TableStage)
            : options.TableRehearsal ? new TableRehearsalScene(context)
            : options.TableGallery ? new TableGalleryScene(context)
            : options.WidgetGallery ? new WidgetGalleryScene(context)
            : options.Gallery ? new GalleryScene(context)
            : new GameScene(context, settings, localServer), Log);
    using var signals = ExitSignals.Register(host, Log);
    host.Run();
}
finally
{
    if (localServer.Wait(TimeSpan.FromSeconds(15)) && localServer.Result is { } server)
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
return 0;
