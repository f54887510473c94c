/*
 * Checks the level file the game ships with: its encoding and line ends, the rules its levels must
 * keep, and that the game can load it. Shipped holds the file as raw bytes and as a parsed table,
 * shared by several tests, so a test that wants to alter levels must copy the table first. Row 0
 * is the header, which makes table[n] level n. LevelInvariants does the judging, and two tests
 * feed it broken levels or grids to show that it names the right fault.
 */
using System.Text;
using Pelagrin.Game.puzzle;

namespace Pelagrin.Game.Tests.puzzle;

public class ShippedLevelFileTests
{
    /// <summary>
    /// Read on first use of Value and then kept. Bytes and table come from the same path, so the
    /// writer test can compare one with the other.
    /// </summary>
    private static readonly Lazy<(byte[] Bytes, List<List<string>> Table)> Shipped = new(() =>
        (File.ReadAllBytes(GameMainLogic.LevelFilePath), MyReadCSV.Read(GameMainLogic.LevelFilePath)));

    [Fact]
    public void Every_shipped_level_holds_every_invariant()
    {
        var table = Shipped.Value.Table;
        Assert.Equal("Level", table[0][0]);
        // FirstProblem gives null when no level breaks a rule, otherwise a text that starts with
        // the level's number.
        Assert.Null(LevelInvariants.FirstProblem(table, GameMainLogic.LevelCount));
    }

    [Fact]
    public void The_repository_keeps_the_level_files_line_ends_as_they_are()
    {
        // Git would otherwise turn CR LF into LF on a checkout that normalises line ends, and the reader splits at CR LF only.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pelagrin.slnx"))) dir = dir.Parent;
        Assert.True(dir != null, "the tests run outside their repository");
        // Asked of git itself, so any way of writing the rule counts, and only one that works.
        var info = new System.Diagnostics.ProcessStartInfo("git", ["check-attr", "text", "--", "assets/Config/Level.csv", "assets/Config/Daily.csv"])
        {
            WorkingDirectory = dir.FullName,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var git = System.Diagnostics.Process.Start(info)!;
        // Output is drained before waiting for the exit; the other way round, git could block on a
        // full pipe and never end.
        var lines = git.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        Assert.Equal(2, lines.Length);
        // Git prints one "path: attribute: value" line per path. "unset" is what -text gives, and
        // it turns line-end conversion off.
        Assert.All(lines, l => Assert.EndsWith(": text: unset", l));
    }

    [Fact]
    public void Shipped_file_is_CRLF_UTF8_and_written_exactly_by_the_games_writer()
    {
        var (bytes, table) = Shipped.Value;
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte order mark");
        // The second argument makes the decoder throw on bytes that are not UTF-8, where the
        // default would quietly put in replacement characters.
        var text = new UTF8Encoding(false, true).GetString(bytes);
        Assert.EndsWith("\r\n", text);
        // Once the CR LF pairs are taken out, an LF or CR still left must have stood alone.
        Assert.DoesNotContain("\n", text.Replace("\r\n", "", StringComparison.Ordinal));
        Assert.DoesNotContain("\r", text.Replace("\r\n", "", StringComparison.Ordinal));
        // The lines are joined with nothing between them, so the writer has to supply each CR LF
        // itself for the texts to match.
        var rewritten = string.Concat(table.Select(MyReadCSV.GetCSVFormatLine));
        Assert.Equal(text, rewritten);
        Assert.Equal(GameMainLogic.LevelCount + 1, table.Count);
    }

    [Fact]
    public void The_game_reads_the_shipped_file_from_its_asset_folder()
    {
        var logic = new GameMainLogic();
        logic.InitLevelData();
        Assert.Null(logic.levelsConfigError);
        var first = logic.GetLevelSetup(1);
        Assert.True(first.Ok, first.Error);
        Assert.True(logic.GetLevelSetup(GameMainLogic.LevelCount).Ok);
        // One past the last level must be refused, which pins the upper bound from both sides.
        Assert.False(logic.GetLevelSetup(GameMainLogic.LevelCount + 1).Ok);
    }

    [Theory]
    [InlineData(0, "wheel spells the base word")]
    [InlineData(1, "is not formed from")]
    [InlineData(2, "repeats the previous base word")]
    [InlineData(3, "same wheel letters as level")]
    [InlineData(4, "same wheel as level")]
    [InlineData(5, "answers as in level")]
    [InlineData(6, "999 levels before")]
    [InlineData(7, "same wheel letters as levels")]
    public void The_invariant_check_reports_the_first_broken_level(int fault, string reason)
    {
        // Copies the rows as well as the outer list, because the cases below overwrite single
        // fields and would otherwise spoil the shared table for other tests.
        var table = Shipped.Value.Table.Select(r => r.ToList()).ToList();
        // A late level with room for one more answer.
        var broken = Enumerable.Range(2000, 1000).First(l => GameMainLogic.GetCeilsPos(table[l][5]).Count < 11);
        var row = table[broken];
        // Two late levels with the same wheel letters, the second early enough to be followed by a third.
        var (first, again) = RepeatedWheels(table).First(p => p.First > 1500 && p.Again + LevelInvariants.RepeatGap <= GameMainLogic.LevelCount);
        // Each case plants one fault and leaves its level number in broken. Field 0 is the level
        // number, 1 the wheel, 5 the placements, whose first entry is the base word.
        switch (fault)
        {
            case 0:
                row[1] = GameMainLogic.GetCeilsPos(row[5])[0].text;
                break;
            case 1:
                // Cutting the closing bracket lets one more quoted entry be added to the list.
                row[5] = row[5].TrimEnd(']') + ", \"0,0,H,ZZZ\"]";
                break;
            case 2:
                var previousBase = GameMainLogic.GetCeilsPos(table[broken - 1][5])[0];
                row[5] = row[5].TrimEnd(']') + $", \"0,0,H,{previousBase.text}\"]";
                break;
            case 3:
                row[1] = table[broken - 1][1];
                row[5] = table[broken - 1][5];
                break;
            case 4:
                broken = again;
                // These two levels already share their letters; now the order is the same too,
                // which has its own message.
                table[again][1] = table[first][1];
                break;
            case 5:
                // The first level's grid and answers under the second's wheel.
                broken = again;
                table[again] = table[first].Select((field, i) => i is 0 or 1 ? table[again][i] : field).ToList();
                break;
            case 6:
                // One level short of RepeatGap after the first use, so the letters come back just
                // too soon.
                broken = first + LevelInvariants.RepeatGap - 1;
                table[broken] = table[again].Select((field, i) => i == 0 ? table[broken][0] : field).ToList();
                break;
            case 7:
                // Exactly RepeatGap after the second use, so the distance is allowed and what
                // remains wrong is the third use.
                broken = again + LevelInvariants.RepeatGap;
                table[broken] = table[again].Select((field, i) => i == 0 ? table[broken][0] : field).ToList();
                break;
        }
        var problem = LevelInvariants.FirstProblem(table, GameMainLogic.LevelCount);
        Assert.NotNull(problem);
        // The colon ends the number, so level 200 cannot pass for level 2000.
        Assert.StartsWith($"level {broken}:", problem);
        Assert.Contains(reason, problem);
    }

    /// <summary>Each later level with the wheel letters of an earlier one, with that earlier level.</summary>
    private static IEnumerable<(int First, int Again)> RepeatedWheels(List<List<string>> table)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var level = 1; level <= GameMainLogic.LevelCount; level++)
        {
            // Sorted letters make a key that ignores wheel order: TACOW and COWAT both give ACOTW.
            // The dictionary keeps the first level for a key, so a third use is paired with the
            // first as well.
            var key = new string(table[level][1].Order().ToArray());
            if (seen.TryGetValue(key, out var first)) yield return (first, level);
            else seen[key] = level;
        }
    }

    /// <summary>
    /// Entries are column, row, direction and word. In the second case OWE lies right under CAT, so
    /// the columns read CO, AW and TE, none of them an answer.
    /// </summary>
    [Theory]
    [InlineData("TACOW", 3, 3, "0,0,H,CAT|0,0,V,COW", null)]
    [InlineData("TACOWE", 3, 2, "0,0,H,CAT|0,1,H,OWE", "is no answer")] // side by side
    [InlineData("TACOWS", 4, 3, "0,0,H,CAT|0,0,V,COW|3,0,V,SO", "is no answer")] // CAT lengthened to CATS
    [InlineData("TACS", 4, 1, "0,0,H,CATS|0,0,H,CAT", "not a whole run")] // CAT hidden inside CATS
    [InlineData("CATDOG", 5, 3, "0,0,H,CAT|4,0,V,DOG", "not connected")]
    [InlineData("TACOW", 4, 3, "0,0,H,CAT|0,0,V,COW", "column 3 is empty")] // grid wider than its words
    public void Grid_check_finds_each_kind_of_bad_layout(string wheel, int columns, int rows, string entries, string? reason)
    {
        var list = "[" + string.Join(", ", entries.Split('|').Select(e => "\"" + e + "\"")) + "]";
        var table = new List<List<string>> { new() { "h" }, new() { "1", wheel, $"{columns}", $"{rows}", "0", list } };
        var setup = GameMainLogic.CheckLevel(table, 1);
        // CheckLevel accepts these layouts, the bad ones too, so the fault has to be found by
        // GridProblem.
        Assert.True(setup.Ok, setup.Error);
        var problem = LevelInvariants.GridProblem(setup);
        if (reason is null) Assert.Null(problem);
        else Assert.Contains(reason, problem);
    }
}
