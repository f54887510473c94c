using System.Globalization;
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Templates;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// Over the puzzle board: bonus words (real words on the wheel that are not answers, counted and
/// remembered for the level being played until it is completed), a card with the senses of a completed
/// word (press it on the grid, or Tab through the found words), and the list of the level's found words.
/// </summary>
public sealed class PuzzleExtras : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private WordData _words = null!;
    [Inject] private PlayerOptions _options = null!;
    [Inject] private OptionLook _optionLook = null!;

    public const string TemplatePath = "Self/Game_Extras";
    public const string BonusKeyPrefix = "BonusWords_";
    public const string NewBonusText = "Bonus word!";
    public const string RepeatBonusText = "Already found!";
    public const string NoneYetText = "None yet";
    public const float PillSeconds = 1.2f;

    public Button WordsBtn = null!;
    public Text BonusCountText = null!;
    public Node BonusPill = null!;
    public Text BonusPillText = null!;
    public Node DefinitionCard = null!;
    public Text CardWord = null!;
    public Text CardLemma = null!;
    public Text CardSenses = null!;
    public Node WordsPanel = null!;
    public Text AnswersText = null!;
    public Text BonusText = null!;
    public Button CloseBtn = null!;

    private GameMainLogic _logic = null!;
    private PuzzleLook _look = null!;

    /// <summary>The word on the open card, or null when no card is shown.</summary>
    public string? CardShown => DefinitionCard.ActiveSelf ? _cardWord : null;

    private string? _cardWord;
    private string? _lastCard;
    // The bonus words of the level on the board; they stay listed after its completion drops them from the store.
    private List<string>? _found;

    /// <summary>Lays the extras over <paramref name="logic"/>'s panel, under its hint choice.</summary>
    public static PuzzleExtras Attach(GameMainLogic logic)
    {
        var node = Utils.Instance!.CreatPrefeb(TemplatePath, logic.Node);
        node.SiblingIndex = logic.chooseHintType.SiblingIndex;
        var extras = node.GetComponent<PuzzleExtras>()!;
        extras._logic = logic;
        extras._look = new PuzzleLook(logic, extras._options, extras._optionLook);
        extras.BonusPill.AddComponent<player.OwnLook>();
        extras.AddUIEvent();
        return extras;
    }

    private void AddUIEvent()
    {
        WordsBtn.OnClick.AddListener(() => _utils.ClickScale(WordsBtn.Node, OpenWordsPanel));
        CloseBtn.OnClick.AddListener(() => _utils.ClickScale(CloseBtn.Node, CloseWordsPanel));
        EventTriggerListener.Get(WordsPanel.Find("Dim")!).onClick += _ => CloseWordsPanel();
        EventTriggerListener.Get(DefinitionCard.Find("Dim")!).onClick += _ => CloseCard();
        EventTriggerListener.Get(DefinitionCard.Find("Card")!).onClick += _ => CloseCard();
    }

    /// <summary>A new level is on the board: closes what was open, shows its count and makes its cells pressable.</summary>
    public void OnLevelSetUp()
    {
        CloseCard();
        _lastCard = null;
        WordsPanel.SetActive(false);
        BonusPill.KillTweens();
        BonusPill.SetActive(false);
        _found = null;
        // The day's puzzle keeps its finds for the panel only: its lines are not the levels' numbers.
        if (_logic.Daily == null) ForgetOtherLevels(Host!.Preferences, _logic.curLevel);
        BonusCountText.Value = FoundBonusWords().Count.ToString(CultureInfo.InvariantCulture);
        var rows = _logic.ceilItemsGroup;
        for (var r = 0; r < rows.Count; r++)
            for (var c = 0; c < rows[r].Count; c++)
            {
                var cell = rows[r][c];
                if (!cell.isLight.ActiveSelf) continue;
                cell.bgW.GetComponent<Image>()!.RaycastTarget = true;
                var (row, column) = (r, c);
                EventTriggerListener.Get(cell.item).onClick += _ => OnCellPressed(row, column);
            }
        _look.Apply(this);
    }

    /// <summary>
    /// The formed word is no answer: a listed word of three letters or more counts as a bonus word (once per
    /// level; a second find says so). Returns false when the word is not a bonus word, so the wrong-word cue plays.
    /// </summary>
    public bool OnNotAnswer(string word)
    {
        if (word.Length < BonusWords.MinLength || _logic.resultWorsAndPos.ContainsKey(word)) return false;
        if (!_words.Bonus.Contains(word)) return false;
        var found = FoundBonusWords();
        if (found.Contains(word, StringComparer.Ordinal))
        {
            ShowPill(RepeatBonusText);
            return true;
        }
        found.Add(word);
        if (_logic.Daily == null)
        {
            var prefs = Host!.Preferences;
            prefs.SetString(BonusKey(_logic.curLevel), string.Join(",", found));
            prefs.Save();
        }
        BonusCountText.Value = found.Count.ToString(CultureInfo.InvariantCulture);
        ShowPill(NewBonusText);
        SoundManager.Instance?.PlaySound("bonus_word");
        return true;
    }

    public static string BonusKey(int level) => BonusKeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bonus words found on the current level, oldest first.</summary>
    public List<string> FoundBonusWords() => _found ??= _logic.Daily != null ? [] :
        Host!.Preferences.GetString(BonusKey(_logic.curLevel))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>
    /// Keeps the bonus words of <paramref name="level"/> only. Finds of other levels are of no use (a completed
    /// level drops its own), and those of a level played before the numbering wrapped must not count again.
    /// </summary>
    public static void ForgetOtherLevels(Preferences prefs, int level)
    {
        var dropped = false;
        for (var other = 1; other <= GameMainLogic.LevelCount; other++)
        {
            if (other == level || !prefs.HasKey(BonusKey(other))) continue;
            prefs.DeleteKey(BonusKey(other));
            dropped = true;
        }
        if (dropped) prefs.Save();
    }

    /// <summary>Completed answers in placement order, then bonus words in the order found.</summary>
    public List<string> FoundWords() => _logic.CompletedAnswers().Concat(FoundBonusWords()).ToList();

    /// <summary>Takes the bonus pill away at once (a newer cue takes its place).</summary>
    public void HidePill()
    {
        BonusPill.KillTweens();
        BonusPill.SetActive(false);
    }

    private void ShowPill(string text)
    {
        _logic.HideWordEcho();
        BonusPill.KillTweens();
        BonusPillText.Value = text;
        BonusPill.SetActive(true);
        var group = BonusPill.GetComponent<GroupAlpha>()!;
        group.Alpha = 1f;
        BonusPill.Rect.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        BonusPill.ScaleTo(Vector3.One, 0.15f);
        var pill = BonusPill;
        Host!.Tweens.Delay(PillSeconds, pill).OnComplete(() =>
            group.FadeTo(0f, 0.25f).OnComplete(() => pill.SetActive(false)));
    }

    private void OnCellPressed(int row, int column)
    {
        if (_logic.isPressDown) return;
        var words = _logic.CompletedAnswers()
            .Where(w => _logic.resultWorsAndPos[w].Any(p => p.x == row && p.y == column)).ToList();
        // A crossing cell belongs to two words: pressing it again shows the other one (a word without an
        // entry is passed over).
        var at = _lastCard == null ? -1 : words.IndexOf(_lastCard);
        for (var k = 1; k <= words.Count; k++)
            if (ShowCard(words[(at + k) % words.Count])) return;
    }

    /// <summary>Shows the card of <paramref name="word"/>; a word without an entry shows none (false).</summary>
    public bool ShowCard(string word)
    {
        var entry = _words.Definitions.Lookup(word);
        if (entry == null) return false;
        _cardWord = _lastCard = word;
        CardWord.Value = word.ToUpperInvariant();
        CardLemma.Value = string.Equals(entry.Lemma, word, StringComparison.OrdinalIgnoreCase) ? "" : "a form of " + entry.Lemma;
        CardSenses.Value = string.Join("\n\n", entry.Senses.Select(s => s.PartOfSpeech + " · " + s.Gloss));
        if (!DefinitionCard.ActiveSelf)
        {
            var card = DefinitionCard.Find("Card")!;
            card.Rect.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            card.ScaleTo(Vector3.One, 0.15f);
        }
        DefinitionCard.SetActive(true);
        return true;
    }

    public void CloseCard()
    {
        DefinitionCard.SetActive(false);
        _cardWord = null;
    }

    private void OpenWordsPanel()
    {
        CloseCard();
        ListEntries(AnswersText, _logic.CompletedAnswers());
        ListEntries(BonusText, FoundBonusWords());
        WordsPanel.SetActive(true);
    }

    /// <summary>The words listed under <paramref name="list"/>, in the order shown.</summary>
    public static List<string> Entries(Text list) =>
        list.Node.Children.Where(c => c.Name == EntryName && !c.IsDestroyed)
            .Select(c => c.Find("Text")!.GetComponent<Text>()!.Value).ToList();

    public const string EntryName = "Entry";

    // Each word is a chip that opens its card; chips flow in rows from the list's top left.
    private void ListEntries(Text list, List<string> words)
    {
        foreach (var old in list.Node.Children.Where(c => c.Name == EntryName)) old.Destroy();
        list.Value = words.Count == 0 ? NoneYetText : "";
        var host = Host!;
        var size = list.FontSize;
        var (width, height) = (list.Node.Rect.Size.X, size * 1.6f);
        const float gap = 20f, pad = 28f;
        var (x, y) = (0f, 0f);
        foreach (var word in words)
        {
            var w = host.FontMetrics.MeasureWidth(word, size, true) + 2 * pad;
            if (x > 0 && x + w > width)
            {
                x = 0;
                y += height + gap;
            }
            var chip = list.Node.AddChild(EntryName);
            chip.Rect.AnchorMin = chip.Rect.AnchorMax = new Vector2(0, 1);
            chip.Rect.Pivot = new Vector2(0, 1);
            chip.Rect.AnchoredPosition = new Vector2(x, -y);
            chip.Rect.SizeDelta = new Vector2(w, height);
            var image = chip.AddComponent<Image>();
            image.Shape = ImageShape.RoundedRect;
            image.CornerRadius = height / 2;
            image.Color = host.Templates.Theme.Color("panelSoft", Color.White);
            var button = chip.AddComponent<Button>();
            var label = chip.AddChild("Text");
            label.Rect.Stretch();
            var text = label.AddComponent<Text>();
            text.Value = word;
            text.FontSize = size;
            text.Bold = true;
            text.Wrap = false;
            text.Color = list.Color;
            var shown = word;
            button.OnClick.AddListener(() =>
            {
                SoundManager.Instance?.PlayButton();
                // The card takes the list's place; a word without an entry leaves the list open.
                if (_words.Definitions.Lookup(shown) == null) return;
                CloseWordsPanel();
                ShowCard(shown);
            });
            x += w + gap;
        }
    }

    public void CloseWordsPanel() => WordsPanel.SetActive(false);
}
