using System.Text;
using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen.Tests;

/// <summary>The committed level files meet the goals the level report checks.</summary>
public class ShippedLevelGoalsTests
{
    private static readonly Lazy<List<List<string>>> Main = new(() => MyReadCSV.Read(RepoFiles.Config("Level.csv")));
    private static readonly Lazy<List<List<string>>> Daily = new(() => MyReadCSV.Read(RepoFiles.Config(ShippedSet.DailyFile)));

    private static readonly ProfanityFilter Reviewed = new(Array.Empty<string>(), ProfanityFilter.DefaultAllowed, ProfanityFilter.DefaultExtraBlocked);

    [Fact]
    public void Main_levels_spread_their_answers_and_keep_the_ramp_and_the_tutorial_level()
    {
        var report = new LevelReport(LevelLine.FromTable(Main.Value));
        Assert.Equal(GameMainLogic.LevelCount + 1, Main.Value.Count);
        Assert.Empty(report.MainGoalFailures(Ramp.CommonOnlyUntil));
        Assert.Empty(LevelValidator.Problems(Main.Value, LevelPlan.Main.BandOf, Reviewed, LevelPlan.Main.RepeatGap));
    }

    [Fact]
    public void The_daily_pool_is_sound_spread_and_unlike_any_main_level()
    {
        var daily = Daily.Value;
        Assert.InRange(daily.Count - 1, ShippedSet.MinDaily, 10_000);
        Assert.Empty(LevelValidator.Problems(daily, LevelPlan.Daily.BandOf, Reviewed, LevelPlan.Daily.RepeatGap));
        Assert.Empty(new LevelReport(LevelLine.FromTable(daily)).SpreadFailures());
        Assert.Equal((0, 0), ShippedSet.DailyLikeMain(LevelLine.FromTable(Main.Value), LevelLine.FromTable(daily)));
        // The same file format as the main levels, byte for byte what the game's writer makes of it.
        var text = new UTF8Encoding(false, true).GetString(File.ReadAllBytes(RepoFiles.Config(ShippedSet.DailyFile)));
        Assert.Equal(string.Concat(daily.Select(MyReadCSV.GetCSVFormatLine)), text);
        Assert.DoesNotContain("\n", text.Replace("\r\n", "", StringComparison.Ordinal));
    }

    [WordListsFact]
    public void With_the_word_lists_answers_are_common_and_every_common_word_a_wheel_spells_counts()
    {
        var lists = WordLists.Load(RepoFiles.WordLists);
        var filter = new ProfanityFilter(lists.Profanity, ProfanityFilter.DefaultAllowed, ProfanityFilter.DefaultExtraBlocked);
        var lexicon = new Lexicon(lists.SizeOf.Where(kv => kv.Value <= 35).ToDictionary(), filter);
        var bonus = new BonusWords(RepoFiles.Config("BonusWords.txt")).All.ToHashSet(StringComparer.Ordinal);
        var set = new ShippedSet(Main.Value, Daily.Value, lists.SizeOf, lexicon, filter, bonus);

        Assert.Empty(set.CommonWordsRefused());
        Assert.Empty(set.MainProblems());
        Assert.Empty(set.DailyProblems());
        Assert.Empty(set.Failures());
        var main = LevelLine.FromTable(Main.Value);
        var (late, all) = new LevelReport(main, w => lists.SizeOf.TryGetValue(w, out var s) ? s : null)
            .RareAnswers(Ramp.CommonOnlyUntil + 1, int.MaxValue);
        Assert.True(late <= all * 0.05, $"{late} of {all} answers after level {Ramp.CommonOnlyUntil} are of size 35");
        // Letters that come back are common letters: every answer of their second level is a common word.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in main.Where(l => !seen.Add(Lexicon.Key(l.Wheel))))
            Assert.All(level.Answers, a => Assert.True(lists.SizeOf[a.ToLowerInvariant()] <= Ramp.AnswerMaxSize, $"level {level.Level}: {a}"));
        // None but the common words up to level 300; after it only a wheel word may be less common, where too few
        // common words of its length are left for every wheel.
        foreach (var (table, firstRare) in new[] { (Main.Value, Ramp.CommonOnlyUntil + 1), (Daily.Value, 1) })
        {
            foreach (var level in LevelLine.FromTable(table))
            {
                var rare = level.Answers.Where(a => lists.SizeOf[a.ToLowerInvariant()] > Ramp.AnswerMaxSize).ToList();
                if (level.Level < firstRare) Assert.Empty(rare);
                else Assert.True(rare.Count == 0 || rare.SequenceEqual(new[] { level.Answers[0] }), $"level {level.Level}: {string.Join(" ", rare)}");
            }
        }
    }
}
