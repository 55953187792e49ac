using System.Globalization;

namespace Ludo.Client.Lobby;

/// <summary>
/// What one table costs and pays, worked out the way the game server counts money: in whole hundredths, the
/// house's commission rounded down to a hundredth of the pot, the prize the pot less that commission, and the bonus
/// chips an entry uses the least of the player's bonus chips, the table's bonus share (rounded down) and the entry.
/// A server that does not say its commission (<see cref="CommissionPercent"/> null) gives no prize or commission
/// here: nothing is shown that the server has not told.
/// </summary>
public sealed record TableTerms(double Stake, int Seats, double? CommissionPercent, double BonusPercent)
{
    public const long Hundredths = 100;

    /// <summary>The entry in hundredths (halves away from zero, as the server reads a stake).</summary>
    public long StakeCents => ToCents(Stake);

    /// <summary>Nothing to pay: the table asks no question.</summary>
    public bool IsFree => StakeCents <= 0;

    /// <summary>The pot when every seat has paid its entry.</summary>
    public long PotCents => StakeCents * Math.Max(Seats, 0);

    /// <summary>True when the server told the commission, so the prize can be shown.</summary>
    public bool KnowsPrize => CommissionPercent is { } percent && double.IsFinite(percent) && percent is >= 0 and <= 100;

    /// <summary>The house's share of a full pot, or null when the server did not tell its commission.</summary>
    public long? CommissionCents => KnowsPrize ? PercentOf(PotCents, CommissionPercent!.Value) : null;

    /// <summary>What the winner of a full table receives: the pot less the commission.</summary>
    public long? PrizeCents => CommissionCents is { } commission ? PotCents - commission : null;

    /// <summary>The most of the entry that bonus chips may pay.</summary>
    public long BonusAllowanceCents => double.IsFinite(BonusPercent) && BonusPercent > 0 ? PercentOf(StakeCents, BonusPercent) : 0;

    /// <summary>How much of the entry a player holding <paramref name="bonusChips"/> pays with bonus chips.</summary>
    public long BonusUsedCents(double bonusChips)
    {
        long held = double.IsFinite(bonusChips) && bonusChips > 0 ? ToCents(bonusChips) : 0;
        return Math.Max(0, Math.Min(Math.Min(held, BonusAllowanceCents), StakeCents));
    }

    /// <summary>The nearest hundredth of a chip amount; 0 for an amount that is no usable number.</summary>
    public static long ToCents(double chips)
        => double.IsFinite(chips) && Math.Abs(chips) <= 1e15 ? (long)Math.Round((decimal)chips * Hundredths, MidpointRounding.AwayFromZero) : 0;

    /// <summary><paramref name="percent"/> % of <paramref name="cents"/>, rounded down to a whole hundredth.</summary>
    public static long PercentOf(long cents, double percent) => (long)decimal.Floor(cents * (decimal)percent / 100m);

    /// <summary>An amount in hundredths as the player reads money: grouped, with its hundredths only when it has
    /// any ("1,250", "4.5", "0.05"), so a shown prize is exactly the prize paid.</summary>
    public static string Chips(long cents, CultureInfo? culture = null)
        => ((decimal)cents / Hundredths).ToString("#,0.##", culture ?? CultureInfo.CurrentCulture);

    /// <summary>A percentage as the player reads it: "10 %", "7.5 %".</summary>
    public static string Percent(double percent, CultureInfo? culture = null)
        => Math.Round((decimal)percent, 2).ToString("0.##", culture ?? CultureInfo.CurrentCulture) + " %";
}
