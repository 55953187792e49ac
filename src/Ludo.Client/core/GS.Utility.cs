using System.Globalization;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Core;

/// <summary>Display format of chip amounts and the identity test of two on-screen elements.</summary>
public partial class GS
{
    private const double Trillion = 1_000_000_000_000, Billion = 1_000_000_000;

    /// <summary>
    /// A chip amount for display: trillions as "1.5T", billions as "1.23B" (at most two decimals), anything smaller as
    /// a whole number with the current culture's digit grouping. Rounding is half away from zero throughout.
    /// </summary>
    public static string FormatNumber(double num) => FormatNumber(num, CultureInfo.CurrentCulture);

    public static string FormatNumber(double num, CultureInfo culture)
    {
        if (double.IsNaN(num)) return "0";
        if (num >= Trillion) return Short(num / Trillion, "T", culture);
        if (num >= Billion) return Short(num / Billion, "B", culture);
        return Math.Round(num, 0, MidpointRounding.AwayFromZero).ToString("#,0", culture);
    }

    private static string Short(double quotient, string suffix, CultureInfo culture)
        => Math.Round(quotient, 2, MidpointRounding.AwayFromZero).ToString("0.##", culture) + suffix;

    /// <summary>True exactly when both arguments are the same element (identity, not geometry).</summary>
    public static bool IsPointInRT(Node? pointRect, Node? rt) => pointRect != null && ReferenceEquals(pointRect, rt);
}
