/*
 * Runs the real local server on a free loopback port and opens its terms page in a page view. The
 * test needs a Chromium and drives the view itself, pumping frames through PageViewHarness until
 * the page has loaded, drawn a full frame and answered a script.
 */
using Ludo.Client.Core;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>The game's own pages, served by the real local server over loopback, in a page view.</summary>
public sealed class LocalServerPageTests
{
    [SkippableFact]
    public async Task The_local_servers_terms_page_loads_draws_and_answers_the_user_agent_script()
    {
        ChromiumHere.Require();
        using var data = new TempDir();
        int port = Loopback.FreePort();
        var local = $"http://127.0.0.1:{port}/";
        var settings = new ClientSettings
        {
            Urls = new ServerAddresses(local, "https://dev.ludo.invalid/", "https://live.ludo.invalid/"),
            ServerUrls = new ServerAddresses(local, "https://dev.ludo.invalid/", "https://live.ludo.invalid/"),
        };
        var log = new List<string>();
        await using var server = await LocalServer.StartIfNeededAsync(settings, new[] { $"--Server:DataDirectory={data.Path}" }, log.Add);
        // The server's own log lines become the failure message when no server was started.
        Assert.True(server != null, string.Join("\n", log));

        using var h = new PageViewHarness();
        var (view, r) = h.Open();
        view.Load(settings.TermsUrl);
        var live = h.Factory.Views.Single();
        // The harness leaves a bottom margin of 120, so a 720-high window gives a frame of 1280 by
        // 720 - 120 = 600.
        h.PumpUntil(() => r.Loaded.Count > 0 && live.FrameSize == (1280, 600), "the terms page and its first frame");
        Assert.Equal(settings.TermsUrl, r.Loaded[0]);
        view.EvaluateJS(WebViewBridge.UserAgentScript);
        h.PumpUntil(() => r.Messages.Any(m => m.StartsWith("ua=", StringComparison.Ordinal)), "the user agent");
        Assert.Empty(r.Errors);
        view.Destroy();
    }
}
