using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class TokenMoveTests
{
    private static readonly int[] AllHome = { -1, -1, -1, -1 };

    private static int[] P(string positions) => positions.Split(' ').Select(int.Parse).ToArray();

    [Fact]
    public void A_six_brings_a_token_out_in_one_hop_and_the_move_is_sent_at_once()
    {
        var f = new BoardFixture((0, 0, AllHome), (2, 2, AllHome));
        f.RollMine(6);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Highlighted(0));
        var token = f.Token(0, 1);
        token.OnPointerUp();
        Assert.Equal("""{"kukari":1,"wk":false}""", Assert.Single(f.Moves).ToJsonString());
        Assert.Empty(f.Highlighted(0));
        Assert.False(f.Table.isMyTurn);
        Assert.True(f.Table.ispinMoving);
        Assert.Equal(0, token._pin.pinIndex);
        f.RunFor(0.12);
        Assert.False(f.Table.ispinMoving);
        Assert.Equal(f.SquareOf(token), token.Position);
        Assert.Same(token._pin.movePath[1], token.sourceRect);
        // Leaving the yard has no step sound and no flash.
        Assert.DoesNotContain("step", f.Hub.Sound.Effects);
    }

    [Fact]
    public void From_50_a_six_walks_up_the_home_column_and_arrives_home_with_a_burst()
    {
        var f = new BoardFixture((0, 0, P("50 56 56 56")), (2, 2, AllHome));
        var token = f.Token(0, 0);
        f.RollMine(6);
        Assert.Equal("""{"kukari":0,"wk":false}""", Assert.Single(f.Moves).ToJsonString());
        Assert.Equal(56, token._pin.pinIndex);
        Assert.Equal(MoveType.Home, token._move);
        // Six steps of 0.12 s, a tick on each (the value's frame ran the first 0.02 s).
        f.RunFor(0.68);
        Assert.True(f.Table.ispinMoving);
        Assert.Equal(6, f.Hub.Sound.Effects.Count(e => e == "step"));
        f.RunFor(0.02);
        Assert.False(f.Table.ispinMoving);
        Assert.Equal(f.SquareOf(token), token.Position);
        Assert.Contains("home", f.Hub.Sound.Effects);
        var sparks = token._homeExplosionSystem.Particles.ToArray().Count(p => p.Alive);
        Assert.True(sparks > 20, $"{sparks} sparks");
    }

    /// <summary>A walk of six leaves six flashes 0.12 s apart; each one lasts 0.7 s.</summary>
    [Fact]
    public void Each_step_flashes_its_square()
    {
        var f = new BoardFixture((0, 0, P("10 56 56 56")), (2, 2, AllHome));
        f.RollMine(6);
        int Lit() => f.Table.otherParent.Children.OfType<WhiteGlow>().Count(g => g.IsLit);
        Assert.Equal(1, Lit());
        f.RunFor(0.6);
        Assert.Equal(6, Lit());
        // In the colour of the player whose turn it is.
        Assert.All(f.Table.otherParent.Children.OfType<WhiteGlow>(), g => Assert.Equal(f.Table.LPlayerList[0].userPinColor, g.glow.Color));
        f.RunFor(0.7);
        Assert.Equal(0, Lit());
        // The next walk lights the same flashes again.
        int made = f.Table.otherParent.Children.OfType<WhiteGlow>().Count();
        f.Respond("MUK", new JsonObject { ["si"] = 2, ["kukari"] = 0 });
        f.RelayedMove(2, 6, 0);
        f.RunFor(0.3);
        f.RollMine(3);
        f.RunFor(0.5);
        Assert.Equal(made, f.Table.otherParent.Children.OfType<WhiteGlow>().Count());
    }

    /// <summary>
    /// The local player in seat 1 (colour 1) moves its one movable token by the value; the opponents' tokens stand
    /// where given. Expected: a capture (and of which token), and the layout of the destination's stack.
    /// </summary>
    [Theory]
    [InlineData("3", 6, "22 -1 -1 -1", "", true, "1")]              // a lone token at its 22 is the mover's 9
    [InlineData("3", 6, "22 22 -1 -1", "", false, "-8 0 8")]         // two guard each other
    [InlineData("3", 6, "22 -1 -1 -1", "48 -1 -1 -1", false, "-8 0 8")] // one of each of two colours: no capture either
    [InlineData("33", 6, "0 -1 -1 -1", "", false, "-8 8")]           // an opponent's start square
    [InlineData("2", 6, "21 -1 -1 -1", "", false, "-8 8")]           // a star square
    [InlineData("40", 4, "5 -1 -1 -1", "", true, "1")]       // the mover's own quadrant, from behind
    public void A_landing_captures_only_a_lone_opponent_on_an_unsafe_square(string mover, int value, string seat0, string seat2, bool capture, string layout)
    {
        var seats = new List<(int, int, int[])> { (1, 1, P(mover + " 56 56 56")), (0, 0, P(seat0)) };
        if (seat2 != "") seats.Add((2, 2, P(seat2)));
        var f = new BoardFixture(seats.ToArray());
        var token = f.Token(1, 0);
        f.RollMine(value);
        var sent = Assert.Single(f.Moves);
        f.RunFor(0.12 * value + 0.05);
        if (capture)
        {
            Assert.Equal("""{"kukari":0,"wk":true,"okukari":0,"osi":0}""", sent.ToJsonString());
            Assert.Equal(-1, f.Token(0, 0)._pin.pinIndex);
            Assert.Equal(new[] { 0f }, new[] { token.StackX });
        }
        else
        {
            Assert.Equal("""{"kukari":0,"wk":false}""", sent.ToJsonString());
            Assert.False(f.Table.ispinMoving);
            var stack = f.Tokens.Where(t => t.sourceRect == token.sourceRect && t._pin.pinIndex >= 0).OrderBy(t => t.SiblingIndex).ToList();
            var xs = layout.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(xs, stack.Select(t => t.StackX));
            Assert.All(stack, t => Assert.Equal(StackLayout.Place(xs.Length, 0).Width, t.StackWidth));
        }
    }

    [Fact]
    public void A_captured_token_runs_back_along_its_path_and_hops_into_its_yard_before_the_move_ends()
    {
        var f = new BoardFixture((1, 1, P("3 56 56 56")), (0, 0, P("-1 22 -1 -1")));
        var victim = f.Token(0, 1);
        var yard = victim.PositionOf(victim._pin.movePath[0]);
        var start = victim.PositionOf(victim._pin.movePath[1]);
        var clock = f.Hub.Host.Clock;
        f.RollMine(6);
        double moved = clock.Now - 0.02; // the value's frame already ran one frame of the walk
        Assert.True(f.Hub.Host.RunUntil(() => victim._pin.pinIndex == -1, 2));
        Assert.Equal(0.72, clock.Now - moved, 2);
        // The mover has arrived; the victim sets off: 23 points at 0.05 s, then 0.4 s into its yard.
        Assert.Same(victim._pin.movePath[0], victim.sourceRect);
        Assert.True(f.Table.ispinMoving);
        Assert.True(f.Token(1, 0).isKilled);
        Assert.Contains("capture", f.Hub.Sound.Effects);
        double arrived = clock.Now;
        Assert.Equal(PinCell.Leg.RunBack, victim.CurrentLeg);
        Assert.True(f.Hub.Host.RunUntil(() => victim.CurrentLeg == PinCell.Leg.HopHome, 3));
        Assert.InRange(clock.Now - arrived, 1.15 - 0.03, 1.15 + 0.03);
        Assert.True(f.Table.ispinMoving);
        double atStart = clock.Now;
        Assert.True(f.Hub.Host.RunUntil(() => !f.Table.ispinMoving, 3));
        Assert.InRange(clock.Now - atStart, 0.4 - 0.03, 0.4 + 0.03);
        Assert.Equal(yard, victim.Position);
        Assert.False(f.Token(1, 0).isKilled);
    }

    [Fact]
    public void Tokens_of_one_colour_stack_and_four_stand_side_by_side()
    {
        var f = new BoardFixture((0, 0, P("9 9 9 3")), (2, 2, AllHome));
        f.RollMine(6);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Highlighted(0));
        f.Token(0, 3).OnPointerUp();
        Assert.Equal("""{"kukari":3,"wk":false}""", Assert.Single(f.Moves).ToJsonString());
        f.RunFor(0.8);
        var stack = f.Tokens.Where(t => t._pin.seatIndex == 0).OrderBy(t => t.SiblingIndex).ToList();
        Assert.Equal(new[] { -10f, -3.5f, 3.5f, 10f }, stack.Select(t => t.StackX));
        Assert.All(stack, t => Assert.Equal(14f, t.StackWidth));
        Assert.All(stack, t => Assert.Equal(9, t._pin.pinIndex));
    }

    [Fact]
    public void Tokens_lower_on_the_screen_are_drawn_over_those_above_them()
    {
        var f = new BoardFixture((0, 0, P("3 10 20 30")), (1, 1, P("5 15 25 35")), (2, 2, P("1 -1 44 50")));
        f.Turn(0);
        var order = f.Tokens.OrderBy(t => t.SiblingIndex).Select(t => t.WorldPosition.Y).ToList();
        Assert.Equal(order.OrderBy(y => y), order);
    }

    [Fact]
    public void A_tap_on_a_token_that_cannot_move_does_nothing()
    {
        var f = new BoardFixture((0, 0, P("53 10 -1 -1")), (2, 2, AllHome));
        f.RollMine(4);
        f.Token(0, 0).OnPointerUp(); // 53 + 4 passes home: not offered
        f.Token(0, 2).OnPointerUp(); // in the yard on a 4
        // The one movable token went by itself.
        Assert.Equal("""{"kukari":1,"wk":false}""", Assert.Single(f.Moves).ToJsonString());
        Assert.Equal(new[] { 53, 14, -1, -1 }, f.Positions(0));
        // And nothing moves on another player's turn.
        f.RunFor(1);
        f.Turn(2);
        f.Token(0, 1).pinIndicatorObj.SetActive(true);
        f.Token(0, 1).OnPointerUp();
        Assert.Single(f.Moves);
    }

    [Fact]
    public void A_new_round_puts_every_token_back_in_its_yard()
    {
        var f = new BoardFixture((0, 0, P("3 10 56 -1")), (2, 2, P("7 -1 -1 -1")));
        f.Respond("RTS", new JsonObject { ["rts"] = 5 });
        Assert.Equal(AllHome, f.Positions(0));
        Assert.Equal(AllHome, f.Positions(2));
        Assert.All(f.Tokens, t => Assert.Equal(t.PositionOf(t._pin.movePath[0]), t.Position));
    }
}
