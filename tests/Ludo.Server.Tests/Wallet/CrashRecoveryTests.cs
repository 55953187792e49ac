/*
 * Sets up three funded players in a short-lived host, then runs the server as a separate process
 * on the same settings and lets each player stream deposits and payout requests at it. The streams
 * note in two shared concurrent collections just what the server has answered, and the process is
 * killed while they are still sending. A new in-process host then opens the same data, and the
 * notes are checked against its stores and ledger. The setup host is disposed before the child
 * process starts, and the streams must have ended before the notes are read.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Wallet;

/// <summary>The server as its own process, killed without warning in the middle of deposits and payouts: nothing it
/// confirmed is lost and the books still balance when it starts again on the same data.</summary>
public sealed class CrashRecoveryTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Streaming ends at whichever comes first: this time or MaxAcknowledged answers.
    /// </summary>
    private static readonly TimeSpan StreamFor = TimeSpan.FromSeconds(1.5);
    private const int MaxAcknowledged = 300;

    [Fact]
    public async Task A_server_killed_mid_stream_keeps_every_confirmed_deposit_and_payout_and_its_books_balance()
    {
        var settings = AccountServer.Settings() with { BotsEnabled = false };
        var players = new List<(Account Account, string Password)>();
        await using (var setup = await AccountServer.StartAsync(settings))
        {
            for (var i = 0; i < 3; i++)
            {
                var player = setup.NewUser(chips: 5000);
                setup.Accounts.SetBankDetails(player.Account.Id, new BankDetails("P" + i, "Bank", "12345678" + i, "SBIN0001234", ""));
                players.Add(player);
            }
        }
        // Read before any deposit and compared again after the restart, so it must come out the
        // same however many deposits and payouts went through.
        long baseline;
        using (var database = ServerStorage.Open(settings, NullLogger.Instance))
            baseline = MoneyChecks.Baseline(new ChipLedger(database, TimeProvider.System));

        var port = ServerProcess.FreePort();
        var paidOrders = new ConcurrentBag<string>();
        // Answered payouts are counted per account id, because no payout id is kept from the
        // answers.
        var payoutsAnswered = new ConcurrentDictionary<string, int>();
        using var server = ServerProcess.Start(settings, port);
        try
        {
            await ServerProcess.WaitUntilUpAsync(port);
            using var stop = new CancellationTokenSource(StreamFor);
            var streaming = Stopwatch.StartNew();
            var streams = players.Select(p => Task.Run(() => StreamAsync(port, p, paidOrders, payoutsAnswered, stop.Token))).ToList();
            // Polls every 20 ms, so the count can run somewhat past 300 before the kill.
            while (!stop.IsCancellationRequested && paidOrders.Count + payoutsAnswered.Values.Sum() < MaxAcknowledged)
                await Task.Delay(20);
            server.Kill(); // SIGKILL: no shutdown work of any kind
            output.WriteLine($"Killed after {streaming.ElapsedMilliseconds} ms of streaming");
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            // A stream returns by itself once its calls fail. Its HTTP calls give up after 5
            // seconds, within the 10 allowed here.
            await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
        output.WriteLine($"Killed after {paidOrders.Count} confirmed deposits and {payoutsAnswered.Values.Sum()} confirmed payouts");
        // Without this the test could pass on nothing: Assert.All and the loop below both succeed
        // on empty collections.
        Assert.True(paidOrders.Count > 0 && payoutsAnswered.Values.Sum() > 0, $"{paidOrders.Count} deposits, {payoutsAnswered.Values.Sum()} payouts");

        await using var restarted = await AccountServer.StartAsync(settings);
        var orders = restarted.Services.GetRequiredService<PaymentOrderStore>();
        Assert.All(paidOrders, id => Assert.Equal(PaymentOrderState.Paid, orders.Find(id)!.State));
        var payouts = restarted.Services.GetRequiredService<PayoutStore>().List();
        // At least, not exactly: a payout may have been stored just before the kill without its
        // answer reaching the player.
        foreach (var (account, answered) in payoutsAnswered)
            Assert.True(payouts.Count(p => p.AccountId == account) >= answered, $"{account}: {answered} payouts answered");
        MoneyChecks.BalancesMatchHistory(restarted.Database);
        Assert.Equal(baseline, MoneyChecks.Baseline(restarted.Ledger));
    }

    /// <summary>One player's deposits (order, then Pay on its page) and payout requests, one after another, until the server is gone.</summary>
    private static async Task StreamAsync(int port, (Account Account, string Password) player, ConcurrentBag<string> paidOrders,
        ConcurrentDictionary<string, int> payoutsAnswered, CancellationToken stop)
    {
        // Redirects are not followed, because the 303 and its Location are what tell a paid order
        // from an unpaid one.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            Timeout = TimeSpan.FromSeconds(5),
        };
        // The open, signed-in connection carries the payout requests, and the HTTP orders need it
        // too: an order is refused for an account that is not signed in.
        await using var socket = await RawSocketClient.JoinAsync(port);
        await socket.SignInAsync(player.Account.UserName, player.Password);
        try
        {
            for (var i = 0; ; i++)
            {
                // Turns 0 and 1 deposit, turn 2 asks for a payout, and so on. Deposits come first
                // because opening chips are not withdrawable.
                if (i % 3 == 2)
                {
                    var answer = await socket.RequestAsync("paytmWithDrawReq", new JsonObject { ["userId"] = player.Account.Id, ["amount"] = 100, ["type"] = "bank" });
                    // A refusal carries a status, so an answer without one is a payout the server
                    // has taken on.
                    if (answer["status"] is null) payoutsAnswered.AddOrUpdate(player.Account.Id, 1, (_, n) => n + 1);
                    continue;
                }
                var order = await WalletClient.PostOrderAsync(http, $"UserId={player.Account.Id}&Amount=15000&TransactionId={Guid.NewGuid()}");
                var page = new Uri((string)order["Url"]!);
                using var paid = await http.PostAsync(page.AbsolutePath + "/confirm", new FormUrlEncodedContent([]));
                if (paid.StatusCode == HttpStatusCode.SeeOther && paid.Headers.Location!.OriginalString.EndsWith("/success", StringComparison.Ordinal))
                    paidOrders.Add(page.Segments[^1]);
                // Payout turns skip this line through the continue, so the first turn that can end
                // here is 1002, as 1001 is a payout turn.
                if (stop.IsCancellationRequested && i > 1000) return; // bounded even if the kill never came
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or TimeoutException or InvalidOperationException
                                       or System.Net.WebSockets.WebSocketException or IOException)
        {
            // The server is gone: what it answered before is what must survive.
        }
    }
}
