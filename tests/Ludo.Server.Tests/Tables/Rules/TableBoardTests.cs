/*
 * Checks which tokens a bare board lets move.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class TableBoardTests
{
    [Fact]
    public void Movable_tokens_follow_the_same_rules()
    {
        var board = new TableBoard();
        board.Place(0, [-1, 12, 54, 56]);

        // The yard needs a 6, and 54 + 3 passes 56.
        Assert.Equal([1], board.MovableTokens(0, 3));
        Assert.Equal([0, 1], board.MovableTokens(0, 6));
        Assert.Equal([1, 2], board.MovableTokens(0, 2));
    }
}
