namespace Pelagrin.LevelGen;

/// <summary>One finished level: the wheel, its base word and the checked layout.</summary>
internal sealed record GeneratedLevel(int Level, string Wheel, string BaseWord, List<Placement> Placements, int Columns, int Rows)
{
    /// <summary>Letters the player has to find: the free difficulty column of the file.</summary>
    public int Difficulty => Placements.Sum(p => p.Word.Length);

    /// <summary>The placement list exactly as column 5 holds it.</summary>
    public string PlacementList => "[" + string.Join(", ", Placements.Select(p => "\"" + p.Entry + "\"")) + "]";

    public List<string> Row() => new()
    {
        Level.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Wheel,
        Columns.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Rows.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PlacementList,
    };

    public static List<string> Headings() => new() { "Level", "Letters", "Columns", "Rows", "Difficulty", "Words" };
}
