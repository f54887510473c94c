using System.Globalization;

namespace Pelagrin.Game.player;

/// <summary>The coin balance as panels and analytics write it.</summary>
public static class BalanceText
{
    /// <summary>
    /// General form, at most 15 significant digits, no trailing zeros: 1234.5 stays 1234.5, 0.14 + 1 reads 1.14
    /// rather than the round-trip 1.1400000000000001.
    /// </summary>
    public static string Of(double coin) => coin.ToString("G15", CultureInfo.InvariantCulture);
}
