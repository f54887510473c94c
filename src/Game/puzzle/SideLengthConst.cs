namespace Pelagrin.Game.puzzle;

/// <summary>Side of a square grid cell in UI units, by the larger of a level's column and row counts.</summary>
public static class SideLengthConst
{
    /// <summary>Largest grid edge the table covers; bigger grids are refused when a level is loaded.</summary>
    public const int MaxEdge = 9;

    public static readonly float[] sideLengths = { 0, 0, 240, 210, 170, 135, 115, 95, 85, 75 };

    /// <summary>The cell side for a grid of the given size (same for width and height).</summary>
    public static float GetSide(int columns, int rows)
    {
        var edge = Math.Max(columns, rows);
        if (edge < 0 || edge >= sideLengths.Length)
            throw new ArgumentOutOfRangeException(nameof(columns), $"grid {columns}x{rows} is larger than {MaxEdge}x{MaxEdge}");
        return sideLengths[edge];
    }
}
