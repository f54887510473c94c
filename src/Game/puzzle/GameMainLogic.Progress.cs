using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// What the player has done on the current level, kept until it is completed: the answers found and the
/// cells revealed by hints, which are drawn apart from found ones (a ring and a dark letter) so a word
/// crossing hinted cells never looks solved.
/// </summary>
public partial class GameMainLogic
{
    public const string ProgressKeyPrefix = "LevelProgress_";

    /// <summary>Width of the ring a hinted cell shows instead of a filled tile.</summary>
    public const float HintRing = 8f;

    private readonly HashSet<ResultPos> _hintedCells = new();
    private Color _hintedLetter = Color.FromHex("#2D3550");
    private Color? _revealedLetter;

    /// <summary>Cells revealed by a hint that no found answer covers yet.</summary>
    public IReadOnlyCollection<ResultPos> HintedCells => _hintedCells;

    public bool IsHinted(int row, int column) => _hintedCells.Contains(new ResultPos(row, column));

    /// <summary>The player's saved progress, one entry per account: "level;ANSWER,ANSWER;row.column,row.column".</summary>
    public string ProgressKey() => ProgressKeyPrefix + (_player.Rid ?? "");

    /// <summary>The day's puzzle keeps its progress apart, tagged by its day: its lines are not the levels' numbers.</summary>
    public const string DailyProgressKeyPrefix = "DailyProgress_";

    private string StoreKey => Daily != null ? DailyProgressKeyPrefix + (_player.Rid ?? "") : ProgressKey();

    private string ProgressTag => Daily?.Day ?? curLevel.ToString(CultureInfo.InvariantCulture);

    private void MarkFound(List<ResultPos> cells)
    {
        foreach (var p in cells)
            if (_hintedCells.Remove(p)) PaintCell(ceilItemsGroup[p.x][p.y], hinted: false);
        SaveProgress();
    }

    private void MarkHinted(int row, int column)
    {
        _hintedCells.Add(new ResultPos(row, column));
        PaintCell(ceilItemsGroup[row][column], hinted: true);
        SaveProgress();
    }

    /// <summary>Colours a revealed cell as hinted or found, in the look now on the board.</summary>
    internal void PaintCell(CeilItem cell, bool hinted)
    {
        _revealedLetter ??= cell.text.Color;
        if (cell.bgB.GetComponent<Image>() is { } tile) tile.Outline = hinted ? HintRing : 0f;
        cell.text.Color = hinted ? _hintedLetter : _revealedLetter.Value;
    }

    /// <summary>The letter colours of the look now on the board (the high-contrast one brings its own).</summary>
    internal void SetCellLetterColors(Color revealed, Color hinted)
    {
        _revealedLetter = revealed;
        _hintedLetter = hinted;
        foreach (var row in ceilItemsGroup)
            foreach (var cell in row)
                cell.text.Color = revealed;
        foreach (var p in _hintedCells) PaintCell(ceilItemsGroup[p.x][p.y], hinted: true);
    }

    private void SaveProgress()
    {
        if (CurrentSetup == null) return;
        var text = ProgressTag + ";" + string.Join(",", resultWorsAndPos.Keys.Where(_formedAnswers.Contains)) + ";" +
                   string.Join(",", _hintedCells.Select(p => p.x.ToString(CultureInfo.InvariantCulture) + "." +
                                                         p.y.ToString(CultureInfo.InvariantCulture)));
        var prefs = Host!.Preferences;
        prefs.SetString(StoreKey, text);
        prefs.Save();
    }

    /// <summary>The level is done: nothing of it is kept.</summary>
    private void ForgetProgress()
    {
        _hintedCells.Clear();
        var prefs = Host!.Preferences;
        if (!prefs.HasKey(StoreKey)) return;
        prefs.DeleteKey(StoreKey);
        prefs.Save();
    }

    /// <summary>Puts back what was found and hinted on this level before the player left it.</summary>
    private void RestoreProgress()
    {
        _hintedCells.Clear();
        var parts = Host!.Preferences.GetString(StoreKey).Split(';');
        if (parts.Length != 3 || parts[0] != ProgressTag) return;
        foreach (var word in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!resultWorsAndPos.TryGetValue(word, out var cells) || cells.Count == 0) continue;
            _formedAnswers.Add(word);
            foreach (var p in cells) ceilItemsGroup[p.x][p.y].bgB.SetActive(true);
        }
        foreach (var entry in parts[2].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var rc = entry.Split('.');
            if (rc.Length != 2 || !int.TryParse(rc[0], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ||
                !int.TryParse(rc[1], NumberStyles.None, CultureInfo.InvariantCulture, out var c) ||
                r >= ceilItemsGroup.Count || c >= ceilItemsGroup[r].Count) continue;
            var cell = ceilItemsGroup[r][c];
            if (!cell.isLight.ActiveSelf || cell.bgB.ActiveSelf) continue;
            cell.bgB.SetActive(true);
            _hintedCells.Add(new ResultPos(r, c));
            PaintCell(cell, hinted: true);
        }
    }
}
