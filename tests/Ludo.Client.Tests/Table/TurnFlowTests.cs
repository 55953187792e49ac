/*
 * Checks how the table reacts to the server's UTS turn message and RTS round countdown.
 * TurnFlowTests seats two players through TwoPlayers, sends a message and then advances the
 * simulated clock, because a turn takes effect about a second after it is announced. Assertions
 * therefore come in pairs around that delay, with 1.1 s as the usual wait. TurnHandOverTests uses
 * the board fixture instead, as it has to see highlighted tokens and sent moves. Both classes are
 * in the hub collection, so xUnit does not run them in parallel with each other.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class TurnFlowTests
{
    /// <summary>
    /// Seats the local player in seat 0 and an opponent in seat 2. Seat 1 stays empty, which the
    /// no-user test depends on.
    /// </summary>
    private static TableFixture TwoPlayers(int[] myTokens)
    {
        var f = new TableFixture();
        f.Send("GT", TableFixture.Snapshot(2, TableFixture.Player(TableFixture.Me, 0, 0, dvp: myTokens), TableFixture.Player("b", 2, 2)));
        return f;
    }

    /// <summary>
    /// The dvp text is spliced in raw, so it must already be a JSON array. With null the key is
    /// left out altogether, which turns the position check off.
    /// </summary>
    private static string Uts(int seat, double time, string? dvp = null)
        => "{\"nt\":" + seat + ",\"turnTime\":" + time + (dvp == null ? "" : ",\"dvp\":" + dvp) + "}";

    /// <summary>
    /// Positions compare as a collection, not slot by slot: 5,-1,5,-1 matches [5,5,-1,-1], but
    /// three fives do not match two. A server value past home counts as home, so 70 matches a token
    /// on 56.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, -1, 5, -1 }, "[5,5,-1,-1]", true)]
    [InlineData(new[] { 5, 5, 5, -1 }, "[5,5,-1,-1]", false)]
    [InlineData(new[] { 56, 3, -1, -1 }, "[-1,3,-1,70]", true)]
    [InlineData(new[] { 1, 2, 3, 4 }, "[4,3,2,1]", true)]
    [InlineData(new[] { 1, 2, 3, 4 }, "[4,3,2,2]", false)]
    public void A_turn_starts_only_when_the_tokens_stand_where_the_server_has_them(int[] tokens, string dvp, bool starts)
    {
        var f = TwoPlayers(tokens);
        Assert.Equal(tokens.Select(t => Math.Min(56, t)), f.Seat(0).playerPins.Select(p => p._pin.pinIndex));
        f.Send("UTS", Uts(0, 30, dvp));
        f.RunFor(1.1);
        Assert.Equal(starts, f.Table.isMyTurn);
        var alerts = AlertUI.OpenAlerts(f.Gs.PopupLayer!).Select(a => a.msg.Text);
        // A mismatch shows one alert and drops the connection once, and the turn does not start.
        Assert.Equal(starts ? Array.Empty<string>() : new[] { LPlayUI.OutOfStepMessage }, alerts);
        Assert.Equal(starts ? 0 : 1, f.Hub.Socket.DisconnectCount);
    }

    [Fact]
    public void A_turn_without_positions_is_not_checked()
    {
        var f = TwoPlayers(new[] { 10, 20, 30, 40 });
        f.Send("UTS", Uts(0, 30));
        f.RunFor(1.1);
        Assert.True(f.Table.isMyTurn);
    }

    /// <summary>
    /// The two waits straddle the one-second delay: at 0.9 s nothing has started, at 1.1 s
    /// everything has. The dice sound, 2, must also be the last one played.
    /// </summary>
    [Fact]
    public void The_local_turn_begins_a_second_later_with_the_dice_sound_marker_and_buzz()
    {
        var f = TwoPlayers(new[] { -1, -1, -1, -1 });
        var haptics = (NoHaptics)f.Hub.Platform.Haptics;
        f.Send("UTS", Uts(0, 30));
        f.RunFor(0.9);
        Assert.False(f.Table.diceObjBtn.ActiveSelf);
        Assert.False(f.Table.isMyTurn);
        f.RunFor(0.2);
        Assert.True(f.Table.diceObjBtn.ActiveSelf && f.Table.diceObjBtn.Interactable);
        Assert.True(f.Table.isDiceEnable);
        Assert.Equal(2, f.Hub.Sound.Played[^1]);
        Assert.True(f.Table.diceIndicatorObj.ActiveSelf);
        Assert.Equal(1, haptics.Count);
        Assert.True(f.Seat(0).isProgress);
    }

    /// <summary>
    /// The settings silence the sound and the buzz but leave the marker, so the player can still
    /// see whose turn it is.
    /// </summary>
    [Fact]
    public void Sound_and_vibration_off_keep_the_local_turn_quiet()
    {
        var f = TwoPlayers(new[] { -1, -1, -1, -1 });
        f.Gs.isSound = false;
        f.Gs.isVibrate = false;
        f.Send("UTS", Uts(0, 30));
        f.RunFor(1.1);
        Assert.DoesNotContain(2, f.Hub.Sound.Played);
        Assert.Equal(0, ((NoHaptics)f.Hub.Platform.Haptics).Count);
        Assert.True(f.Table.diceIndicatorObj.ActiveSelf);
    }

    [Fact]
    public void Another_players_turn_moves_the_dice_to_their_card_and_leaves_it_disabled()
    {
        var f = TwoPlayers(new[] { -1, -1, -1, -1 });
        // Counting the sounds already played lets the later check skip them and look just at what
        // this turn adds.
        int sounds = f.Hub.Sound.Played.Count;
        f.Send("UTS", Uts(2, 30));
        // The wait is longer than the usual 1.1 s so that the dice has time to reach the card
        // after the turn begins.
        f.RunFor(1.5);
        Assert.False(f.Table.isMyTurn);
        Assert.False(f.Table.diceObjBtn.ActiveSelf);
        Assert.False(f.Table.diceIndicatorObj.ActiveSelf);
        Assert.DoesNotContain(2, f.Hub.Sound.Played.Skip(sounds));
        var panel = f.Seat(2)._subPlayer;
        var spot = (panel.isLeftPos ? panel.leftDiceRef : panel.rightDiceRef).WorldPosition;
        Assert.True(Vector2.Distance(spot, f.Table.dice.WorldPosition) < 0.5f, $"dice at {f.Table.dice.WorldPosition}, spot at {spot}");
        Assert.Equal(UserType.Red, f.Table.currentTurnType);
        Assert.True(f.Seat(2).isProgress);
    }

    /// <summary>
    /// Seat 1 has no player, so its turn gives a toast and changes nothing else: seat 2 keeps both
    /// the ring and the turn colour.
    /// </summary>
    [Fact]
    public void A_turn_for_an_empty_seat_says_no_user_and_keeps_the_running_ring()
    {
        var f = TwoPlayers(new[] { -1, -1, -1, -1 });
        f.Send("UTS", Uts(2, 30));
        f.RunFor(1.1);
        f.Send("UTS", Uts(1, 30));
        f.RunFor(1.1);
        Assert.Equal(new[] { LPlayUI.NoUserFound }, f.Toasts());
        Assert.True(f.Seat(2).isProgress);
        Assert.Equal(UserType.Red, f.Table.currentTurnType);
    }

    /// <summary>
    /// The turns are sent at 0 and 0.5 s, so they are due at 1.0 and 1.5 s. At 1.1 s the first is
    /// running, and at 1.6 s the second has replaced it; a later announcement must not cancel an
    /// earlier one.
    /// </summary>
    [Fact]
    public void Two_turns_announced_within_a_second_both_run_in_order()
    {
        var f = TwoPlayers(new[] { -1, -1, -1, -1 });
        f.Send("UTS", Uts(2, 30));
        f.RunFor(0.5);
        f.Send("UTS", Uts(0, 30));
        f.RunFor(0.6);
        Assert.Equal(UserType.Red, f.Table.currentTurnType);
        f.RunFor(0.5);
        Assert.True(f.Table.isMyTurn);
        Assert.False(f.Seat(2).isProgress);
    }

    /// <summary>
    /// Fractions are dropped, so 4.9 starts at 4 and shows four numbers, not five.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(4.9, new[] { 4, 3, 2, 1 })]
    public void The_round_countdown_shows_whole_seconds_then_closes(double time, int[] shown)
    {
        var f = TwoPlayers(new[] { -1, -1, -1, -1 });
        f.Send("RTS", "{\"rts\":" + time + "}");
        foreach (int n in shown)
        {
            Assert.Equal(LPlayUI.GameStartingIn + n, f.Table.waitingLbl.Text);
            Assert.True(f.Table.waitingPanel.ActiveSelf);
            f.RunFor(1);
        }
        // One more frame after the last second lets the countdown close its panel.
        f.Hub.Host.Step();
        Assert.False(f.Table.waitingPanel.ActiveSelf);
    }

    [Fact]
    public void A_countdown_of_nothing_closes_at_once_and_holds_the_back_button_until_a_turn()
    {
        var f = TwoPlayers(new[] { -1, -1, -1, -1 });
        // Opened by hand so that the closing can be seen; it happens while the message is handled,
        // before any frame runs.
        f.Table.waitingPanel.SetActive(true);
        f.Send("RTS", """{"rts":0}""");
        Assert.False(f.Table.waitingPanel.ActiveSelf);
        Assert.False(f.Table.ludoBackBtn.Interactable);
        f.Send("UTS", Uts(2, 30));
        f.RunFor(1.1);
        Assert.True(f.Table.ludoBackBtn.Interactable);
    }

    [Fact]
    public void A_new_round_countdown_puts_every_token_back_in_the_yard()
    {
        var f = TwoPlayers(new[] { 3, 7, 56, -1 });
        f.Send("RTS", """{"rts":5}""");
        f.Hub.Host.Step();
        // Destroyed entries in allPin are skipped. The token that was home on 56 goes back too.
        Assert.All(f.Table.allPin.Where(p => !p.IsDestroyed), p => Assert.Equal(-1, p._pin.pinIndex));
    }
}

[Collection(HubCollection.Name)]
public sealed class TurnHandOverTests
{
    [Fact]
    public void A_turn_announced_for_another_seat_ends_the_offer_of_the_last_roll_at_once()
    {
        // On a six several tokens can move, so the roll waits for a tap. With a single movable
        // token it would be played by itself and there would be no offer to withdraw.
        var f = new BoardFixture((0, 0, new[] { 3, 9, -1, -1 }), (2, 2, new[] { -1, -1, -1, -1 }));
        f.RollMine(6);
        f.Hub.Host.Step();
        Assert.NotEmpty(f.Highlighted(0));

        // The server passed the turn without a move (a third six): tapping an offered token now sends nothing.
        f.Respond("UTS", new JsonObject { ["nt"] = 2, ["turnTime"] = 30 });
        // Checked before any frame runs: the offer ends on arrival of the message, not a second
        // later when the next turn begins.
        Assert.Empty(f.Highlighted(0));
        f.Token(0, 0).OnPointerUp();
        f.Hub.Host.Step();
        Assert.Empty(f.Moves);
        Assert.False(f.Table.isDiceEnable);
    }
}
