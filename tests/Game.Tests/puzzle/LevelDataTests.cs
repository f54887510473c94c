/*
 * Checks how level data gets from a CSV line to a playable setup, and how the player's level index
 * is stored. MyReadCSV splits a line, GetCeilsPos turns its sixth field into placements, and
 * CheckLevel either accepts the level or gives one exact reason for refusing it. Tests of the
 * rules build a table in memory, while tests of loading write a small Level.csv and read it back.
 * GameMainLogic is created without a host argument, so a host must exist first; the constructor
 * sets one up with its own data folder.
 */
using Pelagrin.Engine;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>
/// xUnit creates a new instance for each case, so stored preferences and log lines never carry over
/// from one case to the next.
/// </summary>
public sealed class LevelDataTests : IDisposable
{
    private readonly TempDir _data = new();
    private readonly GameHost _host;

    public LevelDataTests()
    {
        // With console and log file both off, the messages are read back from Log.Lines, which
        // several tests compare in full.
        _host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), _data.Path),
            LogToConsole = false,
            LogFileName = null,
        });
        // The level index is kept per signed-in player: the world needs its player state.
        Pelagrin.Game.shell.GameBoot.Compose(_host, new Pelagrin.Game.shell.GameSettings());
    }

    /// <summary>
    /// The host goes first because its data path lies in the temporary folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// One quoted CSV field: each doubled quote stands for a single one, so it reads as
    /// ["0,0,H,CAT", "0,0,V,COW"]. Both words start at (0,0) and share the C.
    /// </summary>
    private const string CatCowField = "\"[\"\"0,0,H,CAT\"\", \"\"0,0,V,COW\"\"]\"";

    [Fact]
    public void Cat_and_cow_read_back_and_share_the_corner_cell()
    {
        // The commas inside the quoted field do not split it, so the line gives six fields and the
        // list sits at index 5.
        var fields = MyReadCSV.ParseLine("1,TACOW,3,3,0," + CatCowField);
        Assert.Equal("[\"0,0,H,CAT\", \"0,0,V,COW\"]", fields[5]);

        var placements = GameMainLogic.GetCeilsPos(fields[5]);
        Assert.Collection(placements,
            p => Assert.Equal((0, 0, "H", "CAT"), (p.posX, p.posY, p.type, p.text)),
            p => Assert.Equal((0, 0, "V", "COW"), (p.posX, p.posY, p.type, p.text)));

        var cat = Cells(placements[0]);
        var cow = Cells(placements[1]);
        // A placement gives column then row (posX, posY), whereas ResultPos takes row then column.
        // CAT therefore varies the second number, and COW the first.
        Assert.Equal(new[] { new ResultPos(0, 0), new ResultPos(0, 1), new ResultPos(0, 2) }, cat);
        Assert.Equal(new[] { new ResultPos(0, 0), new ResultPos(1, 0), new ResultPos(2, 0) }, cow);
        Assert.Equal(new[] { new ResultPos(0, 0) }, cat.Intersect(cow));
    }

    [Theory]
    [InlineData("[\"2,0,V,ACE\"]", 2, 0, "V", "ACE")]
    [InlineData("[\"10,-1,X,WORD,extra\"]", 10, -1, "X", "WORD")] // extra parts ignored, other types kept
    public void GetCeilsPos_reads_the_four_parts(string list, int x, int y, string type, string text)
    {
        var p = Assert.Single(GameMainLogic.GetCeilsPos(list));
        Assert.Equal((x, y, type, text), (p.posX, p.posY, p.type, p.text));
    }

    /// <summary>
    /// The larger of the two counts picks the entry: 7 by 3 uses entry 7, which is 95, and 4 by 8
    /// uses entry 8, which is 85.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 135f)]
    [InlineData(9, 9, 75f)]
    [InlineData(7, 3, 95f)]
    [InlineData(2, 1, 240f)]
    [InlineData(4, 8, 85f)]
    public void Cell_side_follows_the_larger_edge(int columns, int rows, float side)
    {
        Assert.Equal(side, SideLengthConst.GetSide(columns, rows));
        Assert.Equal(side, SideLengthConst.sideLengths[Math.Max(columns, rows)]);
    }

    [Fact]
    public void Cell_side_table_has_ten_entries()
    {
        // The table is indexed directly by edge length, so its order matters and 9 is the largest
        // edge. An edge of 10 throws instead of falling back to the smallest cell.
        Assert.Equal(new float[] { 0, 0, 240, 210, 170, 135, 115, 95, 85, 75 }, SideLengthConst.sideLengths);
        Assert.Throws<ArgumentOutOfRangeException>(() => SideLengthConst.GetSide(10, 3));
    }

    /// <summary>
    /// Null stands for a player with nothing stored, who starts at level 1 without a warning. A
    /// stored value outside 1 to 6000 also becomes 1, but is logged.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData(17, 17, false)]
    [InlineData(6000, 6000, false)]
    [InlineData(0, 1, true)]
    [InlineData(6001, 1, true)]
    [InlineData(-5, 1, true)]
    public void Level_index_defaults_to_one_and_stays_in_range(int? stored, int expected, bool warned)
    {
        if (stored is int s) _host.Preferences.SetInt("LevelIndex", s);
        var logic = new GameMainLogic();
        Assert.Equal(expected, logic.ReadLevelIndex());
        Assert.Equal(expected, logic.curLevel);
        Assert.Equal(warned, _host.Log.Lines.Any(l => l.Contains("LevelIndex", StringComparison.Ordinal)));
    }

    /// <summary>
    /// 6000 is the last level, so completing it wraps round to 1.
    /// </summary>
    [Theory]
    [InlineData(5999, 6000)]
    [InlineData(6000, 1)]
    [InlineData(1, 2)]
    public void Completing_a_level_stores_the_next_and_saves_at_once(int completed, int next)
    {
        _host.Preferences.SetInt("LevelIndex", completed);
        var logic = new GameMainLogic();
        // Loads the stored index into curLevel first, as a fresh GameMainLogic has not read it
        // yet.
        logic.ReadLevelIndex();
        Assert.Equal(next, logic.AdvanceLevelIndex());
        Assert.False(_host.Preferences.IsDirty);
        // A second Preferences object reads the file itself, which proves the new index reached
        // the disk and not just memory.
        var reloaded = new Preferences(_host.Preferences.FilePath, _host.Log);
        Assert.Equal(next, reloaded.GetInt("LevelIndex", -1));
        Assert.Equal(next, logic.ReadLevelIndex());
    }

    [Fact]
    public void A_good_level_line_sets_up()
    {
        var table = Table("1,TACOW,3,3,0," + CatCowField);
        var setup = GameMainLogic.CheckLevel(table, 1);
        Assert.True(setup.Ok, setup.Error);
        // A 3 by 3 grid gives the side of 210 from the table of cell sizes.
        Assert.Equal(("TACOW", 3, 3, 210f), (setup.Letters, setup.Columns, setup.Rows, setup.Side));
        Assert.Equal(2, setup.Placements.Count);
    }

    /// <summary>
    /// Each case breaks one rule, and the exact message shows which check answered. CAT in a 2 by 3
    /// grid needs columns 0 to 2 but has only 0 and 1. TOOT uses up the one T and the one O of
    /// TACOW, so its second O and second T are reported as OT. In the last case the directions D
    /// and h are neither H nor V, so nothing would ever be on the board to solve.
    /// </summary>
    [Theory]
    [InlineData("1,CAT,3,3,0", 1, "level file line 1: 5 fields, at least 6 needed")]
    [InlineData("1,CA,3,3,0," + CatCowField, 1, "level file line 1: wheel has 2 letters, 3 to 7 needed")]
    [InlineData("1,ABCDEFGH,3,3,0," + CatCowField, 1, "level file line 1: wheel has 8 letters, 3 to 7 needed")]
    [InlineData("1,TACOW,10,3,0," + CatCowField, 1, "level file line 1: grid 10x3 is outside 1x1 to 9x9")]
    [InlineData("1,TACOW,3,0,0," + CatCowField, 1, "level file line 1: grid 3x0 is outside 1x1 to 9x9")]
    [InlineData("1,TACOW,three,3,0," + CatCowField, 1, "level file line 1: grid size 'three' x '3' is not a pair of numbers")]
    [InlineData("1,TACOW,2,3,0," + CatCowField, 1, "level file line 1: word CAT at 0,0,H leaves the 2x3 grid")]
    [InlineData("1,TACOW,3,3,0,\"[\"\"0,1,V,COW\"\"]\"", 1, "level file line 1: word COW at 0,1,V leaves the 3x3 grid")]
    [InlineData("1,TACOW,3,3,0,\"[\"\"-1,0,H,AT\"\"]\"", 1, "level file line 1: word AT at -1,0,H leaves the 3x3 grid")]
    [InlineData("1,TACOW,3,3,0,\"[\"\"0,0,H,CAT\"\", \"\"0,1,H,CAT\"\"]\"", 1, "level file line 1: word CAT is placed twice")]
    [InlineData("1,TACOW,3,3,0,\"[\"\"a,0,H,CAT\"\"]\"", 1, "level file line 1: placement list: The input string 'a' was not in a correct format.")]
    [InlineData("1,TACOW,3,3,0,[]", 1, "level file line 1: placement list: placement '' needs four parts")]
    [InlineData("1,TACOW,3,3,0,\"[\"\"0,0,H\"\"]\"", 1, "level file line 1: placement list: placement '\"0,0,H\"' needs four parts")]
    [InlineData("1,TACOW,3,3,0," + CatCowField, 2, "level file line 2: LevelIndex 2 is beyond the last line (1)")]
    [InlineData("1,TACOW,3,3,0,\"[\"\"0,0,H,CAT\"\", \"\"0,0,V,CUP\"\"]\"", 1, "level file line 1: word CUP cannot be spelt from the wheel TACOW: UP missing")]
    [InlineData("1,TACOW,4,3,0,\"[\"\"0,0,H,TOOT\"\"]\"", 1, "level file line 1: word TOOT cannot be spelt from the wheel TACOW: OT missing")]
    [InlineData("1,TAC,4,3,0,\"[\"\"0,0,H,CATS\"\"]\"", 1, "level file line 1: word CATS is longer than the wheel TAC")]
    [InlineData("1,CATDOG,3,3,0,\"[\"\"0,0,H,CAT\"\", \"\"0,0,V,DOG\"\"]\"", 1, "level file line 1: words CAT and DOG disagree at row 0 column 0 (C / D)")]
    [InlineData("1,TACOW,3,3,0,\"[\"\"0,0,D,CAT\"\", \"\"0,0,h,COW\"\"]\"", 1, "level file line 1: no word places a cell on the grid")]
    public void A_level_line_that_cannot_be_played_or_finished_is_refused_with_its_line_and_reason(string line, int level, string error)
    {
        var setup = GameMainLogic.CheckLevel(Table(line), level);
        Assert.False(setup.Ok);
        Assert.Equal(error, setup.Error);
    }

    // Columns 0 and 4 are not read, and a word in a direction other than H or V places no cells.
    [Theory]
    [InlineData("Level one,TACOW,3,3,0," + CatCowField, 2)]
    [InlineData("2,TACOW,3,3,free text," + CatCowField, 2)]
    [InlineData(",TACOW,3,3,0," + CatCowField, 2)]
    [InlineData("1,TACOW,3,3,0,\"[\"\"0,0,H,CAT\"\", \"\"0,0,D,COW\"\"]\"", 2)]
    [InlineData("1,TACOW,3,3,0,\"[\"\"0,0,H,CAT\"\", \"\"9,9,x,TOOT\"\"]\"", 2)]
    public void A_level_line_the_game_can_play_sets_up_whatever_its_unread_parts_hold(string line, int placements)
    {
        var setup = GameMainLogic.CheckLevel(Table(line), 1);
        Assert.True(setup.Ok, setup.Error);
        // A word that places no cells still counts as a placement. This is why TOOT at 9,9 is
        // accepted, although it lies off the grid and cannot be spelt from TACOW.
        Assert.Equal(placements, setup.Placements.Count);
    }

    [Fact]
    public void A_missing_level_file_leaves_an_empty_table_and_one_log_line()
    {
        var logic = new GameMainLogic();
        Assert.False(logic.InitLevelData(Path.Combine(_data.Path, "Level.csv")));
        Assert.Empty(logic.levelsConfig);
        // The setup repeats the error kept from loading and adds no log line of its own, so the
        // single line checked below is the one from InitLevelData.
        var setup = logic.GetLevelSetup(1);
        Assert.False(setup.Ok);
        Assert.Equal(logic.levelsConfigError, setup.Error);
        var line = Assert.Single(_host.Log.Lines);
        Assert.StartsWith("ERROR level file Level.csv cannot be read", line);
    }

    [Fact]
    public void A_broken_line_is_logged_once_when_set_up()
    {
        var path = Path.Combine(_data.Path, "Level.csv");
        File.WriteAllText(path, "h\r\n1,CAT,3,1,0,\"[\"\"0,0,H,CAT\"\"]\"\r\n2,DOG\r\n");
        var logic = new GameMainLogic();
        // Loading succeeds although level 2 has only two fields: a line is judged when its level
        // is set up, so one bad line does not block the others.
        Assert.True(logic.InitLevelData(path));
        Assert.True(logic.GetLevelSetup(1).Ok);
        Assert.False(logic.GetLevelSetup(2).Ok);
        Assert.Equal(new[] { "ERROR level file line 2: 2 fields, at least 6 needed" }, _host.Log.Lines);
    }

    [Fact]
    public void A_blank_line_is_skipped_and_the_next_line_is_the_next_level()
    {
        var path = Path.Combine(_data.Path, "Level.csv");
        // DOG carries 3 in its first column, yet it is level 2: a level's number is its position
        // among the lines that are not blank.
        File.WriteAllText(path, "h\r\n1,CAT,3,1,0,\"[\"\"0,0,H,CAT\"\"]\"\r\n\r\n3,DOG,3,1,0,\"[\"\"0,0,H,DOG\"\"]\"\r\n\r\n");
        var logic = new GameMainLogic();
        Assert.True(logic.InitLevelData(path));
        Assert.Equal("CAT", logic.GetLevelSetup(1).Letters);
        Assert.Equal("DOG", logic.GetLevelSetup(2).Letters);
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void The_level_file_is_read_from_the_hosts_asset_folder()
    {
        var assets = Path.Combine(_data.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Config"));
        File.WriteAllText(Path.Combine(assets, "Config", "Level.csv"), "h\r\n1,CAT,3,1,0,\"[\"\"0,0,H,CAT\"\"]\"\r\n");
        // Creating this second host is enough to redirect LevelFilePath to its asset folder,
        // because the path follows the current host and not the one from the constructor.
        using var other = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(assets, Path.Combine(_data.Path, "data")),
            LogToConsole = false,
            LogFileName = null,
        });
        Assert.Equal(Path.Combine(assets, "Config", "Level.csv"), GameMainLogic.LevelFilePath);
        var logic = new GameMainLogic();
        logic.InitLevelData();
        // The header stays in the table as entry 0, so one level makes two entries.
        Assert.Equal(2, logic.levelsConfig.Count);
    }

    /// <summary>
    /// The header row puts the parsed line at index 1, so that level N is found at table[N] as in a
    /// real file.
    /// </summary>
    private static List<List<string>> Table(string line) => new() { new List<string> { "h" }, MyReadCSV.ParseLine(line) };

    /// <summary>
    /// Works out the expected cells independently of the game. Everything except V runs across, so
    /// it suits only H and V words; the game itself places no cells for other directions.
    /// </summary>
    private static List<ResultPos> Cells(CeilPos p)
    {
        var cells = new List<ResultPos>();
        for (var k = 0; k < p.text.Length; k++)
            cells.Add(p.type == "V" ? new ResultPos(p.posY + k, p.posX) : new ResultPos(p.posY, p.posX + k));
        return cells;
    }
}
