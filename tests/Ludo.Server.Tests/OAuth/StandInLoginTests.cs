/*
 * Walks a test login provider through its whole exchange over HTTP: an authorize address yields a
 * consent page, the decision yields a redirect with a code, the code and its verifier yield a
 * token, and the token opens the Graph paths. The tests share one StandInLogin as class fixture,
 * which supplies the HTTP client, the address builders and a clock that is moved by hand. That
 * clock stays advanced for whichever test runs next, so a test fetches a new verifier, code or
 * token instead of reusing one. GraphAsync is the common way to the Graph answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Ludo.Server.OAuth;

namespace Ludo.Server.Tests.OAuth;

/// <summary>The test-mode login provider: its page, the code for a token with the proof key, and the Graph answers.</summary>
public sealed class StandInLoginTests(StandInLogin login) : IClassFixture<StandInLogin>
{
    /// <summary>
    /// The page must work without scripts, so its two buttons have to act through an ordinary form.
    /// Single() makes the test fail also when the policy header is sent twice.
    /// </summary>
    [Fact]
    public async Task The_consent_page_is_marked_test_mode_and_shows_the_made_up_user_with_both_buttons()
    {
        using var page = await login.Http.GetAsync(login.AuthorizeAddress(StandInLogin.NewVerifier()));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("TEST MODE", html);
        Assert.Contains(TestIdentity.UserName, html);
        Assert.Contains(TestIdentity.Email, html);
        Assert.Contains($"<img src=\"/avatars/fb-{TestIdentity.UserId}.png\"", html);
        Assert.Contains("id=\"continue\"", html);
        Assert.Contains($">Continue as {TestIdentity.FirstName}</button>", html);
        Assert.Contains("id=\"cancel\"", html);
        Assert.DoesNotContain("<script", html);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
    }

    /// <summary>
    /// A refusal travels the same way as a success, as a redirect to the registered address, so the
    /// state must come back here too for the client to match the answer to its request.
    /// </summary>
    [Fact]
    public async Task Cancel_redirects_with_access_denied_and_the_state()
    {
        var location = await login.DecideAsync(StandInLogin.NewVerifier(), allow: false, state: "st-cancel");
        Assert.StartsWith(login.Redirect + "?", location.ToString());
        Assert.Equal("access_denied", StandInLogin.Query(location, "error"));
        Assert.Equal("st-cancel", StandInLogin.Query(location, "state"));
        Assert.DoesNotContain("code=", location.Query);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. Each value but the last is
    /// named in the switch below; NoState takes the default arm.
    /// </summary>
    public enum Ask { UnknownClient, OtherRedirect, PlainMethod, NoChallenge, NoState }

    /// <summary>
    /// The flag splits the cases by whom the provider may answer. With an unknown client or an
    /// unregistered redirect the address in the request must not be used, so the error stays on a
    /// 400 page. With both in order, the error goes to the redirect as invalid_request.
    /// </summary>
    [Theory]
    [InlineData(Ask.UnknownClient, false)]
    [InlineData(Ask.OtherRedirect, false)]
    [InlineData(Ask.PlainMethod, true)]
    [InlineData(Ask.NoChallenge, true)]
    [InlineData(Ask.NoState, true)]
    public async Task A_bad_authorization_request_is_refused_and_only_a_registered_redirect_hears_of_it(Ask ask, bool redirected)
    {
        var verifier = StandInLogin.NewVerifier();
        // Each arm spoils one part of an otherwise good request. For PlainMethod the challenge is
        // the first 43 characters of the verifier, as long as a base64url SHA-256 hash, so its
        // length cannot be the reason for the refusal. An empty challenge or state stands for one
        // not given.
        var address = ask switch
        {
            Ask.UnknownClient => login.AuthorizeAddress(verifier, clientId: "someone-else"),
            Ask.OtherRedirect => login.AuthorizeAddress(verifier, redirect: "http://127.0.0.1:1/steal"),
            Ask.PlainMethod => login.AuthorizeAddress(verifier, method: "plain", challenge: verifier[..43]),
            Ask.NoChallenge => login.AuthorizeAddress(verifier, challenge: ""),
            _ => login.AuthorizeAddress(verifier, state: ""),
        };
        using var answer = await login.Http.GetAsync(address);
        if (!redirected)
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            // A Location header here would send the browser to an address that was not registered.
            Assert.Null(answer.Headers.Location);
            return;
        }
        // The redirect itself is examined, so the HTTP client must not follow it.
        Assert.Equal(HttpStatusCode.Found, answer.StatusCode);
        Assert.StartsWith(login.Redirect + "?", answer.Headers.Location!.ToString());
        Assert.Equal("invalid_request", StandInLogin.Query(answer.Headers.Location, "error"));
    }

    public enum Redeem { Right, WrongVerifier, Replayed, ReplayedAfterWrongVerifier, OtherClient, OtherRedirect, Expired, UnknownCode }

    /// <summary>
    /// Right is the control case: every other row departs from it in one respect, so a 400 can be
    /// put down to that respect alone.
    /// </summary>
    [Theory]
    [InlineData(Redeem.Right, HttpStatusCode.OK)]
    [InlineData(Redeem.WrongVerifier, HttpStatusCode.BadRequest)]
    [InlineData(Redeem.Replayed, HttpStatusCode.BadRequest)]
    [InlineData(Redeem.ReplayedAfterWrongVerifier, HttpStatusCode.BadRequest)]
    [InlineData(Redeem.OtherClient, HttpStatusCode.BadRequest)]
    [InlineData(Redeem.OtherRedirect, HttpStatusCode.BadRequest)]
    [InlineData(Redeem.Expired, HttpStatusCode.BadRequest)]
    [InlineData(Redeem.UnknownCode, HttpStatusCode.BadRequest)]
    public async Task A_code_buys_one_token_with_its_own_verifier_within_its_short_life(Redeem how, HttpStatusCode expected)
    {
        var verifier = StandInLogin.NewVerifier();
        var code = await login.CodeAsync(verifier);
        (HttpStatusCode Status, JsonObject Body) answer;
        switch (how)
        {
            case Redeem.WrongVerifier: answer = await login.RedeemAsync(code, StandInLogin.NewVerifier()); break;
            case Redeem.Replayed:
                // The first redemption must succeed, or the refusal of the second would say
                // nothing about replay.
                Assert.Equal(HttpStatusCode.OK, (await login.RedeemAsync(code, verifier)).Status);
                answer = await login.RedeemAsync(code, verifier);
                break;
            case Redeem.ReplayedAfterWrongVerifier:
                // A failed attempt uses the code up as well. The right verifier comes second and
                // is still refused, so a verifier cannot be found by repeated tries on one code.
                await login.RedeemAsync(code, StandInLogin.NewVerifier());
                answer = await login.RedeemAsync(code, verifier);
                break;
            case Redeem.OtherClient: answer = await login.RedeemAsync(code, verifier, clientId: "someone-else"); break;
            // One added character shows that the redirect is compared whole and not by its
            // beginning.
            case Redeem.OtherRedirect: answer = await login.RedeemAsync(code, verifier, redirect: login.Redirect + "x"); break;
            case Redeem.Expired:
                // Advancing by exactly the lifetime tests the boundary: a code whose age equals
                // CodeLifetime is already expired.
                login.Clock.Advance(StandInLoginProvider.CodeLifetime);
                answer = await login.RedeemAsync(code, verifier);
                break;
            case Redeem.UnknownCode: answer = await login.RedeemAsync("not-a-code", verifier); break;
            default: answer = await login.RedeemAsync(code, verifier); break;
        }
        Assert.Equal(expected, answer.Status);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("bearer", (string?)answer.Body["token_type"]);
            // If the token is missing, the comparison of null with 40 is false, so the assertion
            // fails instead of throwing.
            Assert.True(((string?)answer.Body["access_token"])?.Length >= 40);
        }
        else
        {
            Assert.Equal("invalid_grant", (string?)answer.Body["error"]);
            Assert.False(answer.Body.ContainsKey("access_token"));
        }
    }

    /// <summary>
    /// Sends one Graph request and returns its status with the parsed body. Leading slashes are
    /// trimmed, so "me" and "/me" reach the same path. A null bearer leaves the Authorization
    /// header out altogether. The body must be a JSON object for errors too, since anything else
    /// makes the parsing throw.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonObject Body)> GraphAsync(string path, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/oauth/graph/" + path.TrimStart('/'));
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var answer = await login.Http.SendAsync(request);
        return (answer.StatusCode, JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject());
    }

    [Fact]
    public async Task Graph_answers_the_profile_and_the_friends_in_its_own_shape()
    {
        var token = await login.TokenAsync();
        var (status, me) = await GraphAsync("me?fields=id,name,email", token);
        Assert.Equal(HttpStatusCode.OK, status);
        // The comparison is ordered: the keys must come in the order in which the fields parameter
        // lists them, with no extra ones.
        Assert.Equal(new[] { "id", "name", "email" }, me.Select(p => p.Key));
        Assert.Equal(TestIdentity.Email, (string?)me["email"]);

        var (_, friends) = await GraphAsync("/me/friends?fields=id,first_name,picture.width(128).height(128)&limit=100", token);
        var data = friends["data"]!.AsArray();
        Assert.Equal(TestIdentity.FriendCount, data.Count);
        var picture = data[0]!["picture"]!["data"]!;
        // Graph wraps the picture in a "data" object of its own, and the size asked for in the
        // field list must come back as numbers.
        Assert.Equal((128, 128), ((int)picture["width"]!, (int)picture["height"]!));
        Assert.Equal(new[] { "id", "first_name", "picture" }, data[0]!.AsObject().Select(p => p.Key));
        // The picture comes from the server's own avatar pictures.
        using var png = await login.Http.GetAsync((string)picture["url"]!);
        Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);

        // A limit below the number of friends cuts the list, here to two entries.
        var (_, two) = await GraphAsync("me/friends?fields=id&limit=2", token);
        Assert.Equal(2, two["data"]!.AsArray().Count);
    }

    /// <summary>
    /// No header at all and a token that was not issued must be refused alike, with the same status
    /// and error code.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("made-up-token")]
    public async Task Graph_refuses_a_request_without_a_token_it_handed_out(string? bearer)
    {
        var (status, body) = await GraphAsync("me?fields=id,name,email", bearer);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(190, (int)body["error"]!["code"]!);
    }

    [Fact]
    public async Task A_token_runs_out_after_its_life()
    {
        var token = await login.TokenAsync();
        // Shows that the token works before the clock moves, so that the later 401 can only come
        // from its age. As with codes, an age equal to the lifetime counts as expired.
        Assert.Equal(HttpStatusCode.OK, (await GraphAsync("me", token)).Status);
        login.Clock.Advance(StandInLoginProvider.TokenLifetime);
        Assert.Equal(HttpStatusCode.Unauthorized, (await GraphAsync("me", token)).Status);
    }

    /// <summary>
    /// A known path with the wrong method gives 405, while an unknown path under /oauth gives 404.
    /// </summary>
    [Theory]
    [InlineData("GET", "/oauth/token", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "/oauth/authorize", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/oauth/elsewhere", HttpStatusCode.NotFound)]
    public async Task Other_methods_and_paths(string method, string path, HttpStatusCode expected)
    {
        using var answer = await login.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(expected, answer.StatusCode);
    }

    [Fact]
    public async Task A_consent_page_is_decided_once()
    {
        using var page = await login.Http.GetAsync(login.AuthorizeAddress(StandInLogin.NewVerifier()));
        // Takes the request id out of the form as a browser would send it. If the markup changes
        // and the pattern no longer matches, the id is an empty string and no exception is raised
        // here.
        var id = System.Text.RegularExpressions.Regex.Match(await page.Content.ReadAsStringAsync(), "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        var form = new Dictionary<string, string> { ["request"] = id, ["decision"] = "allow" };
        using var first = await login.Http.PostAsync("/oauth/authorize", new FormUrlEncodedContent(form));
        // The same form is posted again. The first decision has used up the request id, so the
        // second must get 400 and cannot produce another code.
        using var second = await login.Http.PostAsync("/oauth/authorize", new FormUrlEncodedContent(form));
        Assert.Equal((HttpStatusCode.Found, HttpStatusCode.BadRequest), (first.StatusCode, second.StatusCode));
    }
}
