using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

/// <summary>A move made on one client and the same move relayed to another come out the same on both boards.</summary>
[Collection(HubCollection.Name)]
public sealed class RelayedMoveTests
{
    private static int[] P(string positions) => positions.Split(' ').Select(int.Parse).ToArray();

    /// <summary>Every token's seat, number, position and where it stands on the unturned board (cell units), at
    /// every frame of the move.</summary>
    private static List<string> Film(BoardFixture f, double seconds)
    {
        var frames = new List<string>();
        for (double t = 0; t < seconds; t += f.Hub.Host.FrameSeconds)
        {
            frames.Add(Still(f));
            f.Hub.Host.Step();
        }
        return frames;
    }

    private static string Still(BoardFixture f)
    {
        Matrix3x2.Invert(f.Table.tableRotate.WorldMatrix, out var toBoard);
        float cell = LPlayUI.BoardSize / BoardGrid.Cells;
        var tokens = f.Tokens.OrderBy(p => p._pin.seatIndex).ThenBy(p => p._pin.pinNumber).Select(p =>
        {
            var at = Vector2.Transform(p.WorldPosition, toBoard) / cell + BoardGrid.Centre;
            return $"{p._pin.seatIndex}.{p._pin.pinNumber}({at.X:0.0},{at.Y:0.0})";
        });
        return string.Join(" ", tokens);
    }

    /// <summary>Seat 1 moves its token 0 by the value, with seat 0's tokens where given; seat 1 plays colour 2 and
    /// the local player of the other client sits in seat 0 with colour 1, so the two boards are turned differently.</summary>
    [Theory]
    [InlineData("3 56 56 56", 6, "-1 22 -1 -1")]   // a capture
    [InlineData("-1 56 56 56", 6, "0 -1 -1 -1")]   // out of the yard
    [InlineData("48 56 56 56", 5, "-1 -1 -1 -1")]  // up the home column
    [InlineData("50 56 56 56", 6, "-1 -1 -1 -1")]  // home
    [InlineData("20 56 56 56", 2, "9 9 -1 -1")]    // onto two opponents
    public void A_relayed_move_is_replayed_as_the_mover_made_it(string mover, int value, string other)
    {
        var local = new BoardFixture((1, 2, P(mover)), (0, 1, P(other)));
        string before = Still(local);
        local.RollMine(value);
        if (local.Moves.Count == 0) local.Token(1, 0).OnPointerUp();
        var sent = Assert.Single(local.Moves);
        var made = Film(local, 2.5);

        var remote = new BoardFixture((0, 1, P(other)), (1, 2, P(mover)));
        remote.Turn(1);
        remote.Respond("AD");
        remote.Respond("RD", new JsonObject { ["dv"] = value });
        // The server relays the mover's own request with its seat.
        var relayed = (JsonObject)sent.DeepClone();
        relayed["si"] = 1;
        remote.Hub.Socket.Raise("res", BoardFixture.Event("MUK", relayed));
        var replayed = Film(remote, 2.5);
        Assert.Empty(remote.Moves);
        Assert.Equal(before, replayed[0]);
        // From the first frame of the walk on, frame by frame, the tokens stand on the same spots of the board (a
        // walk the value started by itself began a frame earlier on the mover's client than the relayed one).
        var a = made.SkipWhile(s => s == before).Take(90).ToList();
        var b = replayed.SkipWhile(s => s == before).Take(90).ToList();
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++) Assert.Equal(a[i], b[i]);
        Assert.Equal(made[^1], replayed[^1]);
        Assert.Equal(local.Positions(0), remote.Positions(0));
        Assert.Equal(local.Positions(1), remote.Positions(1));
    }

    [Fact]
    public void A_relayed_move_for_a_missing_seat_says_so_and_one_of_the_local_seat_is_not_repeated()
    {
        var f = new BoardFixture((0, 0, P("5 -1 -1 -1")), (2, 2, P("5 -1 -1 -1")));
        f.RollMine(3);
        Assert.Single(f.Moves);
        Assert.Equal(8, f.Positions(0)[0]);
        f.Respond("MUK", new JsonObject { ["si"] = 0, ["kukari"] = 0 });
        f.RunFor(1);
        Assert.Equal(8, f.Positions(0)[0]);
        f.Respond("MUK", new JsonObject { ["si"] = 3, ["kukari"] = 0 });
        Assert.Equal("No user found!", ToastHelper.Inst!.Current);
        f.Respond("MUK", new JsonObject { ["si"] = 2, ["kukari"] = 7 });
        f.RunFor(1);
        Assert.Equal(new[] { 5, -1, -1, -1 }, f.Positions(2));
    }

    [Fact]
    public void A_relayed_move_with_no_value_shown_moves_nothing()
    {
        var f = new BoardFixture((0, 0, P("-1 -1 -1 -1")), (2, 2, P("5 -1 -1 -1")));
        f.Turn(2);
        f.Respond("MUK", new JsonObject { ["si"] = 2, ["kukari"] = 0 });
        f.RunFor(1);
        Assert.Equal(new[] { 5, -1, -1, -1 }, f.Positions(2));
        Assert.False(f.Table.ispinMoving);
    }

    /// <summary>
    /// A capture earns another turn, and the capturer's next move can be relayed while the capture is still being
    /// shown: when the capturer is still walking (0.3 s), or its victim is on its way back (1.2 s) or hopping into
    /// its yard (1.95 s). The capture still counts and the next move starts from where the last one ended.
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(1.2)]
    [InlineData(1.95)]
    public void The_capturers_next_move_during_the_capture_keeps_the_capture(double after)
    {
        var f = new BoardFixture((0, 0, P("-1 -1 -1 -1")), (1, 1, P("29 56 56 56")), (2, 2, P("-1 22 -1 -1")));
        var victim = f.Token(2, 1);
        f.Turn(1);
        f.Respond("AD");
        f.Respond("RD", new JsonObject { ["dv"] = 6 });
        f.Respond("MUK", new JsonObject { ["si"] = 1, ["kukari"] = 0 });
        Assert.Equal(MoveType.Kill, f.Token(1, 0)._move);
        f.RunFor(after);
        f.Respond("RD", new JsonObject { ["dv"] = 2 });
        f.Respond("MUK", new JsonObject { ["si"] = 1, ["kukari"] = 0 });
        Assert.Equal(-1, victim._pin.pinIndex);
        Assert.Equal(37, f.Token(1, 0)._pin.pinIndex);
        f.RunFor(3);
        Assert.False(f.Table.ispinMoving);
        Assert.Equal(victim.PositionOf(victim._pin.movePath[0]), victim.Position);
        Assert.Same(victim._pin.movePath[0], victim.sourceRect);
        var mover = f.Token(1, 0);
        Assert.Equal(f.SquareOf(mover), mover.Position);
        Assert.Same(mover._pin.movePath[38], mover.sourceRect);
        Assert.All(f.Tokens, t => Assert.Equal(PinCell.Leg.None, t.CurrentLeg));
    }

    [Fact]
    public void A_captured_token_brought_out_again_before_it_is_home_leaves_from_its_yard()
    {
        var f = new BoardFixture((0, 0, P("-1 -1 -1 -1")), (1, 1, P("29 56 56 56")), (2, 2, P("-1 22 -1 -1")));
        var victim = f.Token(2, 1);
        f.RelayedMove(1, 6, 0);
        f.RunFor(1.0); // the victim is on its way back
        Assert.Equal(PinCell.Leg.RunBack, victim.CurrentLeg);
        f.RelayedMove(2, 6, 1);
        f.RunFor(2);
        Assert.Equal(0, victim._pin.pinIndex);
        Assert.Equal(f.SquareOf(victim), victim.Position);
        Assert.False(f.Table.ispinMoving);
        Assert.False(f.Token(1, 0).isKilled);
    }

    /// <summary>A player leaves while a token is still moving: the table does not wait for that move for good.</summary>
    [Theory]
    [InlineData("p1", 0.3)]  // the capturer's player, while it walks
    [InlineData("p1", 1.2)]  // the capturer's player, while its victim runs home
    [InlineData("p2", 1.2)]  // the victim's player, while it runs home
    [InlineData("p2", 0.3)]  // the victim's player, before the capturer arrives
    public void A_player_leaving_during_a_move_leaves_no_move_waiting(string leaver, double after)
    {
        var f = new BoardFixture((0, 0, P("-1 -1 -1 -1")), (1, 1, P("29 56 56 56")), (2, 2, P("-1 22 -1 -1")));
        f.RelayedMove(1, 6, 0);
        Assert.Equal(MoveType.Kill, f.Token(1, 0)._move);
        f.RunFor(after);
        Assert.True(f.Table.ispinMoving);
        f.Respond("leaveTable", new JsonObject { ["uid"] = leaver });
        f.RunFor(0.8); // what is left of the walk, if the capturer stayed
        Assert.False(f.Table.ispinMoving);
        Assert.All(f.Tokens, t => Assert.False(t.isKilled));
        // The local player's next turn can be rolled.
        f.Turn(0);
        Assert.True(f.Table.isDiceEnable);
    }
}
