using System.Globalization;
using System.Text;
using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen;

/// <summary>One level as the file holds it: its number, wheel and answers (upper case, in placement order).</summary>
internal sealed record LevelLine(int Level, string Wheel, IReadOnlyList<string> Answers)
{
    /// <summary>The levels of a table the game's reader returned (line 0 is the headings).</summary>
    public static List<LevelLine> FromTable(List<List<string>> table) =>
        table.Skip(1).Select((row, i) => new LevelLine(i + 1, row.Count > 1 ? row[1] : "",
            row.Count > 5 ? GameMainLogic.GetCeilsPos(row[5]).Select(p => p.text).ToList() : new List<string>())).ToList();
}

/// <summary>
/// What players notice about a set of levels: how often the same answers come back, how common the answers are,
/// and how difficulty grows; with the goals a shipped set must meet.
/// </summary>
internal sealed class LevelReport
{
    /// <summary>No answer may appear in more levels than this share.</summary>
    public const double MaxAnswerShare = 0.01;

    /// <summary>The fewest levels an answer may be used in, however few levels there are.</summary>
    public const int MinUses = 3;

    /// <summary>How many earlier levels a level is compared with for repeated answers.</summary>
    public const int RecentLevels = 10;

    /// <summary>The largest share of answers from the least common size after the common-only levels.</summary>
    public const double MaxRareShare = 0.05;

    /// <summary>How far a band's answers and wheel sizes per level may drift from the reference ramp.</summary>
    public const double RampTolerance = 0.10;

    /// <summary>
    /// Answers and wheel letters per level of each band in the first set of 6000 levels (seed 1 of the first
    /// generator), which players have learnt the difficulty from.
    /// </summary>
    public static readonly IReadOnlyList<(int First, int Last, double Answers, double Letters)> ReferenceRamp = new[]
    {
        (1, 3, 1.667, 3.000),
        (4, 15, 3.500, 4.000),
        (16, 50, 4.971, 5.000),
        (51, 300, 6.988, 5.424),
        (301, 1500, 8.430, 6.000),
        (1501, 6000, 9.455, 6.678),
    };

    private readonly IReadOnlyList<LevelLine> _levels;
    private readonly Func<string, int?>? _sizeOf;

    /// <param name="levels">The levels in play order.</param>
    /// <param name="sizeOf">The SCOWL size of a lower-case word, null when unknown; without it no size is reported.</param>
    public LevelReport(IReadOnlyList<LevelLine> levels, Func<string, int?>? sizeOf = null)
    {
        _levels = levels;
        _sizeOf = sizeOf;
        Uses = levels.SelectMany(l => l.Answers.Distinct()).GroupBy(a => a, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        Repeated = new int[levels.Count];
        var window = new Queue<IReadOnlyList<string>>();
        var recent = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < levels.Count; i++)
        {
            Repeated[i] = levels[i].Answers.Distinct().Count(recent.ContainsKey);
            window.Enqueue(levels[i].Answers);
            foreach (var a in levels[i].Answers.Distinct()) recent[a] = recent.GetValueOrDefault(a) + 1;
            if (window.Count <= RecentLevels) continue;
            foreach (var a in window.Dequeue().Distinct())
                if (--recent[a] == 0) recent.Remove(a);
        }
    }

    /// <summary>In how many levels each answer appears.</summary>
    public IReadOnlyDictionary<string, int> Uses { get; }

    /// <summary>Per level (index from 0): how many of its answers appear in the levels just before it.</summary>
    public int[] Repeated { get; }

    /// <summary>The most levels one answer may appear in.</summary>
    public int MaxUses => AllowedUses(_levels.Count);

    /// <summary>The most levels one answer may be used in, out of <paramref name="levels"/>.</summary>
    public static int AllowedUses(int levels) => Math.Max(MinUses, (int)Math.Floor(levels * MaxAnswerShare));

    /// <summary>Levels (numbers) that repeat at least half their answers from the levels just before.</summary>
    public List<int> HalfRepeated() =>
        Enumerable.Range(0, _levels.Count).Where(i => _levels[i].Answers.Count > 0 && Repeated[i] * 2 >= _levels[i].Answers.Count)
            .Select(i => _levels[i].Level).ToList();

    /// <summary>Answers in more levels than <see cref="MaxUses"/>, most used first.</summary>
    public List<(string Word, int Levels)> Overused() =>
        Uses.Where(kv => kv.Value > MaxUses).OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => (kv.Key, kv.Value)).ToList();

    /// <summary>Answers of the least common size (35) in levels <paramref name="first"/> to <paramref name="last"/>, and all answers there.</summary>
    public (int Rare, int All) RareAnswers(int first, int last)
    {
        if (_sizeOf is null) throw new InvalidOperationException("no word sizes given");
        var answers = In(first, last).SelectMany(l => l.Answers).ToList();
        return (answers.Count(a => _sizeOf(a.ToLowerInvariant()) is not (10 or 20)), answers.Count);
    }

    /// <summary>Average answers and wheel letters per level from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public (double Answers, double Letters) Ramp(int first, int last)
    {
        var band = In(first, last).ToList();
        return band.Count == 0 ? (0, 0) : (band.Average(l => l.Answers.Count), band.Average(l => l.Wheel.Length));
    }

    /// <summary>The goals a shipped main level set must meet; each failure as one line.</summary>
    public List<string> MainGoalFailures(int commonOnlyUntil)
    {
        var failures = SpreadFailures();
        if (_levels.Count > 0 && _levels[0].Answers.Count != 1)
            failures.Add(Text($"level 1 has {_levels[0].Answers.Count} answers; the tutorial level has one"));
        foreach (var (first, last, answers, letters) in ReferenceRamp)
        {
            if (first > _levels.Count) continue;
            var (a, l) = Ramp(first, last);
            if (Math.Abs(a - answers) > answers * RampTolerance)
                failures.Add(Text($"levels {first}-{last}: {a:F2} answers per level, {answers:F2} ± {RampTolerance:P0} wanted"));
            if (Math.Abs(l - letters) > letters * RampTolerance)
                failures.Add(Text($"levels {first}-{last}: {l:F2} wheel letters per level, {letters:F2} ± {RampTolerance:P0} wanted"));
        }
        if (_sizeOf is null) return failures;
        var (early, _) = RareAnswers(1, commonOnlyUntil);
        if (early > 0) failures.Add(Text($"{early} answers of size 35 in levels 1-{commonOnlyUntil}"));
        var (rare, all) = RareAnswers(commonOnlyUntil + 1, int.MaxValue);
        if (all > 0 && rare > all * MaxRareShare)
            failures.Add(Text($"{rare / (double)all:P1} of the answers after level {commonOnlyUntil} are of size 35, at most {MaxRareShare:P0} wanted"));
        return failures;
    }

    /// <summary>The answer-spread goals alone (any level set): no overused answer, no level mostly repeating the ones before.</summary>
    public List<string> SpreadFailures()
    {
        var failures = new List<string>();
        var overused = Overused();
        if (overused.Count > 0)
            failures.Add(Text($"{overused.Count} answers in more than {MaxAnswerShare:P0} of the levels ({MaxUses}): {string.Join(", ", overused.Take(5).Select(o => $"{o.Word} {o.Levels}"))}"));
        var half = HalfRepeated();
        if (half.Count > 0)
            failures.Add(Text($"{half.Count} levels repeat half their answers from the {RecentLevels} before: {string.Join(", ", half.Take(10))}"));
        return failures;
    }

    /// <summary>The report as printed: one row per band, then the spread of answers.</summary>
    public string Describe(string title, IEnumerable<(int First, int Last)> bands)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{title}: {_levels.Count} levels");
        var sizes = _sizeOf is null ? "" : " | size 10 | size 20 | size 35";
        sb.AppendLine(CultureInfo.InvariantCulture, $"| levels | answers per level | wheel letters{sizes} | repeated from the {RecentLevels} before | levels repeating half |");
        sb.AppendLine("|---|---|---|" + (_sizeOf is null ? "" : "---|---|---|") + "---|---|");
        foreach (var (first, last) in bands)
        {
            var band = In(first, last).ToList();
            if (band.Count == 0) continue;
            var answers = band.SelectMany(l => l.Answers).ToList();
            var repeated = band.Sum(l => Repeated[l.Level - 1]);
            var half = band.Count(l => l.Answers.Count > 0 && Repeated[l.Level - 1] * 2 >= l.Answers.Count);
            var row = new StringBuilder();
            row.Append(CultureInfo.InvariantCulture,
                $"| {first}-{Math.Min(last, _levels.Count)} | {band.Average(l => l.Answers.Count):F2} | {band.Average(l => l.Wheel.Length):F2}");
            if (_sizeOf is not null)
            {
                foreach (var size in new[] { 10, 20 })
                    row.Append(CultureInfo.InvariantCulture, $" | {Share(answers.Count(a => _sizeOf(a.ToLowerInvariant()) == size), answers.Count)}");
                row.Append(CultureInfo.InvariantCulture, $" | {Share(answers.Count(a => _sizeOf(a.ToLowerInvariant()) is not (10 or 20)), answers.Count)}");
            }
            row.Append(CultureInfo.InvariantCulture, $" | {Share(repeated, answers.Count)} | {half} |");
            sb.AppendLine(row.ToString());
        }
        var top = Uses.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(8);
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"most used answers (levels): {string.Join(", ", top.Select(kv => $"{kv.Key} {kv.Value}"))}; at most {MaxUses} allowed, {Overused().Count} over");
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"distinct answers: {Uses.Count}; levels repeating half their answers from the {RecentLevels} before: {HalfRepeated().Count}");
        return sb.ToString();
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private IEnumerable<LevelLine> In(int first, int last) => _levels.Where(l => l.Level >= first && l.Level <= last);

    private static string Share(int part, int all) =>
        all == 0 ? "-" : (part * 100.0 / all).ToString("F1", CultureInfo.InvariantCulture) + " %";
}
