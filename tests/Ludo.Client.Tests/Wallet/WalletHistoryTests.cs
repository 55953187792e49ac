/*
 * Exercises the wallet from the raw history record up to the open window. The first tests build
 * walletDetailCell directly from JSON and check its remark, balances and date; the others sign in,
 * click the store button and answer the chipsHistory request themselves. Paging is judged by the
 * requests recorded: each carries the _id of the last known record as its cursor, and each answer
 * replaces the whole list. A request goes out when the last row comes into view, so the number of
 * rows and the scroll offset decide how many are expected.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Wallet;
using static Ludo.Client.Tests.Wallet.WalletFixture;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The wallet: opening from the store button, the two balances, the history rows and their paging.</summary>
[Collection(HubCollection.Name)]
public sealed class WalletHistoryTests
{
    /// <summary>
    /// Records with oldCredit and newCredit are payments, and their remark shrinks to DEPOSIT or
    /// WITHDRAW when it contains that word in capitals. DEPOSIT is looked for first, so "DEPOSIT OF
    /// A WITHDRAW" becomes DEPOSIT. Records with preChips keep their remark even if it contains the
    /// word.
    /// </summary>
    [Theory]
    [InlineData("""{"oldCredit":0,"newCredit":5,"type":"PAYTM DEPOSIT"}""", "DEPOSIT")]
    [InlineData("""{"oldCredit":5,"newCredit":0,"type":"BANK WITHDRAW REQUEST"}""", "WITHDRAW")]
    [InlineData("""{"oldCredit":0,"newCredit":5,"type":"WITHDRAW REJECTED REFUND"}""", "WITHDRAW")]
    [InlineData("""{"oldCredit":0,"newCredit":5,"type":"DEPOSIT OF A WITHDRAW"}""", "DEPOSIT")]
    [InlineData("""{"oldCredit":0,"newCredit":5,"type":"paytm deposit"}""", "paytm deposit")]
    [InlineData("""{"oldCredit":0,"newCredit":5,"type":"ADMIN CREDIT"}""", "ADMIN CREDIT")]
    [InlineData("""{"preChips":0,"chips":5,"type":"DEPOSIT BONUS"}""", "DEPOSIT BONUS")]
    [InlineData("""{}""", "")]
    public void Payment_remarks_are_shortened_and_game_remarks_kept(string json, string remark)
        => Assert.Equal(remark, new walletDetailCell(Env(json)).type);

    /// <summary>
    /// When a record has both pairs, preChips and chips win, so the third row reads 1 and 2 rather
    /// than 7 and 8. Missing numbers read as 0.
    /// </summary>
    [Theory]
    [InlineData("""{"preChips":100,"chips":90,"amount":10}""", 100, 90, 10)]
    [InlineData("""{"oldCredit":12.5,"newCredit":25,"amount":12.5}""", 12.5, 25, 12.5)]
    [InlineData("""{"preChips":1,"chips":2,"oldCredit":7,"newCredit":8}""", 1, 2, 0)]
    [InlineData("""{"type":"x"}""", 0, 0, 0)]
    public void The_record_form_decides_which_balances_are_read(string json, double pre, double chips, double amount)
    {
        var record = new walletDetailCell(Env(json));
        Assert.Equal((pre, chips, amount), (record.preChips, record.chips, record.amount));
    }

    /// <summary>
    /// Half past midnight must read 12:30 AM and noon 12:00 PM, the two places where a twelve-hour
    /// clock is easily wrong.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T08:45:00.000Z", "24-12-2026\n08:45 AM")]
    [InlineData("2026-01-02T13:05:00.000Z", "02-01-2026\n01:05 PM")]
    [InlineData("2026-03-09T00:30:00.000Z", "09-03-2026\n12:30 AM")]
    [InlineData("2026-03-09T12:00:00.000Z", "09-03-2026\n12:00 PM")]
    public void Dates_show_day_first_over_a_twelve_hour_clock(string cd, string shown)
    {
        // Parsing to UTC keeps the hour as written, so the expected text does not depend on the
        // time zone of the machine.
        var date = DateTime.Parse(cd, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.Equal(shown, walletDetailCell.DateText(date, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_creation_date_wins_over_the_timestamp_and_a_missing_one_is_now()
    {
        var both = new walletDetailCell(Env("""{"cd":"2026-12-24T08:45:00.000Z","timestamp":"2020-01-01T00:00:00.000Z"}"""));
        Assert.Equal(2026, both._date.Year);
        // Noon keeps the year at 2020 even if the stamp is turned into local time up to twelve
        // hours behind UTC.
        var stamped = new walletDetailCell(Env("""{"timestamp":"2020-01-01T12:00:00.000Z"}"""));
        Assert.Equal(2020, stamped._date.Year);
        var none = new walletDetailCell(Env("""{}"""));
        // The record takes the clock's time when it is built, slightly before this line, hence a
        // tolerance instead of equality.
        Assert.True(Math.Abs((DateTime.Now - none._date).TotalMinutes) < 5);
    }

    [Fact]
    public void The_store_button_asks_for_the_newest_history_and_the_answer_opens_the_wallet_with_both_balances()
    {
        var f = SignedIn();
        f.Game.Dashboard!.OnUiClick("store");
        // The click only sends the request and shows the preloader; the wallet is opened by the
        // answer below.
        Assert.True(Preloader.Inst!.IsShowing);
        Assert.Equal("""{"_id":""}""", Sent(f, "chipsHistory").Single().ToJsonString());
        AnswerHistory(f, History(3));
        f.Host.RunFor(0.4);
        var wallet = WalletUI.Inst!;
        Assert.Same(f.Game.Dashboard, wallet.Parent);
        Assert.Equal(System.Numerics.Vector2.One, wallet.Obj.Scale);
        Assert.Equal(GS.FormatNumber(500), wallet.chipsTxt.Text);
        Assert.Equal(GS.FormatNumber(25), wallet.bonusChipsTxt.Text);
        Assert.Contains(WalletUI.WalletEvent, Logged(f));
        f.Hub.myProfile.chips = 1234;
        // Changing the profile is followed by this notification, which is what the open wallet is
        // expected to refresh its balance on.
        GS.OnUpdateUserData();
        Assert.Equal(GS.FormatNumber(1234), wallet.chipsTxt.Text);
    }

    [Fact]
    public void Rows_alternate_their_colours_and_show_the_record()
    {
        var f = SignedIn();
        var rows = History(2);
        // A payment record after two game records checks that both forms can share one list. Its
        // newCredit supplies the chips column.
        rows.Add(Env("""{"_id":"p1","oldCredit":0,"newCredit":250,"amount":250,"type":"PAYTM DEPOSIT","cd":"2026-12-24T08:45:00.000Z"}"""));
        var wallet = OpenWallet(f, rows);
        // The list also holds inactive row objects, and their order need not be the order shown,
        // so they are filtered and sorted by index first.
        var cells = wallet._historySroll.Rows.Cast<walletCell>().Where(c => c.ActiveSelf).OrderBy(c => c.Index).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, cells.Select(c => c.Index));
        // Two colours repeat by index, so row 2 has the colour of row 0.
        Assert.Equal(new[] { wallet.cellclrs[0], wallet.cellclrs[1], wallet.cellclrs[0] }, cells.Select(c => c._bgImg.Color));
        Assert.Equal(walletCell.RemarkPrefix + "DEPOSIT", cells[2]._remarkText.Text);
        Assert.Equal(GS.FormatNumber(250), cells[2]._amount.Text);
        Assert.Equal(GS.FormatNumber(250), cells[2]._chips.Text);
        Assert.Equal(walletDetailCell.DateText(wallet.historyDetailList[2]._date, CultureInfo.CurrentCulture), cells[2]._dateTime.Text);
    }

    /// <summary>
    /// A known amount of 0 is still spelled out, while an unknown one leaves the label blank.
    /// </summary>
    [Theory]
    [InlineData(120.0, "120 withdrawable")]
    [InlineData(0.0, "0 withdrawable")]
    [InlineData(null, "")] // a server that does not tell
    public void The_chips_card_says_how_many_may_be_paid_out(double? withdrawable, string shown)
    {
        var profile = Env("""{"_id":"u1","chips":500,"bonusChips":25,"isGameReg":1,"config":{"isPaytm":1}}""");
        if (withdrawable is { } value) profile["withdrawable"] = value;
        var wallet = OpenWallet(SignedIn(profile.ToJsonString()), History(1));
        Assert.Equal(shown, wallet.withdrawableTxt.Text);
    }

    /// <summary>
    /// The second line appears only when the record has realAmount and bonusAmount, and it drops
    /// their sign: -45 and -5 read "Chips 45 · Bonus 5". A status is appended to the shortened
    /// remark after a dash.
    /// </summary>
    [Theory]
    // one record as the server sends it: the remark its row shows after "Remark: "
    [InlineData("""{"oldCredit":3000,"newCredit":1500,"amount":-1500,"type":"BANK WITHDRAW REQUEST","realAmount":-1500,"bonusAmount":0,"status":"pending"}""",
        "WITHDRAW - pending\n<color=#A9B4C8>Chips 1,500 · Bonus 0</color>")]
    [InlineData("""{"oldCredit":1500,"newCredit":1500,"amount":-1500,"type":"PAYTM WITHDRAW REQUEST","status":"paid"}""", "WITHDRAW - paid")]
    [InlineData("""{"oldCredit":0,"newCredit":500,"amount":500,"type":"WITHDRAW REJECTED REFUND","status":"refunded"}""", "WITHDRAW - refunded")]
    [InlineData("""{"preChips":100,"chips":55,"amount":-50,"type":"Ludo table entry","realAmount":-45,"bonusAmount":-5}""",
        "Ludo table entry\n<color=#A9B4C8>Chips 45 · Bonus 5</color>")]
    [InlineData("""{"oldCredit":0,"newCredit":1000,"amount":1100,"type":"Opening chips","realAmount":1000,"bonusAmount":100}""",
        "Opening chips\n<color=#A9B4C8>Chips 1,000 · Bonus 100</color>")]
    [InlineData("""{"preChips":100,"chips":55,"amount":-50,"type":"Ludo table entry"}""", "Ludo table entry")] // a server that does not tell
    public void A_row_tells_where_a_payout_stands_and_which_chips_an_entry_moved(string json, string remark)
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, new JsonArray(Env(json)));
        var cell = wallet._historySroll.Rows.Cast<walletCell>().Single(c => c.ActiveSelf && c.Index == 0);
        Assert.Equal(walletCell.RemarkPrefix + remark, cell._remarkText.Text);
    }

    [Fact]
    public void An_empty_history_shows_no_rows_and_asks_for_nothing_more()
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, new JsonArray());
        Assert.DoesNotContain(wallet._historySroll.Rows, r => r.ActiveSelf);
        // The one request is the store button's own. With no last record there is nothing to page
        // below.
        Assert.Single(Sent(f, "chipsHistory"));
    }

    /// <summary>
    /// Three rows fit in view, so the last one, r98 (100 - 3 + 1), triggers the next request as
    /// soon as the wallet opens.
    /// </summary>
    [Fact]
    public void A_short_history_asks_once_below_its_last_record_and_the_same_answer_ends_the_paging()
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, History(3));
        var asked = Sent(f, "chipsHistory");
        Assert.Equal(new[] { "", "r98" }, asked.Select(a => a["_id"]!.GetValue<string>()));
        AnswerHistory(f, History(3));
        f.Host.RunFor(0.2);
        // The repeated answer brings no more rows than before, which marks the end. Without that
        // stop, the visible last row would keep asking for the same page.
        Assert.Equal(2, Sent(f, "chipsHistory").Count);
        Assert.Equal(3, wallet._historySroll.ItemCount);
    }

    /// <summary>
    /// The second answer holds r200 to r198: again three rows, so paging stops, but the contents
    /// must still be replaced. The two requests are the opening one and the one below r98.
    /// </summary>
    [Fact]
    public void A_refill_with_the_same_count_but_newer_records_rewrites_the_rows_without_asking()
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, History(3));
        AnswerHistory(f, History(3, from: 200));
        var first = wallet._historySroll.Rows.Cast<walletCell>().Single(c => c.Index == 0);
        Assert.Equal("r200", wallet.historyDetailList[0]._id);
        Assert.Equal(2, Sent(f, "chipsHistory").Count);
        Assert.Same(wallet.historyDetailList[0], wallet.historyDetailList[first.Index]);
    }

    [Fact]
    public void A_long_history_asks_only_when_its_last_row_scrolls_in_and_again_each_time_it_comes_back()
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, History(20));
        // Twenty rows do not fit in view, so the last one is still out of sight and only the
        // opening request has been sent.
        Assert.Single(Sent(f, "chipsHistory"));
        var list = wallet._historySroll;
        list.ScrollOffset = list.MaxOffset;
        // The rows run from r100 down to r81, and r81 is the cursor once the end is reached.
        Assert.Equal("r81", Sent(f, "chipsHistory")[^1]["_id"]!.GetValue<string>());
        // Scrolling away and back brings the last row in anew, which repeats the unanswered
        // request and makes three in all.
        list.ScrollOffset = 0;
        list.ScrollOffset = list.MaxOffset;
        Assert.Equal(3, Sent(f, "chipsHistory").Count);
        // The server's next answer holds every record down to the cursor and 20 older ones.
        AnswerHistory(f, History(40));
        // The answer overlaps the rows already held, so the count must be 40 and not 60. The last
        // row is now r61, further down, and no fourth request goes out.
        Assert.Equal(40, list.ItemCount);
        Assert.Equal(3, Sent(f, "chipsHistory").Count);
    }

    [Fact]
    public void A_later_answer_refills_the_open_wallet_whatever_its_layout()
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, History(2));
        // A wallet opened now would get the deposit-only layout. The open one must keep the layout
        // it was built with and only take the new rows.
        f.Hub.myProfile.isGameReg = 0;
        AnswerHistory(f, History(5));
        Assert.Same(wallet, WalletUI.Inst);
        Assert.Equal(5, wallet.historyDetailList.Count);
        Assert.Equal(WalletUI.PayoutLayout, wallet.Layout);
    }

    /// <summary>
    /// Both switches must be 1 for payouts. In the other layout the withdraw button is not built at
    /// all, so code using withdrawBtnObj has to allow for null.
    /// </summary>
    [Theory]
    [InlineData(1, 1, WalletUI.PayoutLayout)]
    [InlineData(0, 1, WalletUI.DepositOnlyLayout)]
    [InlineData(1, 0, WalletUI.DepositOnlyLayout)]
    public void The_layout_offers_payouts_only_to_a_registered_player_with_payouts_on(int isGameReg, int isPaytm, int layout)
    {
        var f = SignedIn("{\"_id\":\"u1\",\"isGameReg\":" + isGameReg + ",\"config\":{\"isPaytm\":" + isPaytm + "}}");
        var wallet = OpenWallet(f, new JsonArray());
        Assert.Equal(layout, wallet.Layout);
        Assert.Equal(layout == WalletUI.PayoutLayout, wallet.withdrawBtnObj != null);
    }

    /// <summary>
    /// Here 0 turns off payouts but not deposits; only 2 hides the deposit button, which still
    /// exists but is inactive.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Deposits_are_not_offered_when_the_payment_switch_is_two(int isPaytm, bool shown)
    {
        var f = SignedIn("{\"_id\":\"u1\",\"isGameReg\":1,\"config\":{\"isPaytm\":" + isPaytm + "}}");
        Assert.Equal(shown, OpenWallet(f, new JsonArray()).depositBtnObj!.ActiveSelf);
    }

    /// <summary>
    /// Either a bank name or a paytm number is enough. Without both, a toast asks for the details
    /// and no popup opens.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("SBI", "", true)]
    [InlineData("", "9876543210", true)]
    public void Withdraw_needs_bank_or_paytm_details(string bankName, string paytm, bool opens)
    {
        var f = SignedIn("{\"_id\":\"u1\",\"isGameReg\":1,\"config\":{\"isPaytm\":1,\"kyc\":{\"bankName\":\"" + bankName + "\",\"paytmNumber\":\"" + paytm + "\"}}}");
        var wallet = OpenWallet(f, new JsonArray());
        wallet.onUIClick("withdraw");
        Assert.Equal(opens, f.Game.Dashboard!.Children.OfType<WithdrawalPopup>().Any());
        Assert.Equal(opens ? null : WalletUI.NeedBankDetails, LastToast(f));
        // The wallet's withdraw button only opens the popup; the payout request is sent from
        // there.
        Assert.Empty(Sent(f, "paytmWithDrawReq"));
    }

    [Fact]
    public void Deposit_opens_above_the_wallet_and_close_shrinks_the_wallet_away()
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, new JsonArray());
        wallet.onUIClick("deposit");
        f.Host.RunFor(0.4);
        Assert.NotNull(DepositPopup.Inst);
        // The deposit popup must be the top input layer, or keys and taps would reach the wallet
        // beneath it.
        Assert.Same(DepositPopup.Inst, f.Host.Runtime.Input.TopLayer);
        Assert.Same(wallet, WalletUI.Inst);
        DepositPopup.Inst!.CloseUI();
        // Escape follows directly on CloseUI with no frame between them, and it must already close
        // the wallet rather than be spent on the popup.
        f.Host.Runtime.Input.KeyPress(Ludo.Engine.Input.Key.Escape);
        f.Host.RunFor(0.4);
        Assert.Null(WalletUI.Inst);
    }

    [Fact]
    public void An_error_answer_only_alerts_and_leaves_the_wallet_as_it_was()
    {
        var f = SignedIn();
        var wallet = OpenWallet(f, History(3));
        // The error carries an empty data array. Treating it as a normal answer would wipe the
        // three rows, so the status has to be checked before the list is refilled.
        f.Respond(Env("""{"en":"chipsHistory","status":"error","message":"History unavailable","data":[]}"""));
        Assert.Equal(3, wallet.historyDetailList.Count);
        Assert.Equal("History unavailable", AlertUI.Inst!.Message);
    }
}
