using System.Globalization;
using System.Text;

namespace Pelagrin.LevelGen;

/// <summary>
/// The level files shipped together, the main levels and the daily pool, measured against the goals a shipped set
/// must meet: sound levels, answers spread out and common, the difficulty ramp players know, every common word a
/// wheel spells accepted, and daily levels unlike any main level.
/// </summary>
internal sealed class ShippedSet
{
    public const string DailyFile = "Daily.csv";

    /// <summary>Enough daily levels for every day of a leap year.</summary>
    public const int MinDaily = 366;

    private readonly List<LevelLine> _main;
    private readonly List<LevelLine>? _daily;
    private readonly List<List<string>> _mainRows;
    private readonly List<List<string>>? _dailyRows;
    private readonly Func<string, int?> _sizeOf;
    private readonly Lexicon _lexicon;
    private readonly ProfanityFilter _filter;
    private readonly IReadOnlySet<string> _bonus;

    /// <param name="sizes">SCOWL size of each word (lower case).</param>
    /// <param name="lexicon">The answer-grade words.</param>
    /// <param name="bonus">The shipped bonus words (lower case).</param>
    public ShippedSet(List<List<string>> mainRows, List<List<string>>? dailyRows, IReadOnlyDictionary<string, int> sizes,
        Lexicon lexicon, ProfanityFilter filter, IReadOnlySet<string> bonus)
    {
        _mainRows = mainRows;
        _dailyRows = dailyRows;
        _main = LevelLine.FromTable(mainRows);
        _daily = dailyRows is null ? null : LevelLine.FromTable(dailyRows);
        _sizeOf = w => sizes.TryGetValue(w, out var s) ? s : null;
        _lexicon = lexicon;
        _filter = filter;
        _bonus = bonus;
    }

    /// <summary>A level file's rows: the headings, then one row per level.</summary>
    public static List<List<string>> Rows(IEnumerable<GeneratedLevel> levels)
    {
        var rows = new List<List<string>> { GeneratedLevel.Headings() };
        rows.AddRange(levels.Select(l => l.Row()));
        return rows;
    }

    public List<string> MainProblems() => LevelValidator.Problems(_mainRows, LevelPlan.Main.BandOf, _filter, LevelPlan.Main.RepeatGap);

    public List<string> DailyProblems() => _dailyRows is null ? new List<string>() : LevelValidator.Problems(_dailyRows, LevelPlan.Daily.BandOf, _filter, LevelPlan.Daily.RepeatGap);

    /// <summary>Common words (SCOWL size 20 or less) that some shipped wheel spells but the bonus list lacks.</summary>
    public List<string> CommonWordsRefused()
    {
        var wheels = _main.Concat(_daily ?? new List<LevelLine>()).Select(l => Lexicon.Key(l.Wheel)).Distinct(StringComparer.Ordinal);
        var refused = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var wheel in wheels)
            foreach (var word in _lexicon.Formable(wheel))
                if (_lexicon.SizeOf(word) <= Ramp.AnswerMaxSize && !_bonus.Contains(word)) refused.Add(word);
        return refused.ToList();
    }

    /// <summary>Daily levels with the wheel letters of a main level, and with the same answers as one.</summary>
    public static (int SameWheel, int SameAnswers) DailyLikeMain(IReadOnlyList<LevelLine> main, IReadOnlyList<LevelLine> daily)
    {
        var keys = main.Select(l => Lexicon.Key(l.Wheel)).ToHashSet(StringComparer.Ordinal);
        var answerSets = main.Select(AnswerSet).ToHashSet(StringComparer.Ordinal);
        return (daily.Count(l => keys.Contains(Lexicon.Key(l.Wheel))), daily.Count(l => answerSets.Contains(AnswerSet(l))));
    }

    public string Describe()
    {
        var sb = new StringBuilder();
        var main = new LevelReport(_main, _sizeOf);
        sb.Append(main.Describe("main levels", Ramp.Bands.Select(b => (b.First, b.Last))));
        var (early, _) = main.RareAnswers(1, Ramp.CommonOnlyUntil);
        var (rare, all) = main.RareAnswers(Ramp.CommonOnlyUntil + 1, int.MaxValue);
        sb.AppendLine(CultureInfo.InvariantCulture, $"size 35 answers: {early} in levels 1-{Ramp.CommonOnlyUntil}, {rare} of {all} ({Percent(rare, all)}) after; {RareKinds(_main)}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"level 1: {(_main.Count > 0 ? _main[0].Answers.Count : 0)} answer(s)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"wheel letters of an earlier level: {Repeats(_main)}");
        var problems = MainProblems();
        sb.AppendLine(CultureInfo.InvariantCulture, $"validator: {problems.Count} problems{First(problems)}");
        if (_daily is not null)
        {
            var daily = new LevelReport(_daily, _sizeOf);
            sb.Append(daily.Describe("daily levels", new[] { (1, _daily.Count) }));
            var (dailyRare, dailyAll) = daily.RareAnswers(1, int.MaxValue);
            var (sameWheel, sameAnswers) = DailyLikeMain(_main, _daily);
            var dailyProblems = DailyProblems();
            sb.AppendLine(CultureInfo.InvariantCulture, $"size 35 answers: {dailyRare} of {dailyAll} ({Percent(dailyRare, dailyAll)}); {RareKinds(_daily)}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"daily levels with a main level's wheel letters: {sameWheel}; with a main level's answers: {sameAnswers}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"validator: {dailyProblems.Count} problems{First(dailyProblems)}");
        }
        var refused = CommonWordsRefused();
        sb.AppendLine(CultureInfo.InvariantCulture, $"bonus words: {_bonus.Count}; common words a wheel spells that count for nothing: {refused.Count}{First(refused)}");
        return sb.ToString();
    }

    /// <summary>Every goal the set misses, one line each.</summary>
    public List<string> Failures()
    {
        var failures = new LevelReport(_main, _sizeOf).MainGoalFailures(Ramp.CommonOnlyUntil);
        failures.AddRange(MainProblems().Take(5).Select(p => "main " + p));
        if (_daily is null)
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"no daily levels ({DailyFile})"));
        }
        else
        {
            if (_daily.Count < MinDaily) failures.Add(string.Create(CultureInfo.InvariantCulture, $"{_daily.Count} daily levels, at least {MinDaily} wanted"));
            failures.AddRange(new LevelReport(_daily, _sizeOf).SpreadFailures().Select(f => "daily: " + f));
            failures.AddRange(DailyProblems().Take(5).Select(p => "daily " + p));
            var (sameWheel, sameAnswers) = DailyLikeMain(_main, _daily);
            if (sameWheel + sameAnswers > 0)
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"daily levels like main ones: {sameWheel} with the same wheel letters, {sameAnswers} with the same answers"));
        }
        var refused = CommonWordsRefused();
        if (refused.Count > 0) failures.Add(string.Create(CultureInfo.InvariantCulture, $"{refused.Count} common words a wheel spells count for nothing: {string.Join(", ", refused.Take(10))}"));
        return failures;
    }

    /// <summary>How many of the less common answers are wheel words, and how many of those are forms of a common word.</summary>
    private string RareKinds(IEnumerable<LevelLine> levels)
    {
        var rare = levels.SelectMany(l => l.Answers.Select((a, i) => (Word: a.ToLowerInvariant(), Wheel: i == 0)))
            .Where(a => _sizeOf(a.Word) is not (10 or 20)).ToList();
        var wheels = rare.Where(a => a.Wheel).ToList();
        var forms = wheels.Count(a => _lexicon.Contains(a.Word) && _lexicon.CommonStem(a.Word, Ramp.AnswerMaxSize) is not null);
        return string.Create(CultureInfo.InvariantCulture, $"{wheels.Count} of them wheel words, {forms} of those forms of a common word");
    }

    /// <summary>How many levels have the wheel letters of an earlier one, the first of them, the shortest gap and the most answers shared.</summary>
    private static string Repeats(IReadOnlyList<LevelLine> levels)
    {
        var first = new Dictionary<string, LevelLine>(StringComparer.Ordinal);
        var again = new List<(int Level, int Gap, int Shared)>();
        foreach (var level in levels)
        {
            if (first.TryGetValue(Lexicon.Key(level.Wheel), out var earlier))
                again.Add((level.Level, level.Level - earlier.Level, level.Answers.Intersect(earlier.Answers).Count()));
            else first[Lexicon.Key(level.Wheel)] = level;
        }
        return again.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture,
            $"{again.Count} levels, the first in level {again[0].Level}, at least {again.Min(a => a.Gap)} levels after; {again.Count(a => a.Shared > 0)} share an answer with it, at most {again.Max(a => a.Shared)}");
    }

    private static string AnswerSet(LevelLine level) => string.Join(",", level.Answers.Order(StringComparer.Ordinal));

    private static string Percent(int part, int all) => all == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{part * 100.0 / all:F1} %");

    private static string First(List<string> items) => items.Count == 0 ? "" : " (" + string.Join("; ", items.Take(5)) + ")";
}
