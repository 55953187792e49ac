using System.Text;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Core.Facebook;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Account;

/// <summary>
/// The game on the sign-in screen with an in-memory page view and a scripted provider: the token address hands out
/// <see cref="Token"/>, the Graph answers with <see cref="MeAnswer"/> and <see cref="FriendsAnswer"/>. The test plays
/// the browser by navigating the view.
/// </summary>
internal sealed class FacebookFixture
{
    public const string Token = "tok-SECRET-0123456789abcdef";
    public const string MeAnswer = """{"id":"100000000000001","name":"Asha Verma","email":"asha.verma@example.com"}""";

    public FacebookFixture(Action<ClientSettings>? configure = null, bool embedded = true)
    {
        // Listening from the start: the SDK starts while the sign-in screen is built.
        GameLog.LineWritten += Logged.Add;
        F = new HubFixture(configure, preparePlatform: p => ((MemoryWebViewFactory)p.WebViews).IsEmbedded = embedded);
        var reachability = F.Http.Handler!;
        F.Http.Handler = url =>
        {
            if (url == F.Settings.FacebookTokenUrl) return Task.FromResult(TokenAnswer);
            if (url.StartsWith(F.Settings.FacebookGraphUrl + "me/friends", StringComparison.Ordinal)) return Task.FromResult(Ok(FriendsAnswer));
            if (url.StartsWith(F.Settings.FacebookGraphUrl + "me?", StringComparison.Ordinal)) return Task.FromResult(Ok(MeAnswer));
            return reachability(url);
        };
        F.Host.RunFor(0.6); // the sign-in screen is up
    }

    public HubFixture F { get; }
    public List<string> Logged { get; } = new();
    public HttpResult TokenAnswer { get; set; } = Ok($$"""{"access_token":"{{Token}}","token_type":"bearer","expires_in":3600}""");
    public string FriendsAnswer { get; set; } = """{"data":[{"id":"1","first_name":"Ravi"},{"id":"2","first_name":"Meera"}]}""";

    public MyFacebookInit Facebook => F.Game.Login!.Facebook;
    public MemoryWebViewFactory Views => (MemoryWebViewFactory)F.Platform.WebViews;
    public MemoryWebView View => Views.Last!;
    public double TimeScale => F.Host.Runtime.Time.TimeScale;
    public bool LoaderShowing => Preloader.Inst!.IsShowing;

    public static HttpResult Ok(string json) => new(200, Encoding.UTF8.GetBytes(json), null);

    /// <summary>The state the login put into the authorization address.</summary>
    public string State => Query(View.Loaded.Single(), "state");

    public static string Query(string address, string name) =>
        new Uri(address).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .Where(p => p[0] == name).Select(p => Uri.UnescapeDataString(p[1])).Single();

    /// <summary>Presses the Facebook button.</summary>
    public void PressFacebook() => F.Game.Login!.OnLoginClick(LoginUI.FacebookButton);

    /// <summary>The provider redirects to the game's redirect address with this query.</summary>
    public void Redirect(string query) => View.Navigate(F.Settings.FacebookRedirectUrl + "?" + query);

    public void Step() => F.Host.Step();

    public void Detach() => GameLog.LineWritten -= Logged.Add;
}
