namespace Ludo.Server.Tables.Rules;

/// <summary>
/// The fixed terms of one table. Chip amounts are integer hundredths (a boot of 10.00 chips is 1000), so that
/// the pot, the commission and every payout add up exactly.
/// </summary>
public sealed record TableSettings
{
    /// <summary>2, 3 or 4. A two-seat table uses seats 0 and 2, so its players face each other across the board; a
    /// three-seat table (private tables only) leaves seat 3 empty.</summary>
    public int SeatCount { get; init; } = 4;

    /// <summary>Seat k plays colour (offset + k) mod 4. Listed tables use 0; private tables may turn it.</summary>
    public int ColourOffset { get; init; }

    /// <summary>Players seated before the countdown to a round starts: 2 at a listed table (others may still sit
    /// down during it); a private table waits for every friend its creator asked for.</summary>
    public int PlayersToStart { get; init; } = 2;

    /// <summary>How many tokens a player must bring home to win the round ("modeType": 1, 2 or 4).</summary>
    public int TokensToWin { get; init; } = 4;

    /// <summary>The stake each player puts into the pot at the start of a round, in hundredths.</summary>
    public long Boot { get; init; } = 1000;

    /// <summary>The house's share of the pot in percent (10 means 10 %), taken before the winner is paid.</summary>
    public decimal CommissionPercent { get; init; } = 10m;

    /// <summary>The countdown between enough players being seated and the boot collection ("rts").</summary>
    public TimeSpan RoundCountdown { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The time a player has for one turn (roll and move), as the clients' ring shows it.</summary>
    public TimeSpan TurnTime { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Extra time before a turn is declared timed out: clients start their ring a second after the turn
    /// begins, and a roll or move sent at the last moment is still in flight.</summary>
    public TimeSpan TurnGrace { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A player whose turns run out of time this many times in one round is out of that round.</summary>
    public int TimeoutLimit { get; init; } = 3;

    /// <summary>How long a lone person waits before the free seats are filled with bots; zero or less turns bots off.</summary>
    public TimeSpan BotFillAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The pause between a round's result and the next round's countdown ("time" of the result), whole seconds.</summary>
    public TimeSpan NextRoundPause { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>The shortest and longest pause a bot takes before it rolls and again before it moves.</summary>
    public TimeSpan BotDelayMin { get; init; } = TimeSpan.FromSeconds(0.8);

    /// <inheritdoc cref="BotDelayMin"/>
    public TimeSpan BotDelayMax { get; init; } = TimeSpan.FromSeconds(2.0);

    /// <summary>When false, bots left without a person finish the round without pauses and then leave the table.
    /// Headless games set it to let bots play one another at a human pace.</summary>
    public bool BotsPlayWithoutPeople { get; init; }

    /// <summary>The seat numbers in use, in turn order: 0, 1, 2, 3 or 0, 2 (or 0, 1, 2).</summary>
    public IReadOnlyList<int> SeatNumbers => SeatCount switch { 2 => TwoSeats, 3 => ThreeSeats, _ => FourSeats };

    private static readonly int[] TwoSeats = [0, 2];
    private static readonly int[] ThreeSeats = [0, 1, 2];
    private static readonly int[] FourSeats = [0, 1, 2, 3];

    /// <summary>The colour (0 Blue, 1 Yellow, 2 Red, 3 Green) of the tokens at a seat.</summary>
    public int ColourOf(int seat) => ((ColourOffset + seat) % 4 + 4) % 4;

    /// <summary>Throws when the settings cannot make a playable table.</summary>
    public void Validate()
    {
        if (SeatCount is not (2 or 3 or 4)) throw new ArgumentOutOfRangeException(nameof(SeatCount), SeatCount, "must be 2, 3 or 4");
        if (PlayersToStart < 2 || PlayersToStart > SeatCount)
            throw new ArgumentOutOfRangeException(nameof(PlayersToStart), PlayersToStart, "must be between 2 and the seat count");
        if (TokensToWin is not (1 or 2 or 4)) throw new ArgumentOutOfRangeException(nameof(TokensToWin), TokensToWin, "must be 1, 2 or 4");
        if (Boot < 0) throw new ArgumentOutOfRangeException(nameof(Boot), Boot, "must not be negative");
        if (CommissionPercent is < 0 or > 100) throw new ArgumentOutOfRangeException(nameof(CommissionPercent), CommissionPercent, "must be between 0 and 100");
        if (RoundCountdown < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(RoundCountdown));
        if (TurnTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TurnTime), TurnTime, "must be positive");
        if (TurnGrace < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TurnGrace));
        if (TimeoutLimit < 1) throw new ArgumentOutOfRangeException(nameof(TimeoutLimit), TimeoutLimit, "must be at least 1");
        if (NextRoundPause < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(NextRoundPause));
        if (BotDelayMin < TimeSpan.Zero || BotDelayMax < BotDelayMin)
            throw new ArgumentOutOfRangeException(nameof(BotDelayMax), "bot delays must satisfy 0 <= min <= max");
    }
}
