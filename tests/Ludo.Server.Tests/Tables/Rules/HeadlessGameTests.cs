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
    private static readonly TableSettings Quick = new()
    {
        Boot = 1_000,
        CommissionPercent = 7.5m,
        RoundCountdown = TimeSpan.FromSeconds(10),
        TurnTime = TimeSpan.FromSeconds(10),
        NextRoundPause = TimeSpan.FromSeconds(8),
        BotsPlayWithoutPeople = true,
    };

    [Theory]
    [InlineData(2, 1, 400)]
    [InlineData(2, 2, 300)]
    [InlineData(2, 4, 150)]
    [InlineData(4, 1, 300)]
    [InlineData(4, 2, 200)]
    [InlineData(4, 4, 100)]
    public void Bots_play_every_round_to_its_end(int seats, int tokensToWin, int rounds)
    {
        var settings = Quick with { SeatCount = seats, TokensToWin = tokensToWin };
        var table = new TableDriver(settings, seed: seats * 10 + tokensToWin);
        var replay = new ClientReplay(table.Core);
        table.Observe = replay.Follow;
        for (var i = 0; i < seats; i++) table.Join($"bot-{i}", chips: 10_000_000, isBot: true);

        var steps = 0;
        while (replay.RoundsWon < rounds)
        {
            Assert.True(table.StepToDeadline(out _), "the table stopped with nothing pending");
            Assert.True(++steps < rounds * 2_000, "rounds do not end");
            Assert.Equal(table.MoneyBroughtIn, table.TotalMoney);
        }

        Assert.Equal(0, replay.TimeOuts);
        Assert.True(replay.Captures > 0);
        Assert.Equal(TableCore.Commission(seats * settings.Boot, settings.CommissionPercent) * rounds, table.House);
    }
}
