namespace Pelagrin.Server.Rules;

/// <summary>
/// The daily puzzles: how many levels the pool file holds (a level file, line 0 headings, CR LF line ends).
/// Day n since 1970-01-01 UTC plays line n mod count + 1, so everyone gets the same puzzle, none repeating
/// for as many days as the pool has levels. The server reads only the count; the game reads the levels.
/// </summary>
public sealed class DailyPool
{
    public const string FileName = "Daily.csv";

    /// <summary>The pool beside the build settings of the assets next to the executable.</summary>
    public static string DefaultPath => Path.Combine(Path.GetDirectoryName(ServerSettings.DefaultPath)!, FileName);

    public int Count { get; }

    public DailyPool(int count) => Count = Math.Max(0, count);

    /// <summary>The pool from its file; a missing or empty one gives an empty pool, whose puzzles are refused.</summary>
    public static DailyPool Load(string path, Action<string> log)
    {
        if (!File.Exists(path))
        {
            log($"daily puzzles: none ({FileName} not found)");
            return new DailyPool(0);
        }
        // Lines end with CR LF only and empty ones are skipped, as the game's level reader counts them.
        var lines = File.ReadAllText(path).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length;
        var pool = new DailyPool(lines - 1);
        log($"daily puzzles: {pool.Count} levels");
        return pool;
    }

    /// <summary>The pool line played on a day (days since 1970-01-01 UTC).</summary>
    public int LevelOf(long day) => Count == 0 ? 0 : (int)(day % Count) + 1;
}
