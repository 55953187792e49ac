/*
 * Drives the Facebook login from the button press to its end, with FacebookFixture scripting the
 * token and Graph answers while the test plays the browser by redirecting the page view. A test
 * builds a fixture, acts, steps frames so that answers can arrive, and then checks the toast,
 * loader, page, game time, log or friends cache. MyFacebookInit keeps its friends and its current
 * object in static members, so these are not tied to one fixture. Every test calls Detach in a
 * finally block, because the fixture listens to the shared game log and would otherwise go on
 * collecting lines from later tests.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Core.Facebook;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Account;

/// <summary>The Facebook button on the sign-in screen, with an in-memory page view and the manual clock.</summary>
[Collection(HubCollection.Name)]
public sealed class FacebookSignInTests
{
    public enum Ending { ProviderCancel, CloseButton, EscapeKey, StateMismatch, TokenRefused, NoCode }

    /// <summary>
    /// Brings an open login to the given failure. The page must be loaded already: State is read
    /// from the single address the view has loaded, and the close button is found through the
    /// single LoginPageScreen under the root.
    /// </summary>
    private static void End(FacebookFixture fb, Ending ending)
    {
        switch (ending)
        {
            // The state is the right one, so it is the provider's error that ends this login and
            // not the state check.
            case Ending.ProviderCancel: fb.Redirect("error=access_denied&error_reason=user_denied&state=" + fb.State); break;
            case Ending.CloseButton: fb.F.Host.Runtime.Root.Children.OfType<LoginPageScreen>().Single().Close(); break;
            case Ending.EscapeKey: fb.F.Host.Runtime.Input.KeyPress(Key.Escape); break;
            // Putting "not-" before the real state gives a mismatch whatever value the login
            // generated. A code is present, so the state alone is wrong.
            case Ending.StateMismatch: fb.Redirect("code=abc&state=not-" + fb.State); break;
            case Ending.TokenRefused:
                // Code and state are both good here, so the login gets as far as redeeming the
                // code. The refusal has to be in place before the redirect, which sets that
                // request off.
                fb.TokenAnswer = new HttpResult(400, """{"error":"invalid_grant"}"""u8.ToArray(), "HTTP 400");
                fb.Redirect("code=abc&state=" + fb.State);
                break;
            // Neither a code nor an error comes back, only the matching state.
            case Ending.NoCode: fb.Redirect("state=" + fb.State); break;
        }
    }

    [Theory]
    [InlineData(Ending.ProviderCancel)]
    [InlineData(Ending.CloseButton)]
    [InlineData(Ending.EscapeKey)]
    [InlineData(Ending.StateMismatch)]
    [InlineData(Ending.TokenRefused)]
    [InlineData(Ending.NoCode)]
    public void Every_failed_login_shows_the_cancel_toast_and_removes_the_loader_at_once(Ending ending)
    {
        var fb = new FacebookFixture();
        try
        {
            fb.PressFacebook();
            Assert.True(fb.LoaderShowing);
            End(fb, ending);
            fb.Step(); // a refused token comes back through the frame loop
            Assert.Equal(MyFacebookInit.CancelText, ToastHelper.Inst!.Current);
            Assert.False(fb.LoaderShowing);
            Assert.True(fb.View.IsDestroyed);
            Assert.Empty(fb.F.Host.Runtime.Root.Children.OfType<LoginPageScreen>());
            // The open page holds the time scale at 0, so a failure path that forgot to restore it
            // would leave the game frozen.
            Assert.Equal(1, fb.TimeScale);
            Assert.False(fb.F.Hub.Facebook.IsLoggedIn);
            Assert.True(fb.F.Game.Login!.IsShown);
        }
        finally { fb.Detach(); }
    }

    [Fact]
    public void Without_an_embedded_browser_the_login_says_so_in_the_log_and_fails()
    {
        var fb = new FacebookFixture(embedded: false);
        try
        {
            fb.PressFacebook();
            Assert.Empty(fb.Views.Created);
            Assert.Contains(fb.Logged, l => l.Contains("embedded browser"));
            Assert.Equal(MyFacebookInit.CancelText, ToastHelper.Inst!.Current);
            Assert.False(fb.LoaderShowing);
            // Shows that the login does not fall back to opening the address in an external
            // browser.
            Assert.Empty(((RecordingUrlOpener)fb.F.Platform.UrlOpener).Opened);
        }
        finally { fb.Detach(); }
    }

    [Fact]
    public void The_page_asks_for_a_code_with_a_proof_key_and_blocks_the_redirect_address_while_game_time_stands_still()
    {
        var fb = new FacebookFixture();
        try
        {
            fb.PressFacebook();
            var view = fb.View;
            var address = view.Loaded.Single();
            Assert.StartsWith(fb.F.Settings.FacebookAuthorizeUrl + "?", address);
            Assert.Equal("code", FacebookFixture.Query(address, "response_type"));
            Assert.Equal(fb.F.Settings.FacebookAppId, FacebookFixture.Query(address, "client_id"));
            Assert.Equal(fb.F.Settings.FacebookRedirectUrl, FacebookFixture.Query(address, "redirect_uri"));
            Assert.Equal("S256", FacebookFixture.Query(address, "code_challenge_method"));
            // An S256 challenge is a 32-byte SHA-256 hash in unpadded base64url: 256 bits at 6
            // bits a character need 43 characters.
            Assert.Equal(43, FacebookFixture.Query(address, "code_challenge").Length);
            Assert.Equal("public_profile,email,user_friends", FacebookFixture.Query(address, "scope"));
            Assert.Equal(new[] { fb.F.Settings.FacebookRedirectUrl }, view.BlockedPrefixes);
            Assert.True(view.Visible);
            Assert.Equal((0f, 0f, 0f, LoginPageScreen.StripShare, true), view.Margins);

            // The page covers the game: time stands still, so the loader's ten seconds do not run out under it.
            Assert.Equal(0, fb.TimeScale);
            // Thirty seconds is three times the loader's limit, so the loader would be gone if its
            // timer ran on real time.
            fb.F.Host.RunFor(30);
            Assert.True(fb.LoaderShowing);
            // A page of the provider's own (not the redirect) changes nothing.
            view.Navigate(fb.F.Settings.FacebookAuthorizeUrl + "/step2");
            Assert.False(view.IsDestroyed);

            fb.Redirect("code=abc&state=" + fb.State);
            // No frame is stepped after the redirect, so closing the page and restarting time must
            // happen within the navigation itself, without waiting for the token answer.
            Assert.Equal(1, fb.TimeScale);
            Assert.True(view.IsDestroyed);
        }
        finally { fb.Detach(); }
    }

    [Fact]
    public void A_login_that_succeeds_asks_for_the_profile_logs_it_and_leaves_the_loader_for_its_ten_seconds()
    {
        var fb = new FacebookFixture();
        try
        {
            // Counted before the button press, so that the comparison at the end covers the whole
            // login and shows that success adds no request here.
            int requestsBefore = fb.F.Requests.Count();
            fb.PressFacebook();
            fb.F.Host.RunFor(2); // on the page: no game time passes
            fb.Redirect("code=abc&state=" + fb.State);
            // Two frames let the chain finish: the token answer first, then the profile that is
            // asked for with it.
            fb.Step();
            fb.Step();
            Assert.True(fb.F.Hub.Facebook.IsLoggedIn);
            Assert.Contains("result=> " + FacebookFixture.MeAnswer, fb.Logged);
            var redeem = fb.F.Http.Requests.Where(u => u == fb.F.Settings.FacebookTokenUrl).ToList();
            // An authorization code is good for one use, so a second redeem request would be
            // refused by a real provider.
            Assert.Single(redeem);
            Assert.Contains(fb.F.Http.Requests, u => u == fb.F.Settings.FacebookGraphUrl + MyFacebookInit.UserDetailQuery);

            // The loader stays until its own timer ends; nothing else happens.
            fb.F.Host.RunFor(9.7);
            Assert.True(fb.LoaderShowing);
            fb.F.Host.RunFor(0.4);
            Assert.False(fb.LoaderShowing);
            Assert.Null(ToastHelper.Inst!.Current);
            Assert.Equal(requestsBefore, fb.F.Requests.Count());
            Assert.True(fb.F.Game.Login!.IsShown);
            // The profile answer holds an id, a name and an email, yet the properties stay empty:
            // a successful login only logs that answer.
            Assert.Equal(("", "", ""), (fb.Facebook.ID, fb.Facebook.Name, fb.Facebook.EmailID));
            // The token never reaches the log.
            Assert.DoesNotContain(fb.Logged, l => l.Contains(FacebookFixture.Token));
        }
        finally { fb.Detach(); }
    }

    /// <summary>
    /// Takes a login through to success as the starting point of the friends tests. The assertion
    /// makes a broken login fail here and not later as a puzzling friends list.
    /// </summary>
    private static void SignedIn(FacebookFixture fb)
    {
        fb.PressFacebook();
        fb.Redirect("code=abc&state=" + fb.State);
        fb.Step();
        fb.Step();
        Assert.True(fb.F.Hub.Facebook.IsLoggedIn);
    }

    /// <summary>
    /// Requests the friends and steps two frames so that the answer reaches the cache. Set
    /// FriendsAnswer before calling, because the fixture reads it when the request comes in.
    /// </summary>
    private static void FetchFriends(FacebookFixture fb)
    {
        fb.Facebook.GetUserFriend();
        fb.Step();
        fb.Step();
    }

    [Fact]
    public void Fetching_friends_twice_doubles_the_cache_duplicates_included()
    {
        var fb = new FacebookFixture();
        try
        {
            // The cache is static, so this also requires a new fixture to start without the
            // friends of an earlier test.
            Assert.Null(MyFacebookInit.Friends);
            SignedIn(fb);
            FetchFriends(fb);
            Assert.Equal(new[] { "Ravi", "Meera" }, MyFacebookInit.Friends!.Select(f => (string)f!["first_name"]!));
            Assert.Contains(fb.Logged, l => l.StartsWith("hi= {\"data\""));
            Assert.Contains(fb.Logged, l => l.StartsWith("friendsList= ["));
            Assert.Contains(fb.F.Http.Requests, u => u == ClientSettingsCombine(fb, MyFacebookInit.FriendsQuery));
            FetchFriends(fb);
            // Entries are appended without comparing ids, so two friends fetched twice make four
            // entries.
            Assert.Equal(new[] { "Ravi", "Meera", "Ravi", "Meera" }, MyFacebookInit.Friends!.Select(f => (string)f!["first_name"]!));
        }
        finally { fb.Detach(); }
    }

    private static string ClientSettingsCombine(FacebookFixture fb, string query) => ClientSettings.Combine(fb.F.Settings.FacebookGraphUrl, query);

    [Theory]
    [InlineData("""{"data":[]}""", 0)]
    [InlineData("""{"error":{"message":"nope"}}""", -1)]
    public void A_first_fetch_without_entries_is_replaced_by_the_next(string firstAnswer, int cachedAfterFirst)
    {
        var fb = new FacebookFixture();
        try
        {
            SignedIn(fb);
            fb.FriendsAnswer = firstAnswer;
            FetchFriends(fb);
            // An empty "data" array leaves a list with count 0, while an answer without "data"
            // leaves the cache null, which is turned into -1 here.
            Assert.Equal(cachedAfterFirst, MyFacebookInit.Friends?.Count ?? -1);
            var firstList = MyFacebookInit.Friends;
            fb.FriendsAnswer = """{"data":[{"id":"7","first_name":"Zoya"}]}""";
            FetchFriends(fb);
            Assert.Equal(new[] { "Zoya" }, MyFacebookInit.Friends!.Select(f => (string)f!["first_name"]!));
            // For the empty list this proves that the cache was replaced and not filled in place;
            // after the error answer the first list is null, so it holds anyway.
            Assert.NotSame(firstList, MyFacebookInit.Friends);
        }
        finally { fb.Detach(); }
    }

    [Fact]
    public void Caching_appends_to_a_filled_cache_and_otherwise_takes_the_new_list_itself()
    {
        var fb = new FacebookFixture();
        try
        {
            // The steps go through the three states of the cache in order: null, empty and filled.
            // An empty list is still stored, but does not count as filled, so the next list takes
            // its place.
            var empty = new List<JsonNode?>();
            fb.Facebook.CacheFriends(empty);
            Assert.Same(empty, MyFacebookInit.Friends);
            var two = new List<JsonNode?> { JsonValue.Create(1), JsonValue.Create(2) };
            fb.Facebook.CacheFriends(two);
            Assert.Same(two, MyFacebookInit.Friends);
            // Now the cache is filled, so the entry goes into the existing list: 2 + 1 = 3. That
            // list is the caller's own object, which therefore grows as well.
            fb.Facebook.CacheFriends(new List<JsonNode?> { JsonValue.Create(3) });
            Assert.Same(two, MyFacebookInit.Friends);
            Assert.Equal(3, MyFacebookInit.Friends!.Count);
        }
        finally { fb.Detach(); }
    }

    [Fact]
    public void The_sdk_starts_once_a_run_and_a_second_object_only_activates_the_app()
    {
        var fb = new FacebookFixture();
        try
        {
            var events = ((RecordingAppEvents)fb.F.Platform.AppEvents).Logged;
            // This first activation comes from building the fixture. The variable is the live
            // record and not a copy, which is why it shows two entries after the second object is
            // made.
            Assert.Equal(new[] { FacebookSdk.ActivateAppEvent }, events);
            Assert.True(fb.F.Hub.Facebook.IsInitialized);
            var second = new MyFacebookInit(fb.F.Hub);
            Assert.Same(second, MyFacebookInit.Inst);
            Assert.Equal(new[] { FacebookSdk.ActivateAppEvent, FacebookSdk.ActivateAppEvent }, events);
        }
        finally { fb.Detach(); }
    }

    [Fact]
    public void Settings_the_sdk_cannot_use_log_the_failure_and_every_login_fails()
    {
        // An empty app id makes the SDK start fail while the fixture is being built, so the
        // failure is already logged when the test body begins.
        var fb = new FacebookFixture(s => s.FacebookAppId = "");
        try
        {
            Assert.Contains(MyFacebookInit.InitFailedText, fb.Logged);
            Assert.Empty(((RecordingAppEvents)fb.F.Platform.AppEvents).Logged);
            fb.PressFacebook();
            // The login fails before any page is created, so toast and loader can be checked
            // without stepping a frame.
            Assert.Empty(fb.Views.Created);
            Assert.Equal(MyFacebookInit.CancelText, ToastHelper.Inst!.Current);
            Assert.False(fb.LoaderShowing);
        }
        finally { fb.Detach(); }
    }
}
