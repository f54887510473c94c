/*
 * Splits at x or X and accepts exactly two runs of plain digits from 1 to 16384: "1280x720" gives
 * (1280, 720), while "+5x5", "0x5" or "5x5x5" gives null.
 */
using System.Globalization;

namespace Pelagrin.App;

/// <summary>The --window option's WIDTHxHEIGHT.</summary>
public static class WindowSize
{
    public static (int Width, int Height)? Parse(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
               w is > 0 and <= 16384 && h is > 0 and <= 16384
            ? (w, h)
            : null;
    }
}
