using Pelagrin.Game.puzzle;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>A small level file the puzzle tests play through, written with the game's own CSV writer.</summary>
public static class PuzzleLevels
{
    public static readonly string[][] Lines =
    [
        ["1", "TAC", "3", "3", "", Placements("0,0,H,CAT", "1,0,V,ACT")],
        ["2", "HEART", "5", "3", "", Placements("0,0,H,HEART", "1,0,V,EAT", "4,0,V,TEA")],
        ["3", "PLANETS", "9", "9", "", Placements("0,0,H,PLANETS", "0,0,V,PASTE", "3,0,V,NEST", "6,0,V,SLEPT",
            "1,6,H,PLANET", "4,8,H,LANES", "8,4,V,SPAN")],
        ["4", "NET", "3", "3", "", Placements("0,0,H,NET", "2,0,V,TEN")],
    ];

    public static string Placements(params string[] entries) => "[" + string.Join(", ", entries.Select(e => "\"" + e + "\"")) + "]";

    /// <summary>Writes the file (heading line first) and returns its path.</summary>
    public static string Write(string folder, IEnumerable<string[]>? lines = null)
    {
        var path = Path.Combine(folder, "Level.csv");
        var rows = new List<List<string>> { new() { "id", "letters", "columns", "rows", "note", "words" } };
        rows.AddRange((lines ?? Lines).Select(l => l.ToList()));
        MyReadCSV.Write(path, rows);
        return path;
    }
}
