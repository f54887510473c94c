using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>The level-data half of the board controller: the level table, placements and "LevelIndex".</summary>
public partial class GameMainLogic
{
    public const int LevelCount = 6000;
    public const string LevelIndexKey = "LevelIndex";

    /// <summary>The rid of the account whose level index is kept under <see cref="LevelIndexKey"/>.</summary>
    public const string LevelIndexOwnerKey = "LevelIndexRid";

    /// <summary>Other accounts keep theirs under this prefix and their rid.</summary>
    public const string AccountLevelIndexPrefix = "LevelIndex_";
    public const int MinLetters = 3;
    public const int MaxLetters = 7;
    public const int MinFields = 6;

    /// <summary>Rows of the level file, each a list of field texts, in file order (a <see cref="LevelTable"/> once read).</summary>
    public IReadOnlyList<IReadOnlyList<string>> levelsConfig = LevelTable.Empty;

    /// <summary>Why the level file could not be read; null once it has been read.</summary>
    public string? levelsConfigError;

    /// <summary>The current level number (line of the level table).</summary>
    public int curLevel = 1;

    /// <summary>The level file in the read-only asset folder (next to the executable when no host is running).</summary>
    public static string LevelFilePath =>
        GameHost.CurrentOrNull?.Paths.Asset("Config/Level.csv") ?? Path.Combine(AppContext.BaseDirectory, "assets", "Config", "Level.csv");

    /// <summary>Reads the level file into <see cref="levelsConfig"/>; on failure the table stays empty and <see cref="levelsConfigError"/> says why.</summary>
    public void InitLevelData() => InitLevelData(Daily != null ? AssetPath(DailyRound.PoolAsset) : LevelFilePath);

    private static string AssetPath(string asset) =>
        GameHost.CurrentOrNull?.Paths.Asset(asset) ?? Path.Combine(AppContext.BaseDirectory, "assets", asset);

    public bool InitLevelData(string filePath)
    {
        if (MyReadCSV.TryReadTable(filePath, out var table, out var error))
        {
            levelsConfig = table;
            levelsConfigError = null;
            return true;
        }
        levelsConfig = LevelTable.Empty;
        levelsConfigError = error;
        LevelLog(error!);
        return false;
    }

    /// <summary>Parses a placement list (column 5) into placements, in list order.</summary>
    public static List<CeilPos> GetCeilsPos(string org)
    {
        var text = org.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
        // The separator has no letters, so an ordinal split matches a case-insensitive one.
        var pieces = text.Split(PlacementSeparator);
        var result = new List<CeilPos>(pieces.Length);
        foreach (var raw in pieces)
        {
            var piece = raw.Contains('"') ? raw.Replace("\"", "", StringComparison.Ordinal) : raw;
            var c1 = piece.IndexOf(',');
            var c2 = c1 < 0 ? -1 : piece.IndexOf(',', c1 + 1);
            var c3 = c2 < 0 ? -1 : piece.IndexOf(',', c2 + 1);
            if (c3 < 0) throw new FormatException($"placement '{raw}' needs four parts");
            var c4 = piece.IndexOf(',', c3 + 1);
            var type = piece.AsSpan(c2 + 1, c3 - c2 - 1);
            result.Add(new CeilPos(
                ParseInt(piece.AsSpan(0, c1)),
                ParseInt(piece.AsSpan(c1 + 1, c2 - c1 - 1)),
                type is "H" ? "H" : type is "V" ? "V" : type.ToString(),
                c4 < 0 ? piece[(c3 + 1)..] : piece[(c3 + 1)..c4]));
        }
        return result;
    }

    /// <summary>
    /// The preference holding the signed-in player's level index. Progress belongs to the account: the first
    /// one to ask takes over "LevelIndex" as it stands (so an existing player keeps their level); every other
    /// account counts from level 1 under its own key.
    /// </summary>
    public static string PlayerLevelIndexKey(PlayerManager player, Preferences prefs)
    {
        var rid = player.Rid;
        if (string.IsNullOrEmpty(rid)) return LevelIndexKey;
        var owner = prefs.GetString(LevelIndexOwnerKey);
        if (string.IsNullOrEmpty(owner))
        {
            prefs.SetString(LevelIndexOwnerKey, rid);
            prefs.Save();
            return LevelIndexKey;
        }
        return owner == rid ? LevelIndexKey : AccountLevelIndexPrefix + rid;
    }

    // The level index is also read and moved without a panel (tests), on the current host.
    private GameHost LevelHost => Node?.Host ?? GameHost.Current;
    private PlayerManager LevelPlayer => _player ?? LevelHost.World.Resolve<PlayerManager>(nameof(GameMainLogic));

    /// <summary>Reads the player's "LevelIndex" (default 1) into <see cref="curLevel"/>; a value outside 1 to 6000 counts as 1.</summary>
    public int ReadLevelIndex()
    {
        var host = LevelHost;
        var key = PlayerLevelIndexKey(LevelPlayer, host.Preferences);
        var stored = host.Preferences.GetInt(key, 1);
        if (stored < 1 || stored > LevelCount)
        {
            host.Log.Warn($"{key} {stored} is outside 1 to {LevelCount}; playing level 1");
            stored = 1;
        }
        curLevel = stored;
        return curLevel;
    }

    /// <summary>
    /// Moves "LevelIndex" past the completed <see cref="curLevel"/> (1 after the last level) and saves at once;
    /// the completed level's bonus words go with it.
    /// </summary>
    public int AdvanceLevelIndex()
    {
        var prefs = LevelHost.Preferences;
        prefs.DeleteKey(PuzzleExtras.BonusKey(curLevel));
        if (curLevel + 1 > LevelCount) curLevel = 0;
        var next = curLevel + 1;
        prefs.SetInt(PlayerLevelIndexKey(LevelPlayer, prefs), next);
        prefs.Save();
        return next;
    }

    /// <summary>The checked level on line <paramref name="level"/> of <see cref="levelsConfig"/>; a failure is logged once.</summary>
    public LevelSetup GetLevelSetup(int level)
    {
        var setup = levelsConfigError is null
            ? CheckLevel(levelsConfig, level)
            : LevelSetup.Unplayable(level, levelsConfigError);
        if (!setup.Ok && levelsConfigError is null) LevelLog(setup.Error!);
        return setup;
    }

    /// <summary>
    /// Checks one level line against everything the board relies on and everything a player needs to finish it.
    /// Columns 0 and 4 are not read.
    /// </summary>
    public static LevelSetup CheckLevel(IReadOnlyList<IReadOnlyList<string>> table, int level)
    {
        if (level < 1 || level >= table.Count)
            return LevelSetup.Failure(level, $"{LevelIndexKey} {level} is beyond the last line ({table.Count - 1})");
        var row = table[level];
        if (row.Count < MinFields)
            return LevelSetup.Failure(level, $"{row.Count} fields, at least {MinFields} needed");

        var letters = row[1];
        if (letters.Length < MinLetters || letters.Length > MaxLetters)
            return LevelSetup.Failure(level, $"wheel has {letters.Length} letters, {MinLetters} to {MaxLetters} needed");
        if (!TryParseInt(row[2], out var columns) || !TryParseInt(row[3], out var rows))
            return LevelSetup.Failure(level, $"grid size '{row[2]}' x '{row[3]}' is not a pair of numbers");
        if (columns < 1 || rows < 1 || columns > SideLengthConst.MaxEdge || rows > SideLengthConst.MaxEdge)
            return LevelSetup.Failure(level, $"grid {columns}x{rows} is outside 1x1 to {SideLengthConst.MaxEdge}x{SideLengthConst.MaxEdge}");

        List<CeilPos> placements;
        try
        {
            placements = GetCeilsPos(row[5]);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return LevelSetup.Failure(level, $"placement list: {e.Message}");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var grid = new (char Letter, string Word)[rows, columns];
        var cells = 0;
        foreach (var p in placements)
        {
            if (p.text.Length == 0) return LevelSetup.Failure(level, $"placement {p} has no word");
            if (!seen.Add(p.text)) return LevelSetup.Failure(level, $"word {p.text} is placed twice");
            var across = p.type == "H";
            // Any other direction places no cells: nothing of it is on the board, nor needed to finish the level.
            if (!across && p.type != "V") continue;
            cells += p.text.Length;
            var endX = across ? p.posX + p.text.Length - 1 : p.posX;
            var endY = across ? p.posY : p.posY + p.text.Length - 1;
            if (p.posX < 0 || p.posY < 0 || endX >= columns || endY >= rows)
                return LevelSetup.Failure(level, $"word {p.text} at {p.posX},{p.posY},{p.type} leaves the {columns}x{rows} grid");
            if (p.text.Length > letters.Length)
                return LevelSetup.Failure(level, $"word {p.text} is longer than the wheel {letters}");
            if (MissingFromWheel(p.text, letters) is { Length: > 0 } missing)
                return LevelSetup.Failure(level, $"word {p.text} cannot be spelt from the wheel {letters}: {missing} missing");
            for (var k = 0; k < p.text.Length; k++)
            {
                var (r, c) = across ? (p.posY, p.posX + k) : (p.posY + k, p.posX);
                var held = grid[r, c];
                if (held.Word != null && held.Letter != p.text[k])
                    return LevelSetup.Failure(level,
                        $"words {held.Word} and {p.text} disagree at row {r} column {c} ({held.Letter} / {p.text[k]})");
                grid[r, c] = (p.text[k], p.text);
            }
        }
        if (cells == 0) return LevelSetup.Failure(level, "no word places a cell on the grid");
        return LevelSetup.Success(level, letters, columns, rows, placements);
    }

    // A drag uses each wheel button at most once, so a word may use each wheel letter only as often as it is there.
    private static string MissingFromWheel(string word, string letters)
    {
        var left = letters.ToList();
        var missing = new System.Text.StringBuilder();
        foreach (var c in word)
        {
            if (!left.Remove(c)) missing.Append(c);
        }
        return missing.ToString();
    }

    /// <summary>The one diagnostic line of a level-data failure.</summary>
    private static void LevelLog(string line)
    {
        if (GameHost.CurrentOrNull is { } host) host.Log.Error(line);
        else Console.Error.WriteLine(line);
    }

    private static int ParseInt(ReadOnlySpan<char> s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private const string PlacementSeparator = "\", \"";
}
