/*
 * Signs a player in with a chosen profile, opens the payout popup or the bank details form on the
 * dashboard, fills its inputs and clicks a button by name. The outcome is then read from the last
 * toast, the requests recorded by the hub fixture, the open alert and the popup itself. Server
 * answers are fed in by hand with Respond, so a test decides whether a request succeeds, fails or
 * stays pending. The popups are reached through static Inst properties, and the shared test
 * collection keeps these tests from running in parallel with others that use the same state.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Wallet;
using static Ludo.Client.Tests.Wallet.WalletFixture;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The payout popup and the bank details form, with the router's answers to both.</summary>
[Collection(HubCollection.Name)]
public sealed class PayoutTests
{
    /// <summary>
    /// The kyc text is pasted into the JSON unquoted, so it must itself be a JSON object such as
    /// {}. The profile has no withdrawable field, which makes the full chips the payout limit. Pass
    /// whole chips, because the number is written in the current culture.
    /// </summary>
    private static HubFixture WithDetails(string kyc, double chips = 500)
        => SignedIn("{\"_id\":\"u1\",\"chips\":" + chips + ",\"isGameReg\":1,\"config\":{\"isPaytm\":1,\"kyc\":" + kyc + "}}");

    /// <summary>
    /// Needs a signed-in fixture, since the popup is opened on the dashboard. The 0.4 s of host
    /// time lets the opening play out before a test touches the inputs.
    /// </summary>
    private static WithdrawalPopup OpenWithdraw(HubFixture f)
    {
        var popup = WithdrawalPopup.Open(f.Hub, f.Game.Dashboard!);
        f.Host.RunFor(0.4);
        return popup;
    }

    private static KYCPopup OpenKyc(HubFixture f)
    {
        var popup = KYCPopup.Open(f.Hub, f.Game.Dashboard!);
        f.Host.RunFor(0.4);
        return popup;
    }

    /// <summary>
    /// Bank names are expected in capitals. The account 123456 is cut to 3456, while the shorter
    /// 12345 is shown in full.
    /// </summary>
    [Theory]
    [InlineData("""{"bankName":"State Bank","bankAcNum":"123456789","paytmNumber":"9876543210"}""", "STATE BANK\nEnding With - 6789", "PAYTM\n9876543210")]
    [InlineData("""{"bankName":"sbi","bankAcNum":"12345"}""", "SBI\nEnding With - 12345", null)]
    [InlineData("""{"bankName":"sbi","bankAcNum":"123456"}""", "SBI\nEnding With - 3456", null)]
    [InlineData("""{"paytmNumber":"9876543210"}""", null, "PAYTM\n9876543210")]
    public void The_destinations_show_what_is_recorded_with_at_most_four_account_digits(string kyc, string? bank, string? paytm)
    {
        var f = WithDetails(kyc);
        var popup = OpenWithdraw(f);
        // A null expectation means the whole block is inactive, so its text is compared only when
        // it should be visible.
        Assert.Equal(bank != null, popup.BankDetails.ActiveSelf);
        Assert.Equal(paytm != null, popup.PaytmDetails.ActiveSelf);
        if (bank != null) Assert.Equal(bank, popup.TextBankDetails.Text);
        if (paytm != null) Assert.Equal(paytm, popup.TextPaytmDetails.Text);
        Assert.Contains(WithdrawalPopup.WithdrawEvent, Logged(f));
    }

    /// <summary>
    /// With 500 chips, 500 passes and 501 does not, so the limit is inclusive. A negative amount
    /// gets the same toast as zero, and 10.5 is refused because only whole numbers count.
    /// </summary>
    [Theory]
    [InlineData(null, "100", WithdrawalPopup.NoMethod)]
    [InlineData("bank", "", WithdrawalPopup.NoAmount)]
    [InlineData("bank", "10.5", WithdrawalPopup.NotANumber)]
    [InlineData("bank", "0", WithdrawalPopup.ZeroAmount)]
    [InlineData("paytm", "-3", WithdrawalPopup.ZeroAmount)]
    [InlineData("paytm", "501", WithdrawalPopup.AboveBalance)]
    [InlineData("paytm", "500", null)]
    [InlineData("bank", " 1 ", null)]
    public void Checks_run_in_order_and_the_balance_is_the_only_limit(string? method, string amount, string? toast)
    {
        var f = WithDetails("""{"bankName":"SBI","bankAcNum":"123456789","paytmNumber":"9876543210"}""");
        var popup = OpenWithdraw(f);
        // The toggle's name doubles as the type value in the request checked below.
        if (method != null) popup.ToggleWithdrawMethod.Toggles.Single(t => t.Name == method).IsOn = true;
        popup.InputAmount.Text = amount;
        popup.onUIClick("withdraw");
        Assert.Equal(toast, LastToast(f));
        var sent = Sent(f, "paytmWithDrawReq");
        Assert.Equal(toast == null ? 1 : 0, sent.Count);
        if (toast != null) return;
        // int.Parse ignores surrounding spaces, so the typed " 1 " is expected to go out as the
        // number 1.
        Assert.Equal("{\"userId\":\"u1\",\"amount\":" + int.Parse(amount) + ",\"type\":\"" + method + "\"}", sent[0].ToJsonString());
        // Sending does not close the popup: it stays open behind the preloader until the server
        // answers.
        Assert.True(Preloader.Inst!.IsShowing);
        Assert.Same(popup, WithdrawalPopup.Inst);
    }

    [Theory]
    // the profile's withdrawable chips (null: a server that does not tell them) of its 500 chips, a balance push after it
    // (or none), the amount typed: the toast (null: sent), the limit shown and whether the play-only note shows
    [InlineData(200.0, null, "200", null, "200", true)]
    [InlineData(200.0, null, "201", WithdrawalPopup.AboveBalance, "200", true)]
    [InlineData(0.0, null, "1", WithdrawalPopup.AboveBalance, "0", true)] // opening chips only
    [InlineData(500.0, null, "500", null, "500", false)] // all chips withdrawable: no note
    [InlineData(200.0, """{"chips":800,"withdrawable":500}""", "500", null, "500", true)] // a deposit arrived
    [InlineData(200.0, """{"chips":800}""", "800", null, "800", false)] // a push of a server that does not tell
    [InlineData(null, null, "500", null, "500", false)] // such a server's profile: all chips, as before
    [InlineData(null, null, "501", WithdrawalPopup.AboveBalance, "500", false)]
    public void The_limit_is_the_withdrawable_chips_when_the_server_tells_them(double? withdrawable, string? push, string amount, string? toast,
        string limit, bool note)
    {
        var profile = Env("""{"_id":"u1","chips":500,"isGameReg":1,"config":{"isPaytm":1,"kyc":{"bankName":"SBI","bankAcNum":"1"}}}""");
        // For null the property is left out altogether, which differs from 0: a missing value
        // frees all chips, while 0 blocks every payout.
        if (withdrawable is { } value) profile["withdrawable"] = value;
        var f = SignedIn(profile.ToJsonString());
        // The push must come after the sign-in it updates and before the popup opens. Its figures
        // replace the earlier ones: 200 becomes 500 when the push names a withdrawable amount, and
        // a push with only chips 800 lifts the limit to 800.
        if (push != null) f.Respond(Env("""{"en":"paytmBlcUpdate","status":"success","message":"","data":""" + push + "}"));
        var popup = OpenWithdraw(f);
        Assert.Equal("Withdrawable balance: " + limit, Descendants(popup).OfType<Ludo.Engine.Widgets.Label>().Single(l => l.Name == "Withdrawable").Text);
        Assert.Equal(note, popup.PlayOnlyTxt.Text != "");
        popup.ToggleWithdrawMethod.Toggles[0].IsOn = true;
        popup.InputAmount.Text = amount;
        popup.onUIClick("withdraw");
        Assert.Equal(toast, LastToast(f));
        Assert.Equal(toast == null ? 1 : 0, Sent(f, "paytmWithDrawReq").Count);
    }

    /// <summary>
    /// Walks the tree depth first and yields the node itself before its children, so a label is
    /// found however deeply it is nested.
    /// </summary>
    private static IEnumerable<Ludo.Engine.Nodes.Node> Descendants(Ludo.Engine.Nodes.Node node) => node.Children.SelectMany(Descendants).Prepend(node);

    [Fact]
    public void Reopening_clears_the_method_chosen_before()
    {
        var f = WithDetails("""{"bankName":"SBI","bankAcNum":"1"}""");
        var first = OpenWithdraw(f);
        first.ToggleWithdrawMethod.Toggles[0].IsOn = true;
        first.onUIClick("close");
        // Closing takes host time, and the popup counts as destroyed only after it. Without this
        // wait the second opening would meet the first popup still closing.
        f.Host.RunFor(0.4);
        Assert.True(first.IsDestroyed);
        var second = OpenWithdraw(f);
        Assert.Null(second.ToggleWithdrawMethod.ActiveToggle);
    }

    [Fact]
    public void The_answer_sets_the_balance_closes_the_popup_alerts_and_refreshes_the_history_and_an_error_keeps_it_open()
    {
        var f = WithDetails("""{"bankName":"SBI","bankAcNum":"1"}""");
        var popup = OpenWithdraw(f);
        f.Respond(Env("""{"en":"paytmWithDrawReq","status":"error","message":"Payouts are paused","data":{}}"""));
        Assert.Same(popup, WithdrawalPopup.Inst);
        Assert.Equal("Payouts are paused", AlertUI.Inst!.Message);
        f.Respond(Env("""{"en":"paytmWithDrawReq","status":"success","message":"Withdraw request sent","data":{"chips":300}}"""));
        // Checked without running the host, so Inst must be cleared as soon as the success answer
        // is handled.
        Assert.Null(WithdrawalPopup.Inst);
        Assert.Equal(300, f.Hub.myProfile.chips);
        Assert.Equal("Withdraw request sent", AlertUI.Inst!.Message);
        // The last history request must be a fresh one from the top, not one that continues below
        // a known record.
        Assert.Equal("", Sent(f, "chipsHistory")[^1]["_id"]!.GetValue<string>());
    }

    /// <summary>
    /// A paytm number skips the bank checks entirely. Otherwise the first failing check wins: the
    /// second row also has mismatched accounts, yet reports the name. The account comparison is
    /// case-sensitive (ab12 against AB12), and 12-A with ? as ifsc passes because the format is not
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", "", "9876543210", null)]
    [InlineData("", "SBI", "1", "2", "", "", KYCPopup.NoName)]
    [InlineData("Asha", "", "1", "1", "X", "", KYCPopup.NoBankName)]
    [InlineData("Asha", "SBI", "", "", "X", "", KYCPopup.NoAccount)]
    [InlineData("Asha", "SBI", "12345", "12346", "", "", KYCPopup.AccountMismatch)]
    [InlineData("Asha", "SBI", "ab12", "AB12", "X", "", KYCPopup.AccountMismatch)]
    [InlineData("Asha", "SBI", "12345", "12345", "", "", KYCPopup.NoIfsc)]
    [InlineData("Asha", "SBI", "12-A", "12-A", "?", "", null)]
    public void Bank_details_are_checked_in_order_unless_a_paytm_number_is_given(string name, string bank, string account, string confirm, string ifsc, string paytm, string? toast)
    {
        var f = WithDetails("{}");
        var popup = OpenKyc(f);
        // This order must match popup.Inputs, which is filled by index.
        string[] values = { name, bank, account, confirm, ifsc, paytm };
        for (int i = 0; i < values.Length; i++) popup.Inputs[i].Text = values[i];
        popup.onUIClick("save");
        Assert.Equal(toast, LastToast(f));
        var sent = Sent(f, "paytmKyc");
        Assert.Equal(toast == null ? 1 : 0, sent.Count);
        if (toast != null) return;
        // The confirmation is only compared locally and is not sent. The comparison is on JSON
        // text, so the order of the keys matters too.
        var expected = new JsonObject
        {
            ["userId"] = "u1", ["hoderName"] = name, ["bankName"] = bank, ["bankAcNum"] = account, ["ifsc"] = ifsc, ["paytmNumber"] = paytm,
        };
        Assert.Equal(expected.ToJsonString(), sent[0].ToJsonString());
        Assert.Contains(KYCPopup.SaveEvent, Logged(f));
    }

    [Fact]
    public void Saved_details_come_back_on_reopening_and_only_the_answer_changes_them()
    {
        var f = WithDetails("""{"paytmNumber":"111"}""");
        var popup = OpenKyc(f);
        Assert.Equal(new[] { "", "", "", "", "", "111" }, popup.Inputs.Select(i => i.Text));
        string[] values = { "Asha Rao", "SBI", "123456789", "123456789", "SBIN0001", "" };
        for (int i = 0; i < values.Length; i++) popup.Inputs[i].Text = values[i];
        popup.onUIClick("save");
        // Saving alone leaves the stored details untouched; they change when the success answer
        // arrives.
        Assert.Equal("111", f.Hub._config!.paytmNumber);
        f.Respond(Env("""{"en":"paytmKyc","status":"error","message":"Bank not supported","data":{}}"""));
        Assert.Same(popup, KYCPopup.Inst);
        Assert.False(popup.IsClosing);
        f.Respond(Env("""{"en":"paytmKyc","status":"success","message":"","data":{"hoderName":"Asha Rao","bankName":"SBI","bankAcNum":"123456789","ifsc":"SBIN0001","paytmNumber":""}}"""));
        // The answer's message is blank here, and the popup's own Saved text is shown.
        Assert.Equal(KYCPopup.Saved, LastToast(f));
        Assert.True(popup.IsClosing);
        f.Host.RunFor(0.4);
        Assert.Null(KYCPopup.Inst);
        var again = OpenKyc(f);
        // The answer holds the account number once, and reopening fills both the account and its
        // confirmation from it.
        Assert.Equal(new[] { "Asha Rao", "SBI", "123456789", "123456789", "SBIN0001", "" }, again.Inputs.Select(i => i.Text));
    }

    [Fact]
    public void Tab_walks_the_bank_fields_in_reading_order()
    {
        var f = WithDetails("{}");
        var popup = OpenKyc(f);
        var input = f.Host.Runtime.Input;
        Assert.Same(popup.InputName, input.Focused);
        var walked = new List<Ludo.Engine.Widgets.TextInput>();
        for (int i = 0; i < popup.Inputs.Length; i++)
        {
            // The focused field is noted before each Tab, so the list starts with the name field
            // and the focus after the last Tab is not checked.
            walked.Add(input.Focused!);
            input.KeyPress(Ludo.Engine.Input.Key.Tab);
        }
        Assert.Equal(popup.Inputs, walked);
    }
}
