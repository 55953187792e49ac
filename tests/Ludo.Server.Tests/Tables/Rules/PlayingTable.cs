using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

/// <summary>Tables brought to the first turn of a round with people "ann", "ben" (and "cat", "dan" at four
/// seats), their rolls fixed in advance.</summary>
internal static class PlayingTable
{
    public static readonly string[] People = ["ann", "ben", "cat", "dan"];

    public static TableSettings Settings(int seats = 2) => new()
    {
        SeatCount = seats,
        Boot = 1_000,
        CommissionPercent = 10m,
        TurnTime = TimeSpan.FromSeconds(10),
        TurnGrace = TimeSpan.FromSeconds(1),
        RoundCountdown = TimeSpan.FromSeconds(10),
        BotFillAfter = TimeSpan.Zero,
    };

    /// <summary>A round under way at seat 0's first turn; <paramref name="rolls"/> are the round's first values.</summary>
    public static TableDriver Start(int[] rolls, TableSettings? settings = null, params (int Seat, int[] Tokens)[] arranged)
    {
        settings ??= Settings();
        var table = new TableDriver(settings, seeds: new RiggedSeeds(rolls));
        foreach (var person in People.Take(settings.SeatCount)) table.Join(person);
        table.Advance(settings.RoundCountdown);
        Assert.Equal(TableStage.Playing, table.Core.Stage);
        Assert.Equal(0, table.Core.TurnSeat);
        foreach (var (seat, tokens) in arranged) table.Core.ArrangeTokens(seat, tokens);
        return table;
    }

    public static string At(this TableDriver table, int seat) => table.Core.Players.Single(p => p.Seat == seat).UserId;
}
