/*
 * Plays whole table scenarios against a running server: every test starts a host with the Fast
 * settings, signs TablePlayers in over loopback sockets and then sends requests and reads the
 * envelopes that come back. With bots off it takes two players to start a round, and waiting for
 * "UTS" is how a test knows that the first turn has begun and the stakes are in the pot. Tests
 * about money read the ledger before the join and again at the end; it counts in cents, so two
 * stakes of 10 chips show as 2000. The two restart tests start a second host on the same settings
 * to see what was kept.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;

namespace Ludo.Server.Tests.Tables;

/// <summary>Tables over real loopback connections: joining, a whole round against a bot, refused requests, the
/// rejoin after a new sign-in, and a flooding client.</summary>
public sealed class TableLoopbackTests
{
    /// <summary>
    /// Covers the round as a whole, not each envelope: PlayRoundAsync turns it into a deadline and
    /// waits only for what is left of it.
    /// </summary>
    private static readonly TimeSpan RoundWait = TimeSpan.FromSeconds(60);

    /// <summary>Short timings: bots sit down and act within milliseconds, rounds start at once.</summary>
    private static ServerSettings Fast(bool bots) => AccountServer.Settings() with
    {
        BotsEnabled = bots,
        BotFillSeconds = 0.05,
        BotDelayMinMs = 1,
        BotDelayMaxMs = 3,
        TurnSeconds = 5,
        RoundCountdownSeconds = bots ? 0.05 : 0.2,
        NextRoundSeconds = 30,
    };

    [Fact]
    public async Task Joining_answers_the_snapshot_and_tells_the_others()
    {
        // The countdown is stretched from 0.2 to 30 seconds, so that it is still running when ravi
        // asks again and the stage reads "RoundTimerStarted".
        await using var host = await AccountServer.StartAsync(Fast(bots: false) with { RoundCountdownSeconds = 30 });
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);

        var first = await asha.JoinAsync(10, 4);
        Assert.Equal("GT", (string?)first["en"]);
        var table = first["data"]!.AsObject();
        Assert.Equal(4, (int)table["ms"]!);
        Assert.Equal(10, (double)table["tblBootedAmount"]!);
        Assert.Equal(4, (int)table["modeType"]!);
        var me = Assert.Single(table["pi"]!.AsArray())!;
        Assert.Equal((asha.Account.Id, 0, 0), ((string?)me["_id"], (int)me["si"]!, (int)me["kukariColor"]!));
        // Four tokens at -1, which is the yard: TablePlayer.ChooseToken lets a token leave it only
        // on a 6.
        Assert.Equal("[-1,-1,-1,-1]", me["dvp"]!.ToJsonString());
        Assert.Equal(1000, (double)me["chips"]!);

        var second = await ravi.JoinAsync(10, 4);
        Assert.Equal((string?)table["_id"], (string?)second["data"]!["_id"]);
        Assert.Equal(2, second["data"]!["pi"]!.AsArray().Count);
        var joined = await asha.Client.NextResAsync("JT");
        Assert.Equal(ravi.Account.Id, (string?)joined["data"]!["_id"]);
        Assert.Equal(1, (int)joined["data"]!["si"]!);
        Assert.Equal(1, (int)joined["data"]!["kukariColor"]!);

        // Countdown now runs: the game joined mid-countdown reads how far it got.
        var again = await ravi.JoinAsync(10, 4); // already seated: the own table again, not a second seat
        Assert.Equal((string?)table["_id"], (string?)again["data"]!["_id"]);
        Assert.Equal("RoundTimerStarted", (string?)again["data"]!["tst"]);
        // The host's own seat register must name the same table as the snapshot, as it is a
        // separate record from the table's player list.
        Assert.True(host.Seats.TryGetTable(ravi.Account.Id, out var seatedAt));
        Assert.Equal((string?)table["_id"], seatedAt);
    }

    [Theory]
    [InlineData(2)] // the table is full
    [InlineData(4)] // a seat is free, but its round is being played
    public async Task A_player_is_not_seated_at_a_table_whose_round_is_in_play(int seats)
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: false));
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await using var meera = await TablePlayer.SignInAsync(host);
        var first = (string?)(await asha.JoinAsync(10, seats))["data"]!["_id"];
        Assert.Equal(first, (string?)(await ravi.JoinAsync(10, seats))["data"]!["_id"]);
        // Without this wait meera could arrive during the 0.2-second countdown, when the round is
        // not yet in play and the case under test does not exist.
        await asha.Client.NextResAsync("UTS");

        var third = await meera.JoinAsync(10, seats);

        // She is seated alone at a second table with the same terms, so the request succeeds even
        // though the first table is passed over.
        Assert.NotEqual(first, (string?)third["data"]!["_id"]);
        Assert.Single(third["data"]!["pi"]!.AsArray());
        Assert.Equal(2, host.Tables.Tables.Count);
    }

    [Theory]
    [InlineData(10, 3, TableRequests.NoSuchTableMessage)]
    [InlineData(7, 4, TableRequests.NoSuchTableMessage)]
    [InlineData(1000, 2, ChipLedger.NotEnoughChipsMessage)]
    public async Task A_seat_is_refused_for_an_unlisted_table_or_a_balance_short_of_the_stake(double stake, int seats, string message)
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: false));
        // Chips and bonus add up to exactly the 1000 of the last case, so its refusal shows that
        // bonus does not count in full towards a stake.
        await using var player = await TablePlayer.SignInAsync(host, chips: 500, bonus: 500);

        var answer = await player.JoinAsync(stake, seats);

        Assert.Equal(("selectTableAndJoin", "error", message), ((string?)answer["en"], (string?)answer["status"], (string?)answer["message"]));
        // A refusal must leave no empty table behind, whichever of the three reasons it had.
        Assert.Empty(host.Tables.Tables);
    }

    [Fact]
    public async Task Bonus_chips_pay_only_the_tables_share_of_the_stake()
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: false));
        // 90 real chips and plenty of bonus: a 100 stake with a 10 % bonus share needs exactly 90 real ones.
        await using var enough = await TablePlayer.SignInAsync(host, chips: 90, bonus: 50);
        // One cent below the 90 real chips needed, with the same ample bonus, which pins the limit
        // from both sides.
        await using var short_ = await TablePlayer.SignInAsync(host, chips: 89.99, bonus: 50);

        Assert.Equal("GT", (string?)(await enough.JoinAsync(100, 2))["en"]);
        Assert.Equal(ChipLedger.NotEnoughChipsMessage, (string?)(await short_.JoinAsync(100, 2))["message"]);
    }

    [Fact]
    public async Task A_round_against_a_bot_runs_to_the_winner_and_the_chips_add_up()
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: true));
        await using var player = await TablePlayer.SignInAsync(host, chips: 1000);
        // Both figures are taken before the join, since the stake moves chips from the player and
        // the house into the pot.
        var total = host.Ledger.TotalInPlay();
        var house = host.Ledger.HouseBalance();

        Assert.Equal("GT", (string?)(await player.JoinAsync(50, 2))["en"]);
        var (winner, seen) = await player.PlayRoundAsync(RoundWait);

        var names = seen.Select(e => (string?)e["en"]).ToList();
        Assert.Contains("JT", names);
        // IndexOf gives -1 for a name that never came. A missing "CBV" or "UTS" fails here, and a
        // missing "RTS" makes the First call below throw.
        Assert.True(names.IndexOf("RTS") < names.IndexOf("CBV") && names.IndexOf("CBV") < names.IndexOf("UTS"), string.Join(",", names.Take(12)));
        var countdown = seen.First(e => (string?)e["en"] == "RTS")["data"]!;
        var boots = seen.First(e => (string?)e["en"] == "CBV")["data"]!;
        // The two players of a two-seat table sit at 0 and 2, not at 0 and 1, which is why tests
        // compare with TablePlayer.Seat instead of assuming a number.
        Assert.Equal("[0,2]", boots["s"]!.ToJsonString());
        Assert.Equal(50, (double)boots["bv"]!);

        // The pot of 100 less 10 % commission goes to the winner; the house gets the commission (and its bot's win).
        Assert.Equal(90, (double)winner["pv"]!);
        Assert.Equal(50, (double)winner["bv"]!); // what each of the others lost
        var winnerId = (string?)winner["user"]![0]!["_id"];
        // The flag must be true for the bot and false for the person, so both entries are checked
        // by one comparison.
        Assert.All(winner["pi"]!.AsArray(), p => Assert.Equal((string?)p!["_id"] != player.Account.Id, (bool)p["isBot"]!));
        var personWon = winnerId == player.Account.Id;
        // The person starts with 1000 and stakes 50, leaving 950; a win adds the 90 from the pot
        // and gives 1040.
        Assert.Equal(ChipAmount.FromChips(personWon ? 1040 : 950), host.Ledger.BalanceOf(player.Account.Id)!.Value.ChipsCents);
        // The house stakes the bot's 50 and takes the 10 commission. If the person wins, that is
        // -50 + 10 = -40; if the bot wins, the 90 comes back as well: -50 + 90 + 10 = 50. Either
        // way it mirrors the person's change, so the total stays the same.
        Assert.Equal(house + ChipAmount.FromChips(personWon ? -40 : 50), host.Ledger.HouseBalance());
        Assert.Equal(total, host.Ledger.TotalInPlay());
        Assert.Equal(0, host.Ledger.OpenPots());
        // "UC" after each movement of the person's chips: the boot during the round, the win right after its result.
        Assert.Equal(950, (double)seen.Single(e => (string?)e["en"] == "UC")["data"]!["chips"]!);
        // PlayRoundAsync returns at "userWinner", so the envelope for the win is not in the list
        // yet and must be read from the socket. That is also why Single finds just the boot's.
        if (personWon) Assert.Equal(1040, (double)(await player.Client.NextResAsync("UC"))["data"]!["chips"]!);

        // Between rounds the table is shown with its result stage.
        await player.Client.SendRequestAsync("RJT", new JsonObject { ["_id"] = player.Account.Id });
        // NextRoundSeconds is 30, which keeps the table in its result stage long enough for this
        // request.
        Assert.Equal("winnerDeclare", (string?)(await player.Client.NextResAsync("GT"))["data"]!["tst"]);

        // Every value seen derives from the seed the countdown committed to.
        var rolls = seen.Where(e => (string?)e["en"] == "RD").Select(e => ((int)e["data"]!["dn"]!, (int)e["data"]!["dv"]!)).ToList();
        // Keeps the check below from passing on an empty list of rolls.
        Assert.NotEmpty(rolls);
        // The hash came with the countdown, before any roll, and the seed comes only with the
        // result. The pairs of roll number and value cover both players, since the rolls of both
        // reach this client.
        Assert.True(Ludo.Server.Tables.Rules.FairDice.Verify((string)winner["diceSeed"]!, (string)countdown["diceHash"]!, rolls));
    }

    [Fact]
    public async Task A_roll_out_of_turn_and_a_tampered_move_are_refused_and_change_nothing()
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: false));
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        var turn = (await asha.Client.NextResAsync("UTS"))["data"]!;
        // Ravi's copy of the first turn is taken off as well; otherwise a later wait for "UTS" on
        // his side could be met by this old one and hide whether the turn really passed.
        await ravi.Client.NextResAsync("UTS");
        // Either seat may begin, so the roles come from the turn itself.
        var (mover, other) = (int)turn["nt"]! == asha.Seat ? (asha, ravi) : (ravi, asha);

        var outOfTurn = await other.Client.RequestAsync("RC", new JsonObject());
        Assert.Equal("error", (string?)outOfTurn["status"]);
        var notANumber = await mover.Client.RequestAsync("MUK", new JsonObject { ["kukari"] = "0; DROP TABLE users" });
        Assert.Equal(TableRequests.BadMoveMessage, (string?)notANumber["message"]);
        await mover.Client.SendRequestAsync("MUK", new JsonObject { ["kukari"] = 2, ["wk"] = true, ["okukari"] = 0, ["osi"] = other.Seat });
        Assert.Equal("error", (string?)(await mover.Client.NextResAsync("MUK"))["status"]); // no roll yet: nothing to move

        // The turn is untouched: the mover still rolls, and only that roll reaches the other player.
        await mover.Client.SendRequestAsync("RC", new JsonObject());
        // Stops at whichever of the three comes first: had a refused request been relayed, an "RD"
        // or "MUK" would turn up here in place of the "AD".
        var rolled = (await other.Client.NextResAsync(en => en is "AD" or "RD" or "MUK"))!;
        Assert.Equal("AD", (string?)rolled["en"]);
        Assert.Equal(mover.Seat, (int)rolled["data"]!["si"]!);
        var value = (await other.Client.NextResAsync("RD"))["data"]!;
        // Roll numbers count from 0, so the refused "RC" has not used one up.
        Assert.Equal((0, mover.Seat), ((int)value["dn"]!, (int)value["si"]!));

        // A move that claims a capture nobody can make is refused, whatever the value was.
        await mover.Client.SendRequestAsync("MUK", new JsonObject { ["kukari"] = 0, ["wk"] = true, ["okukari"] = 1, ["osi"] = other.Seat });
        // Refused for either kind of roll: on a 6 the capture claim is false, and on 1 to 5 no
        // token can leave the yard.
        Assert.Equal("error", (string?)(await mover.Client.NextResAsync("MUK"))["status"]);
        // All tokens are still in the yard and the dice are not fixed, so the test has to accept
        // both outcomes: a 6 allows a move, any other value passes the turn.
        if ((int)value["dv"]! == 6)
        {
            // Out of the yard onto the start square: the honest move goes through and is the only one relayed.
            await mover.Client.SendRequestAsync("MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });
            // Waits for either name, so the test sees what came first. The tuple below then
            // requires token 0 at square 0 without a capture, which the refused claim would not
            // match.
            var relayed = await other.Client.NextResAsync(en => en is "MUK" or "UTS");
            Assert.Equal(("MUK", 0, 0, false), ((string?)relayed["en"], (int)relayed["data"]!["kukari"]!, (int)relayed["data"]!["to"]!,
                (bool)relayed["data"]!["wk"]!));
        }
        else
        {
            // Nothing could move: the turn passed on by itself and no move was relayed.
            Assert.Equal("UTS", (string?)(await other.Client.NextResAsync(en => en is "MUK" or "UTS"))["en"]);
        }
    }

    [Fact]
    public async Task A_rejoin_after_a_new_sign_in_gives_the_table_at_its_stage()
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: false));
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        var tableId = (string?)(await asha.JoinAsync(10, 2))["data"]!["_id"];
        await ravi.JoinAsync(10, 2);
        var turn = (await ravi.Client.NextResAsync("UTS"))["data"]!;

        // Closes the old socket and signs in on a new one. The seat has to outlive the connection,
        // and the login answer names the table so that the client can go back to it.
        var login = await asha.ReconnectAsync(host);
        Assert.Equal(tableId, (string?)login["data"]!["tbid"]);
        await asha.Client.SendRequestAsync("RJT", new JsonObject { ["_id"] = asha.Account.Id, ["tbid"] = tableId });
        // Accepts "RJT" too, the name a refusal carries, so that a refused rejoin fails the
        // assertions below instead of waiting for a "GT" until the timeout.
        var snapshot = (await asha.Client.NextResAsync(en => en is "GT" or "RJT"))["data"]!;

        Assert.Equal("RoundStarted", (string?)snapshot["tst"]);
        // Holds only while the first turn is still running, so reconnecting must take less than
        // the 5 seconds of TurnSeconds.
        Assert.Equal((int)turn["nt"]!, (int)snapshot["tos"]!);
        Assert.InRange((double)snapshot["Timer"]!, 0.1, 5.0); // the seconds left of the 5-second turn
        // Both stakes of 10 in full: commission comes off only when the pot is paid out.
        Assert.Equal(20, (double)snapshot["pv"]!);
        Assert.NotNull((string?)snapshot["diceHash"]);
        Assert.Equal(2, snapshot["pi"]!.AsArray().Count);

        // Ravi's connection sends asha's id. The id in the data must match the signed-in account,
        // so knowing another player's id and table is not enough to get the snapshot.
        var other = await ravi.Client.RequestAsync("RJT", new JsonObject { ["_id"] = asha.Account.Id, ["tbid"] = tableId });
        Assert.Equal(TableRequests.WrongUserMessage, (string?)other["message"]);
    }

    [Fact]
    public async Task Leaving_during_a_round_forfeits_the_stake_to_the_one_left_who_wins()
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: false));
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        var total = host.Ledger.TotalInPlay();
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        // Leaving costs the stake only once the round is in play, so the test waits for the first
        // turn.
        await asha.Client.NextResAsync("UTS");

        var left = await ravi.Client.RequestAsync("leaveTable", new JsonObject());
        Assert.Equal(ravi.Account.Id, (string?)left["data"]!["uid"]);
        Assert.Equal(ravi.Account.Id, (string?)(await asha.Client.NextResAsync("leaveTable"))["data"]!["uid"]);
        var won = (await asha.Client.NextResAsync("userWinner"))["data"]!;

        Assert.Equal(asha.Account.Id, (string?)won["user"]![0]!["_id"]);
        // The pot of 20 less 10 % leaves 18: 1000 - 10 + 18 = 1008. Ravi keeps 990, and the
        // missing 2 chips are the house's commission, which is why the total below is unchanged.
        Assert.Equal(ChipAmount.FromChips(1008), host.Ledger.BalanceOf(asha.Account.Id)!.Value.ChipsCents);
        Assert.Equal(ChipAmount.FromChips(990), host.Ledger.BalanceOf(ravi.Account.Id)!.Value.ChipsCents);
        Assert.Equal(total, host.Ledger.TotalInPlay());
        Assert.False(host.Seats.TryGetTable(ravi.Account.Id, out _));
    }

    [SkippableFact]
    public async Task A_prize_that_cannot_be_saved_is_never_announced_and_the_entries_come_back_at_the_next_start()
    {
        using var disk = Support.SmallDisk.TryMount(16, out var reason);
        Skip.If(disk is null, reason);
        var settings = Fast(bots: false) with { DataDirectory = disk.DataDirectory };
        // Declared without "await using", because the test disposes this host itself, before it
        // frees the disk and starts the next one.
        var host = await AccountServer.StartAsync(settings);
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        var baseline = Wallet.MoneyChecks.Baseline(host.Ledger);
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        // The entries must be saved before the disk fills up; otherwise the round would fail at
        // its start and there would be no prize to pay.
        await asha.Client.NextResAsync("UTS");

        disk.Fill(host.Database);
        await ravi.Client.RequestAsync("leaveTable", new JsonObject()); // asha wins the pot, which cannot be paid
        Assert.Equal(ravi.Account.Id, (string?)(await asha.Client.NextResAsync("leaveTable"))["data"]!["uid"]);
        // Listening for "userWinner" as well means that a win announced before it was saved is
        // caught by the assertion below, not skipped.
        var told = await asha.Client.NextResAsync(en => en is "leaveTable" or "userWinner");

        // The id is asha's own this time: after ravi's leave she is sent away from the table
        // herself, with the storage message as the reason.
        Assert.Equal(("leaveTable", asha.Account.Id, Ludo.Server.Storage.StorageFault.CannotSaveMessage),
            ((string?)told["en"], (string?)told["data"]!["uid"], (string?)told["message"]));
        Assert.Equal(2000, host.Ledger.OpenPots()); // neither paid nor refunded: the refund needs room too
        await host.DisposeAsync();
        // Space returns only after the host has stopped, so a refund at shutdown has no room
        // either and the pot is still open when the next host starts.
        disk.Free();
        await using var restarted = await AccountServer.StartAsync(settings);
        // Starting on the same data directory settles the pot left open. Each player is back at
        // 1000, as if the round had not been played, and no commission is kept.
        Assert.Equal(0, restarted.Ledger.OpenPots());
        foreach (var player in new[] { asha, ravi })
            Assert.Equal(ChipAmount.FromChips(1000), restarted.Ledger.BalanceOf(player.Account.Id)!.Value.ChipsCents);
        Assert.Equal(baseline, Wallet.MoneyChecks.Baseline(restarted.Ledger));
        Wallet.MoneyChecks.BalancesMatchHistory(restarted.Database);
    }

    [Fact]
    public async Task A_server_that_stops_mid_round_gives_the_entries_back_and_sends_the_players_to_the_lobby()
    {
        var settings = Fast(bots: false);
        var host = await AccountServer.StartAsync(settings);
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        var total = host.Ledger.TotalInPlay();
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        await asha.Client.NextResAsync("UTS");
        Assert.Equal(2000, host.Ledger.OpenPots());

        // Not awaited yet, so that asha can read her message while the server is still shutting
        // down; the wait for the stop itself follows.
        var stopping = host.DisposeAsync();
        var told = await asha.Client.NextResAsync("leaveTable");
        await stopping;

        Assert.Equal((asha.Account.Id, TableHost.ServerStoppingMessage), ((string?)told["data"]!["uid"], (string?)told["message"]));
        await using var restarted = await AccountServer.StartAsync(settings);
        // Checked on the restarted host, so the refund is proved from what was stored and not from
        // the memory of the first one.
        Assert.Equal(0, restarted.Ledger.OpenPots());
        Assert.Equal(ChipAmount.FromChips(1000), restarted.Ledger.BalanceOf(ravi.Account.Id)!.Value.ChipsCents);
        Assert.Equal(total, restarted.Ledger.TotalInPlay());
    }

    [Fact]
    public async Task A_flood_of_rolls_from_one_client_does_not_hold_up_the_table()
    {
        await using var host = await AccountServer.StartAsync(Fast(bots: false));
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        var turn = (await asha.Client.NextResAsync("UTS"))["data"]!;
        var (mover, flooder) = (int)turn["nt"]! == asha.Seat ? (asha, ravi) : (ravi, asha);

        // Runs beside the test, so that the mover's roll competes with the flood instead of
        // following it.
        var flood = Task.Run(async () =>
        {
            for (var i = 0; i < 2000; i++) await flooder.Client.SendRequestAsync(i % 2 == 0 ? "RC" : "MUK", new JsonObject { ["kukari"] = 1 });
        });
        var started = DateTime.UtcNow;
        await mover.Client.SendRequestAsync("RC", new JsonObject());
        // The wait allows 2 seconds, more than the 1 second asserted below, so a moderately slow
        // roll fails with the measured time and not with a bare timeout.
        await mover.Client.NextResAsync("RD", TimeSpan.FromSeconds(2));
        var took = DateTime.UtcNow - started;
        // Awaited before the assertion and before the sockets are disposed, so a failed send
        // surfaces here and the loop does not write to a closed client.
        await flood;

        Assert.True(took < TimeSpan.FromSeconds(1), $"the mover waited {took.TotalMilliseconds} ms for the roll");
    }
}
