/*
 * Drives the deposit popup as a player would, against scripted HTTP answers and web views that
 * record what they are told. Opened signs in, sets the answer to the order and opens the popup;
 * Deposit then chooses a method, types an amount and presses the button, and the tests read the
 * posts, toasts, alerts and views that result. The clock has to run after opening and after
 * pressing, as both take time to finish. An accepted order opens its Url as a page; closing that
 * page leaves the popup open, while a balance update closes both.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Wallet;
using Ludo.Engine.Platform;
using static Ludo.Client.Tests.Wallet.WalletFixture;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The deposit popup: its checks, the payment order, the payment page and how the page and popup end.</summary>
[Collection(HubCollection.Name)]
public sealed class DepositTests
{
    private const string PageUrl = "http://127.0.0.1:9/pay/order-1";

    private static HttpResult Answer(string body, int status = 200, string? error = null) => new(status, Encoding.UTF8.GetBytes(body), error);

    /// <summary>
    /// An accepted order has code 0 and a Url. A refusal is written with another code and its
    /// reason in returnMessage.
    /// </summary>
    private static string OrderBody(string url, int code = 0, string message = "")
        => new JsonObject { ["Url"] = url, ["Status"] = new JsonObject { ["Code"] = code, ["returnMessage"] = message } }.ToJsonString();

    /// <summary>
    /// The answer function runs once per post, and without one each post gets an accepted order.
    /// The handler is in place before the popup opens, and 0.4 s lets the opening finish.
    /// </summary>
    private static (HubFixture F, DepositPopup Popup) Opened(Func<HttpResult>? answer = null)
    {
        var f = SignedIn();
        f.Http.PostHandler = (_, _, _) => Task.FromResult(answer?.Invoke() ?? Answer(OrderBody(PageUrl)));
        var popup = DepositPopup.Open(f.Hub, f.Game.Dashboard!);
        f.Host.RunFor(0.4);
        return (f, popup);
    }

    /// <summary>
    /// A null method leaves the toggles untouched, so the popup sees no choice. The final 0.1 s
    /// lets the order's answer be handled before the caller asserts.
    /// </summary>
    private static void Deposit(HubFixture f, DepositPopup popup, string amount, string? method = "paytm")
    {
        if (method != null) popup.ToggleDepositMethod.Toggles.Single(t => t.Name == method).IsOn = true;
        popup.InputAmount.Text = amount;
        popup.onUIClick("deposit");
        f.Host.RunFor(0.1);
    }

    /// <summary>
    /// The rows fix the order of the checks. A missing method wins over an empty amount, and -50 is
    /// reported as zero or less, not as below the minimum. Fractions, exponents, separators and
    /// 99999999999, which is too big for a 32-bit integer, all count as not a number. Both limits
    /// are inclusive, since 100 and 10000 pass, and spaces around the amount are accepted.
    /// </summary>
    [Theory]
    [InlineData("paytm", "0", DepositPopup.ZeroAmount)]
    [InlineData("paytm", "-50", DepositPopup.ZeroAmount)]
    [InlineData("paytm", "12.5", DepositPopup.NotANumber)]
    [InlineData("paytm", "1e3", DepositPopup.NotANumber)]
    [InlineData("paytm", "1,000", DepositPopup.NotANumber)]
    [InlineData("paytm", "99999999999", DepositPopup.NotANumber)]
    [InlineData("paytm", "99", DepositPopup.BelowMinimum + "100")]
    [InlineData("paytm", "10001", DepositPopup.AboveMaximum + "10000")]
    [InlineData("paytm", "", DepositPopup.NoAmount)]
    [InlineData(null, "", DepositPopup.NoMethod)]
    [InlineData(null, "100", DepositPopup.NoMethod)]
    [InlineData("upi", "100", null)]
    [InlineData("card", "10000", null)]
    [InlineData("paytm", " 250 ", null)]
    public void Checks_run_in_order_and_only_a_passing_amount_is_ordered(string? method, string amount, string? toast)
    {
        var (f, popup) = Opened();
        Deposit(f, popup, amount, method);
        Assert.Equal(toast, LastToast(f));
        Assert.Equal(toast == null ? 1 : 0, f.Http.Posts.Count);
    }

    /// <summary>
    /// A limit may have a fraction although amounts may not: 12 fails against 12.5, and the toast
    /// shows the limit as 12.5.
    /// </summary>
    [Fact]
    public void The_limits_come_from_the_server_configuration()
    {
        var f = SignedIn("""{"_id":"u1","config":{"min_deposit":12.5,"max_deposit":20000}}""");
        var popup = DepositPopup.Open(f.Hub, f.Game.Dashboard!);
        f.Host.RunFor(0.4);
        Deposit(f, popup, "12");
        Assert.Equal(DepositPopup.BelowMinimum + "12.5", LastToast(f));
        Deposit(f, popup, "20001");
        Assert.Equal(DepositPopup.AboveMaximum + "20000", LastToast(f));
    }

    [Fact]
    public void The_order_posts_the_user_the_amount_in_hundredths_and_a_new_transaction_id_each_time()
    {
        var (f, popup) = Opened();
        Deposit(f, popup, "250");
        // The first order's page is closed before the second order is made from the same popup.
        popup.onUIClick("closeweb");
        Deposit(f, popup, "250");
        Assert.Equal(2, f.Http.Posts.Count);
        var (url, form, _) = f.Http.Posts[0];
        Assert.Equal(DepositPopup.OrderUrl(f.Hub.BaseUrl), url);
        Assert.EndsWith("/addChipsReqGetWay", url);
        // The fields are read by index below, so their order is checked first.
        Assert.Equal(new[] { "UserId", "Amount", "TransactionId" }, form.Select(p => p.Key));
        Assert.Equal("u1", form[0].Value);
        Assert.Equal("25000", form[1].Value);
        var ids = f.Http.Posts.Select(p => p.Form[2].Value).ToList();
        // The pattern is a version 4 UUID in lower case: the third group starts with 4 and the
        // fourth with 8, 9, a or b.
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id));
        Assert.NotEqual(ids[0], ids[1]);
        // The popup keeps the amount as typed, 250; just the posted form carries it times 100, as
        // 25000.
        Assert.Equal(250, popup.Amount);
        Assert.Contains(DepositPopup.DepositEvent, Logged(f));
    }

    /// <summary>
    /// Each row holds the answer, the alert expected (null for none) and whether a page opens. On a
    /// 500 the alert shows the error text, not the body. A body that is not JSON, and one with a
    /// Url but no Status, both end without an alert or a page.
    /// </summary>
    public static TheoryData<HttpResult, string?, bool> OrderAnswers => new()
    {
        { new HttpResult(0, Array.Empty<byte>(), "Connection refused"), "Connection refused", false },
        { Answer("oops", 500, "HTTP 500 Internal Server Error"), "HTTP 500 Internal Server Error", false },
        { Answer(OrderBody("", 3, "Deposits are paused")), "Deposits are paused", false },
        { Answer("this is no answer"), null, false },
        { Answer("""{"Url":"http://x/pay"}"""), null, false },
        { Answer(OrderBody(PageUrl)), null, true },
    };

    [Theory]
    [MemberData(nameof(OrderAnswers))]
    public void Failures_and_refusals_alert_an_unreadable_answer_ends_quietly_and_an_order_opens_its_page(HttpResult answer, string? alert, bool page)
    {
        var (f, popup) = Opened(() => answer);
        // Alerts are counted before the order so that one already there is not taken for its
        // result.
        int alertsBefore = Alerts(f).Count;
        Deposit(f, popup, "100");
        // The preloader must be gone after every kind of answer, or it would stay over a popup
        // that remains open.
        Assert.False(Preloader.Inst!.IsShowing);
        Assert.Equal(alert, Alerts(f).Count > alertsBefore ? Alerts(f)[^1].Message : null);
        Assert.Equal(page, popup.WebPage != null);
        Assert.Same(popup, DepositPopup.Inst);
    }

    [Fact]
    public void The_page_covers_the_screen_above_the_strip_and_spaces_in_its_address_are_escaped()
    {
        var (f, popup) = Opened(() => Answer(OrderBody("http://127.0.0.1:9/pay?note=two words")));
        Assert.False(popup.closePanel.ActiveSelf);
        Deposit(f, popup, "100");
        var view = Views(f).Last!;
        Assert.Equal(new[] { "http://127.0.0.1:9/pay?note=two%20words" }, view.Loaded);
        // The 120 margin keeps the strip with the close button clear of the page.
        Assert.Equal((0f, 0f, 0f, 120f, false), view.Margins);
        Assert.True(view.Visible);
        Assert.False(view.Transparent);
        Assert.Null(view.UserAgent);
        Assert.True(popup.closePanel.ActiveSelf);
    }

    /// <summary>
    /// The word success ends the page in any letter case, with or without a query, and so does
    /// about:blank. A failed address does not, so the player closes that page by hand.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/pay/success", true)]
    [InlineData("http://127.0.0.1:9/pay/SUCCESS", true)]
    [InlineData("http://127.0.0.1:9/Pay/Success?order=1", true)]
    [InlineData("about:blank", true)]
    [InlineData("http://127.0.0.1:9/pay/order-1", false)]
    [InlineData("http://127.0.0.1:9/pay/failed", false)]
    public void A_finishing_address_closes_the_page_after_asking_its_user_agent(string address, bool closes)
    {
        var (f, popup) = Opened();
        Deposit(f, popup, "100");
        var view = Views(f).Last!;
        view.Navigate(address);
        // The script runs on addresses that leave the page open as well as on those that close it.
        Assert.Equal(new[] { WebViewBridge.UserAgentScript }, view.Scripts);
        Assert.Equal(closes, view.IsDestroyed);
        // The view is destroyed during the navigation itself, but the close strip is checked after
        // one more frame.
        f.Host.Step();
        Assert.Equal(!closes, popup.closePanel.ActiveSelf);
        Assert.Same(popup, DepositPopup.Inst);
        Assert.Equal("100", popup.InputAmount.Text);
    }

    /// <summary>
    /// The page is hidden, not destroyed, so a payment in progress survives the alert. Enter closes
    /// the alert, and once the popup is the top layer again the same view is shown.
    /// </summary>
    [Fact]
    public void An_alert_over_the_popup_hides_the_page_until_it_is_closed()
    {
        var (f, popup) = Opened();
        Deposit(f, popup, "100");
        var view = Views(f).Last!;
        f.Hub.ShowAlert("A word from the server");
        f.Host.Step();
        Assert.False(view.Visible);
        f.Host.Runtime.Input.KeyPress(Ludo.Engine.Input.Key.Enter);
        f.Host.RunFor(0.5);
        Assert.Same(popup, f.Host.Runtime.Input.TopLayer);
        Assert.True(view.Visible);
        Assert.False(view.IsDestroyed);
    }

    [Fact]
    public void Close_page_removes_the_view_and_without_a_view_only_clicks()
    {
        var (f, popup) = Opened();
        // Cleared so that the list holds nothing but the click made next.
        f.Sound.Played.Clear();
        popup.onUIClick("closeweb");
        Assert.Equal(new[] { 0 }, f.Sound.Played);
        Assert.Empty(Views(f).Created);
        Assert.Same(popup, DepositPopup.Inst);
        Deposit(f, popup, "100");
        popup.onUIClick("closeweb");
        Assert.True(Views(f).Last!.IsDestroyed);
        f.Host.Step();
        Assert.False(popup.closePanel.ActiveSelf);
        Assert.Same(popup, DepositPopup.Inst);
    }

    /// <summary>
    /// No frame runs between the server's message and the checks, so the page, the popup and the
    /// balance must all be dealt with while the message is handled. The message text is shown as an
    /// alert, and the history is requested again.
    /// </summary>
    [Fact]
    public void The_balance_update_closes_the_page_and_the_popup_and_refreshes_the_history()
    {
        var (f, popup) = Opened();
        Deposit(f, popup, "100");
        var view = Views(f).Last!;
        f.Respond(Env("""{"en":"paytmBlcUpdate","status":"success","message":"Chips added","data":{"chips":600}}"""));
        Assert.True(view.IsDestroyed);
        Assert.Null(DepositPopup.Inst);
        Assert.Equal(600, f.Hub.myProfile.chips);
        Assert.Equal("Chips added", AlertUI.Inst!.Message);
        Assert.Equal("", Sent(f, "chipsHistory")[^1]["_id"]!.GetValue<string>());
    }

    [Fact]
    public void A_popup_closed_while_the_order_is_out_cancels_its_request()
    {
        var f = SignedIn();
        var pending = new TaskCompletionSource<HttpResult>();
        // The request stays open until its token is cancelled, and then it ends with a failed
        // result. That answer reaches code whose popup has already been closed, which is the case
        // under test.
        f.Http.PostHandler = (_, _, ct) => { ct.Register(() => pending.TrySetResult(new HttpResult(0, Array.Empty<byte>(), "cancelled"))); return pending.Task; };
        var popup = DepositPopup.Open(f.Hub, f.Game.Dashboard!);
        f.Host.RunFor(0.4);
        Deposit(f, popup, "100");
        var token = f.Http.Posts.Single().Token;
        Assert.False(token.IsCancellationRequested);
        popup.onUIClick("close");
        f.Host.RunFor(0.4);
        Assert.Null(DepositPopup.Inst);
        Assert.True(token.IsCancellationRequested);
        // Gives the cancelled answer time to come through; it must not open a page.
        f.Host.RunFor(0.2);
        Assert.Empty(Views(f).Created);
    }

    /// <summary>
    /// The names cover climbing out directly, climbing out after entering a folder (one level down,
    /// two up), rooted paths, a drive letter, a file address and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../pay.html")]
    [InlineData("pages/../../pay.html")]
    [InlineData("/etc/pay.html")]
    [InlineData("C:\\pay.html")]
    [InlineData("file:///tmp/pay.html")]
    [InlineData("")]
    public void Shipped_page_names_that_are_absolute_or_climb_out_load_nothing(string name)
    {
        var (f, popup) = Opened(() => Answer(OrderBody(name == "" ? "x" : name)));
        // A fresh random folder keeps runs from seeing each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "ludo-pages-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pages = new PackagedPages(Path.Combine(folder, "assets"), Path.Combine(folder, "private"));
            var page = new PageView("test", Views(f), pages);
            page.Show(name);
            Assert.Empty(Views(f).Last!.Loaded);
            // The private folder must not even be created, so the name has to be refused before
            // anything is written there.
            Assert.False(Directory.Exists(Path.Combine(folder, "private")));
            Assert.False(PackagedPages.IsPlainName(name));
        }
        finally
        {
            // Deleting a missing folder would throw, and a refused name may leave none behind.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_an_embedded_browser_the_page_goes_to_the_browser_and_the_close_strip_stays()
    {
        var (f, popup) = Opened();
        // Set before the deposit, because the view is created when the order's page opens.
        Views(f).IsEmbedded = false;
        Deposit(f, popup, "100");
        Assert.Equal(new[] { PageUrl }, Views(f).Last!.Loaded);
        Assert.True(popup.closePanel.ActiveSelf);
        // Escape ends the page first and leaves the popup open, just as the close strip does.
        f.Host.Runtime.Input.KeyPress(Ludo.Engine.Input.Key.Escape);
        Assert.True(Views(f).Last!.IsDestroyed);
        Assert.Same(popup, DepositPopup.Inst);
    }
}
