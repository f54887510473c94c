namespace Pelagrin.LevelGen;

/// <summary>
/// Builds the levels in order. Each takes unused wheel letters of its size, lays out answers formed from them, keeps
/// the best of several seeded layouts, and checks it before it is kept. Answers are spread: none comes back within
/// the ten levels after it, none is used in more than one level in a hundred, and the least used are drawn first.
/// Common wheel letters may come back once as <see cref="WheelRepeat"/> allows, with none of their first level's
/// answers but the base word, where they still give the band enough common words.
/// </summary>
internal sealed class LevelGenerator
{
    private const int Attempts = 12;
    private const int BasesBeforeFallback = 24;
    private const int PaceSlack = 6;
    private const int FitSlack = 4;

    private readonly Lexicon _lexicon;
    private readonly ProfanityFilter _filter;
    private readonly ulong _seed;
    private readonly LevelPlan _plan;
    private readonly HashSet<string> _usedKeys;
    private readonly Dictionary<string, GeneratedLevel> _firstUse = new(StringComparer.Ordinal);
    private readonly Dictionary<int, List<string>> _pools = new();
    private readonly Dictionary<string, List<string>> _formable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _uses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _recent = new(StringComparer.Ordinal);
    private readonly Queue<List<string>> _window = new();
    private readonly Dictionary<string, bool> _commonKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _richness = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _repeatRichness = new();
    private readonly Dictionary<string, bool> _familiar = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _commonKeysLeft = new();
    private readonly Dictionary<int, int> _rareLevelsLeft = new();
    private readonly Dictionary<int, int> _earlyRareLevelsLeft = new();
    private readonly Dictionary<int, int> _unusedCommonKeys = new();
    private readonly Dictionary<int, double> _commonCredit = new();
    private int _maxUses;
    private int _usesNow;
    private int _count;

    /// <param name="excludedKeys">Wheel letters (any order) no level may use: another set's wheels.</param>
    public LevelGenerator(Lexicon lexicon, ProfanityFilter filter, ulong seed, LevelPlan? plan = null,
        IEnumerable<string>? excludedKeys = null)
    {
        _lexicon = lexicon;
        _filter = filter;
        _seed = seed;
        _plan = plan ?? LevelPlan.Main;
        _usedKeys = (excludedKeys ?? Array.Empty<string>()).Select(Lexicon.Key).ToHashSet(StringComparer.Ordinal);
    }

    public List<GeneratedLevel> Generate(int count)
    {
        _maxUses = LevelReport.AllowedUses(count);
        _count = count;
        var shapes = Enumerable.Range(1, count).Select(level =>
        {
            var rng = Rng.For(_seed, 1 + _plan.Stream, level);
            return (Letters: _plan.Letters(level, rng), Target: _plan.Target(level, rng));
        }).ToList();
        // Wheels that may be spelt by a less common word share the common ones evenly, so no stretch of levels
        // gets all the less common wheels.
        for (var level = 1; level <= count; level++)
        {
            var letters = shapes[level - 1].Letters;
            if (_plan.BaseMaxSize(level, letters) <= Ramp.AnswerMaxSize) continue;
            _rareLevelsLeft[letters] = _rareLevelsLeft.GetValueOrDefault(letters) + 1;
            if (level <= count - _plan.RepeatGap) _earlyRareLevelsLeft[letters] = _earlyRareLevelsLeft.GetValueOrDefault(letters) + 1;
        }
        foreach (var letters in shapes.Select(s => s.Letters).Distinct())
        {
            _commonKeysLeft[letters] = Pool(letters).Count(k => !_usedKeys.Contains(k) && IsCommonKey(k));
            if (_plan.RepeatGap > 0) _unusedCommonKeys[letters] = _commonKeysLeft[letters];
        }

        var levels = new List<GeneratedLevel>(count);
        for (var level = 1; level <= count; level++)
        {
            var (letters, target) = shapes[level - 1];
            // Uses are paced through the run, so the late levels still find the common short words.
            _usesNow = Math.Min(_maxUses, PaceSlack + (int)Math.Ceiling(_maxUses * (double)level / count));
            var made = MakeLevel(level, letters, target)
                ?? throw new InvalidOperationException($"{_plan.Name} {level}: no unused wheel letters give a playable layout");
            Keep(made);
            levels.Add(made);
        }
        return levels;
    }

    private GeneratedLevel? MakeLevel(int level, int letters, int target)
    {
        var band = _plan.BandOf(level);
        var rareAllowed = _plan.BaseMaxSize(level, letters) > Ramp.AnswerMaxSize;
        var wantCommon = true;
        if (rareAllowed)
        {
            var left = _rareLevelsLeft[letters]--;
            // Common letters still to share out: those left, those that will come back, and as many of the unused ones
            // again as will find their first level early enough to come back within the run.
            var early = _earlyRareLevelsLeft.GetValueOrDefault(letters);
            if (early > 0) _earlyRareLevelsLeft[letters] = early - 1;
            var common = _commonKeysLeft[letters] + _unusedCommonKeys.GetValueOrDefault(letters) * (early / (double)left);
            _commonCredit[letters] = _commonCredit.GetValueOrDefault(letters) + Math.Min(1.0, common / left);
            wantCommon = _commonCredit[letters] >= 1 - 1e-9;
            if (wantCommon) _commonCredit[letters] -= 1;
        }

        GeneratedLevel? fallback = null;
        var tried = 0;
        // The wanted kind of wheel first, then the other one where the level allows it.
        var keys = Pool(letters).Where(k => !_usedKeys.Contains(k) && _failures.GetValueOrDefault(k) < 3)
            .Where(k => rareAllowed || IsCommonKey(k))
            .Where(k => !_firstUse.TryGetValue(k, out var first) || level - first.Level >= _plan.RepeatGap)
            .Where(k => Richness(k) >= band.MinAnswers)
            .OrderBy(k => IsCommonKey(k) == wantCommon ? 0 : 1)
            // Letters that may come back before letters of their own: these fit any later level, those only once
            // their first level is far enough back.
            .ThenBy(k => _firstUse.ContainsKey(k) ? 0 : 1)
            // A less common wheel word is best a form of a common one ("snakes", "tapped").
            .ThenBy(k => IsCommonKey(k) || Familiar(k) ? 0 : 1)
            // Letters that spell just enough words first: the richer ones are kept for the levels that need more.
            .ThenBy(k => Richness(k) < target ? 2 : Richness(k) <= target + FitSlack ? 0 : 1);
        foreach (var key in keys)
        {
            var earlier = _firstUse.GetValueOrDefault(key);
            var baseWord = BaseWord(key, _plan.BaseMaxSize(level, letters), earlier);
            if (baseWord is null) continue;
            var answers = Answers(baseWord, earlier);
            if (answers.Count + 1 < band.MinAnswers) continue;

            var made = Build(level, baseWord, answers, target, Rng.For(_seed, 2 + _plan.Stream, level, tried), earlier);
            tried++;
            if (made is null || made.Placements.Count < band.MinAnswers)
            {
                _failures[key] = _failures.GetValueOrDefault(key) + 1;
                continue;
            }
            if (made.Placements.Count >= target) return made;
            if (fallback is null || made.Placements.Count > fallback.Placements.Count) fallback = made;
            if (tried >= BasesBeforeFallback) break;
        }
        return fallback;
    }

    private void Keep(GeneratedLevel made)
    {
        var key = Lexicon.Key(made.BaseWord);
        if (!_firstUse.ContainsKey(key) && IsCommonKey(key) && _unusedCommonKeys.TryGetValue(key.Length, out var unused))
            _unusedCommonKeys[key.Length] = unused - 1;
        // Only common letters come back, and only once.
        if (_firstUse.Remove(key) || !IsCommonKey(key) || _plan.RepeatGap == 0) _usedKeys.Add(key);
        else _firstUse[key] = made;
        if (IsCommonKey(key) && _commonKeysLeft.TryGetValue(key.Length, out var left))
        {
            // Letters that may come back within the run are common letters still to share out.
            var again = _firstUse.ContainsKey(key) && made.Level + _plan.RepeatGap <= _count
                && RepeatRichness(made) >= _plan.BandOf(made.Level + _plan.RepeatGap).MinAnswers;
            _commonKeysLeft[key.Length] = left - (again ? 0 : 1);
        }
        var words = made.Placements.Select(p => p.Word).ToList();
        foreach (var w in words)
        {
            _uses[w] = _uses.GetValueOrDefault(w) + 1;
            _recent[w] = _recent.GetValueOrDefault(w) + 1;
        }
        _window.Enqueue(words);
        if (_window.Count <= LevelReport.RecentLevels) return;
        foreach (var w in _window.Dequeue())
            if (--_recent[w] == 0) _recent.Remove(w);
    }

    /// <summary>A word may still be an answer: not in the levels just before, not used up.</summary>
    private bool Free(string word) => !_recent.ContainsKey(word) && _uses.GetValueOrDefault(word) < _usesNow;

    /// <summary>
    /// The commonest free word the letters spell, within <paramref name="maxSize"/>, a form of a common word before
    /// others of its size, and on letters that come back another word than the first time where one is as common;
    /// null when there is none.
    /// </summary>
    private string? BaseWord(string key, int maxSize, GeneratedLevel? earlier)
    {
        // Letters that come back are common letters, and keep to common words.
        if (earlier is not null) maxSize = Math.Min(maxSize, Ramp.AnswerMaxSize);
        return _lexicon.Anagrams(key).Where(w => _lexicon.SizeOf(w) <= maxSize && Free(w))
            .OrderBy(_lexicon.SizeOf).ThenBy(w => w == earlier?.BaseWord ? 1 : 0)
            .ThenBy(w => _lexicon.CommonStem(w, Ramp.AnswerMaxSize) is null ? 1 : 0)
            .ThenBy(w => w, StringComparer.Ordinal).FirstOrDefault();
    }

    private bool Familiar(string key)
    {
        if (!_familiar.TryGetValue(key, out var familiar))
            _familiar[key] = familiar = _lexicon.Anagrams(key).Any(w => _lexicon.CommonStem(w, Ramp.AnswerMaxSize) is not null);
        return familiar;
    }

    /// <summary>
    /// How many answers the letters could give at most: their common words, and the base word; on letters that come
    /// back, without the first level's other answers.
    /// </summary>
    private int Richness(string key) =>
        _firstUse.TryGetValue(key, out var first) ? RepeatRichness(first) : OwnRichness(key);

    private int RepeatRichness(GeneratedLevel first)
    {
        if (_repeatRichness.TryGetValue(first.Level, out var count)) return count;
        var earlier = first.Placements.Select(p => p.Word).ToHashSet(StringComparer.Ordinal);
        count = _lexicon.Formable(first.BaseWord).Count(w => _lexicon.SizeOf(w) <= Ramp.AnswerMaxSize && !earlier.Contains(w)) + 1;
        return _repeatRichness[first.Level] = count;
    }

    private int OwnRichness(string key)
    {
        if (!_richness.TryGetValue(key, out var count))
        {
            count = _lexicon.Formable(key).Count(w => _lexicon.SizeOf(w) <= Ramp.AnswerMaxSize);
            if (!IsCommonKey(key)) count++;
            _richness[key] = count;
        }
        return count;
    }

    private bool IsCommonKey(string key)
    {
        if (!_commonKey.TryGetValue(key, out var common))
            _commonKey[key] = common = _lexicon.Anagrams(key).Any(w => _lexicon.SizeOf(w) <= Ramp.AnswerMaxSize);
        return common;
    }

    /// <summary>
    /// The other answers a base word allows now: common, free words, in ordinal order; on letters that come back,
    /// none of the first level's.
    /// </summary>
    private List<string> Answers(string baseWord, GeneratedLevel? earlier)
    {
        if (!_formable.TryGetValue(baseWord, out var all))
            _formable[baseWord] = all = _lexicon.Formable(baseWord).Where(w => _lexicon.SizeOf(w) <= Ramp.AnswerMaxSize).ToList();
        return all.Where(w => w != baseWord && Free(w) && earlier?.Placements.Any(p => p.Word == w) != true).ToList();
    }

    private GeneratedLevel? Build(int level, string baseWord, List<string> answers, int target, Rng rng, GeneratedLevel? earlier)
    {
        List<Placement>? best = null;
        var bestScore = double.MinValue;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var builder = new LayoutBuilder();
            builder.PlaceFirst(baseWord, across: attempt % 2 == 0);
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
            var score = builder.Count * 1000.0 + builder.Crossings * 25.0 - builder.Rows * builder.Columns * 3.0
                - Math.Abs(builder.Rows - builder.Columns) * 12.0;
            if (score > bestScore && LayoutCheck.Check(placements) is null)
            {
                bestScore = score;
                best = placements;
            }
        }
        if (best is null) return null;

        var wheel = Wheel(baseWord, best, rng, earlier?.Wheel);
        if (wheel is null) return null;
        var rows = best.Max(p => p.EndRow) + 1;
        var cols = best.Max(p => p.EndCol) + 1;
        return new GeneratedLevel(level, wheel, baseWord, best, cols, rows);
    }

    /// <summary>
    /// A weighted draw of answers (commoner and less used words more likely), longest first with random ties; the
    /// rest are spares in the order drawn. Integer weights only, so the draw is the same on every machine.
    /// </summary>
    private (List<string> Chosen, List<string> Spares) Choose(List<string> answers, int count, Rng rng)
    {
        var left = answers.ToList();
        var weights = left.Select(Weight).ToList();
        var drawn = new List<string>(left.Count);
        var total = weights.Sum();
        while (left.Count > 0)
        {
            var pick = rng.Next(total);
            var i = 0;
            while (pick >= weights[i]) pick -= weights[i++];
            total -= weights[i];
            drawn.Add(left[i]);
            left.RemoveAt(i);
            weights.RemoveAt(i);
        }
        var chosen = drawn.Take(count).ToList();
        var tie = chosen.ToDictionary(w => w, _ => rng.Next(1 << 30));
        chosen = chosen.OrderByDescending(w => w.Length).ThenBy(w => tie[w]).ThenBy(w => w, StringComparer.Ordinal).ToList();
        return (chosen, drawn.Skip(count).ToList());
    }

    private int Weight(string word) => (_lexicon.SizeOf(word) == 10 ? 3 : 2) * (_maxUses - _uses.GetValueOrDefault(word));

    /// <summary>
    /// The base word's letters in upper case, shuffled so they spell neither an answer nor an offensive word, nor
    /// show the <paramref name="earlier"/> wheel of the same letters.
    /// </summary>
    private string? Wheel(string baseWord, List<Placement> placements, Rng rng, string? earlier)
    {
        var answers = placements.Select(p => p.Word.ToUpperInvariant()).ToHashSet(StringComparer.Ordinal);
        var letters = baseWord.ToUpperInvariant().ToCharArray();
        for (var i = 0; i < 100; i++)
        {
            rng.Shuffle(letters);
            var wheel = new string(letters);
            if (!answers.Contains(wheel) && !_filter.IsBlocked(wheel) && wheel != earlier) return wheel;
        }
        return null;
    }

    /// <summary>Every set of wheel letters of one length, in a seeded order fixed for the whole run.</summary>
    private List<string> Pool(int letters)
    {
        if (_pools.TryGetValue(letters, out var pool)) return pool;
        var words = _lexicon.OfLength(letters);
        Rng.For(_seed, 3 + _plan.Stream, letters).Shuffle(words);
        pool = words.Select(Lexicon.Key).Distinct(StringComparer.Ordinal).ToList();
        _pools[letters] = pool;
        return pool;
    }
}
