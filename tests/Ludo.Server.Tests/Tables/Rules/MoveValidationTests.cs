/*
 * Checks that the table refuses a bad move with an exact reason, asks for a resync of the sender
 * and leaves the turn as it was. Most cases start from RolledThree, where ann holds an unplayed 3
 * on a board arranged so that her tokens fail for different reasons and one can capture.
 */
using Ludo.Protocol;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class MoveValidationTests
{
    // ann (seat 0) holds 3 with tokens at 20, -1, 54, 56; ben's lone token stands on ann's square 23.
    private static TableDriver RolledThree()
    {
        // With two people the seats are 0 and 2, so ben's 49 is (26 + 49) % 52 = 23, just where
        // ann's 20 + 3 lands.
        var table = PlayingTable.Start([3], arranged: [(0, [20, -1, 54, 56]), (2, [49, -1, -1, -1])]);
        table.Send(new RollDice("ann"));
        return table;
    }

    /// <summary>
    /// The first string only labels a failure. The two wrong-victim rows each differ from the true
    /// capture, token 0 of seat 2, in a single field, so each reaches its own message.
    /// </summary>
    public static TheoryData<string, MoveToken, string> Refused => new()
    {
        { "no such token", new MoveToken("ann", 4), "There is no token 4." },
        { "a negative token", new MoveToken("ann", -1), "There is no token -1." },
        { "out of the yard without a six", new MoveToken("ann", 1), "Token 1 cannot move 3." },
        { "past home", new MoveToken("ann", 2), "Token 2 cannot move 3." },
        { "a token already home", new MoveToken("ann", 3), "Token 3 cannot move 3." },
        { "a capture denied", new MoveToken("ann", 0, ClaimsCapture: false), "That move captures a token." },
        { "the wrong victim", new MoveToken("ann", 0, ClaimsCapture: true, CapturedToken: 1, CapturedSeat: 2), "That move captures a different token." },
        { "the wrong victim's seat", new MoveToken("ann", 0, ClaimsCapture: true, CapturedToken: 0, CapturedSeat: 1), "That move captures a different player's token." },
        { "out of turn", new MoveToken("ben", 0), "It is not your turn." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_invalid_move_is_refused_the_mover_resynced_and_the_board_untouched(string shows, MoveToken move, string reason)
    {
        var table = RolledThree();

        var events = table.Send(move);

        // The whole sequence is compared, so an extra event, such as a move or a new turn, would
        // fail too.
        Assert.True(events.SequenceEqual<TableEvent>([new CommandRefused(move.UserId, "MUK", reason), new ResyncNeeded(move.UserId)]), shows);
        Assert.Equal([20, -1, 54, 56], table.Core.TokenPositions(0));
        Assert.Equal([49, -1, -1, -1], table.Core.TokenPositions(2));
        // The turn and its roll still stand: the right move goes through.
        Assert.Contains(table.Send(new MoveToken("ann", 0, ClaimsCapture: true, CapturedToken: 0, CapturedSeat: 2)),
            e => e is TokenMoved { Kind: MoveKind.Capture, From: 20, To: 23, CapturedSeat: 2, CapturedToken: 0 });
    }

    [Fact]
    public void A_move_before_the_roll_is_refused()
    {
        // The 3 is fixed but not yet rolled, so there is no value to move by.
        var table = PlayingTable.Start([3]);

        Assert.Equal<TableEvent>([new CommandRefused("ann", "MUK", "Roll the dice before moving."), new ResyncNeeded("ann")],
            table.Send(new MoveToken("ann", 0)));
    }

    [Fact]
    public void A_move_is_taken_once()
    {
        var table = RolledThree();
        // Makes no claim about a capture, and is still accepted: a claim is checked only when
        // given.
        table.Send(new MoveToken("ann", 0));

        // The capture gave ann a fresh roll; moving again before rolling is refused.
        Assert.Contains(new CommandRefused("ann", "MUK", "Roll the dice before moving."), table.Send(new MoveToken("ann", 0)));
    }
}
