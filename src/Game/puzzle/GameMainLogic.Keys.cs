using Pelagrin.Engine.Input;
using Pelagrin.Engine;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// Keyboard play: a typed letter chooses the first free wheel button with that letter, as the pointer
/// entering it would; Enter releases (checks the word), Backspace takes back the newest letter, Esc drops
/// the word unchecked (or, with no word, asks to go back), Space shuffles between words.
/// </summary>
public partial class GameMainLogic : IKeyHandler
{
    private bool _keyboardWord;

    public bool OnKey(KeyEvent e)
    {
        if (!Node.ActiveInHierarchy || CurrentSetup == null || isGameJeSuan || chooseHintType.ActiveSelf || DialogOpen()) return false;
        // The window sends the space bar as a typed space, as it must for text fields.
        var key = e.Key == Key.Character && e.Char == ' ' ? Key.Space : e.Key;
        switch (key)
        {
            case Key.Enter:
                if (!isPressDown || !_keyboardWord) return false;
                _keyboardWord = false;
                YuanPanUp();
                return true;
            case Key.Escape:
                if (!isPressDown)
                {
                    // Nothing to cancel: Esc is the back button, which asks before leaving.
                    if (settingBtn.Interactable && settingBtn.Node.ActiveInHierarchy) settingBtn.OnClick.Invoke();
                    return true;
                }
                if (!_keyboardWord) return false;
                _keyboardWord = false;
                isPressDown = false;
                RecoverInitType();
                return true;
            case Key.Backspace:
                if (!isPressDown || !_keyboardWord) return false;
                TakeBackLetter();
                if (!isPressDown) _keyboardWord = false;
                return true;
            case Key.Space:
                // Mid-word the shuffle would move letters under the lit buttons, so the pill, the
                // highlights and the letters still to type would disagree: it waits for the word to end.
                if (!isPressDown) ClickMix();
                return true;
        }
        var letter = e.Letter;
        if (letter == '\0' || e.Ctrl) return false;
        // The pointer owns a drag it started; keys join only words they began themselves.
        if (isPressDown && !_keyboardWord) return false;
        for (var i = 0; i < wordBtns.Count; i++)
        {
            var btn = wordBtns[i];
            if (btn.image.ActiveSelf) continue;
            var value = btn.text.Value;
            if (value.Length != 1 || char.ToLowerInvariant(value[0]) != letter) continue;
            if (!isPressDown)
            {
                YuanPanDown();
                if (!isPressDown) return true;
                _keyboardWord = true;
            }
            OnWordsEnter(i);
            return true;
        }
        return true;
    }

    private static bool DialogOpen() =>
        SingleT<LoadManager>.Instance.RootUIList.TryGetValue(PrePath.CommessagePanel, out var dialog) &&
        dialog is { IsDestroyed: false, ActiveInHierarchy: true };
}
