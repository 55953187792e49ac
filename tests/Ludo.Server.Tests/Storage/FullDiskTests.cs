/*
 * Runs the server on a database that cannot grow and checks three things: the refusal, the
 * unchanged books and the recovery once there is room. Room runs out in two ways: SmallDisk mounts
 * a small file system and fills it, or SQLite's page limit is set through the database's
 * ConnectionOpened hook. Two tests host the server in this process and compare Books taken before
 * and after the refused writes. The third runs it as a separate process, because it has to be
 * killed and its exit code and output read.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Tests.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Storage;

/// <summary>The real server, over loopback, with no room left for its database: every write is refused with one plain
/// answer and changes nothing (balances, orders, payouts and history as they were, the books balanced), and it works
/// again once there is room. Filled for real on a small tmpfs where this machine lets tests mount one, and by SQLite's
/// page limit everywhere.</summary>
public sealed class FullDiskTests
{
    private static readonly BankDetails Bank = new("Asha Rao", "State Bank", "123456789", "SBIN0001234", "9876543210");

    [SkippableFact]
    public async Task On_a_full_disk_orders_payment_pages_and_socket_requests_get_the_plain_answer_and_change_nothing()
    {
        using var disk = SmallDisk.TryMount(16, out var reason);
        Skip.If(disk is null, reason);
        // Bots are off, so that the player's own requests are what can move the books between two
        // snapshots.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings(disk.DataDirectory) with { BotsEnabled = false });
        await using var asha = await WalletClient.SignInAsync(host, chips: 1000, deposited: 500);
        host.Accounts.SetBankDetails(asha.Account.Id, Bank);
        var pending = await asha.OrderPageAsync(10000); // made before the disk filled
        var before = Books.Of(host, asha);

        disk.Fill(host.Database);

        var order = await asha.OrderAsync(20000);
        // A refused order has code 1, the message and an empty address, so the client gets no
        // payment page to open.
        Assert.Equal((1, StorageFault.CannotSaveMessage, ""), ((int)order["Status"]!["Code"]!, (string?)order["Status"]!["returnMessage"], (string?)order["Url"]));
        // Paying and cancelling both change the stored order, so neither may appear to succeed.
        foreach (var button in new[] { "pay", "cancel" })
        {
            using var press = await asha.PressAsync(pending, button);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, press.StatusCode);
            // The answer is an HTML page, so the message is looked for in its encoded form.
            Assert.Contains(System.Net.WebUtility.HtmlEncode(StorageFault.CannotSaveMessage), await press.Content.ReadAsStringAsync());
        }
        foreach (var (en, data) in SocketWrites(asha.Account.Id))
        {
            var answer = await asha.RequestAsync(en, data);
            Assert.Equal(("error", StorageFault.CannotSaveMessage), ((string?)answer["status"], (string?)answer["message"]));
        }
        // Record equality compares all seven values at once, after the order, both buttons and the
        // socket requests have been refused.
        Assert.Equal(before, Books.Of(host, asha));

        disk.Free();
        // Works only because the refused presses left the order pending; it is the same page that
        // was opened before the disk filled.
        using var paid = await asha.PressAsync(pending, "pay");
        Assert.Equal(HttpStatusCode.SeeOther, paid.StatusCode);
        Assert.Equal(before.Chips + 10000, asha.Chips);
        // The payment raised the player's chips by 10000, yet the books' constant must not move.
        Assert.Equal(before.Baseline, MoneyChecks.Baseline(host.Ledger));
        MoneyChecks.BalancesMatchHistory(host.Database);
    }

    [Theory]
    [InlineData("order")]
    [InlineData("paytmWithDrawReq")]
    public async Task At_the_page_limit_the_first_write_that_needs_room_gets_the_plain_answer_and_changes_nothing(string write)
    {
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { BotsEnabled = false });
        await using var asha = await WalletClient.SignInAsync(host, chips: 0, deposited: 100000);
        host.Accounts.SetBankDetails(asha.Account.Id, Bank);
        long pages;
        using (var connection = host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // The present size becomes the limit. Free space inside these pages can still take
            // writes, so the first refusal may come some passes later.
            command.CommandText = "PRAGMA page_count";
            pages = (long)command.ExecuteScalar()!;
        }
        // SQLite does not store this limit in the file but keeps it per connection, so the hook
        // has to set it on the connections the server opens.
        host.Database.ConnectionOpened = connection => Pragma(connection, $"PRAGMA max_page_count = {pages}");

        // Writes that fit the pages there are go through; the first that needs one more page is the one refused.
        string? refusal = null;
        Books before = default;
        // The bound ends the loop if the limit never takes effect; refusal is then still null and
        // the check after the loop fails.
        for (var i = 0; i < 500 && refusal is null; i++)
        {
            // Taken anew in each pass, because accepted writes rightly change the books; only the
            // state just before the refused write must be preserved.
            before = Books.Of(host, asha);
            var answer = write == "order"
                ? await asha.OrderAsync(10000)
                : await asha.RequestAsync(write, new JsonObject { ["userId"] = asha.Account.Id, ["amount"] = 100, ["type"] = "bank" });
            // The two routes report failure differently: the order by a numeric code of 1 with
            // returnMessage, the socket by status "error" with message. Null means the write was
            // accepted and the loop goes on.
            refusal = write == "order"
                ? ((int)answer["Status"]!["Code"]! == 1 ? (string?)answer["Status"]!["returnMessage"] : null)
                : ((string?)answer["status"] == "error" ? (string?)answer["message"] : null);
        }
        Assert.Equal(StorageFault.CannotSaveMessage, refusal);
        Assert.Equal(before, Books.Of(host, asha));

        // Sets a far higher limit instead of just removing the hook, since a pooled connection can
        // keep the low limit it was given.
        host.Database.ConnectionOpened = connection => Pragma(connection, "PRAGMA max_page_count = 1073741823");
        Assert.Equal(0, (int)(await asha.OrderAsync(10000))["Status"]!["Code"]!);
        MoneyChecks.BalancesMatchHistory(host.Database);
        Assert.Equal(before.Baseline, MoneyChecks.Baseline(host.Ledger));
    }

    [SkippableTheory]
    // what the last run left: a server killed in a round (SQLite recovers its journal, the round's entry is given back), or a
    // folder made by a server command (the lock file and the house's first chips are still to be written)
    [InlineData("killed in a round")]
    [InlineData("made by add-user")]
    public async Task A_start_on_a_full_disk_says_so_in_one_line_and_starts_once_there_is_room(string before)
    {
        using var disk = SmallDisk.TryMount(16, out var reason);
        Skip.If(disk is null, reason);
        var settings = AccountServer.Settings(disk.DataDirectory);
        var port = ServerProcess.FreePort();
        if (before == "made by add-user")
        {
            // The command runs inside the test process and leaves a data folder on which no server
            // has started yet.
            Assert.Equal(0, await Ludo.Server.Admin.ServerCommands.RunAsync(["add-user", "asha", "secret-12", $"--Server:DataDirectory={settings.DataDirectory}"],
                TextReader.Null, TextWriter.Null, TextWriter.Null));
        }
        else
        {
            using var first = ServerProcess.Start(settings, port);
            await ServerProcess.WaitUntilUpAsync(port);
            // Opens the server's database beside the running server and collects a boot for round
            // r1 that is never paid out, so one pot is open at the kill.
            using (var database = LudoDatabase.Open(settings.DataDirectory!))
                Assert.True(new ChipLedger(database, TimeProvider.System).CollectBoot("t1", "r1", null, 100, 0).Paid);
            SqliteConnection.ClearAllPools(); // the server still has the database open: its journal stays as the kill leaves it
            first.Kill();
            await first.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        // Needed for the add-user case, whose command ran in this process and may have left pooled
        // connections to the file.
        SqliteConnection.ClearAllPools();
        disk.Fill();

        var output = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using (var second = ServerProcess.Start(settings, port, output, errors))
        {
            await second.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            // The server has to give up by itself with exit code 1; if it hung, the wait above
            // would time out.
            Assert.Equal(1, second.ExitCode);
        }
        // Exactly one line of the error stream may be non-blank, and it must name the full disk.
        var said = Assert.Single(errors, line => line.Trim().Length > 0);
        Assert.Contains("is full", said);
        // Lines of a .NET stack trace begin with "at "; neither stream may contain one.
        Assert.DoesNotContain(output.Concat(errors), line => line.TrimStart().StartsWith("at ", StringComparison.Ordinal));

        disk.Free();
        using var third = ServerProcess.Start(settings, port);
        try
        {
            await ServerProcess.WaitUntilUpAsync(port);
        }
        finally
        {
            // Runs even if the server never came up, so that no process is left holding the port
            // and the mounted disk.
            third.Kill();
            await third.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        using var after = LudoDatabase.Open(settings.DataDirectory!);
        var ledger = new ChipLedger(after, TimeProvider.System);
        // Zero in both cases: the start must have closed the pot left by the kill, and add-user
        // opened none.
        Assert.Equal(0, ledger.OpenPots());
        MoneyChecks.BalancesMatchHistory(after);
    }

    /// <summary>
    /// Requests that each need a write. The bank details sent here differ from those in Bank, so if
    /// they were saved despite the refusal, Books.Details would change.
    /// </summary>
    private static IEnumerable<(string En, JsonObject Data)> SocketWrites(string accountId) =>
    [
        ("paytmWithDrawReq", new JsonObject { ["userId"] = accountId, ["amount"] = 100, ["type"] = "bank" }),
        ("paytmKyc", new JsonObject
        {
            ["userId"] = accountId, ["hoderName"] = "Asha R", ["bankName"] = "Other Bank", ["bankAcNum"] = "987654321", ["ifsc"] = "HDFC0001234",
            ["paytmNumber"] = "9876543211",
        }),
    ];

    /// <summary>
    /// Disposes only its command; the connection belongs to the caller, which goes on using it.
    /// </summary>
    private static void Pragma(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>What a refused write must leave as it was: the player's balance and payout details, every order, payout and
    /// history row, and the books' constant.</summary>
    private readonly record struct Books(long Chips, string Details, long Orders, long PendingOrders, long Payouts, long History, long Baseline)
    {
        /// <summary>
        /// The values are read one after another, not in one transaction, so call this only while
        /// no request of the player is under way.
        /// </summary>
        public static Books Of(LudoServerHost host, WalletClient player)
        {
            using var connection = host.Database.OpenConnection();
            // A count query returns one row holding a long even for an empty table, so the cast
            // does not meet null.
            long Count(string sql)
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                return (long)command.ExecuteScalar()!;
            }
            return new Books(player.Chips, host.Accounts.FindById(player.Account.Id)!.Bank.ToString(), Count("SELECT count(*) FROM payment_orders"),
                Count("SELECT count(*) FROM payment_orders WHERE state = 'pending'"), Count("SELECT count(*) FROM payouts"),
                Count("SELECT count(*) FROM chips_history"), MoneyChecks.Baseline(host.Ledger));
        }
    }
}
