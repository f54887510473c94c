namespace Pelagrin.Game.puzzle;

/// <summary>One level line, checked: what the board needs to set it up, or why it cannot be played.</summary>
public sealed class LevelSetup
{
    private LevelSetup(int level, string? error, string letters, int columns, int rows, List<CeilPos> placements)
    {
        Level = level;
        Error = error;
        Letters = letters;
        Columns = columns;
        Rows = rows;
        Placements = placements;
    }

    /// <summary>The level number, which is also its line in the level file.</summary>
    public int Level { get; }

    public bool Ok => Error is null;

    /// <summary>Which line and why, one line of text; null when the level is playable.</summary>
    public string? Error { get; }

    /// <summary>The wheel letters in button order (column 1).</summary>
    public string Letters { get; }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>The word placements in file order (column 5).</summary>
    public List<CeilPos> Placements { get; }

    /// <summary>The cell side for this grid.</summary>
    public float Side => Ok ? SideLengthConst.GetSide(Columns, Rows) : 0;

    internal static LevelSetup Success(int level, string letters, int columns, int rows, List<CeilPos> placements) =>
        new(level, null, letters, columns, rows, placements);

    internal static LevelSetup Failure(int level, string reason) => Unplayable(level, $"level file line {level}: {reason}");

    internal static LevelSetup Unplayable(int level, string error) => new(level, error, "", 0, 0, new List<CeilPos>());
}
