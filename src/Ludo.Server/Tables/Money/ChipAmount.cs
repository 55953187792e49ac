using System.Globalization;

namespace Ludo.Server.Tables.Money;

/// <summary>
/// Chip amounts are kept as whole hundredths (a <see cref="long"/>) everywhere money is counted; the wire
/// carries them as JSON numbers with at most two decimals. These are the only two crossings.
/// </summary>
public static class ChipAmount
{
    /// <summary>Hundredths in one chip.</summary>
    public const long Scale = 100;

    /// <summary>The nearest whole hundredth of <paramref name="chips"/> (halves away from zero).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a finite amount, or too large to count.</exception>
    public static long FromChips(double chips)
    {
        if (!double.IsFinite(chips) || Math.Abs(chips) > 1e15)
            throw new ArgumentOutOfRangeException(nameof(chips), chips, "A chip amount must be a finite number below 10^15.");
        return (long)Math.Round((decimal)chips * Scale, MidpointRounding.AwayFromZero);
    }

    /// <summary>The exact hundredths of a wire number, or null when it has more than two decimals or is not a usable amount.</summary>
    public static long? ExactFromChips(double chips)
    {
        if (!double.IsFinite(chips) || Math.Abs(chips) > 1e15) return null;
        var cents = (decimal)chips * Scale;
        return cents == decimal.Truncate(cents) ? (long)cents : null;
    }

    /// <summary>The amount as a wire number: 1050 hundredths are 10.5.</summary>
    public static double ToChips(long cents) => (double)((decimal)cents / Scale);

    /// <summary>The amount for a log line or a message: "10.50".</summary>
    public static string Format(long cents) => ((decimal)cents / Scale).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary><paramref name="percent"/> % of <paramref name="cents"/>, rounded down to a whole hundredth.</summary>
    public static long PercentOf(long cents, double percent)
    {
        if (!double.IsFinite(percent) || percent < 0) throw new ArgumentOutOfRangeException(nameof(percent), percent, "A percentage must be 0 or more.");
        return (long)decimal.Floor(cents * (decimal)percent / 100m);
    }
}
