/*
 * Fills the wheel for a level and turns presses on its buttons into a word. InitGameBtns picks a
 * layout and binds the buttons; a press sets isPressDown, entering a button appends its letter
 * through OnWordsEnter, and release runs CheakCurWord before RecoverInitType clears up. The word
 * lives in three places that must stay in step: wordResult, choosedBtns and drawLines, where n
 * chosen letters have n - 1 segments. Update draws a loose segment to the pointer that belongs to
 * none of them.
 */
using System.Globalization;
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>The letter wheel: layouts, the drag that chains letters, the drawn segments and the word so far.</summary>
public partial class GameMainLogic
{
    public const float LineWidth = 32f;

    private static readonly Color LetterIdle = new(0.16f, 0.15f, 0.27f, 1f);

    /// <summary>
    /// Kept out of drawLines, so RecoverInitType does not destroy it; Update hides, reuses or
    /// replaces it.
    /// </summary>
    private Node? _trail;

    /// <summary>
    /// Order matters: InitGameBtns indexes this by letter count minus MinLetters, so type3 serves
    /// the shortest set.
    /// </summary>
    private Node[] Layouts => new[] { type3, type4, type5, type6, type7 };

    /// <summary>Fills the wheel with the current level's letters.</summary>
    public void InitGameBtns()
    {
        foreach (var layout in Layouts) layout.SetActive(false);
        var letters = CurrentSetup?.Letters ?? "";
        var n = letters.Length;
        if (n < MinLetters || n > MaxLetters) return;
        typeParentGo = Layouts[n - MinLetters];
        typeParentGo.SetActive(true);

        wordBtns.Clear();
        for (var i = 0; i < n; i++)
        {
            // Button nodes are named from 1 while wordBtns counts from 0, so wordBtns[0] is the
            // node "1".
            var name = (i + 1).ToString(CultureInfo.InvariantCulture);
            var btn = new WordBtn
            {
                wordGo = typeParentGo.Find(name)!,
                image = typeParentGo.Find(name + "/Image")!,
                text = typeParentGo.Find(name + "/Text")!.GetComponent<Text>()!,
            };
            btn.text.Value = letters[i].ToString();
            btn.text.Color = LetterIdle;
            btn.image.SetActive(false);
            if (btn.image.GetComponent<Image>() is { } highlight) highlight.Color = _accent;
            wordBtns.Add(btn);
            BindLetter(btn.wordGo, i);
        }
    }

    // Each button keeps one set of handlers, also when its layout comes back for a later level.
    private void BindLetter(Node button, int index)
    {
        // Add returns false for a button already bound. The handlers hold only the index and look
        // up wordBtns when they fire, so a reused layout yields the current level's letter.
        if (!_boundButtons.Add(button)) return;
        var listener = EventTriggerListener.Get(button);
        listener.onEnter += _ => OnWordsEnter(index);
        listener.onDown += _ =>
        {
            // The press comes first, because OnWordsEnter ignores letters while isPressDown is
            // false.
            YuanPanDown();
            OnWordsEnter(index);
        };
        listener.onUp += _ => YuanPanUp();
    }

    /// <summary>The note for the letter added to a word of <paramref name="chosen"/> letters so far.</summary>
    public static string LetterSound(int chosen) =>
        "letter_" + Math.Clamp(chosen + 1, 1, MaxLetters).ToString(CultureInfo.InvariantCulture);

    public void YuanPanDown()
    {
        // While isGameJeSuan is set no press starts, so entering letters does nothing.
        if (!isGameJeSuan) isPressDown = true;
    }

    public void OnWordsEnter(int i)
    {
        if (i < 0 || i >= wordBtns.Count) return;
        var btn = wordBtns[i];
        // The active highlight doubles as the "already chosen" mark, which keeps a button from
        // entering the word twice.
        if (btn.image.ActiveSelf || !isPressDown) return;
        // Each letter of a word sounds a step higher than the one before.
        SoundManager.Instance?.PlaySound(LetterSound(choosedBtns.Count));
        btn.image.SetActive(true);
        btn.text.Color = Color.White;
        wordResult.Node.SetActive(true);
        wordResult.Value += btn.text.Value;
        wordResult_Text.Value = wordResult.Value;
        FitWordPill();
        choosedBtns.Add(btn.wordGo);
        if (choosedBtns.Count >= 2) DrawLine(choosedBtns[^1], choosedBtns[^2]);
    }

    /// <summary>A segment from the newest letter <paramref name="go1"/> to the one chosen before it, <paramref name="go2"/>.</summary>
    public void DrawLine(Node go1, Node go2)
    {
        // Button positions are used unconverted under "Lines", so that node must share the
        // buttons' local frame.
        var lines = typeParentGo!.Find("Lines")!;
        var segment = NodeCopy.Copy(line, lines);
        segment.Rect.LocalScale = Vector3.One;
        var from = go1.Rect.LocalPosition;
        var to = go2.Rect.LocalPosition;
        segment.Rect.LocalPosition = from;
        segment.SetActive(true);
        var distance = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        segment.Rect.SizeDelta = new Vector2(LineWidth, distance);
        drawLines.Add(segment);
        var degrees = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;
        // The segment's length runs along its own Y axis, hence the quarter turn: a letter
        // straight above gives 90 + 270 = 360, no rotation.
        segment.Rect.LocalRotation = degrees + 270f;
    }

    public void YuanPanUp()
    {
        isPressDown = false;
        // The check must precede the reset, which empties the word and the chosen letters.
        CheakCurWord();
        RecoverInitType();
    }

    /// <summary>
    /// Also run by InitGame before the wheel is refilled, so it clears the previous level's
    /// buttons. It leaves isPressDown alone; callers end the press themselves.
    /// </summary>
    public void RecoverInitType()
    {
        wordResult.Node.SetActive(false);
        wordResult.Value = "";
        wordResult_Text.Value = "";
        foreach (var btn in wordBtns)
        {
            btn.image.SetActive(false);
            btn.text.Color = LetterIdle;
        }
        choosedBtns.Clear();
        foreach (var segment in drawLines) segment.Destroy();
        drawLines.Clear();
    }

    /// <summary>While the pointer drags, a segment follows it from the newest letter (drawn only; not a link).</summary>
    protected override void Update(float dt)
    {
        UpdateTutorial(dt);
        var pointer = Host!.EventSystem.Pointer;
        // Nothing is drawn for a typed word, or once all letters are chosen and no link can
        // follow.
        var show = isPressDown && Keys?.KeyboardWord != true && pointer.Pressed && choosedBtns.Count > 0 && typeParentGo != null &&
                   choosedBtns.Count < wordBtns.Count;
        if (!show)
        {
            _trail?.SetActive(false);
            return;
        }
        var lines = typeParentGo!.Find("Lines")!;
        // A new level may use another layout with its own "Lines", so a trail under the old one is
        // replaced.
        if (_trail == null || _trail.IsDestroyed || _trail.Parent != lines)
        {
            _trail?.Destroy();
            _trail = NodeCopy.Copy(line, lines);
            _trail.Name = "Trail";
        }
        _trail.GetComponent<Image>()!.Color = line.GetComponent<Image>()!.Color.WithAlpha(0.55f);
        var from = choosedBtns[^1].Rect.LocalPosition;
        var to = lines.Rect.WorldToLocal(pointer.Position);
        var distance = Vector2.Distance(new Vector2(from.X, from.Y), to);
        _trail.SetActive(distance > 1f);
        _trail.Rect.LocalPosition = from;
        _trail.Rect.SizeDelta = new Vector2(LineWidth, distance);
        _trail.Rect.LocalRotation = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI + 270f;
    }

    /// <summary>Takes back the newest letter of the word; the last one ends the word unchecked.</summary>
    public void TakeBackLetter()
    {
        if (choosedBtns.Count == 0) return;
        if (choosedBtns.Count == 1)
        {
            // Ending the press here, without CheakCurWord, drops a single letter without judging
            // it.
            isPressDown = false;
            RecoverInitType();
            return;
        }
        var last = choosedBtns[^1];
        choosedBtns.RemoveAt(choosedBtns.Count - 1);
        var btn = wordBtns.First(b => b.wordGo == last);
        btn.image.SetActive(false);
        btn.text.Color = LetterIdle;
        // Cuts as many characters as the button's text added.
        wordResult.Value = wordResult.Value[..^btn.text.Value.Length];
        wordResult_Text.Value = wordResult.Value;
        FitWordPill();
        if (drawLines.Count > 0)
        {
            // The last segment is the one that joined the removed letter to its predecessor.
            drawLines[^1].Destroy();
            drawLines.RemoveAt(drawLines.Count - 1);
        }
    }

    private void FitWordPill()
    {
        var rect = wordResult.Node.Rect;
        // Width grows with the word and height stays: three letters give (120 + 3 * 64) = 312,
        // times LetterScale.
        rect.SizeDelta = new Vector2((120f + wordResult.Value.Length * 64f) * LetterScale, rect.SizeDelta.Y);
    }
}
