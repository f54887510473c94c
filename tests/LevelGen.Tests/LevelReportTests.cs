/*
 * Tests the figures and goals of the level report on tiny hand-made level lists. Levels turns
 * strings into numbered levels, and each test then compares counts, level numbers or the start of
 * failure messages. No generator or file is involved, so the expected numbers can be worked out by
 * hand.
 */
namespace Pelagrin.LevelGen.Tests;

public class LevelReportTests
{
    /// <summary>
    /// One string is one level, numbered from 1 by its position, with answers split at spaces. The
    /// wheel is the same everywhere and need not spell the answers.
    /// </summary>
    private static List<LevelLine> Levels(params string[] answers) =>
        answers.Select((a, i) => new LevelLine(i + 1, "ABCDEF", a.Split(' '))).ToList();

    [Fact]
    public void Repeats_count_only_the_ten_levels_before()
    {
        // CAT in level 1 is eleven levels before level 12, so only level 11 repeats it.
        var fillers = Enumerable.Range(0, 9).Select(i => $"F{i}A F{i}B").ToArray();
        var report = new LevelReport(Levels(new[] { "CAT" }.Concat(fillers).Concat(new[] { "CAT DOG", "CAT EEL DOG" }).ToArray()));
        // Repeated is indexed from 0, so index 10 is level 11, while HalfRepeated returns level
        // numbers.
        Assert.Equal(1, report.Repeated[10]);
        Assert.Equal(2, report.Repeated[11]); // DOG from level 11, CAT from level 11 too
        Assert.Equal(new[] { 11, 12 }, report.HalfRepeated()); // exactly half counts
    }

    [Fact]
    public void An_answer_may_be_in_one_level_of_a_hundred_but_never_fewer_than_three()
    {
        Assert.Equal(60, LevelReport.AllowedUses(6000));
        Assert.Equal(3, LevelReport.AllowedUses(366));
        Assert.Equal(3, LevelReport.AllowedUses(20));
        // SUN lands in levels 1, 12, 23 and 34, one more than the 3 allowed. Eleven levels apart
        // is outside the repeat window, so overuse is the single failure.
        var spaced = Enumerable.Range(0, 44).Select(i => i % 11 == 0 ? $"SUN X{i}" : $"X{i} Y{i}").ToArray();
        var report = new LevelReport(Levels(spaced));
        Assert.Equal(4, report.Uses["SUN"]);
        Assert.Equal(new[] { ("SUN", 4) }, report.Overused());
        Assert.Contains("1 answers in more than 1 % of the levels (3): SUN 4", Assert.Single(report.SpreadFailures()));
    }

    [Fact]
    public void Main_goals_want_one_tutorial_answer_and_no_rare_answer_early()
    {
        // The keys are lower case and the answers upper case, so the report has to convert before
        // it asks for a size. One of three answers, AUK, is rare.
        var sizes = new Dictionary<string, int> { ["cat"] = 10, ["dog"] = 20, ["auk"] = 35 };
        var report = new LevelReport(Levels("CAT DOG", "AUK"), w => sizes.TryGetValue(w, out var s) ? s : null);
        Assert.Equal((1, 3), report.RareAnswers(1, 2));
        // Level 1 is the only level kept to common words. After it AUK is one of one, hence 100 %,
        // and three answers over two levels give 1.50.
        var failures = report.MainGoalFailures(commonOnlyUntil: 1);
        Assert.Contains(failures, f => f.StartsWith("level 1 has 2 answers", StringComparison.Ordinal));
        Assert.Contains(failures, f => f.StartsWith("100.0 % of the answers after level 1 are of size 35", StringComparison.Ordinal));
        Assert.Contains(failures, f => f.StartsWith("levels 1-3: 1.50 answers per level", StringComparison.Ordinal));
    }
}
