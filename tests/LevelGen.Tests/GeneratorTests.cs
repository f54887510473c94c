/*
 * Checks the level generator and the command-line tool around it on the small word lists of the
 * fixture. Most tests call Generate, which builds a fresh lexicon and generator from a seed, and
 * then test the levels against the rules for wheels, answers and grids. The tool tests go through
 * Run, which starts the program's entry point in the test process and returns its exit code, and
 * then read what was written in a temporary folder. Fixed seeds make the outcome repeatable, so a
 * change in how random numbers are drawn can change which levels these tests see.
 */
using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Twice the ten-level window in which an answer may not return, so a run is long enough for
    /// words to come back. The tool tests pass it as --levels too.
    /// </summary>
    private const int Count = 20;

    /// <summary>
    /// Both fixture lists are blocked, with nothing allowed back and no extra entries. A test that
    /// draws with another filter has to validate with that one too.
    /// </summary>
    private static readonly ProfanityFilter Filter = new(Fixture.Naughty.Concat(Fixture.BadWords), Array.Empty<string>(), Array.Empty<string>());

    /// <summary>
    /// Each call starts a new generator, so two calls with the same seed do not continue one random
    /// sequence. That is what lets the same-seed test compare them.
    /// </summary>
    private static List<GeneratedLevel> Generate(ulong seed, LevelPlan? plan = null) =>
        new LevelGenerator(new Lexicon(Fixture.Sizes(), Filter), Filter, seed, plan).Generate(Count);

    [Fact]
    public void Generated_levels_keep_every_rule()
    {
        // The checks below hold for the whole run of one seed, so keys and previousBase carry
        // state from level to level.
        var levels = Generate(5);
        Assert.Equal(Enumerable.Range(1, Count), levels.Select(l => l.Level));
        var keys = new HashSet<string>();
        string? previousBase = null;
        foreach (var l in levels)
        {
            var band = Ramp.For(l.Level);
            var words = l.Placements.Select(p => p.Word).ToList();
            Assert.Equal(l.BaseWord, words[0]);
            Assert.InRange(l.Wheel.Length, band.MinLetters, band.MaxLetters);
            Assert.InRange(words.Count, band.MinAnswers, band.MaxAnswers);
            // The key ignores the order of the letters, so Add returns false when an anagram of an
            // earlier wheel turns up, not just the same string.
            Assert.True(keys.Add(Lexicon.Key(l.Wheel)), $"level {l.Level}: wheel letters used before");
            // The wheel is the base word's letters in upper case and another order. The two checks
            // on the wheel's text below make sure that the shuffle does not show the base word or
            // another answer.
            Assert.Equal(Lexicon.Key(l.BaseWord), Lexicon.Key(l.Wheel));
            Assert.Equal(l.Wheel.ToUpperInvariant(), l.Wheel);
            Assert.NotEqual(l.BaseWord.ToUpperInvariant(), l.Wheel);
            Assert.DoesNotContain(l.Wheel.ToLowerInvariant(), words);
            // Looks back one level only; the first level has no predecessor, hence the null check.
            if (previousBase is not null) Assert.DoesNotContain(previousBase, words);
            Assert.DoesNotContain("ram", words); // listed as offensive in the fixture
            Assert.All(words, w => Assert.DoesNotContain(w, Fixture.Size35)); // too rare for early levels
            Assert.All(words, w => Assert.DoesNotContain(w, Fixture.Size50)); // bonus words only
            Assert.Null(LayoutCheck.Check(l.Placements));
            // End positions count from 0, so the size is the largest one plus 1: words that end at
            // column 2 and row 2 need a 3x3 grid.
            Assert.Equal((l.Placements.Max(p => p.EndCol) + 1, l.Placements.Max(p => p.EndRow) + 1), (l.Columns, l.Rows));
            previousBase = l.BaseWord;
        }
        // Answers are spread: none within the ten levels after its last use, none in more levels than allowed.
        for (var i = 0; i < levels.Count; i++)
        {
            // The window shrinks at the start: level index 0 takes nothing, index 3 takes indexes
            // 0 to 2, and index 15 skips 5 and takes 5 to 14.
            var recent = levels.Skip(Math.Max(0, i - LevelReport.RecentLevels)).Take(Math.Min(i, LevelReport.RecentLevels))
                .SelectMany(l => l.Placements.Select(p => p.Word)).ToHashSet();
            Assert.DoesNotContain(levels[i].Placements, p => recent.Contains(p.Word));
        }
        // Counts the most used word over all levels. For twenty levels the limit is 3, the floor
        // of AllowedUses, since one percent would be less than one level.
        var uses = levels.SelectMany(l => l.Placements.Select(p => p.Word)).GroupBy(w => w).Max(g => g.Count());
        Assert.InRange(uses, 1, LevelReport.AllowedUses(Count));
    }

    // Seeds that bring letters back within the fixture's twenty levels.
    [Theory]
    [InlineData(26UL)]
    [InlineData(28UL)]
    [InlineData(36UL)]
    [InlineData(37UL)]
    [InlineData(40UL)]
    public void Wheel_letters_come_back_late_once_with_a_new_shuffle_and_new_answers(ulong seed)
    {
        // Past the ten levels an answer is kept out of anyway, so the first level's answers are free again.
        const int gap = LevelReport.RecentLevels + 1;
        var levels = Generate(seed, LevelPlan.Main.WithRepeatGap(gap));
        // The validator must get the same gap as the plan, or it would judge the returning letters
        // by another rule than the generator did.
        Assert.Empty(LevelValidator.Problems(ShippedSet.Rows(levels), LevelPlan.Main.BandOf, Filter, gap));
        var repeats = levels.GroupBy(l => Lexicon.Key(l.Wheel)).Where(g => g.Count() > 1).ToList();
        // Without this check a seed that brings no letters back would pass, because the loop below
        // would have nothing to test.
        Assert.NotEmpty(repeats);
        foreach (var pair in repeats)
        {
            // GroupBy keeps the order of the levels, so the first of a group is the earlier one.
            // Assert.Single fails if the letters are used a third time.
            var (first, again) = (pair.First(), Assert.Single(pair.Skip(1)));
            Assert.True(again.Level - first.Level >= gap, $"{first.Level} and {again.Level}");
            Assert.NotEqual(first.Wheel, again.Wheel);
            // None of the first level's answers but the base word.
            var shared = again.Placements.Select(p => p.Word).Intersect(first.Placements.Select(p => p.Word)).ToList();
            // Nothing is shared when the second level starts from an anagram of the first base
            // word; otherwise the base word may be the one word in common.
            Assert.True(shared.Count == 0 || shared.SequenceEqual(new[] { again.BaseWord }), $"level {again.Level}: {string.Join(" ", shared)}");
        }
    }

    [Fact]
    public void A_set_drawn_apart_shares_no_wheel_letters_with_the_first()
    {
        var first = Generate(5);
        var filter = new ProfanityFilter(Fixture.Naughty, Array.Empty<string>(), Array.Empty<string>());
        // The last argument hands over the wheels already used. Both sets use seed 5, so a
        // different seed cannot be what keeps them apart.
        var apart = new LevelGenerator(new Lexicon(Fixture.Sizes(), filter), filter, 5, LevelPlan.Main, first.Select(l => l.Wheel))
            .Generate(6);
        var taken = first.Select(l => Lexicon.Key(l.Wheel)).ToHashSet();
        Assert.DoesNotContain(apart, l => taken.Contains(Lexicon.Key(l.Wheel)));
        // Validated with the filter this set was drawn with, which does not block
        // Fixture.BadWords.
        Assert.Empty(LevelValidator.Problems(ShippedSet.Rows(apart), LevelPlan.Main.BandOf, filter));
    }

    [Fact]
    public void Same_seed_same_levels_other_seed_other_levels()
    {
        // Joining a row gives one string per level, so the comparison covers every column of the
        // row and the order of the levels.
        var a = Generate(11).Select(l => string.Join(",", l.Row())).ToList();
        var b = Generate(11).Select(l => string.Join(",", l.Row())).ToList();
        var c = Generate(12).Select(l => string.Join(",", l.Row())).ToList();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void A_row_is_written_in_the_level_file_format()
    {
        // Row writes what it is given: the difficulty 6 is 3 + 3 letters, with the shared C
        // counted twice, and the words turn to upper case. The list holds commas and quotes, so
        // the CSV writer wraps it in quotes and doubles those inside.
        var level = new GeneratedLevel(1, "TACOW", "cat",
            new List<Placement> { new("cat", 0, 0, true), new("cow", 0, 0, false) }, 3, 3);
        Assert.Equal("1,TACOW,3,3,6,\"[\"\"0,0,H,CAT\"\", \"\"0,0,V,COW\"\"]\"\r\n", MyReadCSV.GetCSVFormatLine(level.Row()));
    }

    [Fact]
    public void Ramp_grows_within_its_bands()
    {
        var rng = new Rng(3);
        // One random source runs through all 6000 levels, so the draws differ while the seed keeps
        // them repeatable.
        Assert.All(Enumerable.Range(1, 6000), level =>
        {
            var band = Ramp.For(level);
            Assert.InRange(Ramp.Letters(level, rng), band.MinLetters, band.MaxLetters);
            Assert.InRange(Ramp.Target(level, rng), band.MinAnswers, band.MaxAnswers);
        });
        Assert.Equal(3, Ramp.For(1).MinLetters);
        Assert.Equal(7, Ramp.For(6000).MaxLetters);
        // The size limit for six-letter words rises right after level 300, from 20 to 35.
        // Three-letter words stay at 20 even at level 5000.
        Assert.Equal(20, Ramp.MaxSize(300, 6));
        Assert.Equal(35, Ramp.MaxSize(301, 6));
        Assert.Equal(20, Ramp.MaxSize(5000, 3));
        // A single target is random within its band, so the growth is measured on averages of a
        // hundred levels.
        var early = Enumerable.Range(1501, 100).Average(l => Ramp.Target(l, rng));
        var late = Enumerable.Range(5901, 100).Average(l => Ramp.Target(l, rng));
        Assert.True(late > early + 2, $"targets {early} then {late}");
    }

    [Fact]
    public void The_tool_writes_the_same_bytes_for_the_same_seed()
    {
        using var dir = new TempDir();
        var lists = Fixture.Install(Path.Combine(dir.Path, "lists"));
        var first = Path.Combine(dir.Path, "a.csv");
        var second = Path.Combine(dir.Path, "b.csv");
        // Both runs share the folder but not the level file, so the two results can be compared
        // byte by byte afterwards.
        Assert.Equal(0, Run("--seed", "9", "--levels", $"{Count}", "--daily", "0", "--wordlists", lists, "--out", first));
        Assert.Equal(0, Run("--seed", "9", "--levels", $"{Count}", "--daily", "0", "--wordlists", lists, "--out", second));
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        // The report only reads; twenty levels without a daily pool miss its goals.
        var written = File.ReadAllBytes(first);
        // Exit code 1 here means that goals were missed, not that the report could not run.
        Assert.Equal(1, Run("--report", "--wordlists", lists, "--out", first));
        Assert.Equal(written, File.ReadAllBytes(first));
        // The word files land beside the level file; the second run overwrote them with the same words.
        var bonus = File.ReadAllLines(Path.Combine(dir.Path, "BonusWords.txt"));
        Assert.Contains("tea", bonus);
        Assert.Contains("eta", bonus); // rarer than any answer, still a word
        Assert.DoesNotContain("ram", bonus); // offensive in the fixture's lists
        Assert.Equal(bonus.Order(StringComparer.Ordinal), bonus);
        Assert.Equal("take in solid food", new WordDefinitions(Path.Combine(dir.Path, "Definitions.tsv")).Lookup("eat")!.Senses[0].Gloss);
        var table = MyReadCSV.Read(first);
        Assert.Equal(Count + 1, table.Count);
        Assert.Equal(GeneratedLevel.Headings(), table[0]);
        // Row 0 holds the headings, so level l sits at index l. The game's own check has to accept
        // what the tool wrote.
        Assert.All(Enumerable.Range(1, Count), l => Assert.True(GameMainLogic.CheckLevel(table, l).Ok));
    }

    [Fact]
    public void A_daily_pool_kept_as_it_is_keeps_the_main_levels_off_its_wheels()
    {
        using var dir = new TempDir();
        var lists = Fixture.Install(Path.Combine(dir.Path, "lists"));
        var levels = Path.Combine(dir.Path, "Level.csv");
        string[] args = { "--seed", "9", "--levels", $"{Count}", "--daily", "0", "--wordlists", lists, "--out", levels };
        // The first run only finds out which level 1 this seed gives. Its wheel then becomes the
        // daily pool, and the second run with the same arguments would draw it again if the tool
        // did not read that pool.
        Assert.Equal(0, Run(args));
        // A daily pool with the wheel of the first main level.
        var taken = MyReadCSV.Read(levels)[1];
        var daily = Path.Combine(dir.Path, ShippedSet.DailyFile);
        MyReadCSV.Write(daily, new List<List<string>> { GeneratedLevel.Headings(), taken });
        var kept = File.ReadAllBytes(daily);
        Assert.Equal(0, Run(args));
        // With --daily 0 an existing pool is left untouched, yet its wheels are still off limits
        // for the main levels.
        Assert.Equal(kept, File.ReadAllBytes(daily));
        var main = MyReadCSV.Read(levels);
        Assert.Equal(Count + 1, main.Count);
        // Column 1 is the wheel. Keys are compared, so an anagram of the daily wheel counts as a
        // clash as well.
        Assert.DoesNotContain(main.Skip(1), row => Lexicon.Key(row[1]) == Lexicon.Key(taken[1]));
    }

    [Fact]
    public void Extras_only_keeps_the_level_file_and_writes_the_word_files_beside_it()
    {
        using var dir = new TempDir();
        var lists = Fixture.Install(Path.Combine(dir.Path, "lists"));
        var levels = Path.Combine(dir.Path, "Level.csv");
        MyReadCSV.Write(levels, new List<List<string>>
        {
            GeneratedLevel.Headings(),
            new() { "1", "TAE", "3", "3", "3", "[\"0,0,H,TEA\", \"0,0,V,TAE\"]" },
        });
        // The wheel WNO lets the bonus list gain "now", which is an answer in neither file; the
        // main wheel TAE has none of its letters.
        var daily = Path.Combine(dir.Path, "Daily.csv");
        MyReadCSV.Write(daily, new List<List<string>>
        {
            GeneratedLevel.Headings(),
            new() { "1", "WNO", "3", "3", "6", "[\"0,0,H,OWN\", \"1,0,V,WON\"]" },
        });
        var before = new[] { File.ReadAllBytes(levels), File.ReadAllBytes(daily) };
        Assert.Equal(0, Run("--extras-only", "--wordlists", lists, "--out", levels));
        // The byte arrays are compared by content, so even a rewrite with other line ends would
        // fail.
        Assert.Equal(before, new[] { File.ReadAllBytes(levels), File.ReadAllBytes(daily) });
        // The daily wheels count too; "eta" and "tae" are bonus words only.
        Assert.Equal(new[] { "ate", "eat", "eta", "now", "own", "tae", "tea", "won" }, File.ReadAllLines(Path.Combine(dir.Path, "BonusWords.txt")));
        var defs = File.ReadAllLines(Path.Combine(dir.Path, "Definitions.tsv"));
        Assert.Equal(new[] { "ate", "eat" }, defs.Select(l => l.Split('\t')[0])); // answers too, where WordNet knows them
    }

    [Fact]
    public void The_tool_fails_cleanly_without_word_lists()
    {
        using var dir = new TempDir();
        // Exit code 1 stands for a run that failed, 2 for arguments that make no sense: a level
        // count that is no number, or two modes that exclude each other.
        Assert.Equal(1, Run("--wordlists", dir.Path, "--out", Path.Combine(dir.Path, "x.csv")));
        Assert.Equal(2, Run("--levels", "many"));
        Assert.Equal(2, Run("--report", "--extras-only"));
        Assert.False(File.Exists(Path.Combine(dir.Path, "x.csv")));
    }

    /// <summary>
    /// The arguments are wrapped in an object array because Invoke would otherwise spread the
    /// string array over several parameters. The cast needs an entry point that returns an int, and
    /// an exception from the tool arrives inside a TargetInvocationException.
    /// </summary>
    private static int Run(params string[] args) =>
        (int)typeof(LevelGenerator).Assembly.EntryPoint!.Invoke(null, new object[] { args })!;
}
