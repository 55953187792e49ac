using Ludo.Client.Tests.Support;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Tests.Fakes;
using Ludo.Engine.Hosting;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Hub;

/// <summary>
/// The game's first scene on a manual clock, with in-memory platform services and a scripted Socket.IO client, so the
/// hub, the connection and the overlays can be stepped frame by frame.
/// </summary>
internal sealed class HubFixture
{
    public HubFixture(Action<ClientSettings>? configure = null, Action<PlatformServices>? preparePlatform = null, bool reachable = true, bool socketOpens = true,
        TimeProvider? workClock = null, ITextMeasurer? textMeasurer = null, bool backgroundWorkInPlace = true)
    {
        Settings = new ClientSettings { EncKey = TestCipher.Key, EncIv = TestCipher.Iv };
        configure?.Invoke(Settings);
        Http = new ScriptedHttp
        {
            Handler = _ => Task.FromResult(Reachable
                ? new HttpResult(200, Array.Empty<byte>(), null)
                : new HttpResult(0, Array.Empty<byte>(), "unreachable")),
        };
        Reachable = reachable;
        Platform = MemoryPlatform.Create(Http, Device, textMeasurer);
        preparePlatform?.Invoke(Platform);
        Socket.ConnectSucceeds = socketOpens;
        Host = new TestHost(1.0 / 50.0, workClock);
        Game = new LudoGame(Host.Runtime, Platform, Settings, () => Socket);
        Game.Start();
        // In place, the scripted reachability answer is taken up in the frame it was asked for, as on a fast network;
        // on the thread pool it comes back whenever the pool gets to it.
        if (backgroundWorkInPlace) Hub.StartBackgroundWork = item => item.Execute();
        Host.Step(); // first frame: everything starts
    }

    public ClientSettings Settings { get; }
    public ScriptedHttp Http { get; }
    public FixedDeviceInfo Device { get; } = new();
    public PlatformServices Platform { get; }
    public FakeSocketIoClient Socket { get; } = new();
    public TestHost Host { get; }
    public LudoGame Game { get; }
    public volatile bool Reachable;

    public GS Hub => Game.Hub!;
    public SocketHandler Connection => Game.Connection!;
    public MemoryPreferences Prefs => (MemoryPreferences)Platform.Preferences;
    public RecordingToasts Toasts => (RecordingToasts)Platform.Toast;
    public RecordingSoundPlayer Sound => (RecordingSoundPlayer)Platform.Sound;
    public RecordingUrlOpener Urls => (RecordingUrlOpener)Platform.UrlOpener;

    /// <summary>Requests that went out as "req", in order.</summary>
    public IEnumerable<JsonNode> Requests => Socket.SentPayloads("req");

    public void Respond(JsonObject envelope) { Socket.Raise("res", envelope); Host.Step(); }
}
