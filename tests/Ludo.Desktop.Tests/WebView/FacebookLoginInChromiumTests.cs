using System.Collections.Concurrent;
using Ludo.Client;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Core.Facebook;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.WebView;
using Ludo.Engine.Hosting;
using Ludo.Engine.Platform;
using Ludo.Server;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>The Facebook button's whole login in the system's Chromium, against the local server's test-mode provider.</summary>
[Collection(GameInProcessCollection.Name)]
public sealed class FacebookLoginInChromiumTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public async Task Continue_on_the_provider_page_signs_in_fetches_the_profile_and_never_loads_the_redirect()
    {
        ChromiumHere.Require();
        using var data = new TempDir();
        await using var server = await LudoServerHost.StartAsync(new ServerSettings { Port = 0, DataDirectory = data.Path, PasswordIterations = 1000 }, _ => { });
        var log = new ConcurrentQueue<string>();
        using var pages = new ChromiumWebViewFactory(ChromiumHere.Path, new RecordingUrlOpener(), log.Enqueue);
        using var http = new HttpClientService(TimeSpan.FromSeconds(5));
        var memory = MemoryPlatform.Create(http);
        var platform = new PlatformServices
        {
            Preferences = memory.Preferences, Credentials = memory.Credentials, Sound = memory.Sound, Haptics = memory.Haptics,
            Toast = memory.Toast, UrlOpener = memory.UrlOpener, Share = memory.Share, Clipboard = memory.Clipboard, Http = http,
            Device = memory.Device, AppEvents = memory.AppEvents, WebViews = pages,
        };
        var baseUrl = server.BaseAddress.ToString();
        var settings = new ClientSettings { Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl), ServerUrls = new ServerAddresses(baseUrl, baseUrl, baseUrl) };
        var host = new TestHost(1.0 / 50.0);
        var game = new LudoGame(host.Runtime, platform, settings);
        void Listen(string line) => log.Enqueue(line);
        GameLog.LineWritten += Listen;
        try
        {
            game.Start();
            async Task PumpUntil(Func<bool> done, string what)
            {
                var deadline = DateTime.UtcNow + Patience;
                while (!done())
                {
                    if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting for {what}; log: {string.Join(" | ", log)}");
                    host.Step();
                    pages.Update(Letterbox.For(1280, 720));
                    await Task.Delay(5);
                }
            }

            await PumpUntil(() => game.Login!.IsShown, "the sign-in screen");
            game.Login!.OnLoginClick(LoginUI.FacebookButton);
            await PumpUntil(() => log.Contains(FacebookSdk.LoginPageLoadedLine), "the provider's page");
            Assert.Equal(0, host.Runtime.Time.TimeScale);
            game.Hub!.Facebook.LoginView!.EvaluateJS("document.getElementById('continue').click()");
            await PumpUntil(() => log.Any(l => l.StartsWith("result=> ")), "the profile");

            Assert.Contains("\"name\":\"Asha Verma\"", log.First(l => l.StartsWith("result=> ")));
            Assert.True(game.Hub.Facebook.IsLoggedIn);
            Assert.Equal(1, host.Runtime.Time.TimeScale);
            Assert.Null(game.Hub.Facebook.LoginView);
            Assert.Equal(0, server.LoginRedirectsLoaded);
            Assert.True(game.Login.IsShown);
        }
        finally
        {
            GameLog.LineWritten -= Listen;
            game.OnQuit();
        }
    }
}
