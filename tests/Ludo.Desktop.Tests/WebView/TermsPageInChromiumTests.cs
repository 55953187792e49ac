using Ludo.Client.Wallet;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>The terms page screen with the server's page in the system's Chromium: shown, then closed by its button or
/// the back key, its view and (with the last view) the browser ending with it.</summary>
[Collection(GameInProcessCollection.Name)]
public sealed class TermsPageInChromiumTests
{
    [SkippableTheory]
    [InlineData("button")]
    [InlineData("escape")]
    public async Task The_terms_page_shows_the_servers_page_and_closes_with_its_view_and_browser(string closedBy)
    {
        ChromiumHere.Require();
        await using var w = await GameInChromium.StartAsync();
        w.FramesUntil(() => w.Game.Login is { IsShown: true }, "the sign-in screen");

        w.Hub.openPrivacyPolicies();
        var screen = WebUI.Inst!;
        Assert.Equal(WebUI.AgreeCaption, screen._closeBtnTxt.Text);
        var view = w.Live(screen.WebPage!);
        w.FramesUntil(() => w.PageLoaded("WebUI", w.Settings.TermsUrl) && view.FramesReceived > 0 && view.FrameSize == (1280, 600), "the terms page and its first frame");
        int browser = w.Pages.Browser!.ProcessId!.Value;

        if (closedBy == "button")
            w.Click(1280 / 2, (int)(720 - PageView.BottomStrip / 2)); // "I Agree", in the strip the page leaves free
        else
            w.Press(Keys.Escape);

        Assert.Null(WebUI.Inst);
        Assert.True(screen.IsDestroyed, "the screen stayed");
        Assert.True(view.IsDestroyed, "the page view stayed");
        Assert.False(IsRunning(browser), "the browser's process outlived its last view");
        Assert.True(w.Pages.Browser.WhenStopped.Wait(GameInChromium.Patience), "the browser did not stop with its last view");
        Assert.Null(w.Pages.Browser.ProcessId);
        Assert.True(w.Game.Login!.IsShown);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited && !p.WaitForExit(GameInChromium.Patience);
        }
        catch (ArgumentException) { return false; }
    }
}
