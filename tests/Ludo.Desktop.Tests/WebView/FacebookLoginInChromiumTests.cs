/*
 * Plays a whole Facebook login: press the button, wait for the provider's page, click its continue
 * button by script, and wait for the profile in the log. Afterwards the view is gone and the
 * sign-in screen is still shown.
 */
using Ludo.Client.Account;
using Ludo.Client.Core.Facebook;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>The Facebook button's whole login in the system's Chromium, against the local server's test-mode provider.</summary>
[Collection(GameInProcessCollection.Name)]
public sealed class FacebookLoginInChromiumTests
{
    [SkippableFact]
    public async Task Continue_on_the_provider_page_signs_in_fetches_the_profile_and_never_loads_the_redirect()
    {
        ChromiumHere.Require();
        await using var game = await GameInChromium.StartAsync();
        var login = () => game.Game.Login!;
        game.FramesUntil(() => login().IsShown, "the sign-in screen");
        login().OnLoginClick(LoginUI.FacebookButton);
        game.FramesUntil(() => game.Log.Contains(FacebookSdk.LoginPageLoadedLine), "the provider's page");
        // The game's time stands still while the provider's page is open and must run at 1 again
        // afterwards.
        Assert.Equal(0, game.Host.Runtime.Time.TimeScale);
        game.Hub.Facebook.LoginView!.EvaluateJS("document.getElementById('continue').click()");
        game.FramesUntil(() => game.Log.Any(l => l.StartsWith("result=> ")), "the profile");

        Assert.Contains("\"name\":\"Asha Verma\"", game.Log.First(l => l.StartsWith("result=> ")));
        Assert.True(game.Hub.Facebook.IsLoggedIn);
        Assert.Equal(1, game.Host.Runtime.Time.TimeScale);
        Assert.Null(game.Hub.Facebook.LoginView);
        // The server counts loads of the redirect address; zero shows that the login finished
        // without the page requesting it.
        Assert.Equal(0, game.Server.LoginRedirectsLoaded);
        Assert.True(login().IsShown);
    }
}
