/*
 * Plays the game's part in the OAuth login with PKCE. After InitializeAsync has started the
 * server, a login runs from NewVerifier through DecideAsync, which opens the consent page and
 * presses a button, to RedeemAsync, which trades the code for a token; CodeAsync and TokenAsync
 * chain these steps for tests that need only the result. The same verifier must go through the
 * whole chain, because the authorize request carries its challenge and the token request the
 * verifier itself.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.Server.OAuth;
using Ludo.Server.Tests.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.OAuth;

/// <summary>A server whose test-mode login runs on a fake clock, and a browser-like client for it that never follows
/// redirects (the game catches them itself).</summary>
public sealed partial class StandInLogin : IAsyncLifetime
{
    public const string ClientId = ServerSettings.DefaultOAuthClientId;

    /// <summary>
    /// Starts at a fixed moment and moves only when a test advances it, so expiry can be tested
    /// without waiting.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
    public LudoServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// BaseAddress already ends in a slash, so the path is added without one.
    /// </summary>
    public string Redirect => Host.BaseAddress + "oauth/callback";

    public async Task InitializeAsync()
    {
        Host = await AccountServer.StartAsync(AccountServer.Settings() with { OAuthClock = Clock });
        // Comes after the host, whose address is known only once it runs. Redirects are not
        // followed because the code is in the Location header, which DecideAsync has to read.
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }

    /// <summary>
    /// 32 random bytes become 44 Base64 characters, the last of them padding. Without it, and with
    /// + and / replaced, 43 characters remain that can stand in an address unescaped.
    /// </summary>
    public static string NewVerifier() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// An argument left out or null takes the value of a correct request, so a test can spoil one
    /// part and keep the rest valid. A given challenge replaces the one computed from the verifier.
    /// </summary>
    public string AuthorizeAddress(string verifier, string state = "st-1", string? clientId = null, string? redirect = null,
        string method = "S256", string? challenge = null) =>
        "/oauth/authorize?response_type=code&client_id=" + Uri.EscapeDataString(clientId ?? ClientId) +
        "&redirect_uri=" + Uri.EscapeDataString(redirect ?? Redirect) + "&state=" + Uri.EscapeDataString(state) +
        "&code_challenge=" + Uri.EscapeDataString(challenge ?? StandInLoginProvider.Challenge(verifier)) +
        "&code_challenge_method=" + method + "&scope=public_profile,email,user_friends";

    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestField();

    /// <summary>Opens the consent page and presses one of its buttons; the redirect address it answers with.</summary>
    public async Task<Uri> DecideAsync(string verifier, bool allow, string state = "st-1")
    {
        using var page = await Http.GetAsync(AuthorizeAddress(verifier, state));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The page carries the id of the pending request in a form field; sending it back ties the
        // decision to that request.
        var id = RequestField().Match(await page.Content.ReadAsStringAsync()).Groups[1].Value;
        using var decided = await Http.PostAsync("/oauth/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["request"] = id,
            ["decision"] = allow ? "allow" : "deny",
        }));
        // Refusing is also answered with a redirect, so this holds for both buttons and the caller
        // reads the outcome from the address.
        Assert.Equal(HttpStatusCode.Found, decided.StatusCode);
        return decided.Headers.Location!;
    }

    /// <summary>
    /// Single makes a missing or repeated parameter throw. Splitting at the first = only keeps any
    /// further ones in the value.
    /// </summary>
    public static string Query(Uri address, string name) =>
        address.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).Where(p => p[0] == name).Select(p => Uri.UnescapeDataString(p[1])).Single();

    public async Task<string> CodeAsync(string verifier) => Query(await DecideAsync(verifier, allow: true), "code");

    /// <summary>
    /// Returns the status unchecked, so that tests of refused codes can use it too; the body must
    /// be a JSON object in either case.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonObject Body)> RedeemAsync(string code, string verifier, string? clientId = null, string? redirect = null)
    {
        using var answer = await Http.PostAsync("/oauth/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["code_verifier"] = verifier,
            ["client_id"] = clientId ?? ClientId,
            ["redirect_uri"] = redirect ?? Redirect,
        }));
        return (answer.StatusCode, JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject());
    }

    public async Task<string> TokenAsync()
    {
        var verifier = NewVerifier();
        var (status, body) = await RedeemAsync(await CodeAsync(verifier), verifier);
        Assert.Equal(HttpStatusCode.OK, status);
        return (string)body["access_token"]!;
    }
}
