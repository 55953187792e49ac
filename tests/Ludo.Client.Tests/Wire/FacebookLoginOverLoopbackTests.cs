/*
 * Takes the Facebook sign-in from the button to its outcome, once with consent and three times
 * with a login that must fail. PressAsync plays the person in the browser and returns the redirect
 * address, which the test may tamper with before giving it to the page view. Success is read from
 * the game's log and the friends list, failure from the cancel toast. In all four cases the view
 * must close, no request may go to the game server, and the sign-in screen must stay.
 */
using System.Net;
using System.Text.RegularExpressions;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Core.Facebook;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// The Facebook button against the local server's test-mode login provider. The test plays the browser inside the
/// in-memory page view: it fetches the page the view was told to load, presses a button, and hands the redirect the
/// provider answers with to the view, which blocks it: the redirect address itself is never requested.
/// </summary>
[Collection(HubCollection.Name)]
public sealed partial class FacebookLoginOverLoopbackTests
{
    /// <summary>
    /// Only Continue ends in a profile. The other three fail at different points, by refusal, by a
    /// state that does not match and by a code already used up, yet must look the same to the user.
    /// </summary>
    public enum Play { Continue, Cancel, ForeignState, CodeSpentWithWrongVerifier }

    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestField();

    /// <summary>
    /// Loads the consent page, reads the id of the pending request from its form field and posts it
    /// back with the decision. The answer must be a 302, whose Location is returned without being
    /// followed.
    /// </summary>
    private static async Task<Uri> PressAsync(HttpClient browser, string pageAddress, bool allow)
    {
        using var page = await browser.GetAsync(pageAddress);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var id = RequestField().Match(await page.Content.ReadAsStringAsync()).Groups[1].Value;
        using var decided = await browser.PostAsync(new Uri(new Uri(pageAddress), "/oauth/authorize"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = id, ["decision"] = allow ? "allow" : "deny" }));
        Assert.Equal(HttpStatusCode.Found, decided.StatusCode);
        return decided.Headers.Location!;
    }

    /// <summary>
    /// Splitting at the first equals sign only keeps any later ones in the value. Single throws
    /// when the name is missing or occurs twice.
    /// </summary>
    private static string QueryValue(Uri address, string name) =>
        address.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).Where(p => p[0] == name).Select(p => Uri.UnescapeDataString(p[1])).Single();

    [Theory]
    [InlineData(Play.Continue)]
    [InlineData(Play.Cancel)]
    [InlineData(Play.ForeignState)]
    [InlineData(Play.CodeSpentWithWrongVerifier)]
    public async Task The_login_runs_against_the_stand_in_and_the_redirect_never_reaches_the_network(Play play)
    {
        var logged = new List<string>();
        // Log lines may be written from other threads, so the list is locked here and wherever it
        // is read.
        void Listen(string line) { lock (logged) logged.Add(line); }
        GameLog.LineWritten += Listen;
        try
        {
            await using var live = await LiveGame.StartAsync();
            Assert.True(await live.PumpUntil(() => live.Game.Login!.IsShown), "the sign-in screen did not open");
            // Following redirects automatically would request the redirect address itself and hide
            // the 302 that PressAsync checks.
            using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(5) };
            var views = (MemoryWebViewFactory)live.Platform.WebViews;

            // ToList takes a copy, so requests sent later show up as a difference in the
            // comparison at the end.
            var requestsBefore = live.Socket.SentRequests.ToList();
            live.Game.Login!.OnLoginClick(LoginUI.FacebookButton);
            var view = views.Last!;
            var location = await PressAsync(browser, view.Loaded.Single(), allow: play != Play.Cancel);
            Assert.StartsWith(live.Settings.FacebookRedirectUrl + "?", location.ToString());
            if (play == Play.ForeignState)
                location = new Uri(location.ToString().Replace("state=", "state=x"));
            if (play == Play.CodeSpentWithWrongVerifier)
            {
                var settings = FacebookSettings.From(live.Settings);
                // Redeems the real code with a freshly made verifier, which cannot match the
                // challenge the game sent. The exchange is refused, and the code is spent by the
                // time the game tries it with the right verifier.
                var (token, error) = await TokenExchange.RedeemAsync(live.Http, settings, QueryValue(location, "code"), Pkce.Create().Verifier, 0);
                Assert.Null(token);
                Assert.Contains("code_verifier", error);
            }
            view.Navigate(location.ToString());
            Assert.True(view.IsDestroyed);

            if (play == Play.Continue)
            {
                Assert.True(await live.PumpUntil(() => { lock (logged) return logged.Any(l => l.StartsWith("result=> ")); }), "no profile answer");
                string result;
                lock (logged) result = logged.First(l => l.StartsWith("result=> "));
                Assert.Contains("\"name\":\"Asha Verma\"", result);
                Assert.Contains("\"email\":\"asha.verma@example.com\"", result);
                Assert.True(Preloader.Inst!.IsShowing);

                live.Game.Login.Facebook.GetUserFriend();
                Assert.True(await live.PumpUntil(() => MyFacebookInit.Friends != null), "no friends answer");
                Assert.Equal(5, MyFacebookInit.Friends!.Count);
            }
            else
            {
                // Waits for the toast first, because the preloader and the login state are only
                // settled once the failure has been handled.
                Assert.True(await live.PumpUntil(() => ToastHelper.Inst!.Current == MyFacebookInit.CancelText), "no cancel toast");
                Assert.False(Preloader.Inst!.IsShowing);
                Assert.False(live.Hub.Facebook.IsLoggedIn);
            }
            // No game-server sign-in follows: the user stays on the sign-in screen.
            Assert.Equal(requestsBefore, live.Socket.SentRequests);
            Assert.True(live.Game.Login.IsShown);
            // The server counts loads of the redirect address, so zero shows that the view stopped
            // the navigation before any request was made.
            Assert.Equal(0, live.Server.LoginRedirectsLoaded);
        }
        finally { GameLog.LineWritten -= Listen; }
    }
}
