/*
 * Checks which problem the level validator reports for a faulty table of levels. The cases are
 * short strings that Table turns into rows, writes to a CSV file and reads back, so the validator
 * sees data in the form the game reads. The tables start with sound levels, and a case then breaks
 * a rule in a later one, which ties the expected message to that fault.
 */
using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen.Tests;

public class LevelValidatorTests
{
    /// <summary>
    /// Wide enough that the letter and answer counts of the cases raise no problem. The band test
    /// narrows it where a count has to fail.
    /// </summary>
    private static readonly Band AnyBand = new(1, 99, 3, 7, 0, 0, 1, 11);

    // Level 1 is TEA with ATE down its last letter; the case gives level 2 as "wheel|columns|rows|difficulty|entries".
    [Theory]
    [InlineData("WNO|3|3|6|0,0,H,OWN;1,0,V,WON", null)]
    [InlineData("OWN|3|3|6|0,0,H,OWN;1,0,V,WON", "wheel spells the answer OWN")]
    [InlineData("ATE|3|3|6|0,0,H,TEA;2,0,V,ATE", "same wheel letters as level 1")]
    [InlineData("EMTA|4|3|7|0,0,H,TEAM;0,0,V,TEA", "repeats the previous base word TEA")]
    [InlineData("WNO|3|3|5|0,0,H,OWN;1,0,V,WON", "difficulty column '5', 6 letters")]
    [InlineData("WNO|4|3|6|0,0,H,OWN;1,0,V,WON", "grid 4x3, its words fill 3x3")]
    [InlineData("WNOS|4|3|6|0,0,H,OWN;1,0,V,WON", "first answer OWN is not the base word of WNOS")]
    [InlineData("WNOT|6|3|7|0,0,H,TOWN;5,0,V,NOT", "not form one connected grid")]
    public void It_names_the_first_fault_of_a_level(string level2, string? problem)
    {
        // The columns other than the broken one are kept right. In the sound case OWN and WON
        // cross at the W, fill columns and rows 0 to 2 and have 6 letters, the shared one counted
        // twice. In the last case TOWN ends at column 3 and NOT stands at column 5, so the size
        // 6x3 is right but the words do not touch.
        var table = Table("TAE|3|3|6|0,0,H,TEA;2,0,V,ATE", level2);
        var problems = LevelValidator.Problems(table, _ => AnyBand);
        // Assert.Single also demands that a faulty level yields one message, not a list of
        // everything wrong with it.
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problem, Assert.Single(problems));
    }

    // Level 1 is TEA with ATE, level 2 OWN with WON; the case gives the fewest levels there must be between two with
    // the same wheel letters, and the levels after them, split by " / ".
    [Theory]
    [InlineData(2, "ATE|3|3|6|0,0,H,EAT;0,0,V,ETA", null)]
    [InlineData(2, "AET|4|3|9|0,0,H,ATE;2,0,V,EAT;1,2,H,ETA", null)] // one of three answers again
    [InlineData(3, "ATE|3|3|6|0,0,H,EAT;0,0,V,ETA", "level 3: same wheel letters as level 1, fewer than 3 levels before")]
    [InlineData(0, "ATE|3|3|6|0,0,H,EAT;0,0,V,ETA", "level 3: same wheel letters as level 1")]
    [InlineData(2, "TAE|3|3|6|0,0,H,EAT;0,0,V,ETA", "level 3: same wheel as level 1")]
    [InlineData(2, "AET|3|3|6|0,0,H,EAT;1,0,V,ATE", "level 3: repeats 1 of its 2 answers from level 1, which has the same wheel letters")]
    [InlineData(2, "ATE|3|3|6|0,0,H,EAT;0,0,V,ETA / PTO|3|3|6|0,0,H,TOP;2,0,V,POT / EAT|3|3|6|0,0,H,TEA;2,0,V,ATE",
        "level 5: same wheel letters as 2 levels before, the last level 3")]
    public void Wheel_letters_come_back_only_late_once_and_with_new_answers(int gap, string later, string? problem)
    {
        // The added levels start at number 3, two after level 1, so a gap of 2 admits the same
        // letters and a gap of 3 does not. A gap of 0 refuses a return altogether. One old answer
        // among three passes, one among two does not, and a third use fails even at the right
        // distance.
        var table = Table(new[] { "TAE|3|3|6|0,0,H,TEA;2,0,V,ATE", "WNO|3|3|6|0,0,H,OWN;1,0,V,WON" }.Concat(later.Split(" / ")).ToArray());
        var problems = LevelValidator.Problems(table, _ => AnyBand, repeatGap: gap);
        if (problem is null) Assert.Empty(problems);
        else Assert.Equal(problem, Assert.Single(problems));
    }

    [Fact]
    public void It_checks_bands_headings_and_offensive_words()
    {
        var table = Table("TAE|3|3|6|0,0,H,TEA;2,0,V,ATE", "WNO|3|3|6|0,0,H,OWN;1,0,V,WON");
        var filter = new ProfanityFilter(new[] { "won" }, Array.Empty<string>(), Array.Empty<string>());
        // The blocked word is lower case and the answer upper case, so the match must ignore case.
        Assert.Equal(new[] { "level 2: WON is offensive" }, LevelValidator.Problems(table, _ => AnyBand, filter));
        Assert.Equal(new[] { "level 1: 2 answers", "level 2: 2 answers" },
            LevelValidator.Problems(table, _ => AnyBand with { MaxAnswers = 1 }));
        // Changes the shared table, so it has to come after the other checks. A wrong heading
        // gives one message and none about the levels.
        table[0][0] = "Lvl";
        Assert.StartsWith("line 0 is", Assert.Single(LevelValidator.Problems(table, _ => AnyBand)));
    }

    /// <summary>
    /// Fields are split at | and words at ; because the entries themselves contain commas. The
    /// level number comes from the position, so a case cannot set it.
    /// </summary>
    private static List<List<string>> Table(params string[] levels)
    {
        var table = new List<List<string>> { GeneratedLevel.Headings() };
        foreach (var (level, i) in levels.Select((l, i) => (l, i)))
        {
            // The fields are wheel, columns, rows, difficulty and entries; the entries become a
            // bracketed list of quoted strings, such as ["0,0,H,TEA", "2,0,V,ATE"].
            var f = level.Split('|');
            var list = "[" + string.Join(", ", f[4].Split(';').Select(e => "\"" + e + "\"")) + "]";
            table.Add(new List<string> { $"{i + 1}", f[0], f[1], f[2], f[3], list });
        }
        // Through the file and the game's reader, as the shipped files are checked.
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "Level.csv");
        MyReadCSV.Write(path, table);
        return MyReadCSV.Read(path);
    }
}
