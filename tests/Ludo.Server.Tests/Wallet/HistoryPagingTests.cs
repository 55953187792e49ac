using System.Text.Json.Nodes;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Wallet;

/// <summary>A signed-in player with 45 history rows (an opening balance, then 22 table entries and their refunds), and
/// another player with more rows than one answer may hold.</summary>
public sealed class HistoryFixture : IAsyncLifetime
{
    public const int Rows = 45;
    public const int LongRows = 1030;

    public LudoServerHost Host { get; private set; } = null!;
    internal RawSocketClient Client { get; private set; } = null!;
    internal RawSocketClient LongClient { get; private set; } = null!;
    public string AccountId { get; private set; } = "";
    public string LongAccountId { get; private set; } = "";

    /// <summary>The player's row ids, newest first.</summary>
    public IReadOnlyList<string> Ids { get; private set; } = [];

    public IReadOnlyList<string> LongIds { get; private set; } = [];

    public async Task InitializeAsync()
    {
        Host = await AccountServer.StartAsync();
        var (account, password) = Host.NewUser(chips: 100);
        AccountId = account.Id;
        for (var i = 0; i < (Rows - 1) / 2; i++)
        {
            Assert.True(Host.Ledger.CollectBoot("t", "r" + i, account.Id, 100, 0).Paid);
            Host.Ledger.RefundRound("r" + i);
        }
        Ids = Host.Ledger.History(account.Id, 100).Select(r => r.Id).ToList();
        Assert.Equal(Rows, Ids.Count);
        Client = await RawSocketClient.JoinAsync(Host);
        await Client.SignInAsync(account.UserName, password);

        var (longAccount, longPassword) = Host.NewUser(chips: 100);
        LongAccountId = longAccount.Id;
        using (var connection = Host.Database.OpenConnection())
        using (var transaction = connection.BeginTransaction())
        {
            // Rows written straight into the table: only the paging is under test here, not how they came to be.
            for (var i = 0; i < LongRows - 1; i++)
            {
                using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO chips_history (id, account_id, kind, type, direction, amount_cents, pre_chips_cents, chips_cents, " +
                                     "pre_bonus_chips_cents, bonus_chips_cents, created_at) VALUES ($id, $account, 'game', 'x', 1, 0, 0, 0, 0, 0, $at)";
                insert.Parameters.AddWithValue("$id", "long" + i.ToString("D6"));
                insert.Parameters.AddWithValue("$account", longAccount.Id);
                insert.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.AddDays(1).AddSeconds(i).ToString("O"));
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        LongIds = Host.Ledger.History(longAccount.Id, 2000).Select(r => r.Id).ToList();
        LongClient = await RawSocketClient.JoinAsync(Host);
        await LongClient.SignInAsync(longAccount.UserName, longPassword);
    }

    public async Task DisposeAsync()
    {
        await Client.DisposeAsync();
        await LongClient.DisposeAsync();
        await Host.DisposeAsync();
    }
}

/// <summary>"chipsHistory" pages by cursor: the newest 20, then everything down to the last row shown and 20 more.</summary>
public sealed class HistoryPagingTests(HistoryFixture history) : IClassFixture<HistoryFixture>
{
    [Theory]
    // cursor: "" / the id at a 1-based position of the player's history / another kind of cursor; the rows answered
    [InlineData("empty", 0, 20)]
    [InlineData("position", 1, 21)]
    [InlineData("position", 20, 40)] // the last row of the first page: the list grows by a page
    [InlineData("position", 40, 45)] // fewer than a page older than it
    [InlineData("position", 45, 45)] // the oldest row: the count stays, so the client stops asking
    [InlineData("unknown", 0, 20)]
    [InlineData("someone else's", 0, 20)]
    [InlineData("missing", 0, 20)]
    [InlineData("number", 0, 20)]
    public async Task The_history_grows_by_a_page_from_the_cursor_and_stops_at_the_oldest_row(string cursor, int position, int rows)
    {
        var data = cursor switch
        {
            "empty" => new JsonObject { ["_id"] = "" },
            "position" => new JsonObject { ["_id"] = history.Ids[position - 1] },
            "unknown" => new JsonObject { ["_id"] = "ffffffffffffffffffffffff" },
            "someone else's" => new JsonObject { ["_id"] = history.LongIds[5] },
            "missing" => new JsonObject(),
            _ => new JsonObject { ["_id"] = 12 },
        };

        var answer = await history.Client.RequestAsync("chipsHistory", data);

        Assert.Null(answer["status"]);
        Assert.Equal(history.Ids.Take(rows), answer["data"]!.AsArray().Select(r => (string)r!["_id"]!));
    }

    [Theory]
    [InlineData(990, 1000)]
    [InlineData(1000, 1000)]
    [InlineData(1020, 1000)]
    public async Task One_answer_holds_at_most_a_thousand_rows(int position, int rows)
    {
        var answer = await history.LongClient.RequestAsync("chipsHistory", new JsonObject { ["_id"] = history.LongIds[position - 1] });

        Assert.Equal(history.LongIds.Take(rows), answer["data"]!.AsArray().Select(r => (string)r!["_id"]!));
    }

    [Fact]
    public async Task The_history_needs_a_sign_in()
    {
        await using var stranger = await RawSocketClient.JoinAsync(history.Host);
        var answer = await stranger.RequestAsync("chipsHistory", new JsonObject { ["_id"] = "" });
        Assert.Equal("error", (string?)answer["status"]);
    }
}
