/*
 * Turns the generated levels into a text report: three histograms over the whole run, then one
 * line for each band that has levels. The bands come from Ramp, so the averages can be read
 * against the aims the generator worked to.
 */
using System.Globalization;
using System.Text;

namespace Pelagrin.LevelGen;

/// <summary>What a run produced, for the console.</summary>
internal static class Summary
{
    public static string Describe(IReadOnlyList<GeneratedLevel> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"levels: {levels.Count}");
        sb.AppendLine("levels per wheel size: " + Histogram(levels.Select(l => l.Wheel.Length)));
        sb.AppendLine("answers per level: " + Histogram(levels.Select(l => l.Placements.Count)));
        sb.AppendLine("grid edge (larger of columns, rows): " + Histogram(levels.Select(l => Math.Max(l.Columns, l.Rows))));
        foreach (var band in Ramp.Bands)
        {
            var inBand = levels.Where(l => l.Level >= band.First && l.Level <= band.Last).ToList();
            // Average, Min and Max throw on an empty list, and a short run leaves later bands
            // empty: 60 levels put ten in band 51-300 and none beyond.
            if (inBand.Count == 0) continue;
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"  levels {band.First}-{band.Last}: wheel {band.MinLetters}-{band.MaxLetters}, answers avg {inBand.Average(l => l.Placements.Count):F2} " +
                $"(min {inBand.Min(l => l.Placements.Count)}, max {inBand.Max(l => l.Placements.Count)}, aim {band.MinAnswers}-{band.MaxAnswers}), " +
                $"grid avg {inBand.Average(l => l.Columns):F1}x{inBand.Average(l => l.Rows):F1}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Sorted by value, not by frequency: 4, 3, 4 gives "3: 1, 4: 2".
    /// </summary>
    private static string Histogram(IEnumerable<int> values) =>
        string.Join(", ", values.GroupBy(v => v).OrderBy(g => g.Key).Select(g => $"{g.Key}: {g.Count()}"));
}
