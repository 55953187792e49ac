using System.Globalization;
using System.Text.Json;
using Ludo.Client.Core;
using Ludo.Client.Wallet;
using Ludo.Desktop.WebView;
using Ludo.Server;
using Ludo.Server.Tables.Money;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>
/// A deposit from the popup with the test-mode payment page in the system's Chromium, against the real local server:
/// paid with a click on the page, cancelled on the page, and one order paid from two tabs at once and again after a
/// reload.
/// </summary>
[Collection(GameInProcessCollection.Name)]
public sealed class DepositInChromiumTests
{
    private const string Owner = "DepositPopup";
    /// <summary>Where the local server serves its test-mode payment pages.</summary>
    private const string PayPrefix = "/pay/";

    /// <summary>The demo player's deposit rows on the server, newest first.</summary>
    private static List<ChipHistoryEntry> Deposits(GameInChromium w)
    {
        var account = w.Server.Accounts.FindByUserName(ServerSettings.DefaultDemoUser)!;
        return w.Server.Ledger.History(account.Id, 1000).Where(e => e.Type == ChipLedger.DepositType).ToList();
    }

    private static double ServerChips(GameInChromium w) =>
        w.Server.Ledger.BalanceOf(w.Server.Accounts.FindByUserName(ServerSettings.DefaultDemoUser)!.Id)!.Value.Chips;

    /// <summary>The server's order behind a payment page's address.</summary>
    private static PaymentOrder? Order(GameInChromium w, string address) =>
        w.Server.Services.GetRequiredService<PaymentOrderStore>().Find(OrderId(address));

    private static string OrderId(string address) => new Uri(address).Segments[2].TrimEnd('/');

    /// <summary>Presses DEPOSIT and waits for the order's page to be loaded and drawn in its view.</summary>
    private static (ChromiumWebView View, string Address) PressDeposit(GameInChromium w, DepositPopup deposit)
    {
        deposit.onUIClick("deposit");
        w.FramesUntil(() => deposit.WebPage != null, "the payment order's page view");
        var view = w.Live(deposit.WebPage!);
        w.FramesUntil(() => w.PageLoaded(Owner, PayPrefix) && view.FramesReceived > 0 && view.FrameSize == (1280, 600), "the payment page and its first frame");
        string prefix = "[" + Owner + "] page loaded: ";
        string address = w.Log.First(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];
        Assert.StartsWith(w.Server.BaseAddress.ToString().TrimEnd('/') + PayPrefix, address);
        return (view, address);
    }

    /// <summary>Where the page's element <paramref name="id"/> sits, in window pixels (its centre), as the page reports it.</summary>
    private static (int X, int Y) CentreOf(GameInChromium w, ChromiumWebView view, string id)
    {
        string tag = "rect-" + id + "=";
        view.EvaluateJS($"(() => {{ const r = document.getElementById('{id}').getBoundingClientRect(); window.postToApp('{tag}' + JSON.stringify([r.left + r.width / 2, r.top + r.height / 2])); }})()");
        w.FramesUntil(() => w.Log.Any(l => l.Contains(tag, StringComparison.Ordinal)), "the position of #" + id);
        var line = w.Log.First(l => l.Contains(tag, StringComparison.Ordinal));
        var xy = JsonSerializer.Deserialize<double[]>(line[(line.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..])!;
        return (view.Rect.X + (int)Math.Round(xy[0]), view.Rect.Y + (int)Math.Round(xy[1]));
    }

    [SkippableFact]
    public async Task A_click_on_pay_credits_once_and_the_push_closes_the_page_and_the_popup_and_the_balance_and_history_follow()
    {
        ChromiumHere.Require();
        await using var w = await GameInChromium.StartAsync();
        var (wallet, deposit) = w.OpenDeposit(w.SignIn(), 250);
        double before = w.Hub.myProfile.chips;
        var (view, address) = PressDeposit(w, deposit);

        var (x, y) = CentreOf(w, view, "pay");
        Assert.True(y < 600, $"the Pay button at {x},{y} is not on the page");
        w.Click(x, y);
        // The page's form goes to the gateway; the credit's push and the success page race each other over
        // loopback, and whichever comes first closes the page (the push closes the popup with it).
        w.FramesUntil(() => !w.IsOpen(DepositPopup.Inst), "the balance update closing the popup");
        Assert.Contains(w.Log, l => l.StartsWith("[" + Owner + "] page started: ", StringComparison.Ordinal) && l.EndsWith("/confirm", StringComparison.Ordinal));
        Assert.True(view.IsDestroyed, "the page view outlived its popup");
        Assert.Equal(1, w.Received(WalletNotifier.BalanceUpdateEvent));
        Assert.Equal(PaymentOrderState.Paid, Order(w, address)!.State);

        Assert.Equal(before + 250, w.Hub.myProfile.chips);
        w.FramesUntil(() => wallet.chipsTxt.Text == GS.FormatNumber(before + 250), "the wallet's balance");
        var row = Assert.Single(Deposits(w));
        Assert.Equal(250 * ChipAmount.Scale, row.AmountCents);
        // The wallet asks for its history after the push: the deposit heads it.
        w.FramesUntil(() => wallet.historyDetailList.Count > 0 && wallet.historyDetailList[0]._id == row.Id, "the deposit in the wallet's history");
        Assert.Equal(walletDetailCell.Deposit, wallet.historyDetailList[0].type);
        Assert.Equal(250, wallet.historyDetailList[0].amount);
        Assert.Equal(before + 250, ServerChips(w));
        Assert.Contains(w.Log, l => l.Contains("[" + Owner + "] page message: ua=", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Cancel_on_the_page_ends_on_a_blank_page_keeps_the_popup_and_its_amount_and_credits_nothing()
    {
        ChromiumHere.Require();
        await using var w = await GameInChromium.StartAsync();
        var (_, deposit) = w.OpenDeposit(w.SignIn(), 120);
        double before = w.Hub.myProfile.chips;
        var (view, address) = PressDeposit(w, deposit);

        view.EvaluateJS("document.getElementById('cancel').click()");
        w.FramesUntil(() => w.PageLoaded(Owner, "about:blank"), "the blank page after the cancel");
        w.FramesUntil(() => view.IsDestroyed, "the page view closing");
        Assert.Null(deposit.WebPage);

        // The server settled the order before the page left it: there is nothing more to come.
        Assert.Equal(PaymentOrderState.Cancelled, Order(w, address)!.State);
        w.RoundTrip();
        Assert.Equal(0, w.Received(WalletNotifier.BalanceUpdateEvent));
        Assert.Same(deposit, DepositPopup.Inst);
        Assert.True(w.IsOpen(deposit) && !deposit.IsClosing);
        Assert.Equal("120", deposit.InputAmount.Text);
        Assert.Equal(before, w.Hub.myProfile.chips);
        Assert.Empty(Deposits(w));
        Assert.Equal(before, ServerChips(w));
    }

    [SkippableFact]
    public async Task One_order_paid_from_two_tabs_at_once_and_again_after_a_reload_is_credited_once()
    {
        ChromiumHere.Require();
        await using var w = await GameInChromium.StartAsync();
        var (_, deposit) = w.OpenDeposit(w.SignIn(), 300);
        double before = w.Hub.myProfile.chips;
        var (first, address) = PressDeposit(w, deposit);
        var second = new Reports();
        var other = w.Live(w.Pages.Create());
        other.Init(second.Callbacks);
        other.SetMargins(0, 0, 0, PageView.BottomStrip);
        other.SetVisibility(true);
        other.Load(address);
        w.FramesUntil(() => second.Loaded.Contains(address), "the same order in a second tab");

        // Both tabs press Pay in the same frame.
        first.EvaluateJS("document.getElementById('pay').click()");
        other.EvaluateJS("document.getElementById('pay').click()");
        w.FramesUntil(() => second.Loaded.Any(a => a.Contains("success", StringComparison.Ordinal)) && !w.IsOpen(DepositPopup.Inst),
            "the second tab on the success page and the balance update closing the popup");
        Assert.True(first.IsDestroyed);

        // The second tab goes back to the order and sends its Pay form once more.
        other.Load(address);
        w.FramesUntil(() => second.Loaded.Count(a => a == address) == 2, "the order page again");
        other.EvaluateJS("window.postToApp('pay-button=' + !!document.getElementById('pay'))");
        w.FramesUntil(() => second.Messages.Any(m => m.StartsWith("pay-button=", StringComparison.Ordinal)), "the settled page's buttons");
        Assert.Contains("pay-button=false", second.Messages);
        int loads = second.Loaded.Count;
        other.EvaluateJS($"(() => {{ const f = document.createElement('form'); f.method = 'post'; f.action = '{PayPrefix}{OrderId(address)}/confirm'; document.body.appendChild(f); f.submit(); }})()");
        w.FramesUntil(() => second.Loaded.Count > loads, "the replayed Pay's answer");
        Assert.Contains("success", second.Loaded[^1]);
        w.RoundTrip();

        Assert.Empty(second.Errors);
        var row = Assert.Single(Deposits(w));
        Assert.Equal(300 * ChipAmount.Scale, row.AmountCents);
        Assert.Equal(before + 300, ServerChips(w));
        Assert.Equal(before + 300, w.Hub.myProfile.chips);
        Assert.Equal(1, w.Received(WalletNotifier.BalanceUpdateEvent));
        other.Destroy();
    }
}
