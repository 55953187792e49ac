/*
 * Opens WebUI either directly with an address or through the hub's openPrivacyPolicies, and
 * inspects the in-memory web view that records what was loaded, run and shown. Create only builds
 * the screen; InitView picks the caption and loads the page. The web view and the screen node end
 * at different moments: closing destroys the view at once, while the node goes on the next host
 * step. The last test uses real files to check how a packaged page is copied before it is loaded.
 */
using Ludo.Client.Tests.Hub;
using Ludo.Client.Wallet;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using static Ludo.Client.Tests.Wallet.WalletFixture;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The in-app page screen: its button, the back key and the two ways to a page.</summary>
[Collection(HubCollection.Name)]
public sealed class WebPageTests
{
    /// <summary>
    /// The flag changes the caption; address, margins and scripts must come out the same for both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(true, WebUI.AgreeCaption)]
    [InlineData(false, WebUI.CloseCaption)]
    public void The_button_reads_I_Agree_for_the_terms(bool isAgree, string caption)
    {
        var f = SignedIn();
        var page = WebUI.Create(f.Hub, f.Game.PopupLayer!);
        page.InitView("http://127.0.0.1:9/terms and conditions", isAgree);
        Assert.Equal(caption, page._closeBtnTxt.Text);
        var view = Views(f).Last!;
        Assert.Equal(new[] { "http://127.0.0.1:9/terms%20and%20conditions" }, view.Loaded);
        Assert.Equal((0f, 0f, 0f, 120f, false), view.Margins);
        // Reporting a navigation to the loaded address makes the screen run its user agent script
        // once, and must not close it.
        view.Navigate(view.Loaded[0]);
        Assert.Equal(new[] { WebViewBridge.UserAgentScript }, view.Scripts);
        Assert.False(view.IsDestroyed);
    }

    [Fact]
    public void The_back_key_closes_the_page_and_a_second_press_reaches_the_screen_beneath()
    {
        var f = SignedIn();
        f.Hub.openPrivacyPolicies();
        var page = WebUI.Inst!;
        var view = Views(f).Last!;
        f.Host.Runtime.Input.KeyPress(Key.Escape);
        Assert.True(view.IsDestroyed);
        // The step is needed because the screen node is removed after the key press, unlike its
        // web view.
        f.Host.Step();
        Assert.True(page.IsDestroyed);
        Assert.Null(WebUI.Inst);
        Assert.NotSame(page, f.Host.Runtime.Input.TopLayer);
    }

    [Fact]
    public void An_alert_opened_above_the_terms_hides_the_page_until_it_is_closed()
    {
        var f = SignedIn();
        f.Hub.openPrivacyPolicies();
        var view = Views(f).Last!;
        f.Host.Step();
        Assert.True(view.Visible);
        f.Hub.ShowAlert("A word from the server");
        // Visibility is brought up to date as the host steps, so a step must follow the alert
        // before it is read.
        f.Host.Step();
        Assert.False(view.Visible);
        f.Host.Runtime.Input.KeyPress(Key.Enter);
        f.Host.RunFor(0.5);
        Assert.True(view.Visible);
    }

    [Fact]
    public void The_button_closes_the_page_screen_with_its_click()
    {
        var f = SignedIn();
        f.Hub.openPrivacyPolicies();
        var view = Views(f).Last!;
        // Sounds played while signing in and opening are dropped, so the check below sees the
        // click alone.
        f.Sound.Played.Clear();
        // The caption label sits inside the button, so the button is reached as its parent.
        var button = WebUI.Inst!._closeBtnTxt.Parent as Ludo.Engine.Widgets.Button;
        button!.Click();
        Assert.Equal(new[] { 0 }, f.Sound.Played);
        Assert.True(view.IsDestroyed);
        f.Host.Step();
        Assert.Null(WebUI.Inst);
    }

    [Fact]
    public void Without_an_embedded_browser_the_address_goes_to_the_view_and_the_button_stays()
    {
        var f = SignedIn();
        // Must be set before the page opens, since the address is handed over during opening.
        Views(f).IsEmbedded = false;
        f.Hub.openPrivacyPolicies();
        Assert.Equal(new[] { f.Settings.TermsUrl }, Views(f).Last!.Loaded);
        Assert.NotNull(WebUI.Inst);
        Assert.True(WebUI.Inst!._closeBtnTxt.ActiveInHierarchy);
    }

    [Fact]
    public void A_shipped_page_is_copied_with_its_picture_and_script_and_loaded_from_the_copy()
    {
        var f = SignedIn();
        // A unique folder keeps parallel or repeated runs from seeing each other's files; the
        // finally block removes it even when a check fails.
        var folder = Path.Combine(Path.GetTempPath(), "ludo-pages-" + Guid.NewGuid().ToString("N"));
        try
        {
            var assets = Path.Combine(folder, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "help"));
            // Each file holds its own extension as content, so a copy that mixed up the files
            // would be noticed.
            foreach (var ext in new[] { ".html", ".js", ".jpg" }) File.WriteAllText(Path.Combine(assets, "help", "my page" + ext), ext);
            var pages = new PackagedPages(assets, Path.Combine(folder, "private dir"));
            var page = WebUI.Create(f.Hub, f.Game.PopupLayer!, pages);
            // A relative path, unlike the http addresses above, is looked up among the packaged
            // pages, and its .js and .jpg namesakes are copied along with it.
            page.InitView("help/my page.html", isAgree: false);
            foreach (var ext in new[] { ".html", ".js", ".jpg" })
                Assert.Equal(ext, File.ReadAllText(Path.Combine(folder, "private dir", "help", "my page" + ext)));
            string copy = Path.Combine(folder, "private dir", "help", "my page.html");
            // Both the target folder and the file name contain a space, so each must be escaped in
            // the address while the path on disk keeps it.
            Assert.Equal(new[] { "file://" + copy.Replace(" ", "%20") }, Views(f).Last!.Loaded);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
