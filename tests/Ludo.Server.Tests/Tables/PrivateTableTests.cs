/*
 * Plays private tables through the server's own requests, with TablePlayer clients signed in to a
 * host started for each test. Nearly every test follows one path: AskAsync sends a create request
 * built by Create, CodeOf reads the code from the snapshot, and JoinByCodeAsync brings others in.
 * The test then checks the answers, the host's tables and seats, or the ledger. Tests about
 * waiting use a fake clock, and there a SnapshotAsync before an advance makes sure the table has
 * handled earlier messages. The others run on the real clock, with a countdown long enough that no
 * round starts unless the test shortens it.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Tables;

/// <summary>Private tables over real loopback connections: created with a code, joined by it, refused for a wrong
/// or full code, kept out of matchmaking, closed after standing empty, and a leaver's stake forfeited once.</summary>
public sealed class PrivateTableTests
{
    /// <summary>
    /// Bots are on and quick to sit down, so a private table that stays without them proves
    /// something. The stakes listed here are the ones Create may use; the 30 second countdown keeps
    /// seated players in the waiting state.
    /// </summary>
    private static ServerSettings Settings() => AccountServer.Settings() with
    {
        BotsEnabled = true,
        BotFillSeconds = 0.05,
        TurnSeconds = 5,
        RoundCountdownSeconds = 30,
        NextRoundSeconds = 30,
        PrivateStakes = "10,50,100",
        PrivateTableEmptySeconds = 60,
        // No pings while a fake clock is stepped over many seconds.
        PingIntervalMs = 3_600_000,
        PingTimeoutMs = 3_600_000,
    };

    /// <summary>
    /// The defaults are terms the server accepts, so a test changes just the one it is about.
    /// </summary>
    private static JsonObject Create(double stake = 10, int players = 2, int mode = 4, int colour = 0) => new()
    {
        ["gameType"] = "ludo",
        ["type"] = "normal",
        ["modeType"] = mode,
        ["bv"] = (float)stake,
        ["ms"] = players,
        ["kukariColor"] = colour,
    };

    /// <summary>Sends the request and returns the snapshot, or the refusal (whose "en" is the request's).</summary>
    private static async Task<JsonObject> AskAsync(TablePlayer player, string en, JsonObject data)
    {
        // A success comes back as "GT" and a refusal or a preview under the request's own name, so
        // the wait accepts both and skips other traffic. Waiting for "GT" alone would hang on a
        // refusal.
        await player.Client.SendRequestAsync(en, data);
        var answer = await player.Client.NextResAsync(f => f is "GT" || f == en);
        // The client takes its seat from a snapshot only; a preview or a refusal leaves it
        // unseated.
        if ((string?)answer["en"] == "GT") player.TakeSeat(answer["data"]!.AsObject());
        return answer;
    }

    private static Task<JsonObject> JoinByCodeAsync(TablePlayer player, string code) =>
        AskAsync(player, TableRequests.JoinPrivateEvent, new JsonObject { ["privateTableCode"] = code });

    /// <summary>
    /// A missing code reads as empty, which lets the matchmaking test check that an ordinary table
    /// shows none.
    /// </summary>
    private static string CodeOf(JsonObject snapshot) => (string?)snapshot["data"]!["privateTableCode"] ?? "";

    [Fact]
    public async Task A_created_table_has_a_typeable_code_the_chosen_terms_and_colour_and_a_friend_joins_by_it()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(Settings(), time: time);
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);

        var created = await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(stake: 50, players: 3, mode: 2, colour: 2));
        // No bots sit down however long the creator waits for friends.
        time.Advance(TimeSpan.FromSeconds(30));
        // Thirty seconds is far past the bot fill time of 0.05, so a bot timer on this table would
        // have fired by now.
        var waiting = await Assert.Single(host.Tables.Tables).SnapshotAsync();
        Assert.Single(waiting!.Players);

        Assert.Equal("GT", (string?)created["en"]);
        var table = created["data"]!.AsObject();
        var code = CodeOf(created);
        Assert.Equal(PrivateTableCode.Length, code.Length);
        Assert.All(code, c => Assert.Contains(c, PrivateTableCode.Alphabet));
        // Checked apart from the alphabet: if a lookalike character were added to the alphabet,
        // the line above would still pass.
        Assert.DoesNotContain(code, c => c is '0' or 'O' or '1' or 'I');
        Assert.Equal((3, 2, 50.0), ((int)table["ms"]!, (int)table["modeType"]!, (double)table["tblBootedAmount"]!));
        var creator = Assert.Single(table["pi"]!.AsArray())!;
        // The creator sits in seat 0 and keeps the colour asked for, 2.
        Assert.Equal((0, 2), ((int)creator["si"]!, (int)creator["kukariColor"]!));

        // Typed in small letters with blanks around it, the code still finds the table.
        var joined = await JoinByCodeAsync(ravi, "  " + code.ToLowerInvariant() + " ");
        Assert.Equal("GT", (string?)joined["en"]);
        // The same table id shows that the code led to the creator's table and not to a new one.
        Assert.Equal((string?)table["_id"], (string?)joined["data"]!["_id"]);
        Assert.Equal(code, CodeOf(joined));
        var friend = joined["data"]!["pi"]!.AsArray().Single(p => (string?)p!["_id"] == ravi.Account.Id)!;
        // The friend gets the next seat, 1, and colour 3, one on from the creator's 2.
        Assert.Equal((1, 3), ((int)friend["si"]!, (int)friend["kukariColor"]!));
    }

    [Fact]
    public async Task The_round_waits_for_every_friend_the_creator_asked_for()
    {
        await using var host = await AccountServer.StartAsync(Settings());
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await using var mira = await TablePlayer.SignInAsync(host);
        // Three seats: with two taken the table must still wait, although two players would be
        // enough for a smaller one.
        var code = CodeOf(await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(players: 3)));

        await JoinByCodeAsync(ravi, code);
        // Asked again, the own table comes back as it stands.
        Assert.Equal("", (string?)(await JoinByCodeAsync(ravi, code))["data"]!["tst"]);

        // The third seat is filled here. Asking once more reads the state after that, in the same
        // way as for Ravi above.
        await JoinByCodeAsync(mira, code);
        Assert.Equal("RoundTimerStarted", (string?)(await JoinByCodeAsync(mira, code))["data"]!["tst"]);
    }

    [Fact]
    public async Task Matchmaking_never_offers_a_private_table()
    {
        await using var host = await AccountServer.StartAsync(Settings());
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);

        // Ravi asks matchmaking for the same stake and size, and three seats are free here, so the
        // private table would suit him if it were on offer.
        var created = await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(stake: 10, players: 4));
        var listed = await ravi.JoinAsync(10, 4);

        Assert.Equal("GT", (string?)listed["en"]);
        // He is seated, but at a different table, and that one has no code.
        Assert.NotEqual((string?)created["data"]!["_id"], (string?)listed["data"]!["_id"]);
        Assert.Equal("", CodeOf(listed));
    }

    /// <summary>
    /// Each row changes one term of a request that would pass: a stake off the list, too many or
    /// too few seats, an unknown mode, or a colour outside 0 to 3. The last row has valid terms,
    /// but 100 is more than the 90 real chips.
    /// </summary>
    [Theory]
    [InlineData(20.0, 2, 4, 0, TableRequests.NotAPrivateStakeMessage)]
    [InlineData(10.0, 5, 4, 0, TableRequests.BadPrivateTableMessage)]
    [InlineData(10.0, 1, 4, 0, TableRequests.BadPrivateTableMessage)]
    [InlineData(10.0, 2, 3, 0, TableRequests.BadPrivateTableMessage)]
    [InlineData(10.0, 2, 4, 4, TableRequests.BadPrivateTableMessage)]
    [InlineData(10.0, 2, 4, -1, TableRequests.BadPrivateTableMessage)]
    [InlineData(100.0, 2, 4, 0, ChipLedger.NotEnoughChipsMessage)]
    public async Task A_table_is_not_created_for_terms_off_the_list_or_a_balance_short_of_the_stake(double stake, int players, int mode, int colour,
        string message)
    {
        await using var host = await AccountServer.StartAsync(Settings());
        // 90 real chips and plenty of bonus: bonus chips never pay a private stake.
        await using var asha = await TablePlayer.SignInAsync(host, chips: 90, bonus: 1000);

        var answer = await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(stake, players, mode, colour));

        // The refusal comes back under the name of the create request, so the client can match it
        // to what it sent.
        Assert.Equal((TableRequests.CreatePrivateEvent, "error", message), ((string?)answer["en"], (string?)answer["status"], (string?)answer["message"]));
        // A refused request must leave neither a held seat nor an empty table, or the player would
        // be barred from sitting down elsewhere.
        Assert.False(host.Seats.TryGetTable(asha.Account.Id, out _));
        Assert.Empty(host.Tables.Tables);
    }

    /// <summary>
    /// The rows cover nothing typed, blanks that have the right length until trimmed, one character
    /// too few or too many, and the right length with characters the alphabet leaves out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("      ")]
    [InlineData("ABCDE")]
    [InlineData("ABCDEFG")]
    [InlineData("ABCD0O")]
    [InlineData("ABCD1I")]
    public async Task A_code_that_cannot_be_one_is_refused(string typed)
    {
        await using var host = await AccountServer.StartAsync(Settings());
        await using var ravi = await TablePlayer.SignInAsync(host);

        var answer = await JoinByCodeAsync(ravi, typed);

        Assert.Equal(("error", TableRequests.NoSuchCodeMessage), ((string?)answer["status"], (string?)answer["message"]));
    }

    [Fact]
    public async Task A_wrong_code_and_a_full_table_are_refused_and_codes_cannot_be_tried_in_bulk()
    {
        await using var host = await AccountServer.StartAsync(Settings());
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await using var mira = await TablePlayer.SignInAsync(host);
        var code = CodeOf(await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(players: 2)));
        // Changes just the last of the six characters, and to B when it is already A, so the
        // result has a valid form but always differs from the real code.
        var wrong = code[..5] + (code[5] == 'A' ? 'B' : 'A');

        var refused = await JoinByCodeAsync(ravi, wrong);
        Assert.Equal(("error", TableRequests.NoSuchCodeMessage), ((string?)refused["status"], (string?)refused["message"]));
        // One wrong try does not bar the player: the right code still works and takes the second
        // and last seat.
        Assert.Equal("GT", (string?)(await JoinByCodeAsync(ravi, code))["en"]);

        // Mira's code is right, so she is told that the table is full and not that there is no
        // such code.
        var full = await JoinByCodeAsync(mira, code);
        Assert.Equal(("error", TableRequests.PrivateTableFullMessage), ((string?)full["status"], (string?)full["message"]));

        // Uses up the whole limit by itself, so the result does not depend on whether the refusal
        // for a full table was counted.
        for (int i = 0; i < ServerSettings.DefaultPrivateWrongCodesPerAccount; i++) await JoinByCodeAsync(mira, wrong);
        var stopped = await JoinByCodeAsync(mira, code);
        // The limit is checked before the table is looked at; otherwise this right code would get
        // the message about a full table again.
        Assert.Equal(TableRequests.TooManyWrongCodesMessage, (string?)stopped["message"]);
    }

    [Theory]
    // The commission told is the one the table pays by; the stake is paid with real chips only.
    [InlineData(50, 3, 10.0)]
    [InlineData(10, 4, 7.5)]
    public async Task A_preview_tells_the_terms_and_seats_nobody(double stake, int players, double commission)
    {
        // The commission is set per row, so a fixed figure in the preview would fail one of them.
        await using var host = await AccountServer.StartAsync(Settings() with { PrivateCommission = commission });
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        var code = CodeOf(await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(stake: stake, players: players)));

        var preview = await AskAsync(ravi, TableRequests.JoinPrivateEvent, new JsonObject { ["privateTableCode"] = code.ToLowerInvariant(), ["preview"] = true });

        // A preview answers under the request's name and not as "GT", so AskAsync gives Ravi no
        // seat.
        Assert.Equal(TableRequests.JoinPrivateEvent, (string?)preview["en"]);
        Assert.NotEqual("error", (string?)preview["status"]);
        var terms = preview["data"]!.AsObject();
        // The code comes back in its stored form although it was sent in small letters. A bonus
        // share of 0 means that the stake takes real chips only.
        Assert.Equal((code, players, stake, commission, 0.0),
            ((string?)terms["privateTableCode"], (int)terms["ms"]!, (double)terms["tblBootedAmount"]!, (double)terms["commission"]!, (double)terms["bonusPer"]!));
        var table = Assert.Single(host.Tables.Tables);
        Assert.Equal((string?)terms["_id"], table.Id);
        // Still just the creator: looking at the terms has not taken a seat.
        Assert.Single((await table.SnapshotAsync())!.Players);
        // Sign-in tells the same commission for every private table.
        var signIn = await ravi.ReconnectAsync(host);
        Assert.Equal((commission, 0.0), ((double)signIn["data"]!["config"]!["privateCommission"]!, (double)signIn["data"]!["config"]!["privateBonusPer"]!));
    }

    [Fact]
    public async Task Previews_count_towards_the_wrong_code_limit()
    {
        await using var host = await AccountServer.StartAsync(Settings());
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var mira = await TablePlayer.SignInAsync(host);
        var code = CodeOf(await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(players: 2)));
        var wrong = code[..5] + (code[5] == 'A' ? 'B' : 'A');

        // Spends the whole account limit on previews alone; if they were not counted, codes could
        // be tried through them without end.
        for (int i = 0; i < Settings().PrivateWrongCodesPerAccount; i++)
            await AskAsync(mira, TableRequests.JoinPrivateEvent, new JsonObject { ["privateTableCode"] = wrong, ["preview"] = true });
        // The code is right this time, so only the limit can be the reason for the refusal.
        var stopped = await AskAsync(mira, TableRequests.JoinPrivateEvent, new JsonObject { ["privateTableCode"] = code, ["preview"] = true });

        Assert.Equal(TableRequests.TooManyWrongCodesMessage, (string?)stopped["message"]);
    }

    [Fact]
    public async Task The_wrong_code_limit_holds_across_a_new_sign_in_counts_per_address_and_ends_with_its_window()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        // The address limit is less than twice the account limit, so two accounts together reach
        // it while the second is still under its own.
        var settings = Settings() with { PrivateWrongCodesPerAccount = 3, PrivateWrongCodesPerAddress = 5, PrivateCodeWindowSeconds = 600 };
        await using var host = await ServerFixture.StartAsync(settings, time: time);
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await using var mira = await TablePlayer.SignInAsync(host);
        await using var dev = await TablePlayer.SignInAsync(host);
        var code = CodeOf(await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(players: 4)));
        var wrong = code[..5] + (code[5] == 'A' ? 'B' : 'A');
        // Gives the message of a refusal; a snapshot is not expected to carry one, so tests of
        // success look at "en" instead.
        async Task<string?> TryAsync(TablePlayer player, string typed) => (string?)(await JoinByCodeAsync(player, typed))["message"];

        // The third wrong code is still answered as a wrong one. The limit shows from the next try
        // on, even with the right code.
        for (int i = 0; i < 3; i++) Assert.Equal(TableRequests.NoSuchCodeMessage, await TryAsync(ravi, wrong));
        Assert.Equal(TableRequests.TooManyWrongCodesMessage, await TryAsync(ravi, code));
        // Signing in again on a new connection does not start the count again.
        await ravi.ReconnectAsync(host);
        // The count belongs to the account and not to the connection.
        Assert.Equal(TableRequests.TooManyWrongCodesMessage, await TryAsync(ravi, code));

        // Every account here comes from the same address: two more wrong codes use up the address's share,
        // and then even an account with no wrong code of its own is refused.
        for (int i = 0; i < 2; i++) Assert.Equal(TableRequests.NoSuchCodeMessage, await TryAsync(mira, wrong));
        // Ravi's 3 and Mira's 2 make the 5 of the address. His two refused tries with the right
        // code did not count, or Mira would have been stopped before her second.
        Assert.Equal(TableRequests.TooManyWrongCodesMessage, await TryAsync(dev, code));

        // Exactly one window length later both counts have run out, for the account and for the
        // address.
        time.Advance(TimeSpan.FromSeconds(600));
        Assert.Equal("GT", (string?)(await JoinByCodeAsync(ravi, code))["en"]);
        Assert.Equal("GT", (string?)(await JoinByCodeAsync(dev, code))["en"]);
    }

    [Fact]
    public async Task Leaving_during_a_round_forfeits_the_stake_once_to_the_one_left()
    {
        // A short countdown on the real clock, since this test needs a round that has started.
        await using var host = await AccountServer.StartAsync(Settings() with { RoundCountdownSeconds = 0.2 });
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        // Taken before any boot; the stakes, the prize and the commission only move chips within
        // this total.
        var total = host.Ledger.TotalInPlay();
        var code = CodeOf(await AskAsync(asha, TableRequests.CreatePrivateEvent, Create(stake: 10, players: 2)));
        await JoinByCodeAsync(ravi, code);
        // The first turn shows that the round is running and the stakes are in the pot. A leave
        // before that would give up a seat with nothing to forfeit.
        await asha.Client.NextResAsync("UTS");

        var left = await ravi.Client.RequestAsync("leaveTable", new JsonObject());
        // The answer names the leaver, so it is Ravi's own leave that was handled.
        Assert.Equal(ravi.Account.Id, (string?)left["data"]!["uid"]);
        // A second leave, and a leave sent again after it, take nothing more.
        await ravi.Client.RequestAsync("leaveTable", new JsonObject());
        // With one player left the round ends at once, without being played out.
        var won = (await asha.Client.NextResAsync("userWinner"))["data"]!;

        Assert.Equal(asha.Account.Id, (string?)won["user"]![0]!["_id"]);
        // Pot 20, house share 10 %: the one left wins 18 for the 10 put in.
        Assert.Equal(ChipAmount.FromChips(1008), host.Ledger.BalanceOf(asha.Account.Id)!.Value.ChipsCents);
        // Down by one stake of 10, however many leaves were sent.
        Assert.Equal(ChipAmount.FromChips(990), host.Ledger.BalanceOf(ravi.Account.Id)!.Value.ChipsCents);
        // The two players hold 2 chips less than before, and the house holds those 2 as
        // commission.
        Assert.Equal(total, host.Ledger.TotalInPlay());
        Assert.False(host.Seats.TryGetTable(ravi.Account.Id, out _));
    }

    [Fact]
    public async Task A_table_left_empty_keeps_its_code_for_the_wait_and_then_closes()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(Settings(), time: time);
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        var code = CodeOf(await AskAsync(asha, TableRequests.CreatePrivateEvent, Create()));
        var table = Assert.Single(host.Tables.Tables);
        // The table is empty from here on, which starts its wait of 60 seconds.
        await asha.Client.RequestAsync("leaveTable", new JsonObject());
        // Each step waits until the table has handled what came before it, so the clock moves after it.
        await table.SnapshotAsync();

        // Nearly the whole wait later the code still seats a friend, and the wait starts over when they go.
        time.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal("GT", (string?)(await JoinByCodeAsync(ravi, code))["en"]);
        // Makes sure the table has handled the join before the clock moves on.
        await table.SnapshotAsync();
        // 118 seconds have now passed since Asha left. The table is still there, so Ravi's join
        // must have stopped the first wait.
        time.Advance(TimeSpan.FromSeconds(59));
        await ravi.Client.RequestAsync("leaveTable", new JsonObject());
        // The new wait has to be set before the clock moves; an advance made earlier would not
        // count towards it.
        await table.SnapshotAsync();
        time.Advance(TimeSpan.FromSeconds(59));
        // Second 59 of the new wait: a snapshot that is not null shows the table still running.
        Assert.NotNull(await table.SnapshotAsync());

        time.Advance(TimeSpan.FromSeconds(1));
        // The clock reaches second 60, but the table closes on its own task, so the test waits for
        // it in real time, 5 seconds at most.
        await table.Completion.WaitAsync(TimeSpan.FromSeconds(5));
        // The code is gone together with the table, and even its creator gets the answer for an
        // unknown one.
        var refused = await JoinByCodeAsync(asha, code);
        Assert.Equal(TableRequests.NoSuchCodeMessage, (string?)refused["message"]);
    }

    [Fact]
    public async Task A_creator_whose_connection_is_gone_does_not_hold_the_table_open()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(Settings(), time: time);
        // Not an "await using" like the others, because the test closes this client itself partway
        // through.
        var asha = await TablePlayer.SignInAsync(host);
        await AskAsync(asha, TableRequests.CreatePrivateEvent, Create());
        var table = Assert.Single(host.Tables.Tables);
        // Drops the connection without a leave request, so the table has to notice the absence by
        // itself.
        await asha.DisposeAsync();

        // The closed connection reaches the table as a message of its own, some time after the socket closed.
        for (int i = 0; i < 40 && !table.Completion.IsCompleted; i++)
        {
            // One large step could come before the table has heard of the closed connection and so
            // before its wait is set. Small steps with a real pause between them let the message
            // arrive: up to 40 of 5 seconds, 200 in all against a wait of 60.
            time.Advance(TimeSpan.FromSeconds(5));
            await Task.Delay(20);
        }

        // Fails with a timeout if the steps ran out and the table is still open.
        await table.Completion.WaitAsync(TimeSpan.FromSeconds(5));
        // Closing the table also gives up the absent creator's seat, so the account can sit down
        // again later.
        Assert.False(host.Seats.TryGetTable(asha.Account.Id, out _));
    }
}
