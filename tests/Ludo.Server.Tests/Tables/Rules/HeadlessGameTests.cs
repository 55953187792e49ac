/*
 * Plays long runs of rounds through TableDriver and checks the table's invariants after each step
 * rather than single outcomes. A ClientReplay hooked to Observe follows the events and counts
 * rounds, captures and time-outs, which the loops use to know when to stop. The bot test only
 * steps from deadline to deadline. The people test also queues delayed commands in reaction to
 * events and mixes in random joins, leaves and disconnections. Both set Observe before anyone
 * joins, so the replay sees the events from the start.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

/// <summary>
/// Whole games with no one watching: bots against bots, and bots against erratic people who roll late or not
/// at all, try illegal moves, knock out of turn, leave and come back, and run out of chips. After every batch
/// of events the positions are legal and agree with a client's replay, and the money of all accounts, the
/// house and the pot adds up to what was brought in.
/// </summary>
public sealed class HeadlessGameTests
{
    /// <summary>
    /// BotsPlayWithoutPeople must be on for the bot test, as bots otherwise stand up when no person
    /// is seated.
    /// </summary>
    private static readonly TableSettings Quick = new()
    {
        Boot = 1_000,
        CommissionPercent = 7.5m,
        RoundCountdown = TimeSpan.FromSeconds(10),
        TurnTime = TimeSpan.FromSeconds(10),
        NextRoundPause = TimeSpan.FromSeconds(8),
        BotsPlayWithoutPeople = true,
    };

    /// <summary>LUDO_TABLE_BENCH=n plays n times as many rounds, for a benchmark-size run.</summary>
    internal static int BenchFactor =>
        int.TryParse(Environment.GetEnvironmentVariable("LUDO_TABLE_BENCH"), out var factor) && factor > 0 ? factor : 1;

    [Theory]
    [InlineData(2, 1, 400)]
    [InlineData(2, 2, 300)]
    [InlineData(2, 4, 150)]
    [InlineData(3, 4, 100)]
    [InlineData(4, 1, 300)]
    [InlineData(4, 2, 200)]
    [InlineData(4, 4, 100)]
    public void Bots_play_every_round_to_its_end(int seats, int tokensToWin, int rounds)
    {
        rounds *= BenchFactor;
        var settings = Quick with { SeatCount = seats, TokensToWin = tokensToWin };
        var table = new TableDriver(settings, seed: seats * 10 + tokensToWin);
        var replay = new ClientReplay(table.Core);
        table.Observe = replay.Follow;
        // With a boot of 1,000, even 400 lost rounds cost a bot 400,000, so at the default factor
        // none runs out of chips.
        for (var i = 0; i < seats; i++) table.Join($"bot-{i}", chips: 10_000_000, isBot: true);

        var steps = 0;
        while (replay.RoundsWon < rounds)
        {
            Assert.True(table.StepToDeadline(out _), "the table stopped with nothing pending");
            // Turns an endless round into a failure: 400 rounds may take fewer than 800,000 steps.
            Assert.True(++steps < rounds * 2_000, "rounds do not end");
            Assert.Equal(table.MoneyBroughtIn, table.TotalMoney);
        }

        Assert.Equal(0, replay.TimeOuts);
        Assert.True(replay.Captures > 0);
        // Commission is taken and rounded per round, so it is multiplied afterwards: two seats
        // give 7.5% of 2,000, or 150, and 400 rounds give 60,000.
        Assert.Equal(TableCore.Commission(seats * settings.Boot, settings.CommissionPercent) * rounds, table.House);
    }
}

/// <summary>People who do everything a real player might, on a seeded whim.</summary>
public sealed class ErraticPeopleTests
{
    [Theory]
    [InlineData(2, 4, 11)]
    [InlineData(4, 1, 12)]
    [InlineData(4, 2, 13)]
    [InlineData(4, 4, 14)]
    public void Rounds_end_and_money_adds_up_whatever_people_do(int seats, int tokensToWin, int seed)
    {
        var settings = new TableSettings
        {
            SeatCount = seats,
            TokensToWin = tokensToWin,
            Boot = 2_500,
            CommissionPercent = 10m,
            TurnTime = TimeSpan.FromSeconds(8),
            TimeoutLimit = 3,
            BotFillAfter = TimeSpan.FromSeconds(5),
        };
        var bots = new NumberedBots(chips: 50_000);
        var table = new TableDriver(settings, seed, bots);
        var replay = new ClientReplay(table.Core);
        // All whims come from this one seeded generator, shared by the observer and the loop.
        // Adding, removing or reordering a draw changes the rest of the run.
        var random = new Random(seed);
        var people = Enumerable.Range(1, 6).Select(i => $"person-{i}").ToArray();
        // Commands due later: the observer below adds them as events arrive, and the main loop
        // sends them when their time comes.
        var plans = new List<(DateTimeOffset At, TableCommand Command)>();
        var refusals = 0;

        table.Observe = events =>
        {
            replay.Follow(events);
            foreach (var e in events)
            {
                switch (e)
                {
                    case TurnStarted turn when turn.UserId.StartsWith("person-"):
                        if (random.NextDouble() < 0.05) break; // lets the turn run out
                        // The delay stays under 7 seconds and a turn lasts 8, so this roll is
                        // planned to arrive in time.
                        plans.Add((table.Now + TimeSpan.FromSeconds(random.NextDouble() * 7), new RollDice(turn.UserId)));
                        break;
                    case DiceRolled rolled when rolled.MovableTokens.Count > 0
                                                && table.Core.Players.FirstOrDefault(p => p.Seat == rolled.Seat) is { IsBot: false } mover:
                        var at = table.Now + TimeSpan.FromSeconds(random.NextDouble() * 2);
                        // One time in five a random move goes first. Token numbers run from -1 to
                        // 5, so some name no token, and the capture claims are random too. The
                        // proper move follows half a second later, so a refusal must leave the
                        // turn usable.
                        if (random.NextDouble() < 0.2)
                            plans.Add((at, new MoveToken(mover.UserId, random.Next(-1, 6), ClaimsCapture: random.NextDouble() < 0.5, CapturedToken: random.Next(4), CapturedSeat: random.Next(4))));
                        var token = rolled.MovableTokens[random.Next(rolled.MovableTokens.Count)];
                        plans.Add((at + TimeSpan.FromSeconds(0.5), new MoveToken(mover.UserId, token)));
                        break;
                    case CommandRefused:
                        refusals++;
                        break;
                }
            }
        };

        var rounds = 150 * HeadlessGameTests.BenchFactor;
        // Cancelled rounds count too, because people who leave or cannot pay may stop a round from
        // being won.
        for (var step = 0; replay.RoundsWon + replay.RoundsCancelled < rounds; step++)
        {
            Assert.True(step < 3_000 * rounds, "rounds do not end");
            var who = people[random.Next(people.Length)];
            var dice = random.NextDouble();
            // The limits are cumulative: 0.4% of steps send a leave, the next 1.6% a join, and so
            // on. From 0.032 upwards, about 97% of steps, nothing extra happens.
            if (dice < 0.004) table.Send(new LeaveTable(who));
            else if (dice < 0.02) table.Join(who, chips: random.Next(0, 10) * 5_000);
            else if (dice < 0.025) table.Send(new RollDice(who));
            else if (dice < 0.028) table.Send(new SetConnected(who, random.NextDouble() < 0.6));
            else if (dice < 0.030) table.Send(new PlayNextRound(who));
            else if (dice < 0.031) { if (!table.Broke.Add(who)) table.Broke.Remove(who); }
            else if (dice < 0.032) bots.Exhausted = !bots.Exhausted;

            // Plans are added with random delays, so they are out of order until sorted; the
            // earliest must be first for the comparison with the deadline.
            plans.Sort((a, b) => a.At.CompareTo(b.At));
            var deadline = table.Core.NextDeadline;
            // A plan goes first when it is due no later than the table's own deadline, ties
            // included, so time never jumps past a deadline to reach a plan.
            if (plans.Count > 0 && (deadline is null || plans[0].At <= deadline))
            {
                var (at, command) = plans[0];
                plans.RemoveAt(0);
                // A plan may already be due when its turn comes; it is then sent at the present
                // time, since the clock cannot go back.
                if (at > table.Now) table.Advance(at - table.Now);
                table.Send(command);
            }
            else if (!table.StepToDeadline(out _))
            {
                // With no plan and no deadline, only a table waiting for players is acceptable.
                // Moving the clock on lets later steps bring someone in.
                Assert.Equal(TableStage.WaitingForPlayers, table.Core.Stage);
                table.Advance(1);
            }
            Assert.Equal(table.MoneyBroughtIn, table.TotalMoney);
            foreach (var seat in table.Core.Players) Assert.Equal(table.Balances[seat.UserId], seat.Chips);
            if (table.Core.Stage is TableStage.Countdown or TableStage.Playing or TableStage.RoundOver)
                Assert.NotNull(table.Core.NextDeadline);
        }

        // The loop can stop while one round is still open, so at most one started round may lack
        // an ending.
        Assert.InRange(replay.RoundsStarted - replay.RoundsWon - replay.RoundsCancelled - replay.CountdownsCancelled, 0, 1);
        // Guards against an empty success: the run must really have had time-outs and refused
        // commands.
        Assert.True(replay.TimeOuts > 0);
        Assert.True(refusals > 0);
    }
}
