using System.Globalization;
using Pelagrin.Engine;

namespace Pelagrin.Game.player;

/// <summary>
/// Coins and power as the panels show them. A value the server sent that no account can hold (a negative
/// balance, more free plays than there are) is shown at the nearest sane one and logged once.
/// </summary>
public static class BalanceText
{
    /// <summary>The most coins shown; no balance this game pays out comes near it.</summary>
    public const double MostCoins = 999_999_999_999;

    /// <summary>Free plays are counted out of this many.</summary>
    public const int FreePlays = 5;

    /// <summary>The most power shown as a maximum.</summary>
    public const int MostPower = 999;

    /// <summary>
    /// General form, at most 15 significant digits, no trailing zeros: 1234.5 stays 1234.5, 0.14 + 1 reads 1.14
    /// rather than the round-trip 1.1400000000000001.
    /// </summary>
    public static string Of(double coin)
    {
        var shown = double.IsNaN(coin) ? 0 : Math.Clamp(coin, 0, MostCoins);
        if (shown != coin) Absurd("coin balance", coin.ToString(CultureInfo.InvariantCulture));
        return shown.ToString("G15", CultureInfo.InvariantCulture);
    }

    /// <summary>Free plays out of five while there are any, else the power out of its maximum.</summary>
    public static string Power(PlayerManager p)
    {
        if (p.FreePower > 0) return Text(Sane(p.FreePower, 0, FreePlays, "free power")) + "/" + Text(FreePlays);
        var max = Sane(p.MaxPower, 1, MostPower, "maximum power");
        return Text(Sane(p.CurrentPower, 0, max, "power")) + "/" + Text(max);
    }

    private static int Sane(int value, int low, int high, string what)
    {
        var shown = Math.Clamp(value, low, high);
        if (shown != value) Absurd(what, Text(value));
        return shown;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    // Once per value and world: panels redraw these often.
    private static void Absurd(string what, string value)
    {
        if (GameHost.CurrentOrNull is not { } host) return;
        // The composed world keeps what was logged; without one every such value is logged.
        if (host.World.Find<LoggedValues>()?.Last is { } logged)
        {
            if (logged.TryGetValue(what, out var last) && last == value) return;
            logged[what] = value;
        }
        host.Log.Warn($"the server's {what} {value} cannot be right; a sane value is shown");
    }

    internal sealed class LoggedValues
    {
        public readonly Dictionary<string, string> Last = new(StringComparer.Ordinal);
    }
}
