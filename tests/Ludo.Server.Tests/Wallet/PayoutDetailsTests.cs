/*
 * Drives the "paytmKyc" request over a real socket and checks both the answer and what the account
 * store holds afterwards. The theory and the sign-in test share the fixture's server, so each
 * works on accounts it has just created. The log test starts a server of its own, because it needs
 * debug logging and a logger it can read back. Requests are built by Kyc, which fixes the property
 * names the server reads.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Wallet;

/// <summary>"paytmKyc": what payout details are accepted, how they are stored, and that an account number never reaches the log.</summary>
public sealed class PayoutDetailsTests(AccountServerFixture server) : IClassFixture<AccountServerFixture>
{
    private LudoServerHost Host => server.Host;

    /// <summary>
    /// The rows pin the limits from both sides: an account number of 6 or 20 digits is stored, one
    /// of 5 or 21 is refused. An accepted IFSC is four letters, a 0 and six letters or digits, so
    /// "SBI00001234" fails for its three letters and "SBIN000123" for being one character short.
    /// </summary>
    [Theory]
    // holder, bank, account number, IFSC, Paytm number: the refusal (null: stored)
    [InlineData("Asha Rao", "State Bank", "123456789", "SBIN0001234", "", null)]
    [InlineData("  Asha Rao ", " State Bank ", " 123456 ", " sbin0a1b2c3 ", "", null)] // trimmed, IFSC in any case
    [InlineData("Asha Rao", "State Bank", "12345678901234567890", "HDFC0ABC123", "9876543210", null)]
    [InlineData("", "", "", "", "9876543210", null)] // a Paytm number alone
    [InlineData("", "", "", "", "", BankDetailsRules.NothingMessage)]
    [InlineData("Asha Rao", "", "123456789", "SBIN0001234", "", BankDetailsRules.IncompleteBankMessage)]
    [InlineData("Asha Rao", "State Bank", "", "", "9876543210", BankDetailsRules.IncompleteBankMessage)] // half a bank set beside Paytm
    [InlineData("Asha Rao", "State Bank", "12345", "SBIN0001234", "", BankDetailsRules.AccountNumberMessage)]
    [InlineData("Asha Rao", "State Bank", "123456789012345678901", "SBIN0001234", "", BankDetailsRules.AccountNumberMessage)]
    [InlineData("Asha Rao", "State Bank", "12345-6789", "SBIN0001234", "", BankDetailsRules.AccountNumberMessage)]
    [InlineData("Asha Rao", "State Bank", "123456789", "SBIN1001234", "", BankDetailsRules.IfscMessage)] // fifth character not 0
    [InlineData("Asha Rao", "State Bank", "123456789", "SBI00001234", "", BankDetailsRules.IfscMessage)]
    [InlineData("Asha Rao", "State Bank", "123456789", "SBIN000123", "", BankDetailsRules.IfscMessage)]
    [InlineData("Asha Rao", "State Bank", "123456789", "SBIN0001234", "987654321", BankDetailsRules.PaytmNumberMessage)]
    [InlineData("", "", "", "", "+919876543210", BankDetailsRules.PaytmNumberMessage)]
    [InlineData("LONG", "State Bank", "123456789", "SBIN0001234", "", BankDetailsRules.HolderNameMessage)]
    [InlineData("Asha\u0007Rao", "State Bank", "123456789", "SBIN0001234", "", BankDetailsRules.HolderNameMessage)]
    public async Task Payout_details_are_a_complete_bank_set_or_a_paytm_number(string holder, string bank, string number, string ifsc, string paytm,
        string? refusal)
    {
        await using var asha = await WalletClient.SignInAsync(Host);
        // Attribute arguments must be constants, so the row carries the marker "LONG" and the name
        // one character over the limit is built here.
        if (holder == "LONG") holder = new string('a', BankDetailsRules.MaxNameLength + 1);

        var answer = await asha.RequestAsync("paytmKyc", Kyc(asha.Account.Id, holder, bank, number, ifsc, paytm));

        // Read back from the account store after the answer, so the test sees what was kept and
        // not only what was echoed.
        var stored = Host.Accounts.FindById(asha.Account.Id)!.Bank;
        if (refusal is null)
        {
            Assert.Null(answer["status"]);
            // The property order matters, since the comparison below is on the JSON text. For "
            // sbin0a1b2c3 " the expected IFSC is "SBIN0A1B2C3".
            var expected = new JsonObject
            {
                ["hoderName"] = holder.Trim(), ["bankName"] = bank.Trim(), ["bankAcNum"] = number.Trim(), ["ifsc"] = ifsc.Trim().ToUpperInvariant(),
                ["paytmNumber"] = paytm.Trim(),
            };
            Assert.Equal(expected.ToJsonString(), answer["data"]!.ToJsonString());
            Assert.Equal(number.Trim(), stored.AccountNumber);
        }
        else
        {
            Assert.Equal(("error", refusal), ((string?)answer["status"], (string?)answer["message"]));
            // The account is new and had no details, so None here shows that a refused request
            // stored no part of its set.
            Assert.Equal(Ludo.Server.Accounts.BankDetails.None, stored);
        }
    }

    [Fact]
    public async Task Stored_details_come_with_the_next_sign_in_and_another_users_details_cannot_be_written()
    {
        var (account, password) = Host.NewUser();
        // The block closes the first connection before the second sign-in, so the details below
        // come from the stored account and not from this connection.
        await using (var socket = await RawSocketClient.JoinAsync(Host))
        {
            await socket.SignInAsync(account.UserName, password);
            var (other, _) = Host.NewUser();
            // The details themselves are valid, so the user id is the only ground for refusal.
            var foreign = await socket.RequestAsync("paytmKyc", Kyc(other.Id, "Asha", "SBI", "123456789", "SBIN0001234", ""));
            Assert.Equal(("error", WalletRequests.WrongUserMessage), ((string?)foreign["status"], (string?)foreign["message"]));
            Assert.Null((await socket.RequestAsync("paytmKyc", Kyc(account.Id, "Asha", "SBI", "123456789", "sbin0001234", "9876543210")))["status"]);
        }

        await using var again = await RawSocketClient.JoinAsync(Host);
        var (login, _, _) = await again.SignInAsync(account.UserName, password);
        // The IFSC was sent in lower case above and returns in upper case, which shows that the
        // normalised form is the one stored.
        Assert.Equal("""{"hoderName":"Asha","bankName":"SBI","bankAcNum":"123456789","ifsc":"SBIN0001234","paytmNumber":"9876543210"}""",
            login["data"]!["config"]!["kyc"]!.ToJsonString());
    }

    [Fact]
    public async Task An_account_number_never_reaches_the_traffic_log()
    {
        var log = new CapturingLoggerProvider();
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { DebugLog = true },
            b => b.AddProvider(log).SetMinimumLevel(LogLevel.Debug));
        // The 100 deposited chips make the payout of 100 below possible, since opening chips
        // cannot be withdrawn. That payout takes the account number through a second request.
        await using (var asha = await WalletClient.SignInAsync(host, deposited: 100))
        {
            Assert.Null((await asha.RequestAsync("paytmKyc", Kyc(asha.Account.Id, "Asha", "SBI", "314159265358", "SBIN0001234", "")))["status"]);
            Assert.Null((await asha.RequestAsync("paytmWithDrawReq",
                new JsonObject { ["userId"] = asha.Account.Id, ["amount"] = 100, ["type"] = "bank" }))["status"]);
        }
        // Proves that the request's payload was logged at all; without it the next check would
        // also pass on an empty log.
        Assert.Contains(log.Lines, l => l.Contains("paytmKyc", StringComparison.Ordinal) && l.Contains("payload=", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("314159265358", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the request body. The names, "hoderName" included, are those of the wire format and
    /// must stay as spelled.
    /// </summary>
    internal static JsonObject Kyc(string userId, string holder, string bank, string number, string ifsc, string paytm) => new()
    {
        ["userId"] = userId,
        ["hoderName"] = holder,
        ["bankName"] = bank,
        ["bankAcNum"] = number,
        ["ifsc"] = ifsc,
        ["paytmNumber"] = paytm,
    };
}
