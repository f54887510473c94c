using System.Globalization;
using System.Text.RegularExpressions;
using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen;

/// <summary>
/// Checks a level table as the game reads it: every line through the game's own level check and the layout check,
/// the wheel and answer counts of its band, the base word first, wheel letters again only as <see cref="WheelRepeat"/>
/// allows, no answer that repeats the previous level's base word, and nothing offensive.
/// </summary>
internal static partial class LevelValidator
{
    /// <summary>Every problem found, each as "level N: why"; empty when the table is sound.</summary>
    /// <param name="repeatGap">The fewest levels between two with the same wheel letters; 0 when no letters may come back.</param>
    public static List<string> Problems(List<List<string>> table, Func<int, Band> bandOf, ProfanityFilter? filter = null,
        int repeatGap = WheelRepeat.Gap)
    {
        var problems = new List<string>();
        if (table.Count < 2) return new List<string> { "no levels" };
        if (!table[0].SequenceEqual(GeneratedLevel.Headings())) problems.Add($"line 0 is '{string.Join(",", table[0])}', not the headings");
        var wheels = new Dictionary<string, List<(int Level, string Wheel, IReadOnlyCollection<string> Answers)>>(StringComparer.Ordinal);
        string? previousBase = null;
        for (var level = 1; level < table.Count; level++)
        {
            var problem = Check(table, level, bandOf(level), previousBase, wheels, repeatGap, filter, out var baseWord);
            if (problem is not null) problems.Add($"level {level}: {problem}");
            previousBase = baseWord;
        }
        return problems;
    }

    private static string? Check(List<List<string>> table, int level, Band band, string? previousBase,
        Dictionary<string, List<(int Level, string Wheel, IReadOnlyCollection<string> Answers)>> wheels, int repeatGap,
        ProfanityFilter? filter, out string? baseWord)
    {
        baseWord = null;
        var row = table[level];
        if (row.Count != 6) return $"{row.Count} fields, 6 expected";
        var setup = GameMainLogic.CheckLevel(table, level);
        if (!setup.Ok) return setup.Error;
        if (!PlacementList().IsMatch(row[5])) return $"placement list '{row[5]}' is not in the file's format";
        var wheel = row[1];
        if (!WheelShape().IsMatch(wheel)) return $"wheel '{wheel}' is not 3 to 7 upper-case letters";
        if (wheel.Length < band.MinLetters || wheel.Length > band.MaxLetters) return $"wheel of {wheel.Length} letters";
        var words = setup.Placements.Select(p => p.text).ToList();
        if (words.Count < band.MinAnswers || words.Count > band.MaxAnswers) return $"{words.Count} answers";

        var key = Lexicon.Key(wheel);
        if (!wheels.TryGetValue(key, out var earlier)) wheels[key] = earlier = new();
        if (earlier.Count > 0 && WheelRepeat.Problem(level, wheel, words, earlier.Count, earlier[^1], repeatGap) is { } repeat) return repeat;
        earlier.Add((level, wheel, words));
        baseWord = words[0];
        if (baseWord.Length != wheel.Length || Lexicon.Key(baseWord) != key) return $"first answer {baseWord} is not the base word of {wheel}";
        if (words.Contains(wheel)) return $"wheel spells the answer {wheel}";
        if (previousBase is not null && words.Contains(previousBase)) return $"repeats the previous base word {previousBase}";
        if (words.FirstOrDefault(w => w.Length < 3) is { } shortWord) return $"{shortWord} is shorter than 3 letters";
        if (filter is not null)
        {
            if (words.FirstOrDefault(filter.IsBlocked) is { } offensive) return $"{offensive} is offensive";
            if (filter.IsBlocked(wheel)) return $"wheel {wheel} spells an offensive word";
        }
        var placements = setup.Placements.Select(p => new Placement(p.text, p.posY, p.posX, p.type == "H")).ToList();
        if (LayoutCheck.Check(placements) is { } layout) return layout;
        var (columns, rows) = (placements.Max(p => p.EndCol) + 1, placements.Max(p => p.EndRow) + 1);
        if (columns != setup.Columns || rows != setup.Rows) return $"grid {setup.Columns}x{setup.Rows}, its words fill {columns}x{rows}";
        var letters = words.Sum(w => w.Length).ToString(CultureInfo.InvariantCulture);
        return row[4] == letters ? null : $"difficulty column '{row[4]}', {letters} letters to find";
    }

    [GeneratedRegex("^[A-Z]{3,7}$")]
    private static partial Regex WheelShape();

    [GeneratedRegex("^\\[\"\\d+,\\d+,[HV],[A-Z]{3,7}\"(, \"\\d+,\\d+,[HV],[A-Z]{3,7}\")*\\]$")]
    private static partial Regex PlacementList();
}
