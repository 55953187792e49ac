/*
 * Checks which token a bot chooses and how it paces its turns. The choice is tested by calling
 * BotStrategy on boards placed by hand; the pacing by a TableDriver that plays whole turns with
 * given seeds and steps its clock from one deadline to the next. The last test plays bots against
 * each other twice and compares the complete event logs.
 */
using System.Text.Json;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class BotTests
{
    /// <summary>
    /// Each row offers a token that a lower rule would prefer. In the first, token 0 could go home
    /// from 53, but token 1 lands on square 23, where the opponent at 49 stands (26 + 49 = 75, less
    /// 52). In the fourth, the opponent is on square 18, two behind token 0, and a 5 takes that
    /// token to 25, more than one roll away.
    /// </summary>
    public static TheoryData<string, int[], int[], int, int> Choices => new()
    {
        // what it shows, the bot's tokens (seat 0), the opponent's (seat 2), dice, token chosen
        { "a capture first, even over a homecoming", [53, 20, 30, -1], [49, -1, -1, -1], 3, 1 },
        { "then a homecoming", [50, -1, 10, -1], [-1, -1, -1, -1], 6, 0 },
        { "then leaving the yard on a six", [-1, 10, 20, -1], [-1, -1, -1, -1], 6, 0 },
        { "then out of reach of an opponent behind", [20, 30, -1, -1], [44, -1, -1, -1], 5, 0 },
        { "not into the reach of one", [11, 30, -1, -1], [5, -1, -1, -1], 3, 0 },
        { "otherwise the furthest token", [5, 30, -1, -1], [-1, -1, -1, -1], 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_bot_picks_its_token_by_a_sound_order(string shows, int[] own, int[] opponent, int dice, int token)
    {
        var board = new TableBoard();
        board.Place(0, own);
        board.Place(2, opponent);

        Assert.True(token == BotStrategy.ChooseToken(board, 0, dice), shows);
    }

    [Fact]
    public void A_bot_with_nothing_to_move_chooses_nothing()
    {
        var board = new TableBoard();
        board.Place(0, [-1, -1, -1, -1]);

        Assert.Null(BotStrategy.ChooseToken(board, 0, 3));
    }

    [Fact]
    public void A_bot_rolls_and_moves_after_human_like_pauses()
    {
        // The rolls are 1 and then 6. With a 1 ann cannot leave the yard, so the turn passes to
        // the bot at once, and its 6 brings a token out.
        var table = new TableDriver(PlayingTable.Settings(), seeds: new RiggedSeeds([1, 6]));
        table.Join("ann");
        table.Join("bot", isBot: true);
        table.Advance(10);
        // Read before ann's roll is sent, because the bot's turn begins within that same command.
        var turnBegan = table.Now;
        Assert.Equal(2, table.Send(new RollDice("ann")).OfType<TurnStarted>().Single().Seat);

        // The bot acts on deadlines: the first one here is its roll, the second its move.
        Assert.True(table.StepToDeadline(out var roll));
        Assert.Contains(new DiceRolling(2), roll);
        var rolledAt = table.Now;
        Assert.True(table.StepToDeadline(out var move));
        Assert.Contains(move, e => e is TokenMoved { Seat: 2, From: -1, To: 0 });

        Assert.InRange((rolledAt - turnBegan).TotalSeconds, 0.8, 2.0);
        Assert.InRange((table.Now - rolledAt).TotalSeconds, 0.8, 2.0);
    }

    [Fact]
    public void A_bots_pauses_fit_a_short_turn()
    {
        // The turn lasts 1.5 seconds without grace, less than the longest pause of 2 allowed
        // above, so pauses that ignored the turn time could let it run out.
        var settings = PlayingTable.Settings() with { TurnTime = TimeSpan.FromSeconds(1.5), TurnGrace = TimeSpan.Zero };
        var table = new TableDriver(settings, seeds: new RiggedSeeds([1, 6]));
        table.Join("ann");
        table.Join("bot", isBot: true);
        table.Advance(10);
        table.Send(new RollDice("ann"));

        table.StepToDeadline(out _);
        table.StepToDeadline(out var move);

        Assert.Contains(move, e => e is TokenMoved { Seat: 2 });
        Assert.DoesNotContain(table.Log, e => e is TurnTimedOut);
    }

    [Fact]
    public void The_same_seeds_and_commands_replay_the_same_game()
    {
        static string Play()
        {
            // All four seats are bots, so the table has to be allowed to play without people. Two
            // tokens home are enough to win, which keeps the five rounds short.
            var settings = PlayingTable.Settings(seats: 4) with { BotsPlayWithoutPeople = true, TokensToWin = 2 };
            var table = new TableDriver(settings, seed: 42);
            for (var i = 0; i < 4; i++) table.Join($"b{i}", isBot: true);
            while (table.Log.OfType<RoundWon>().Count() < 5) table.StepToDeadline(out _);
            // Serialized by runtime type, since the base type would leave out the properties of
            // the derived events. The type name tells apart events with equal contents.
            return string.Join("\n", table.Log.Select(e => e.GetType().Name + JsonSerializer.Serialize(e, e.GetType())));
        }

        Assert.Equal(Play(), Play());
    }
}
