/*
 * Checks the wallet screens from sign-in to changed balance, with a game and a server started
 * afresh in each test. SignIn yields the dashboard, OpenWallet needs that dashboard, and
 * OrderDeposit and OpenPayout need the open wallet, so the helpers are called in that order. The
 * screens are found through static Inst references, which Mine ties to the game under test. Game
 * state moves on while the test pumps frames, so most steps act and then pump until the result
 * shows. The payment page is pressed over plain HTTP outside the game, which learns of it through
 * the server and through the addresses the test hands to the page view.
 */
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Wallet;
using Ludo.Engine.Platform;
using Ludo.Server;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// The wallet against the real local server, with the in-memory page view driven as a browser would drive the
/// test-mode payment page: the history of a real round, a paid deposit and a cancelled one, the bank details and a
/// payout, each with the balance following.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class WalletOverLoopbackTests
{
    /// <summary>
    /// Bots and the countdown take fractions of a second, so a round starts soon after the player
    /// sits down, while a turn keeps 10 seconds and does not run out as the test leaves the table.
    /// </summary>
    private static ServerSettings Quick(ServerSettings s) => s with
    {
        BotsEnabled = true,
        BotFillSeconds = 0.05,
        BotDelayMinMs = 20,
        BotDelayMaxMs = 25,
        TurnSeconds = 10,
        RoundCountdownSeconds = 0.2,
    };

    /// <summary>
    /// True for a node that exists, is not destroyed and runs in this game's runtime. A static Inst
    /// can still hold a screen of another game, which must not count as opened here. Null gives
    /// false, so !Mine holds both for a closed popup and for one that was never opened.
    /// </summary>
    private static bool Mine(LiveGame live, Ludo.Engine.Nodes.Node? node) => node is { IsDestroyed: false } && node.Runtime == live.Host.Runtime;

    /// <summary>
    /// Waits for the preloader to go as well as for the dashboard to show, so that callers click on
    /// a screen that is ready.
    /// </summary>
    private static async Task<DashboardUI> SignIn(LiveGame live)
    {
        await live.SignInByHandAsync();
        var dashboard = live.Game.Dashboard!;
        Assert.True(await live.PumpUntil(() => dashboard.IsShown && !Preloader.Inst!.IsShowing), "no dashboard");
        return dashboard;
    }

    private static async Task<WalletUI> OpenWallet(LiveGame live, DashboardUI dashboard)
    {
        dashboard.OnUiClick("store");
        // Existing is not enough: the wallet must also have reached full scale before it is handed
        // on.
        Assert.True(await live.PumpUntil(() => Mine(live, WalletUI.Inst) && WalletUI.Inst!.Obj.Scale.X >= 1), "the wallet did not open");
        return WalletUI.Inst!;
    }

    /// <summary>
    /// Returns once the popup has its page, so callers may use WebPage without a null check.
    /// </summary>
    private static async Task<DepositPopup> OrderDeposit(LiveGame live, WalletUI wallet, int amount)
    {
        wallet.onUIClick("deposit");
        Assert.True(await live.PumpUntil(() => Mine(live, DepositPopup.Inst)), "no deposit popup");
        var deposit = DepositPopup.Inst!;
        deposit.ToggleDepositMethod.Toggles[0].IsOn = true;
        deposit.InputAmount.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        deposit.onUIClick("deposit");
        Assert.True(await live.PumpUntil(() => deposit.WebPage != null), "no payment page");
        return deposit;
    }

    /// <summary>Presses a button of the test-mode page as its form would, and follows its redirects as a browser.</summary>
    private static async Task<string> PressPageButton(string pageUrl, string button)
    {
        // HttpClient follows redirects by default, so the request attached to the final answer
        // carries the address landed on, not the one posted to. The page view hears nothing of
        // this; the caller passes the address to Navigate.
        using var http = new HttpClient();
        using var answer = await http.PostAsync(pageUrl + "/" + button, new FormUrlEncodedContent(Array.Empty<KeyValuePair<string, string>>()));
        Assert.True(answer.IsSuccessStatusCode, "the page answered " + (int)answer.StatusCode);
        return answer.RequestMessage!.RequestUri!.AbsoluteUri;
    }

    [Fact]
    public async Task A_played_round_shows_its_entry_in_the_wallet_history()
    {
        await using var live = await LiveGame.StartAsync(serverSettings: Quick);
        var dashboard = await SignIn(live);
        // Read before sitting down, because the history check needs the exact balance the entry
        // was taken from.
        double before = live.Hub.myProfile.chips;
        dashboard.OnUiClick("playnow");
        dashboard.Rows.First(r => r._detail.ms == 2).playBtn.Click();
        Ludo.Client.Lobby.StakeConfirmPopup.Inst!.onUIClick("play");
        var table = live.Game.Table!;
        // Leaving before the entry is collected would leave no record to look for, so the drop in
        // chips is awaited first.
        Assert.True(await live.PumpUntil(() => live.Hub.myProfile.chips < before), "no entry was collected");
        Assert.True(await live.PumpUntil(() => table.currentTurnType != UserType.None && table.ludoBackBtn.Interactable), "no turn started");
        table.OnUIClick("back");
        // One frame lets the quit question appear before its Inst is used.
        live.Step();
        QuitAlertUI.Inst!.onUIClick("yes");
        Assert.True(await live.PumpUntil(() => dashboard.IsShown), "leaving did not reach the lobby");

        var wallet = await OpenWallet(live, dashboard);
        Assert.Equal(WalletUI.PayoutLayout, wallet.Layout);
        Assert.True(await live.PumpUntil(() => wallet.historyDetailList.Count > 0), "no history");
        // The round's entry: a game record taken from the balance the player sat down with.
        Assert.True(wallet.historyDetailList.Any(e => e.preChips == before && e.chips < before && e.amount < 0),
            before + ": " + string.Join("; ", wallet.historyDetailList.Select(e => $"{e.type} {e.preChips}->{e.chips} {e.amount}")));
        Assert.Equal(GS.FormatNumber(live.Hub.myProfile.chips), wallet.chipsTxt.Text);
        // Picks the row by its Index rather than its place in Rows; Single fails if no row or more
        // than one has index 0.
        var firstRow = wallet._historySroll.Rows.Cast<walletCell>().Single(c => c.Index == 0);
        Assert.StartsWith(walletCell.RemarkPrefix, firstRow._remarkText.Text);
    }

    [Fact]
    public async Task A_paid_deposit_closes_the_page_and_the_popup_and_the_balance_and_history_follow()
    {
        await using var live = await LiveGame.StartAsync();
        var dashboard = await SignIn(live);
        var wallet = await OpenWallet(live, dashboard);
        double before = live.Hub.myProfile.chips;
        var deposit = await OrderDeposit(live, wallet, 250);
        var view = (MemoryWebView)deposit.WebPage!;
        string pageUrl = view.Loaded.Single();
        // The trailing slash is trimmed so that the address and "/pay/" join with a single slash.
        Assert.StartsWith(live.Server.BaseAddress.ToString().TrimEnd('/') + "/pay/", pageUrl);
        // Reaching the payment page itself must leave the view open; only the landing address
        // after payment closes it.
        view.Navigate(pageUrl);
        Assert.False(view.IsDestroyed);

        string landed = await PressPageButton(pageUrl, "confirm");
        Assert.Contains("success", landed);
        view.Navigate(landed);
        Assert.True(view.IsDestroyed);

        // The page closed on its address alone; the popup closes later, so frames are pumped for
        // it.
        Assert.True(await live.PumpUntil(() => !Mine(live, DepositPopup.Inst)), "the balance update did not close the popup");
        Assert.True(await live.PumpUntil(() => live.Hub.myProfile.chips == before + 250), "the balance did not follow");
        Assert.True(await live.PumpUntil(() => wallet.historyDetailList.Count > 0 && wallet.historyDetailList[0].type == walletDetailCell.Deposit), "no deposit in the history");
        Assert.Equal(250, wallet.historyDetailList[0].amount);
        Assert.Equal(GS.FormatNumber(before + 250), wallet.chipsTxt.Text);
        // The same wallet was updated in place, not closed and opened again.
        Assert.Same(wallet, WalletUI.Inst);
    }

    [Fact]
    public async Task A_cancelled_deposit_ends_on_a_blank_page_and_credits_nothing()
    {
        await using var live = await LiveGame.StartAsync();
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Listens from before sign-in, so that the final check covers the whole session.
        live.Transport.On("res", node => heard.Enqueue(node?["en"]?.ToString() ?? ""));
        var dashboard = await SignIn(live);
        var wallet = await OpenWallet(live, dashboard);
        double before = live.Hub.myProfile.chips;
        var deposit = await OrderDeposit(live, wallet, 100);
        var view = (MemoryWebView)deposit.WebPage!;
        string landed = await PressPageButton(view.Loaded.Single(), "cancel");
        view.Navigate(landed);
        Assert.False(view.IsDestroyed);
        view.Navigate("about:blank"); // the cancelled page leaves for it at once
        Assert.True(view.IsDestroyed);
        // An absent credit cannot be waited for, so a full second is pumped to give a late one
        // time to arrive before the checks.
        await live.Pump(1.0);
        // Unlike after a paid deposit, the popup stays open when the page goes.
        Assert.Same(deposit, DepositPopup.Inst);
        Assert.Equal(before, live.Hub.myProfile.chips);
        Assert.DoesNotContain("paytmBlcUpdate", heard);
    }

    [Fact]
    public async Task Saved_bank_details_let_a_payout_through_and_the_balance_follows()
    {
        await using var live = await LiveGame.StartAsync();
        var dashboard = await SignIn(live);
        dashboard.OnUiClick("setting");
        Assert.True(await live.PumpUntil(() => Mine(live, SettingUI.Inst)), "no settings");
        SettingUI.Inst!.onUIClick("kyc");
        Assert.True(await live.PumpUntil(() => Mine(live, KYCPopup.Inst)), "no bank details form");
        var kyc = KYCPopup.Inst!;
        // Matched to the form by position: the second value is read back as the bank name and the
        // third as the account number. The fourth repeats the number, and the save goes through
        // with the last left empty.
        string[] values = { "Demo Player", "State Bank", "123456789012", "123456789012", "SBIN0000001", "" };
        for (int i = 0; i < values.Length; i++) kyc.Inputs[i].Text = values[i];
        kyc.onUIClick("save");
        Assert.True(await live.PumpUntil(() => !Mine(live, KYCPopup.Inst)), "the saved details did not close the form");
        Assert.Equal("State Bank", live.Hub._config!.bankName);
        Assert.Equal("123456789012", live.Hub._config.bankAcNum);

        // The demo player's chips are all opening chips: none may be paid out, and the popup says so before asking.
        var wallet = await OpenWallet(live, dashboard);
        Assert.Equal(0, live.Hub.myProfile.withdrawable);
        var payout = await OpenPayout(live, wallet);
        // The bank name is shown in capitals with the last four digits of the account:
        // 123456789012 gives 9012.
        Assert.Equal("STATE BANK\nEnding With - 9012", payout.TextBankDetails.Text);
        payout.ToggleWithdrawMethod.Toggles.Single(t => t.Name == WithdrawalPopup.BankMethod).IsOn = true;
        payout.InputAmount.Text = "100";
        payout.onUIClick("withdraw");
        // No frame is pumped after the click, so the refusal has to come from the popup itself, at
        // once.
        Assert.Same(payout, WithdrawalPopup.Inst);
        // The message may still be queued behind another toast or already be showing, so the last
        // queued text is taken, or the current one when the queue is empty.
        Assert.Equal(WithdrawalPopup.AboveBalance, ToastHelper.Inst!.Pending.Count > 0 ? ToastHelper.Inst.Pending.Last().Text : ToastHelper.Inst.Current);
        payout.onUIClick("close");

        // Paid-in chips may be.
        var deposit = await OrderDeposit(live, wallet, 250);
        var view = (MemoryWebView)deposit.WebPage!;
        view.Navigate(await PressPageButton(view.Loaded.Single(), "confirm"));
        Assert.True(await live.PumpUntil(() => live.Hub.myProfile.withdrawable == 250), "the deposit did not become withdrawable");
        // Taken again after the deposit, so that only the payout counts: 250 withdrawable less 100
        // leaves 150.
        double before = live.Hub.myProfile.chips;
        payout = await OpenPayout(live, wallet);
        payout.ToggleWithdrawMethod.Toggles.Single(t => t.Name == WithdrawalPopup.BankMethod).IsOn = true;
        payout.InputAmount.Text = "100";
        payout.onUIClick("withdraw");
        Assert.True(await live.PumpUntil(() => !Mine(live, WithdrawalPopup.Inst)), "the answer did not close the payout popup");
        // Checked without further pumping, so both balances must be up to date by the time the
        // popup has closed.
        Assert.Equal((before - 100, 150.0), (live.Hub.myProfile.chips, live.Hub.myProfile.withdrawable));
        Assert.True(await live.PumpUntil(() => wallet.chipsTxt.Text == GS.FormatNumber(before - 100)), "the wallet's balance did not follow");
        Assert.True(await live.PumpUntil(() => wallet.historyDetailList.Count > 0 && wallet.historyDetailList[0].type == walletDetailCell.Withdraw), "no payout in the history");
        // The whole 100 comes from the real amount and none from the bonus, and the record is
        // pending although the balance has already dropped.
        Assert.Equal(("pending", -100.0, 0.0), (wallet.historyDetailList[0].status, wallet.historyDetailList[0].realAmount, wallet.historyDetailList[0].bonusAmount));
        Assert.True(await live.PumpUntil(() => wallet._historySroll.Rows.Cast<walletCell>().Any(c => c.Index == 0 && c._remarkText.Text.Contains("WITHDRAW - pending"))),
            "the payout's row does not say it is pending");
    }

    /// <summary>
    /// Can be called again after an earlier payout popup was closed.
    /// </summary>
    private static async Task<WithdrawalPopup> OpenPayout(LiveGame live, WalletUI wallet)
    {
        // Without this wait, an old popup still closing would pass for the new one below.
        Assert.True(await live.PumpUntil(() => !Mine(live, WithdrawalPopup.Inst)), "a payout popup is still open");
        wallet.onUIClick("withdraw");
        Assert.True(await live.PumpUntil(() => Mine(live, WithdrawalPopup.Inst) && WithdrawalPopup.Inst!.Obj.Scale.X >= 1), "no payout popup");
        return WithdrawalPopup.Inst!;
    }
}
