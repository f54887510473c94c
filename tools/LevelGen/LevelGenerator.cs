/*
 * Generates levels one after another, each depending on those before it through the used base
 * words and the failure counts. Generate asks MakeLevel for a level; MakeLevel walks the shuffled
 * Pool, narrows the formable words with Answers and has Build try several layouts, drawing words
 * with Choose and ordering the wheel letters with Wheel. Random numbers come from streams derived
 * from the seed and a purpose number (1 for level settings, 2 for layouts, 3 for pools), so extra
 * draws in one don't shift another. Pools, formable words and keys are cached per instance.
 */
namespace Pelagrin.LevelGen;

/// <summary>
/// Builds the levels in order. Each picks an unused base word of the wheel size, lays out answers formed from
/// its letters, keeps the best of several seeded layouts, and checks it before it is kept.
/// </summary>
internal sealed class LevelGenerator
{
    private const int Attempts = 12;
    /// <summary>
    /// Counts only base words that reached Build; those skipped by the cheaper tests don't use up
    /// the limit.
    /// </summary>
    private const int BasesBeforeFallback = 24;

    private readonly Lexicon _lexicon;
    private readonly ProfanityFilter _filter;
    private readonly ulong _seed;
    private readonly Dictionary<int, List<string>> _pools = new();
    /// <summary>
    /// Holds sorted-letter keys rather than words, so once a base word is used its anagrams are
    /// ruled out as later bases too.
    /// </summary>
    private readonly HashSet<string> _usedKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _formable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _keyOf = new(StringComparer.Ordinal);
    /// <summary>
    /// Failed builds per base word, kept across levels: after three, MakeLevel stops trying that
    /// word for the rest of the run.
    /// </summary>
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);

    public LevelGenerator(Lexicon lexicon, ProfanityFilter filter, ulong seed)
    {
        _lexicon = lexicon;
        _filter = filter;
        _seed = seed;
    }

    public List<GeneratedLevel> Generate(int count)
    {
        var levels = new List<GeneratedLevel>(count);
        string? previousBase = null;
        for (var level = 1; level <= count; level++)
        {
            var made = MakeLevel(level, previousBase)
                ?? throw new InvalidOperationException($"level {level}: no unused base word gives a playable layout");
            // Only the accepted base is marked as used; bases tried and passed over stay available
            // to later levels.
            _usedKeys.Add(KeyOf(made.BaseWord));
            levels.Add(made);
            previousBase = made.BaseWord;
        }
        return levels;
    }

    private GeneratedLevel? MakeLevel(int level, string? previousBase)
    {
        // Letters and Target share this stream, and Letters draws from it only when the band has
        // two wheel sizes. Swapping the two calls would change the output for a given seed.
        var rng = Rng.For(_seed, 1, level);
        var letters = Ramp.Letters(level, rng);
        var target = Ramp.Target(level, rng);
        var band = Ramp.For(level);
        GeneratedLevel? fallback = null;
        var tried = 0;
        foreach (var baseWord in Pool(letters))
        {
            if (_lexicon.SizeOf(baseWord) > Ramp.MaxSize(level, letters)) continue;
            if (baseWord == previousBase || _usedKeys.Contains(KeyOf(baseWord))) continue;
            if (_failures.GetValueOrDefault(baseWord) >= 3) continue;
            var answers = Answers(baseWord, level, previousBase);
            // The + 1 is the base word, which is itself an answer but is left out of the list.
            if (answers.Count + 1 < band.MinAnswers) continue;

            // The tried count is part of the key, so each base word built for this level gets its
            // own stream.
            var made = Build(level, baseWord, answers, target, Rng.For(_seed, 2, level, tried));
            tried++;
            if (made is null || made.Placements.Count < band.MinAnswers)
            {
                _failures[baseWord] = _failures.GetValueOrDefault(baseWord) + 1;
                continue;
            }
            if (made.Placements.Count >= target) return made;
            // The strict comparison keeps the earliest base among equals. The fallback has met the
            // band's minimum but falls short of the target.
            if (fallback is null || made.Placements.Count > fallback.Placements.Count) fallback = made;
            if (tried >= BasesBeforeFallback) break;
        }
        return fallback;
    }

    /// <summary>The other answers a base word allows on this level, in ordinal order.</summary>
    private List<string> Answers(string baseWord, int level, string? previousBase)
    {
        // The cached list doesn't depend on the level; the size limit and the previous base are
        // applied to a fresh list below.
        if (!_formable.TryGetValue(baseWord, out var all)) _formable[baseWord] = all = _lexicon.Formable(baseWord);
        return all.Where(w => w != baseWord && w != previousBase && _lexicon.SizeOf(w) <= Ramp.MaxSize(level, w.Length)).ToList();
    }

    private GeneratedLevel? Build(int level, string baseWord, List<string> answers, int target, Rng rng)
    {
        List<Placement>? best = null;
        var bestScore = double.MinValue;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var builder = new LayoutBuilder();
            // Even attempts start with the base word across and odd ones down, so half of the
            // attempts go each way.
            builder.PlaceFirst(baseWord, across: attempt % 2 == 0);
            // The base word already fills one place, so target - 1 others are drawn.
            var (chosen, spares) = Choose(answers, target - 1, rng);
            foreach (var word in chosen)
            {
                if (builder.Count >= target) break;
                if (builder.TryPlace(word, rng)) continue;
                // Swap in a spare of a similar length rather than backtracking.
                foreach (var spare in spares.OrderBy(s => Math.Abs(s.Length - word.Length)).ToList())
                {
                    if (!builder.TryPlace(spare, rng)) continue;
                    spares.Remove(spare);
                    break;
                }
            }
            foreach (var spare in spares.ToList())
            {
                if (builder.Count >= target) break;
                if (builder.TryPlace(spare, rng)) spares.Remove(spare);
            }

            var placements = builder.Result();
            // Word count dominates: 7 words with Crossings at 8 on a 7 by 6 grid score 7000 + 200
            // - 126 - 12 = 7062. The area penalty reaches only 243 on a 9 by 9 grid, less than the
            // 1000 for one more word.
            var score = builder.Count * 1000.0 + builder.Crossings * 25.0 - builder.Rows * builder.Columns * 3.0
                - Math.Abs(builder.Rows - builder.Columns) * 12.0;
            // The check runs only for a layout that would win, and one that fails it leaves the
            // previous best in place.
            if (score > bestScore && LayoutCheck.Check(placements) is null)
            {
                bestScore = score;
                best = placements;
            }
        }
        if (best is null) return null;

        var wheel = Wheel(baseWord, best, rng);
        if (wheel is null) return null;
        var rows = best.Max(p => p.EndRow) + 1;
        var cols = best.Max(p => p.EndCol) + 1;
        return new GeneratedLevel(level, wheel, baseWord, best, cols, rows);
    }

    /// <summary>
    /// A weighted draw of answers (commoner words more likely), longest first with random ties; the rest are spares
    /// in the order drawn. Integer weights only, so the draw is the same on every machine.
    /// </summary>
    private (List<string> Chosen, List<string> Spares) Choose(List<string> answers, int count, Rng rng)
    {
        // Works on a copy because the caller reuses the same answers for every attempt.
        var left = answers.ToList();
        var drawn = new List<string>(left.Count);
        var total = left.Sum(Weight);
        while (left.Count > 0)
        {
            // Picks a point on a line of weights laid end to end. With weights 3, 2, 1 the total
            // is 6; a pick of 4 passes the first word, leaving 1, and lands in the second. The
            // total stays positive while words remain, as Next requires, since no weight is below
            // 1.
            var pick = rng.Next(total);
            var i = 0;
            while (pick >= Weight(left[i])) pick -= Weight(left[i++]);
            total -= Weight(left[i]);
            drawn.Add(left[i]);
            left.RemoveAt(i);
        }
        var chosen = drawn.Take(count).ToList();
        // Each word gets one tie number up front, so the sort compares fixed values; the ordinal
        // comparison settles equal numbers.
        var tie = chosen.ToDictionary(w => w, _ => rng.Next(1 << 30));
        chosen = chosen.OrderByDescending(w => w.Length).ThenBy(w => tie[w]).ThenBy(w => w, StringComparer.Ordinal).ToList();
        return (chosen, drawn.Skip(count).ToList());
    }

    private int Weight(string word) => _lexicon.SizeOf(word) switch { 10 => 3, 20 => 2, _ => 1 };

    /// <summary>The base word's letters in upper case, shuffled so they spell neither an answer nor an offensive word.</summary>
    private string? Wheel(string baseWord, List<Placement> placements, Rng rng)
    {
        // The base word is among the placements, so a shuffle that spells it again is rejected as
        // well.
        var answers = placements.Select(p => p.Word.ToUpperInvariant()).ToHashSet(StringComparer.Ordinal);
        var letters = baseWord.ToUpperInvariant().ToCharArray();
        for (var i = 0; i < 100; i++)
        {
            rng.Shuffle(letters);
            var wheel = new string(letters);
            if (!answers.Contains(wheel) && !_filter.IsBlocked(wheel)) return wheel;
        }
        // After 100 rejected shuffles Build also returns null, and MakeLevel counts that as a
        // failure of the base word.
        return null;
    }

    private string KeyOf(string word)
    {
        if (!_keyOf.TryGetValue(word, out var key)) _keyOf[word] = key = Lexicon.Key(word);
        return key;
    }

    /// <summary>Every word of one length, in a seeded order fixed for the whole run.</summary>
    private List<string> Pool(int letters)
    {
        if (_pools.TryGetValue(letters, out var pool)) return pool;
        pool = _lexicon.OfLength(letters);
        // OfLength returns ordinal order, so the shuffle starts from the same list each time. The
        // cached list itself is handed out, so callers must not change it.
        Rng.For(_seed, 3, letters).Shuffle(pool);
        _pools[letters] = pool;
        return pool;
    }
}
