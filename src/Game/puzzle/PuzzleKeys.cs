using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// Keyboard play on the puzzle panel. The extras first, as they lie over the board: the found-words list
/// closes on Esc or Enter; an open word card takes every key (Tab and Shift+Tab step through the found
/// words, Esc, Enter and Space close it); with no word under way Tab opens the cards. Then the wheel: a
/// typed letter chooses the first free wheel button with that letter, as the pointer entering it would;
/// Enter releases (checks the word), Backspace takes back the newest letter, Esc drops the word unchecked
/// (or, with no word, asks to go back), Space shuffles between words. The arrow keys and a gamepad's
/// d-pad or stick move a highlight round the wheel: Enter or A adds the highlighted letter (on a letter
/// already chosen it checks the word), B takes back the newest letter, X shuffles and Y asks for a hint.
/// </summary>
public sealed class PuzzleKeys : Component, IKeyHandler
{
    [Inject] private LoadManager _load = null!;
    [Inject] private WordData _words = null!;

    private GameMainLogic _logic = null!;

    /// <summary>True while the word on the wheel was begun by typing; the pointer leaves such a word alone.</summary>
    public bool KeyboardWord { get; private set; }

    /// <summary>Adds the keys to <paramref name="logic"/>'s panel.</summary>
    public static PuzzleKeys Attach(GameMainLogic logic)
    {
        var keys = logic.Node.AddComponent<PuzzleKeys>();
        keys._logic = logic;
        return keys;
    }

    public bool OnKey(KeyEvent e) => OnExtrasKey(e) || OnWheelKey(e);

    private bool OnExtrasKey(KeyEvent e)
    {
        if (_logic.Extras is not { IsActiveAndEnabled: true } extras || _logic.chooseHintType.ActiveSelf || DialogOpen())
            return false;
        if (extras.WordsPanel.ActiveSelf)
        {
            if (e.Key is Key.Escape or Key.Enter) extras.CloseWordsPanel();
            return true;
        }
        if (extras.DefinitionCard.ActiveSelf)
        {
            // The card is modal: keys step through it or close it, none reaches the wheel behind.
            if (e.Key == Key.Tab) CycleCard(extras, e.Shift ? -1 : 1);
            else if (e.Key is Key.Escape or Key.Enter or Key.Space || e.Char == ' ') extras.CloseCard();
            return true;
        }
        if (e.Key != Key.Tab || _logic.isPressDown) return false;
        CycleCard(extras, e.Shift ? -1 : 1);
        return true;
    }

    /// <summary>Steps the card through the found words that have an entry (Tab forwards, Shift+Tab back).</summary>
    private void CycleCard(PuzzleExtras extras, int step)
    {
        var words = extras.FoundWords().Where(w => _words.Definitions.Lookup(w) != null).ToList();
        if (words.Count == 0) return;
        var at = extras.CardShown == null ? -1 : words.IndexOf(extras.CardShown);
        var next = at < 0 ? (step > 0 ? 0 : words.Count - 1) : (at + step + words.Count) % words.Count;
        extras.ShowCard(words[next]);
    }

    private bool OnWheelKey(KeyEvent e)
    {
        var logic = _logic;
        if (!logic.IsActiveAndEnabled || logic.CurrentSetup == null || logic.isGameJeSuan || logic.chooseHintType.ActiveSelf ||
            DialogOpen()) return false;
        // The window sends the space bar as a typed space, as it must for text fields.
        var key = e.Key == Key.Character && e.Char == ' ' ? Key.Space : e.Key;
        // B on a word under way takes back a letter, as Backspace does; with no word it is back.
        if (e.Pad == Key.PadB && logic.isPressDown && KeyboardWord) key = Key.Backspace;
        switch (key)
        {
            case Key.Left or Key.Up:
                MoveHighlight(-1);
                return true;
            case Key.Right or Key.Down:
                MoveHighlight(1);
                return true;
            case Key.PadY:
                if (!logic.isPressDown && logic.hintBtn.Interactable && logic.hintBtn.Node.ActiveInHierarchy) logic.hintBtn.OnClick.Invoke();
                return true;
            case Key.Enter when e.Pad != Key.PadStart && HighlightedFree() is { } index:
                if (logic.isPressDown && !KeyboardWord) return false;
                AddLetter(index);
                return true;
            case Key.Enter:
                if (!logic.isPressDown || !KeyboardWord) return false;
                KeyboardWord = false;
                logic.YuanPanUp();
                return true;
            case Key.Escape:
                if (!logic.isPressDown)
                {
                    // Nothing to cancel: Esc is the back button, which asks before leaving.
                    if (logic.settingBtn.Interactable && logic.settingBtn.Node.ActiveInHierarchy) logic.settingBtn.OnClick.Invoke();
                    return true;
                }
                if (!KeyboardWord) return false;
                KeyboardWord = false;
                logic.isPressDown = false;
                logic.RecoverInitType();
                return true;
            case Key.Backspace:
                if (!logic.isPressDown || !KeyboardWord) return false;
                logic.TakeBackLetter();
                if (!logic.isPressDown) KeyboardWord = false;
                return true;
            case Key.Space:
                // Mid-word the shuffle would move letters under the lit buttons, so the pill, the
                // highlights and the letters still to type would disagree: it waits for the word to end.
                if (!logic.isPressDown) logic.ClickMix();
                return true;
        }
        var letter = e.Letter;
        if (letter == '\0' || e.Ctrl) return false;
        // The pointer owns a drag it started; keys join only words they began themselves.
        if (logic.isPressDown && !KeyboardWord) return false;
        var wordBtns = logic.wordBtns;
        for (var i = 0; i < wordBtns.Count; i++)
        {
            var btn = wordBtns[i];
            if (btn.image.ActiveSelf) continue;
            var value = btn.text.Value;
            if (value.Length != 1 || char.ToLowerInvariant(value[0]) != letter) continue;
            // Typing is the other way to play: the highlight goes, so Enter checks the typed word.
            HideHighlight();
            AddLetter(i);
            return true;
        }
        return true;
    }

    private void AddLetter(int index)
    {
        var logic = _logic;
        if (!logic.isPressDown)
        {
            logic.YuanPanDown();
            if (!logic.isPressDown) return;
            KeyboardWord = true;
        }
        logic.OnWordsEnter(index);
    }

    private Node? _highlight;
    private int _highlighted = -1;

    /// <summary>The wheel button the highlight is on, while it is shown; -1 when none.</summary>
    public int Highlighted => _highlight is { ActiveInHierarchy: true } && _highlighted < _logic.wordBtns.Count ? _highlighted : -1;

    private int? HighlightedFree() =>
        Highlighted is var i and >= 0 && !_logic.wordBtns[i].image.ActiveSelf ? i : null;

    /// <summary>Steps the highlight to the next (or previous) letter round the wheel; the first step shows it.</summary>
    private void MoveHighlight(int step)
    {
        var count = _logic.wordBtns.Count;
        if (count == 0) return;
        _highlighted = Highlighted < 0 ? (step > 0 ? 0 : count - 1) : (Highlighted + step + count) % count;
        var button = _logic.wordBtns[_highlighted].wordGo;
        if (_highlight is not { IsDestroyed: false })
        {
            _highlight = new Node("PadHighlight");
            var ring = _highlight.AddComponent<Image>();
            ring.Shape = ImageShape.Circle;
            ring.Color = new Color(1f, 1f, 1f, 0.6f);
            ring.RaycastTarget = false;
        }
        _highlight.SetParent(button);
        // Behind the letter and its chosen-state disc, a little larger than the button.
        _highlight.SetAsFirstSibling();
        _highlight.Rect.AnchorMin = _highlight.Rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        _highlight.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        _highlight.Rect.SizeDelta = button.Rect.Size * 1.22f;
        _highlight.SetActive(true);
    }

    /// <summary>Hides the highlight (a new level, a shuffle moving the letters under it).</summary>
    public void HideHighlight()
    {
        _highlighted = -1;
        _highlight?.SetActive(false);
    }

    private bool DialogOpen() =>
        _load.RootUIList.TryGetValue(PrePath.CommessagePanel, out var dialog) &&
        dialog is { IsDestroyed: false, ActiveInHierarchy: true };
}
