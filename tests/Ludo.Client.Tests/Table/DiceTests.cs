using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Widgets;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class DiceTests
{
    private static readonly int[] AllHome = { -1, -1, -1, -1 };

    private static BoardFixture TwoPlayers(int[]? mine = null) =>
        new((0, 0, mine ?? AllHome), (2, 2, AllHome));

    [Fact]
    public void A_roll_spins_through_the_frames_until_the_value_and_then_shows_its_face()
    {
        var f = TwoPlayers();
        f.Turn(0);
        Assert.Equal(Sprites.DiceIdle, f.Dice.diceImg.Sprite);
        f.Dice.OnDiceClick();
        Assert.Equal(new[] { "RC" }, f.Sent.Select(s => s.En));
        Assert.Empty(f.Sent[0].Data);
        Assert.True(f.Table.isdiceRotating);

        // One fixed tick a frame: the first frame after more than the change rate, then a new one every three ticks.
        var frames = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            f.Hub.Host.Step();
            int frame = f.Dice.SpinFrame;
            if (frame >= 0 && (frames.Count == 0 || frames[^1] != frame)) frames.Add(frame);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2 }, frames);

        f.Respond("RD", new JsonObject { ["dv"] = 5 });
        Assert.Equal(Sprites.Dice5, f.Dice.diceImg.Sprite);
        Assert.Equal(5, f.Dice.steps);
        Assert.False(f.Table.isdiceRotating);
        f.RunFor(1);
        Assert.False(f.Dice.IsSpinning);
        Assert.Equal(Sprites.Dice5, f.Dice.diceImg.Sprite);
        Assert.Equal(0f, f.Dice.diceImg.Rotation, 3);
        Assert.Equal(1f, f.Dice.diceImg.Scale.X, 3);

        // The next turn keeps the face until the next roll.
        f.Turn(2);
        Assert.Equal(Sprites.Dice5, f.Dice.diceImg.Sprite);
    }

    [Fact]
    public void The_first_spin_frame_shows_only_after_more_than_the_change_rate()
    {
        var f = TwoPlayers();
        f.Turn(0);
        f.Dice.OnDiceClick();
        int ticks = 0;
        while (f.Dice.SpinFrame < 0 && ticks < 20) { f.Hub.Host.Step(); ticks++; }
        // Ticks count 0.02 s: 0.06 is the first elapsed time above 0.05, reached on the fourth tick (the first ran
        // as the spin started).
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Tapping_twice_sends_one_roll_and_a_tap_out_of_turn_sends_none()
    {
        var f = TwoPlayers();
        f.Dice.OnDiceClick();
        Assert.Empty(f.Sent);
        f.Turn(0);
        f.Dice.OnDiceClick();
        f.Dice.OnDiceClick();
        f.Hub.Host.Step();
        f.Dice.OnDiceClick();
        Assert.Single(f.Sent, s => s.En == "RC");
    }

    [Fact]
    public void Another_players_roll_spins_and_shows_the_face_and_offers_nothing()
    {
        var f = TwoPlayers();
        f.Turn(2);
        f.Respond("AD");
        Assert.True(f.Dice.IsSpinning);
        f.RunFor(0.3);
        Assert.True(f.Dice.SpinFrame >= 0);
        f.Respond("RD", new JsonObject { ["dv"] = 6 });
        Assert.Equal(Sprites.Dice6, f.Dice.diceImg.Sprite);
        f.RunFor(0.2);
        Assert.Empty(f.Highlighted(0));
        Assert.Empty(f.Highlighted(2));
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void A_timed_out_turn_stops_the_spin_and_shows_the_idle_dice()
    {
        var f = TwoPlayers();
        f.Turn(2);
        f.Respond("AD");
        f.RunFor(0.3);
        f.Respond("TUT", new JsonObject { ["si"] = 2, ["TCount"] = 1 });
        Assert.Equal(Sprites.DiceIdle, f.Dice.diceImg.Sprite);
        f.RunFor(0.1);
        Assert.False(f.Dice.IsSpinning);
        Assert.Equal(Sprites.DiceIdle, f.Dice.diceImg.Sprite);
        // A value that comes for a spin already reset is shown all the same.
        f.Respond("RD", new JsonObject { ["dv"] = 2 });
        Assert.Equal(Sprites.Dice2, f.Dice.diceImg.Sprite);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_value_no_dice_shows_is_not_taken(int value)
    {
        var f = TwoPlayers(new[] { 10, -1, -1, -1 });
        f.Turn(0);
        f.Dice.OnDiceClick();
        f.RunFor(0.2);
        f.Respond("RD", new JsonObject { ["dv"] = value });
        Assert.Equal(-1, f.Dice.steps);
        Assert.True(f.Dice.IsSpinning);
        Assert.Empty(f.Moves);
        Assert.Equal(new[] { 10, -1, -1, -1 }, f.Positions(0));
    }

    /// <summary>The local player's tokens and the value: which are highlighted and which moves at once.</summary>
    [Theory]
    [InlineData("-1 -1 -1 20", 6, "0 1 2 3", -1)]
    [InlineData("10 56 56 56", 6, "", 0)]
    [InlineData("-1 -1 12 54", 3, "", 2)]
    [InlineData("-1 -1 -1 -1", 4, "", -1)]
    [InlineData("5 30 -1 -1", 2, "0 1", -1)]
    public void The_value_offers_the_tokens_that_may_move(string positions, int value, string highlighted, int movedAtOnce)
    {
        var mine = positions.Split(' ').Select(int.Parse).ToArray();
        var f = TwoPlayers(mine);
        f.RollMine(value);
        Assert.Equal(highlighted.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse), f.Highlighted(0));
        if (movedAtOnce < 0)
        {
            Assert.Empty(f.Moves);
            Assert.Equal(mine, f.Positions(0));
        }
        else
        {
            Assert.Equal("""{"kukari":""" + movedAtOnce + ""","wk":false}""", Assert.Single(f.Moves).ToJsonString());
            Assert.Equal(mine[movedAtOnce] + value, f.Positions(0)[movedAtOnce]);
        }
    }

    /// <summary>
    /// The next turn starts a second after it is announced. A quick player after the local one can roll in that
    /// second: the value is shown, but it is not the local player's and moves none of the local player's tokens.
    /// </summary>
    [Theory]
    [InlineData("-1 -1 -1 -1", 3, 6)]  // no move of one's own; the next player's 6 would offer all four
    [InlineData("54 -1 -1 -1", 5, 2)]  // 54 cannot move 5; the next player's 2 would take it home
    public void A_value_rolled_by_the_next_player_before_the_turn_changes_here_moves_nothing(string mine, int own, int next)
    {
        var f = TwoPlayers(mine.Split(' ').Select(int.Parse).ToArray());
        f.RollMine(own);
        Assert.Empty(f.Moves);
        Assert.All(f.Tokens, t => Assert.False(t.pinIndicatorObj.ActiveSelf));
        Assert.True(f.Table.isMyTurn);
        f.RunFor(0.8);
        var before = f.Positions(0);
        f.Respond("UTS", new JsonObject { ["nt"] = 2, ["turnTime"] = 30 });
        f.RunFor(0.3);
        f.Respond("AD");
        f.Respond("RD", new JsonObject { ["dv"] = next });
        Assert.Equal(Sprites.Dice(next), f.Dice.diceImg.Sprite);
        Assert.Empty(f.Highlighted(0));
        Assert.Empty(f.Moves);
        f.RunFor(1);
        Assert.Equal(before, f.Positions(0));
    }

    [Fact]
    public void A_value_for_a_roll_whose_turn_ran_out_is_shown_and_offers_nothing()
    {
        var f = TwoPlayers(new[] { 10, -1, -1, -1 });
        f.Turn(0);
        f.Dice.OnDiceClick();
        f.Respond("TUT", new JsonObject { ["si"] = 0, ["TCount"] = 1 });
        f.Respond("RD", new JsonObject { ["dv"] = 4 });
        Assert.Equal(Sprites.Dice4, f.Dice.diceImg.Sprite);
        Assert.Empty(f.Moves);
        Assert.Empty(f.Highlighted(0));
    }
}
