namespace Pelagrin.LevelGen;

/// <summary>
/// When a level may have the wheel letters of an earlier one. There are too few sets of common letters for a wheel of
/// its own on every level, and a less common wheel word is what players mind most; a set that comes back only long
/// after its first level, at most once, with a fresh shuffle and mostly new answers, reads as a new puzzle.
/// </summary>
internal static class WheelRepeat
{
    /// <summary>The fewest levels between the two levels with one set of wheel letters.</summary>
    public const int Gap = 1000;

    /// <summary>The most levels one set of wheel letters is used in.</summary>
    public const int MaxLevels = 2;

    /// <summary>Why a level may not have the wheel letters of <paramref name="earlier"/>; null when it may.</summary>
    /// <param name="uses">How many levels before this one have the letters.</param>
    /// <param name="answers">This level's answers, upper or lower case as <paramref name="earlier"/>'s.</param>
    /// <param name="gap">The fewest levels between the two; 0 when no letters may come back.</param>
    public static string? Problem(int level, string wheel, IReadOnlyCollection<string> answers, int uses,
        (int Level, string Wheel, IReadOnlyCollection<string> Answers) earlier, int gap = Gap)
    {
        if (uses >= MaxLevels) return $"same wheel letters as {uses} levels before, the last level {earlier.Level}";
        if (gap <= 0) return $"same wheel letters as level {earlier.Level}";
        if (level - earlier.Level < gap) return $"same wheel letters as level {earlier.Level}, fewer than {gap} levels before";
        if (wheel == earlier.Wheel) return $"same wheel as level {earlier.Level}";
        var shared = answers.Count(earlier.Answers.Contains);
        return shared * 2 >= answers.Count ? $"repeats {shared} of its {answers.Count} answers from level {earlier.Level}, which has the same wheel letters" : null;
    }
}
