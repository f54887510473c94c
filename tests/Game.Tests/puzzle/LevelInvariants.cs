/*
 * Checks a whole level table against the rules for finished content and reports the first level
 * that breaks one. FirstProblem goes through the levels in ascending order and hands Check two
 * pieces of history: the previous base word and the wheels met so far. Check covers the line's
 * format, size, letters and repeats, then lets GameMainLogic.CheckLevel confirm that the level can
 * be played. Only then does GridProblem rebuild the grid and compare the words that can be read in
 * it with the words that were placed. A null result means that no problem was found.
 */
using System.Text.RegularExpressions;
using Pelagrin.Game.puzzle;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>Everything a shipped level must satisfy, checked from the table the game reads.</summary>
internal static partial class LevelInvariants
{
    // (first level, last level, wheel sizes, fewest answers, most answers)
    private static readonly (int First, int Last, int MinLetters, int MaxLetters, int MinAnswers, int MaxAnswers)[] Bands =
    {
        (1, 3, 3, 3, 1, 2),
        (4, 15, 4, 4, 3, 4),
        (16, 50, 5, 5, 4, 6),
        (51, 300, 5, 6, 6, 8),
        (301, 1500, 6, 6, 7, 10),
        (1501, 6000, 6, 7, 8, 11),
    };

    // Wheel letters may come back once, this many levels after their first level at the earliest.
    internal const int RepeatGap = 1000;

    /// <summary>The first broken level as "level N: why", or null when all levels hold.</summary>
    public static string? FirstProblem(List<List<string>> table, int levelCount)
    {
        // Row 0 is the header, so 6000 levels need 6001 rows.
        if (table.Count < levelCount + 1) return $"table has {table.Count} lines, {levelCount + 1} needed";
        // The key is the wheel's letters in sorted order, so shuffled versions of the same letters
        // meet in one entry.
        var wheels = new Dictionary<string, List<(int Level, string Wheel, HashSet<string> Answers)>>(StringComparer.Ordinal);
        string? previousBase = null;
        for (var level = 1; level <= levelCount; level++)
        {
            var problem = Check(table, level, previousBase, wheels);
            if (problem is not null) return $"level {level}: {problem}";
            // Check has just passed this level, so the placement list parses and has a first word.
            previousBase = GameMainLogic.GetCeilsPos(table[level][5])[0].text;
        }
        return null;
    }

    /// <summary>
    /// Relies on levels arriving in ascending order, since the first entry stored for a wheel is
    /// taken as its earliest level. Each failed rule returns at once, so later steps can count on
    /// the earlier ones.
    /// </summary>
    private static string? Check(List<List<string>> table, int level, string? previousBase,
        Dictionary<string, List<(int Level, string Wheel, HashSet<string> Answers)>> wheels)
    {
        var row = table[level];
        if (row.Count != 6) return $"{row.Count} fields, 6 expected";
        if (row[0] != level.ToString(System.Globalization.CultureInfo.InvariantCulture)) return $"column 0 is '{row[0]}'";
        // Comes before the list is parsed, so a malformed list is reported with its level instead
        // of throwing from GetCeilsPos.
        if (!PlacementList().IsMatch(row[5])) return $"placement list '{row[5]}' is not in the file's format";

        var wheel = row[1];
        if (!WheelShape().IsMatch(wheel)) return $"wheel '{wheel}' is not 3 to 7 upper-case letters";
        // First throws if no band contains the level, so the bands must stay without gaps and
        // reach the highest level checked, now 6000.
        var band = Bands.First(b => level >= b.First && level <= b.Last);
        if (wheel.Length < band.MinLetters || wheel.Length > band.MaxLetters) return $"wheel of {wheel.Length} letters";
        var words = GameMainLogic.GetCeilsPos(row[5]);
        if (words.Count < band.MinAnswers || words.Count > band.MaxAnswers) return $"{words.Count} answers";

        var key = Sorted(wheel);
        var answers = words.Select(w => w.text).ToHashSet(StringComparer.Ordinal);
        if (!wheels.TryGetValue(key, out var earlier)) wheels[key] = earlier = new();
        if (earlier.Count > 0)
        {
            // Long after, once, shuffled anew and with fewer than half the answers of the first time.
            var first = earlier[0];
            if (earlier.Count > 1) return $"same wheel letters as levels {first.Level} and {earlier[1].Level}";
            // Letters first used at level 400 are refused at 1399, which is 999 levels later, and
            // allowed at 1400.
            if (level - first.Level < RepeatGap) return $"same wheel letters as level {first.Level}, {level - first.Level} levels before";
            if (wheel == first.Wheel) return $"same wheel as level {first.Level}";
            var shared = answers.Count(first.Answers.Contains);
            // Doubling avoids integer division: 4 shared of 8 is refused, while 3 of 8 or 4 of 9
            // is still less than half.
            if (shared * 2 >= answers.Count) return $"{shared} of {answers.Count} answers as in level {first.Level}, with the same wheel letters";
        }
        earlier.Add((level, wheel, answers));

        var baseWord = words[0].text;
        // The first word listed must use each wheel letter exactly once, and FirstProblem relies
        // on that position when it remembers the base word.
        if (baseWord.Length != wheel.Length || Sorted(baseWord) != key) return $"first answer {baseWord} is not the base word of {wheel}";
        if (wheel == baseWord) return $"wheel spells the base word {baseWord}";
        if (previousBase is not null && words.Any(w => w.text == previousBase)) return $"repeats the previous base word {previousBase}";
        foreach (var w in words)
        {
            if (w.text.Length < 3 || !Formable(w.text, wheel)) return $"{w.text} is not formed from {wheel}";
        }

        // CheckLevel also refuses words that leave the grid, so GridProblem can index its array
        // without checking bounds.
        var setup = GameMainLogic.CheckLevel(table, level);
        return setup.Ok ? GridProblem(setup) : setup.Error;
    }

    /// <summary>Every run of two or more letters is exactly one answer, the grid is tight and connected.</summary>
    internal static string? GridProblem(LevelSetup setup)
    {
        // New cells hold the zero character, which means empty in all the scans below.
        var grid = new char[setup.Rows, setup.Columns];
        var placed = new HashSet<(int Row, int Col, bool Across, string Word)>();
        foreach (var p in setup.Placements)
        {
            var across = p.type == "H";
            for (var k = 0; k < p.text.Length; k++)
            {
                var (r, c) = across ? (p.posY, p.posX + k) : (p.posY + k, p.posX);
                if (grid[r, c] != 0 && grid[r, c] != p.text[k]) return $"{p.text} disagrees at row {r} column {c}";
                grid[r, c] = p.text[k];
            }
            placed.Add((p.posY, p.posX, across, p.text));
        }

        // Uses the same order as the placed set (row, column, direction, word), so the two can be
        // compared directly. Across runs have their start as the column, down runs as the row.
        var runs = new HashSet<(int, int, bool, string)>();
        for (var r = 0; r < setup.Rows; r++)
            foreach (var (start, text) in Runs(setup.Columns, c => grid[r, c]))
                runs.Add((r, start, true, text));
        for (var c = 0; c < setup.Columns; c++)
            foreach (var (start, text) in Runs(setup.Rows, r => grid[r, c]))
                runs.Add((start, c, false, text));
        // Catches words laid side by side whose letters form an extra run. A real run always has a
        // text, so the default value can only mean that none was found.
        var stray = runs.FirstOrDefault(run => !placed.Contains(run));
        if (stray != default) return $"run {stray.Item4} at row {stray.Item1} column {stray.Item2} is no answer";
        // Catches a word swallowed by a longer one: if CAT and CATS start at the same cell, the
        // only run is CATS and CAT is reported.
        var hidden = placed.FirstOrDefault(p => !runs.Contains(p));
        if (hidden != default) return $"{hidden.Word} is not a whole run";

        if (!Connected(grid, setup.Rows, setup.Columns)) return "words are not connected";
        for (var r = 0; r < setup.Rows; r++)
            if (Enumerable.Range(0, setup.Columns).All(c => grid[r, c] == 0)) return $"row {r} is empty";
        for (var c = 0; c < setup.Columns; c++)
            if (Enumerable.Range(0, setup.Rows).All(r => grid[r, c] == 0)) return $"column {c} is empty";
        return null;
    }

    /// <summary>
    /// Yields each unbroken stretch of letters with its start. In a line holding C, A, T, a gap and
    /// O, only (0, CAT) comes out; a lone letter is dropped because it belongs to a word crossing
    /// this line.
    /// </summary>
    private static IEnumerable<(int Start, string Text)> Runs(int length, Func<int, char> at)
    {
        var i = 0;
        while (i < length)
        {
            if (at(i) == 0) { i++; continue; }
            var start = i;
            var text = "";
            while (i < length && at(i) != 0) text += at(i++);
            if (text.Length >= 2) yield return (start, text);
        }
    }

    /// <summary>
    /// Spreads from the first filled cell to its four neighbours and compares the number reached
    /// with the number filled; touching at a corner does not connect. It needs at least one filled
    /// cell, which CheckLevel ensures when called through Check.
    /// </summary>
    private static bool Connected(char[,] grid, int rows, int cols)
    {
        var cells = new List<(int R, int C)>();
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                if (grid[r, c] != 0) cells.Add((r, c));
        var seen = new HashSet<(int, int)> { cells[0] };
        var queue = new Queue<(int R, int C)>(seen);
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            // Add returns false for a cell already seen, so a cell enters the queue only once and
            // the loop ends.
            foreach (var n in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
                if (n.Item1 >= 0 && n.Item2 >= 0 && n.Item1 < rows && n.Item2 < cols && grid[n.Item1, n.Item2] != 0 && seen.Add(n))
                    queue.Enqueue(n);
        }
        return seen.Count == cells.Count;
    }

    private static bool Formable(string word, string wheel)
    {
        // Each match removes one copy, so a letter can be used only as often as the wheel has it:
        // COO fails on COW at the second O.
        var left = wheel.ToList();
        foreach (var ch in word)
            if (!left.Remove(ch)) return false;
        return true;
    }

    /// <summary>
    /// TACOW becomes ACOTW, as does any other order of those letters.
    /// </summary>
    private static string Sorted(string s) => new(s.Order().ToArray());

    [GeneratedRegex("^[A-Z]{3,7}$")]
    private static partial Regex WheelShape();

    /// <summary>
    /// Requires at least one entry and exactly a comma and one space between entries. Minus signs,
    /// other directions and words outside 3 to 7 capitals do not match.
    /// </summary>
    [GeneratedRegex("^\\[\"\\d+,\\d+,[HV],[A-Z]{3,7}\"(, \"\\d+,\\d+,[HV],[A-Z]{3,7}\")*\\]$")]
    private static partial Regex PlacementList();
}
