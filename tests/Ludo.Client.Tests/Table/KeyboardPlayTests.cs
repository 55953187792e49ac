/*
 * Drives a board fixture with key presses and checks the dice roll, the token picked and the key
 * marks drawn on the tokens. Each test builds a board, hands out a turn or a roll through the
 * fixture, then calls Press, which feeds the host's input one key per frame. Results are read from
 * the requests and moves the fixture recorded and from the tokens' marker objects.
 */
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Input;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class KeyboardPlayTests
{
    private static int[] P(string positions) => positions.Split(' ').Select(int.Parse).ToArray();

    /// <summary>
    /// Steps one frame after each key, so "Right Enter" arrives as two separate presses in that
    /// order. The names must parse as Key values, and an empty string presses nothing.
    /// </summary>
    private static void Press(BoardFixture f, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Hub.Host.Runtime.Input.KeyPress(Enum.Parse<Key>(k));
            f.Hub.Host.Step();
        }
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void Space_or_enter_rolls_on_the_local_turn_only(string key)
    {
        var f = new BoardFixture((0, 0, P("-1 -1 -1 -1")), (2, 2, P("-1 -1 -1 -1")));
        f.Turn(2);
        Press(f, key);
        Assert.Empty(f.Sent);
        f.Turn(0);
        // The second press comes while the roll is already under way, so one "RC" is still
        // expected.
        Press(f, key + " " + key);
        Assert.Equal(new[] { "RC" }, f.Sent.Select(s => s.En));
        Assert.True(f.Dice.IsSpinning);
    }

    /// <summary>
    /// Tokens at 5, 12, -1 and 30 and a 3 (tokens 0, 1 and 3 offered), then keys: which token moves, or none.
    /// </summary>
    [Theory]
    [InlineData("Digit2", 1)]
    [InlineData("Digit4", 3)]
    [InlineData("Digit3", -1)]              // in the yard on a 3: not offered
    [InlineData("Right Enter", 0)]
    [InlineData("Right Right Space", 1)]
    [InlineData("Right Right Right Enter", 3)]
    [InlineData("Right Right Right Right Enter", 0)] // round again
    [InlineData("Left Enter", 3)]
    [InlineData("Down Up Down Down Enter", 1)]
    [InlineData("Enter", -1)]               // three offered and none picked
    public void Number_keys_or_the_arrows_then_enter_pick_an_offered_token(string keys, int moved)
    {
        var f = new BoardFixture((0, 0, P("5 12 -1 30")), (2, 2, P("-1 -1 -1 -1")));
        f.RollMine(3);
        // The arrows visit only these three: three Rights go 0, 1, 3, stepping over token 2, and a
        // fourth wraps to 0.
        Assert.Equal(new[] { 0, 1, 3 }, f.Highlighted(0));
        Press(f, keys);
        if (moved < 0)
        {
            Assert.Empty(f.Moves);
            return;
        }
        Assert.Equal("""{"kukari":""" + moved + ""","wk":false}""", Assert.Single(f.Moves).ToJsonString());
        Assert.All(f.Tokens, t => Assert.False(t.keyHint.ActiveSelf || t.keySelection.ActiveSelf));
    }

    [Fact]
    public void The_pick_ring_follows_the_arrows_and_keys_do_nothing_on_another_players_turn()
    {
        var f = new BoardFixture((0, 0, P("5 12 -1 30")), (2, 2, P("4 -1 -1 -1")));
        f.RollMine(3);
        // The numbers show on the movable tokens once the keyboard is in use.
        Assert.All(f.Tokens, t => Assert.False(t.keyHint.ActiveSelf));
        Press(f, "Right");
        Assert.Equal(new[] { true, true, false, true }, Enumerable.Range(0, 4).Select(n => f.Token(0, n).keyHint.ActiveSelf));
        Press(f, "Right");
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(0, 4).Select(n => f.Token(0, n).keySelection.ActiveSelf));
        Press(f, "Digit1");
        Assert.Single(f.Moves);
        f.RunFor(1);
        f.Turn(2);
        f.Respond("AD");
        f.Respond("RD", new System.Text.Json.Nodes.JsonObject { ["dv"] = 3 });
        // Seat 2 now has a 3 to play, so these keys would have something to act on if the turn
        // were not checked.
        Press(f, "Digit1 Right Enter Space");
        Assert.Single(f.Moves);
        // Up to two requests are put down to the local turn; a third would have come from the
        // keys.
        Assert.Empty(f.Sent.Skip(2));
    }
}
