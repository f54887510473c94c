using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>Word check, hints and shuffle.</summary>
public partial class GameMainLogic
{
    /// <summary>Coins one hint costs, as the game server charges it.</summary>
    public static int HintPrice => GameSettings.OfWorld.HintPrice;
    public const string AdNotReadyText = "The advertisement is not ready yet, please try again later";
    public const string RepeatSound = "word_repeat";
    /// <summary>Seconds from the last reveal to the end of the level.</summary>
    public const float GameOverDelay = 1f;

    // The answers the player has formed on this board. Only these get the repeat cue: an answer whose cells
    // hints and crossings revealed is still a find when first formed.
    private readonly HashSet<string> _formedAnswers = new(StringComparer.Ordinal);

    public void CheakCurWord()
    {
        var word = wordResult_Text.Value ?? "";
        AchievementHelper.FindAchievement(word);
        List<ResultPos>? cells = null;
        foreach (var (answer, list) in resultWorsAndPos)
        {
            if (!string.Equals(answer, word, StringComparison.Ordinal)) continue;
            cells = list;
            break;
        }
        if (cells == null || cells.Count == 0)
        {
            if (Extras?.OnNotAnswer(word) != true)
            {
                SoundManager.Instance?.PlaySound("word_invalid");
                ShowWrongWord(word);
            }
        }
        else if (!_formedAnswers.Add(word) && cells.All(p => ceilItemsGroup[p.x][p.y].bgB.ActiveSelf))
        {
            // Formed before and on the grid: nothing changes, so it must not sound or look like a find.
            SoundManager.Instance?.PlaySound(RepeatSound);
            ShowRepeatWord(word, cells);
        }
        else
        {
            var wasRevealed = cells.Select(p => ceilItemsGroup[p.x][p.y].bgB.ActiveSelf).ToArray();
            SoundManager.Instance?.PlaySound("word_correct");
            foreach (var pos in cells)
            {
                var cell = ceilItemsGroup[pos.x][pos.y];
                var node = cell.item;
                node.ScaleTo(new Vector3(1.1f, 1.1f, 1.1f), 0.2f).OnComplete(() => node.ScaleTo(Vector3.One, 0.1f));
                cell.bgB.SetActive(true);
            }
            MarkFound(cells);
            FlyLetters(cells, wasRevealed);
            EndTutorial();
        }
        ScheduleGameOverIfComplete();
    }

    /// <summary>True when every word cell is revealed.</summary>
    public bool CheakGameOver()
    {
        // Cells with isLight off belong to no word and are skipped. An empty grid therefore counts
        // as complete, which the caller's CurrentSetup test guards against.
        foreach (var row in ceilItemsGroup)
            foreach (var cell in row)
                if (cell.isLight.ActiveSelf && !cell.bgB.ActiveSelf)
                    return false;
        return true;
    }

    private void ScheduleGameOverIfComplete()
    {
        if (CurrentSetup == null || isGameJeSuan || !CheakGameOver()) return;
        isGameJeSuan = true;
        ShowPriceBadge(false);
        Celebrate();
        _gameOverDelayId = _utils.Delay_Time(GameOverDelay, () =>
        {
            _gameOverDelayId = -1;
            if (Alive) GameOverLogic();
        });
    }

    /// <summary>The price badge goes with a board that still has something to reveal.</summary>
    private void ShowPriceBadge(bool show) => hintBtn.Node.Find("Price")?.SetActive(show);

    /// <summary>True while a word cell is still hidden: only then can a hint reveal anything.</summary>
    public bool HasHiddenCell() => CurrentSetup != null && !CheakGameOver();

    public void OnHintBtn()
    {
        SoundManager.Instance?.PlayButton();
        // A solved board has nothing to reveal: the choice stays shut, so neither coins nor an advert are spent.
        if (!HasHiddenCell()) return;
        chooseHintType.SetActive(true);
        ScaleHintChoice(0.6f, 1f);
    }

    /// <summary>
    /// Shrinks from the present scale, so closing halfway through the opening does not jump. The
    /// panel is deactivated only when the tween completes.
    /// </summary>
    private void HideChooseHintType()
    {
        if (!chooseHintType.ActiveSelf) return;
        var panel = chooseHintType;
        ScaleHintChoice(panel.Rect.LocalScale.X, 0f).OnComplete(() => panel.SetActive(false));
    }

    private Tween? _hintScale;

    // The choice grows and shrinks as a card: its full-screen dimmer is scaled back to the screen
    // and only fades, so no dark box shrinks with it.
    private Tween ScaleHintChoice(float from, float to)
    {
        _hintScale?.Kill();
        var panel = chooseHintType;
        var dim = panel.Find("Dim");
        var dimImage = dim?.GetComponent<Image>();
        _dimAlpha ??= dimImage?.Color.A ?? 1f;
        var dimAlpha = _dimAlpha.Value;
        void Apply(float s)
        {
            panel.Rect.LocalScale = new Vector3(s, s, 1f);
            if (dim == null) return;
            dim.Rect.LocalScale = s > 0.001f ? new Vector3(1f / s, 1f / s, 1f) : Vector3.One;
            if (dimImage != null) dimImage.Color = dimImage.Color.WithAlpha(dimAlpha * Math.Clamp(s, 0f, 1f));
        }
        Apply(from);
        return _hintScale = (Node.Host ?? Host!).Tweens.Float(from, to, 0.2f, Apply, panel);
    }

    private float? _dimAlpha;

    /// <summary>Reveals the first hidden word cell, scanning rows from the top and each row from the left.</summary>
    public void OnHint()
    {
        foreach (var row in ceilItemsGroup)
            foreach (var cell in row)
            {
                if (!cell.isLight.ActiveSelf || cell.bgB.ActiveSelf) continue;
                cell.bgB.SetActive(true);
                MarkHinted(ceilItemsGroup.IndexOf(row), row.IndexOf(cell));
                SoundManager.Instance?.PlaySound("hint");
                ScheduleGameOverIfComplete();
                return;
            }
    }

    public void UseGoldToHint(int gold)
    {
        if (Alive && !HasHiddenCell())
        {
            HideChooseHintType();
            return;
        }
        ServerApi.GameConsumeCoin(_player.Rid ?? "", gold, GameConsumeCoinSuccess,
            GameConsumeCoinFailed);
    }

    public void GameConsumeCoinSuccess(JsonNode reply)
    {
        if (!int.TryParse(reply.Content().Text("changeEnd"), NumberStyles.Integer, CultureInfo.InvariantCulture,
                out var balance))
        {
            GameConsumeCoinFailed("GameConsumeCoin reply unreadable", "Server error, please try again later");
            return;
        }
        var alive = Alive;
        if (alive)
        {
            HideChooseHintType();
            OnHint();
        }
        _player.Coin = balance;
        _events.SendMessage(GlobalEventType.RefeshHallData);
        if (alive) goldText.Value = BalanceText.Of(balance);
    }

    public void GameConsumeCoinFailed(string error, string content)
    {
        Host!.Log.Warn("GameConsumeCoin failed: " + error);
        _utils.PopCommessage(content, "Tip", "Yes", "No", null, null);
    }

    private void ClickWatchAdHint()
    {
        if (!HasHiddenCell())
        {
            HideChooseHintType();
            return;
        }
        AdManager.ShowInsertAD(C_HintShowAdSuccess, C_HintShowAdFailed);
        TrackLevelEvent("af_ad_click_int_gameend");
    }

    public void C_HintShowAdSuccess()
    {
        // Tracked before the Alive test, so a view counts even if the panel closed during the
        // advertisement.
        TrackLevelEvent("af_ad_view_int_gameend");
        if (!Alive) return;
        HideChooseHintType();
        OnHint();
    }

    public void C_HintShowAdFailed() => _utils.PopCommessage(AdNotReadyText, "Tip", "Yes", "No", null, null);

    private void TrackLevelEvent(string name)
    {
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", _player.Rid ?? "");
        dic.OnAddDictionary("levelcount", curLevel.ToString(CultureInfo.InvariantCulture));
        _af.OnTrackRichEvent(name);
    }

    /// <summary>Moves the letters between the buttons; the buttons and their highlights stay.</summary>
    public void OnMixBtn()
    {
        var n = wordBtns.Count;
        if (n < 3) return;
        var letters = wordBtns.Select(b => b.text.Value).ToArray();
        var a = Host!.Random.Next(1, n - 1);
        MixLetters(letters, a);
        for (var i = 0; i < n; i++) wordBtns[i].text.Value = letters[i];
        // The same swaps on the button numbers tell where each letter came from.
        var cameFrom = Enumerable.Range(0, n).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        MixLetters(cameFrom, a);
        GlideLetters(cameFrom);
    }

    /// <summary>The shuffle: swap letters a and 0, then swap each letter with the next one, the last with the first.</summary>
    public static void MixLetters(IList<string> letters, int a)
    {
        var n = letters.Count;
        (letters[a], letters[0]) = (letters[0], letters[a]);
        // The net effect leaves position 0 alone and moves the others one place left, the second
        // going to the end. With A B C D and a = 1, the first swap gives B A C D and the loop B C
        // D A.
        for (var b = 0; b < n; b++)
        {
            var j = b + 1 > n - 1 ? 0 : b + 1;
            (letters[b], letters[j]) = (letters[j], letters[b]);
        }
    }
}
