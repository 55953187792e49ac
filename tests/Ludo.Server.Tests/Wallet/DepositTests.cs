/*
 * Drives deposits from end to end: a signed-in player posts an order, gets back the address of its
 * payment page, and presses pay or cancel there, after which the tests look at the redirect, the
 * ledger, the database rows and the frames on the player's game connection. One host is shared by
 * the class through its fixture, so the tests sign in players of their own and count rows by
 * account or transaction id. Only the test of a non-loopback address starts another host. Order
 * amounts and ledger balances are in cents, while the page, the notifications and the history show
 * chips, so 25050 is 250.50 chips.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>Payment orders over loopback HTTP and the test-mode payment page: what is refused, one order per
/// transaction id, and a payment credited exactly once.</summary>
public sealed class DepositTests(AccountServerFixture server) : IClassFixture<AccountServerFixture>
{
    private LudoServerHost Host => server.Host;

    /// <summary>
    /// Amounts are text holding whole cents. "0" is a readable number and so fails on the minimum,
    /// while a sign, a decimal point or an exponent makes the text unreadable as an amount. The
    /// twenty nines are beyond the range of a 64-bit integer and get the same bad-amount answer
    /// instead of an error.
    /// </summary>
    [Theory]
    // who ("own", "unknown", "empty"), Amount, TransactionId ("new" for a fresh UUID): the refusal's text (null: accepted)
    [InlineData("own", "10000", "new", null)] // 100, the lowest deposit
    [InlineData("own", "1000000", "new", null)] // 10000, the highest
    [InlineData("own", "9999", "new", "The minimum deposit amount is 100.")]
    [InlineData("own", "1000001", "new", "The maximum deposit amount is 10000.")]
    [InlineData("own", "0", "new", "The minimum deposit amount is 100.")]
    [InlineData("own", "-25000", "new", DepositService.BadAmountMessage)]
    [InlineData("own", "250.5", "new", DepositService.BadAmountMessage)]
    [InlineData("own", "1e5", "new", DepositService.BadAmountMessage)]
    [InlineData("own", "", "new", DepositService.BadAmountMessage)]
    [InlineData("own", "99999999999999999999", "new", DepositService.BadAmountMessage)]
    [InlineData("unknown", "25000", "new", DepositService.UnknownUserMessage)]
    [InlineData("empty", "25000", "new", DepositService.UnknownUserMessage)]
    [InlineData("own", "25000", "not-a-uuid", DepositService.BadTransactionMessage)]
    [InlineData("own", "25000", "{0f8fad5b-d9cb-469f-a165-70867728950e}", DepositService.BadTransactionMessage)]
    [InlineData("own", "25000", "", DepositService.BadTransactionMessage)]
    public async Task An_order_is_made_only_for_an_account_an_amount_within_the_limits_and_a_uuid(string who, string amount, string transaction,
        string? refusal)
    {
        // A player is signed in for the unknown and empty cases as well, so those refusals come
        // from the id that was sent and not from a lack of connections.
        await using var player = await WalletClient.SignInAsync(Host);
        var userId = who switch { "own" => player.Account.Id, "unknown" => "0123456789abcdef01234567", _ => "" };
        var transactionId = transaction == "new" ? Guid.NewGuid().ToString() : transaction;
        using var http = WalletClient.NewHttp(Host);

        // The values are escaped so that braces and other special characters reach the server as
        // written and do not break up the form.
        var answer = await WalletClient.PostOrderAsync(http,
            $"UserId={Uri.EscapeDataString(userId)}&Amount={Uri.EscapeDataString(amount)}&TransactionId={Uri.EscapeDataString(transactionId)}");

        var (code, message, url) = ((int)answer["Status"]!["Code"]!, (string?)answer["Status"]!["returnMessage"], (string?)answer["Url"]);
        if (refusal is null)
        {
            Assert.Equal((0, ""), (code, message));
            // The last segment is the order's id, 32 lowercase hex digits, which other tests take
            // from the address to look the order up.
            Assert.Matches("^http://127\\.0\\.0\\.1:\\d+/pay/[0-9a-f]{32}$", url);
        }
        else
        {
            // A refusal still has a Url, but an empty one.
            Assert.Equal((1, refusal, ""), (code, message, url));
        }
    }

    [Theory]
    // how the account stands when its order is asked for: only a game connection open now, from the request's address, will do
    [InlineData("signed in here", true)]
    [InlineData("never signed in", false)]
    [InlineData("signed out", false)]
    [InlineData("connection closed", false)]
    [InlineData("signed in from another address", false)]
    public async Task An_order_is_made_only_for_an_account_signed_in_now_from_the_address_that_asks(string standing, bool accepted)
    {
        // Each case starts from a signed-in player and changes one thing, so a refusal can be put
        // down to that change.
        await using var player = await WalletClient.SignInAsync(Host);
        var accountId = player.Account.Id;
        using var http = standing == "signed in from another address" ? HttpFrom(IPAddress.Parse("127.0.0.2")) : WalletClient.NewHttp(Host);
        switch (standing)
        {
            case "never signed in":
                // The order is for a second account while the first stays connected from the same
                // address, which shows that somebody else's sign-in does not count.
                accountId = Host.NewUser().Account.Id;
                break;
            case "signed out":
                Assert.Null((await player.RequestAsync(Ludo.Server.Accounts.AccountRequests.LogoutEvent, new JsonObject()))["status"]);
                break;
            case "connection closed":
                // The wait is set up before the socket is closed, while the session is still in
                // the snapshot to take its id from. The server notices a closed connection in its
                // own time, so an order sent without waiting could still find the player signed
                // in.
                var signedOut = Host.WaitSignedOutAsync(Host.SignIns.Snapshot().Single(e => e.User.AccountId == accountId).Session.Id);
                await player.Socket.DisposeAsync();
                await signedOut.WaitAsync(TimeSpan.FromSeconds(5));
                break;
        }

        var answer = await WalletClient.PostOrderAsync(http, $"UserId={accountId}&Amount=25000&TransactionId={Guid.NewGuid()}");

        var (code, message) = ((int)answer["Status"]!["Code"]!, (string?)answer["Status"]!["returnMessage"]);
        Assert.Equal(accepted ? (0, "") : (1, DepositService.NotSignedInHereMessage), (code, message));
        // A refused order must leave no row behind, not merely answer with an error.
        Assert.Equal(accepted ? 1 : 0, Count("SELECT count(*) FROM payment_orders WHERE account_id = $value", accountId));
    }

    [Fact]
    public async Task A_paid_order_credits_the_account_it_was_made_for_even_when_another_is_signed_in_and_pays()
    {
        await using var asha = await WalletClient.SignInAsync(Host, chips: 1000);
        // The order is made while Asha is still signed in, since it would be refused afterwards.
        // Paying it has no such condition, which the rest of the test relies on.
        var page = await asha.OrderPageAsync(25000);
        // Asha leaves; Ravi signs in on the same connection and pays Asha's page.
        Assert.Null((await asha.RequestAsync(Ludo.Server.Accounts.AccountRequests.LogoutEvent, new JsonObject()))["status"]);
        var (ravi, raviPassword) = Host.NewUser(chips: 500);
        // Signs in on Asha's socket, so the connection that saw the order made now belongs to
        // Ravi.
        await asha.Socket.SignInAsync(ravi.UserName, raviPassword);

        using var paid = await asha.PressAsync(page, "pay");

        Assert.Equal(HttpStatusCode.SeeOther, paid.StatusCode);
        // 1000 opening chips and the 250 of the order, credited although Asha is signed out.
        Assert.Equal(ChipAmount.FromChips(1250), asha.Chips);
        Assert.Equal(ChipAmount.FromChips(500), Host.Ledger.BalanceOf(ravi.Id)!.Value.ChipsCents);
        // Ravi's connection is not told of a deposit that is not his.
        await asha.Socket.EmitAsync("hb", new JsonObject());
        // The answer to "hb" marks the end of what to read: a balance update sent by the payment
        // would arrive ahead of it. That proves an absence without waiting for a fixed time.
        string frame;
        while ((frame = await asha.Socket.NextAsync()) != "42[\"hb\",{}]")
            Assert.DoesNotContain(WalletNotifier.BalanceUpdateEvent, frame);
    }

    /// <summary>An HTTP client whose requests leave from <paramref name="source"/>, another address of this machine's loopback range.</summary>
    private HttpClient HttpFrom(IPAddress source) =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                // Binding before connecting is what sets the address the server sees, and port 0
                // lets the system pick a free port.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so the handler closes both when it drops the
                // connection.
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The size counts the letters after "UserId=", so 10 gives a body of 17 bytes and 5000 one of
    /// 5007, while 0 sends no body. The OK case names no real account and has no amount: the status
    /// says just that the form was accepted for reading, and a refusal of the order itself travels
    /// in the JSON answer.
    /// </summary>
    [Theory]
    [InlineData("GET", null, 0, HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "application/x-www-form-urlencoded", 10, HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "application/json", 10, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("POST", "multipart/form-data; boundary=x", 10, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("POST", null, 10, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("POST", "application/x-www-form-urlencoded", 5000, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("POST", "application/x-www-form-urlencoded; charset=utf-8", 10, HttpStatusCode.OK)]
    public async Task The_order_endpoint_takes_only_a_small_form_post(string method, string? contentType, int size, HttpStatusCode expected)
    {
        using var http = WalletClient.NewHttp(Host);
        using var request = new HttpRequestMessage(new HttpMethod(method), "addChipsReqGetWay");
        if (size > 0)
        {
            request.Content = new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes("UserId=" + new string('a', size)));
            // Added without validation so that the header goes out as written in the case. With
            // null the body is sent with no content type.
            if (contentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_repeated_transaction_id_gets_the_same_order_and_never_a_second_one()
    {
        await using var asha = await WalletClient.SignInAsync(Host);
        // The second player is signed in too, so the refusal of an order for that account below
        // comes from the transaction id and not from a missing sign-in.
        await using var other = await WalletClient.SignInAsync(Host);
        var transaction = Guid.NewGuid().ToString();

        // The first two arrive together, as a client that retries at once would send them.
        var first = await Task.WhenAll(asha.OrderAsync(25000, transaction), asha.OrderAsync(25000, transaction));
        // Upper case spells the same UUID, so it must lead to the existing order and not make a
        // new one.
        var again = await asha.OrderAsync(25000, transaction.ToUpperInvariant());
        // A repeat counts as a retry only when amount and account match the first order. A change
        // in either is refused as a taken id, so the client is not handed an order for something
        // it did not ask.
        var otherAmount = await asha.OrderAsync(30000, transaction);
        var otherUser = await asha.OrderAsync(25000, transaction, other.Account.Id);

        var url = (string?)first[0]["Url"];
        Assert.Equal((url, url), ((string?)first[1]["Url"], (string?)again["Url"]));
        Assert.Equal((1, DepositService.TransactionTakenMessage), ((int)otherAmount["Status"]!["Code"]!, (string?)otherAmount["Status"]!["returnMessage"]));
        Assert.Equal((1, DepositService.TransactionTakenMessage), ((int)otherUser["Status"]!["Code"]!, (string?)otherUser["Status"]!["returnMessage"]));
        Assert.Equal(1, Count("SELECT count(*) FROM payment_orders WHERE transaction_id = $value", transaction));
        // The page names the order by its own random id, not by anything the client chose or knows.
        Assert.DoesNotContain(transaction, url);
        Assert.DoesNotContain(asha.Account.Id, url);
    }

    [Fact]
    public async Task Pay_credits_once_with_its_history_row_and_tells_the_players_connection()
    {
        await using var asha = await WalletClient.SignInAsync(Host, chips: 1000);
        // An amount with a fraction of a chip, so that rounding or a mix-up of cents and chips
        // would show in the page, the message, the balance and the history.
        var page = await asha.OrderPageAsync(25050);
        var shown = await asha.Http.GetStringAsync(page);
        Assert.Contains("TEST MODE", shown);
        Assert.Contains("250.50", shown);
        Assert.Contains("id=\"pay\"", shown);
        Assert.Contains("id=\"cancel\"", shown);
        // Taken after the order is made and before it is paid, so the difference at the end is the
        // payment alone.
        var total = Host.Ledger.TotalInPlay();

        using var paid = await asha.PressAsync(page, "pay");
        Assert.Equal(HttpStatusCode.SeeOther, paid.StatusCode);
        var success = new Uri(page, paid.Headers.Location!);
        Assert.Contains("success", success.AbsoluteUri);
        Assert.Contains("250.50 chips were added", await asha.Http.GetStringAsync(success));
        var update = await asha.Socket.NextResAsync(WalletNotifier.BalanceUpdateEvent);
        // Halves are exact in binary floating point, so these doubles can be compared without a
        // tolerance.
        Assert.Equal(1250.5, (double)update["data"]!["chips"]!);
        Assert.Equal(250.5, (double)update["data"]!["withdrawable"]!); // the opening chips stay playable only
        Assert.Contains("250.5", (string?)update["message"]);

        // A replay of the confirmation lands on the same page and moves nothing.
        using var replay = await asha.PressAsync(page, "pay");
        Assert.Equal(success, new Uri(page, replay.Headers.Location!));
        // Cancelling a paid order must not undo it: the balance, the total and the page are
        // checked after this press.
        using var cancelAfter = await asha.PressAsync(page, "cancel");
        Assert.Equal(ChipAmount.FromChips(1250.5), asha.Chips);
        // Grown by one payment, although pay was pressed twice and cancel once.
        Assert.Equal(total + 25050, Host.Ledger.TotalInPlay());
        Assert.Contains("already paid", await asha.Http.GetStringAsync(page));

        var history = await asha.RequestAsync("chipsHistory", new JsonObject { ["_id"] = "" });
        // The history is answered newest first, and the deposit is the last thing that moved this
        // account's chips.
        var deposit = history["data"]![0]!.AsObject();
        // Compares names and their order, so an added, missing or moved field fails the test.
        Assert.Equal(["_id", "oldCredit", "newCredit", "amount", "type", "cd", "realAmount", "bonusAmount", "withdrawableAmount"],
            deposit.Select(p => p.Key));
        Assert.Equal((250.5, 0.0, 250.5), ((double)deposit["realAmount"]!, (double)deposit["bonusAmount"]!, (double)deposit["withdrawableAmount"]!));
        Assert.Equal((1000.0, 1250.5, 250.5, ChipLedger.DepositType),
            ((double)deposit["oldCredit"]!, (double)deposit["newCredit"]!, (double)deposit["amount"]!, (string?)deposit["type"]));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", (string?)deposit["cd"]);
        // The replayed confirmation must not have written a second row either.
        Assert.Equal(1, history["data"]!.AsArray().Count(r => (string?)r!["type"] == ChipLedger.DepositType));
    }

    [Fact]
    public async Task Confirmations_that_arrive_together_credit_the_order_once()
    {
        await using var asha = await WalletClient.SignInAsync(Host, chips: 0);
        var page = await asha.OrderPageAsync(10000);

        // WhenAll runs through the whole sequence before waiting, so the eight requests are under
        // way together and compete for the same order.
        var presses = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => asha.PressAsync(page, "pay")));

        // The presses that lose the race get a redirect like the winner, not an error, so a double
        // click looks the same to the player.
        Assert.All(presses, p => Assert.Equal(HttpStatusCode.SeeOther, p.StatusCode));
        Assert.Equal(10000, asha.Chips);
        // The balance alone could hide a duplicate row that moved nothing, so the rows are counted
        // as well.
        Assert.Equal(1, Count("SELECT count(*) FROM chips_history WHERE account_id = $value AND type = 'PAYTM DEPOSIT'", asha.Account.Id));
        foreach (var press in presses) press.Dispose();
    }

    [Fact]
    public async Task Cancel_credits_nothing_and_leaves_for_a_blank_page_and_the_order_cannot_be_paid_after()
    {
        await using var asha = await WalletClient.SignInAsync(Host, chips: 500);
        var page = await asha.OrderPageAsync(20000);

        using var cancelled = await asha.PressAsync(page, "cancel");
        // The Location may be relative, so it is resolved against the page's address.
        var next = new Uri(page, cancelled.Headers.Location!);
        var leaving = await asha.Http.GetStringAsync(next);
        Assert.Contains("location.replace('about:blank')", leaving);
        Assert.DoesNotContain("success", next.AbsoluteUri, StringComparison.OrdinalIgnoreCase);

        using var payAfter = await asha.PressAsync(page, "pay");
        // Paying after a cancel leads back to the order's own page, which then says why nothing
        // happened, and not to the success page.
        Assert.Equal(page.AbsolutePath, payAfter.Headers.Location!.OriginalString);
        Assert.Contains("was cancelled", await asha.Http.GetStringAsync(page));
        Assert.Equal(50000, asha.Chips);
        // Read from the store as well, to show that the late payment attempt did not change the
        // stored state.
        Assert.Equal(PaymentOrderState.Cancelled, Host.Services.GetRequiredService<PaymentOrderStore>().Find(page.Segments[^1])!.State);
    }

    [Theory]
    [InlineData("/pay/0123456789abcdef0123456789abcdef", "GET", HttpStatusCode.NotFound)] // well formed, but no such order
    [InlineData("/pay/0123456789abcdef0123456789abcdef/confirm", "POST", HttpStatusCode.NotFound)]
    [InlineData("/pay/0123456789ABCDEF0123456789ABCDEF", "GET", HttpStatusCode.NotFound)]
    [InlineData("/pay/..%2f..%2fetc%2fpasswd", "GET", HttpStatusCode.NotFound)]
    [InlineData("/pay/", "GET", HttpStatusCode.NotFound)]
    [InlineData("ORDER/confirm", "GET", HttpStatusCode.MethodNotAllowed)] // a page load never pays
    [InlineData("ORDER", "POST", HttpStatusCode.MethodNotAllowed)]
    [InlineData("ORDER/refund", "POST", HttpStatusCode.NotFound)]
    public async Task Only_a_real_order_id_and_the_right_method_reach_the_payment_page(string path, string method, HttpStatusCode expected)
    {
        await using var asha = await WalletClient.SignInAsync(Host, chips: 0);
        // A real, unpaid order exists in each case, so the zero balance at the end also shows that
        // a wrong path or method did not pay it.
        var page = await asha.OrderPageAsync(10000);
        // "ORDER" stands for the path of that order and the rest is kept, so "ORDER/confirm"
        // becomes its confirm address. Other paths are sent as given.
        var address = path.StartsWith("ORDER", StringComparison.Ordinal) ? page.AbsolutePath + path["ORDER".Length..] : path;

        using var response = await asha.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), address));

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(0, asha.Chips);
    }

    [Fact]
    public async Task Another_players_order_cannot_be_driven_by_what_they_know_of_it()
    {
        await using var asha = await WalletClient.SignInAsync(Host, chips: 0);
        await using var ravi = await WalletClient.SignInAsync(Host, chips: 0);
        var transaction = Guid.NewGuid().ToString();
        var page = new Uri((string)(await asha.OrderAsync(10000, transaction))["Url"]!);

        // Ravi knows Asha's account id and her transaction id, but not the order's own id.
        foreach (var guess in new[] { transaction.Replace("-", ""), asha.Account.Id + "00000000", Guid.NewGuid().ToString("N") })
        {
            using var press = await ravi.Http.PostAsync($"pay/{guess}/confirm", new FormUrlEncodedContent([]));
            Assert.Equal(HttpStatusCode.NotFound, press.StatusCode);
        }
        // Asking again with Asha's transaction id, for his own account, must not give Ravi the
        // address of her page.
        var retaken = await ravi.OrderAsync(10000, transaction, ravi.Account.Id);
        Assert.Equal(1, (int)retaken["Status"]!["Code"]!);
        Assert.Equal((0, 0), (asha.Chips, ravi.Chips));
        Assert.NotEqual(page, await asha.OrderPageAsync(10000)); // every order its own address
    }

    [SkippableFact]
    public async Task The_test_mode_page_is_offered_and_shown_to_this_machine_only()
    {
        // Picks the first IPv4 address of a running network interface that is not loopback, so
        // that requests to it do not come from a loopback address.
        var own = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // Ends the test here and reports it as skipped, so own is not null below.
        Skip.If(own is null, "this machine has no non-loopback IPv4 address");
        // Needs a host of its own, because the address it listens on is part of its settings.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { Host = own!.ToString() });
        var (account, _) = host.NewUser();
        using var http = new HttpClient { BaseAddress = new Uri($"http://{own}:{host.Port}/"), Timeout = TimeSpan.FromSeconds(5) };

        // Sent before the account is signed in, yet the answer expected is that the page is not
        // served here, so that check comes ahead of the sign-in check.
        var refused = await WalletClient.PostOrderAsync(http, $"UserId={account.Id}&Amount=10000&TransactionId={Guid.NewGuid()}");
        LoopbackSession.SignIn(host, account);
        // Calls the service directly with a loopback address to get a real order, which this host
        // would refuse over HTTP. The Forbidden answers below are then about who is asking and not
        // about an unknown order.
        var made = host.Services.GetRequiredService<DepositService>()
            .RequestOrder(account.Id, "10000", Guid.NewGuid().ToString(), IPAddress.Loopback, new Uri("http://127.0.0.1/"));
        using var page = await http.GetAsync(new Uri(made.Url).AbsolutePath);
        using var pay = await http.PostAsync(new Uri(made.Url).AbsolutePath + "/confirm", new FormUrlEncodedContent([]));

        Assert.Equal(DepositService.NotServedMessage, (string?)refused["Status"]!["returnMessage"]);
        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.Forbidden), (page.StatusCode, pay.StatusCode));
        Assert.Equal(0, host.Ledger.BalanceOf(account.Id)!.Value.ChipsCents);
    }

    /// <summary>
    /// Runs a query that returns a single count and takes one parameter, which must be named
    /// $value. SQLite hands back integers as long, and count(*) gives a row even when nothing
    /// matches, so the result is 0 and not null. It opens its own connection and so sees just what
    /// the server has committed.
    /// </summary>
    private long Count(string sql, string value)
    {
        using var connection = Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$value", value);
        return (long)command.ExecuteScalar()!;
    }
}
