using Pelagrin.Engine.Input;

namespace Pelagrin.Engine.UI;

/// <summary>
/// Single-line text entry: focus by press or <see cref="Focus"/>, caret and selection, clipboard,
/// password mask and a character limit. Shows its text in the child "Text" and "Placeholder" texts, with
/// caret and selection drawn as child nodes "Caret" and "Selection" of the text.
/// </summary>
public sealed class TextInput : Selectable, ISelectHandler, IDeselectHandler, IDragHandler
{
    private string _text = "";
    private int _caret, _anchor;
    private bool _editedSinceEnd;
    private float _blink;
    private readonly TextInputView _view = new();

    /// <summary>Fires on every change of the text.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Fires when editing ends: focus lost after a change, or Enter.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Fires on Enter; Enter is taken only when this has listeners, else it goes on to key handlers.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Shown while the text is empty.</summary>
    public string Placeholder { get; set; } = "";
    /// <summary>Shows <see cref="MaskChar"/> for every character; no copy or cut.</summary>
    public bool IsPassword { get; set; }
    /// <summary>The mask character.</summary>
    public char MaskChar { get; set; } = '*';

    /// <summary>Maximum length; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows the (masked) text; defaults to the child node "Text".</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty; defaults to the child node "Placeholder".</summary>
    public Text? PlaceholderComponent { get; set; }

    /// <summary>Whether it takes the keys.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Setting fires <see cref="OnValueChanged"/> when the value changes.</summary>
    public string Text
    {
        get => _text;
        set => Replace(0, _text.Length, value ?? "", notify: true, caretToEnd: true);
    }

    /// <summary>Sets the text without firing <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Replace(0, _text.Length, value ?? "", notify: false, caretToEnd: true);

    /// <summary>Caret index in the text.</summary>
    public int CaretPosition => _caret;
    /// <summary>First selected index.</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);
    /// <summary>Index after the selection.</summary>
    public int SelectionEnd => Math.Max(_caret, _anchor);
    /// <summary>Some text is selected.</summary>
    public bool HasSelection => _caret != _anchor;

    /// <summary>The text as drawn: masked when <see cref="IsPassword"/>.</summary>
    public string DisplayText => IsPassword ? new string(MaskChar, _text.Length) : _text;

    /// <summary>Index in <see cref="DisplayText"/> of the first character shown (the text scrolls to keep the caret in view).</summary>
    public int ScrollStart => _view.ScrollStart;

    /// <summary>Whether a caret should be drawn this frame (blinks while focused).</summary>
    public bool CaretVisible => IsFocused && _blink % 1f < 0.6f;

    /// <summary>Takes keyboard focus (selects this input in the event system).</summary>
    public void Focus() => Host?.EventSystem.SetSelected(Node);

    /// <inheritdoc />
    public void OnSelect(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _blink = 0f;
        _caret = _anchor = _text.Length;
        Host?.Keyboard.SetFocused(this);
    }

    /// <inheritdoc />
    public void OnDeselect(PointerEvent e) => DropFocus();

    private void DropFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        Host?.Keyboard.Release(this);
        if (_editedSinceEnd) EndEdit();
        Refresh();
    }

    /// <summary>A press puts the caret at the character boundary under the pointer.</summary>
    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsFocused && CaretIndexAt(e) is int i) _caret = _anchor = i;
    }

    /// <summary>Dragging after a press selects from the press point to the pointer.</summary>
    public void OnDrag(PointerEvent e)
    {
        if (IsFocused && CaretIndexAt(e) is int i) _caret = i;
    }

    private int? CaretIndexAt(PointerEvent e)
    {
        if (TextComponent is null) return null;
        var local = TextComponent.Node.Rect.WorldToLocal(e.Position);
        if (float.IsNaN(local.X)) return null;
        _blink = 0f;
        return _view.IndexAt(this, TextComponent, Host?.FontMetrics ?? ApproxFontMetrics.Instance, local.X);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <inheritdoc />
    protected override void Update(float dt)
    {
        base.Update(dt);
        _blink += Host?.Clock.UnscaledDeltaTime ?? dt; // blinks on while game time is paused
        Refresh();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        // Hidden or destroyed: the event system can no longer reach us, so let go here.
        var wasFocused = IsFocused;
        DropFocus();
        if (wasFocused && Host?.EventSystem.Selected == Node) Host.EventSystem.SetSelected(null);
    }

    /// <summary>Handles one key while focused; false when the key is not for the input.</summary>
    internal bool HandleKey(KeyEvent e, IInputSource? input)
    {
        _blink = 0f;
        switch (e.Key)
        {
            case Key.Character when !char.IsControl(e.Char):
                Insert(e.Char.ToString());
                return true;
            case Key.Space:
                Insert(" ");
                return true;
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Replace(_caret - 1, 1, "", notify: true, caretToEnd: false);
                return true;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, 1, "", notify: true, caretToEnd: false, caretAt: _caret);
                return true;
            case Key.Left or Key.Right or Key.Home or Key.End:
                MoveCaret(e);
                return true;
            case Key.Enter:
                EndEdit();
                if (OnSubmit.ListenerCount == 0) return false;
                OnSubmit.Invoke(_text);
                return true;
            case Key.A when e.Ctrl:
                SelectAll();
                return true;
            case Key.C when e.Ctrl:
                if (HasSelection && !IsPassword) input?.SetClipboard(_text[SelectionStart..SelectionEnd]);
                return true;
            case Key.X when e.Ctrl:
                if (HasSelection && !IsPassword)
                {
                    input?.SetClipboard(_text[SelectionStart..SelectionEnd]);
                    DeleteSelection();
                }
                return true;
            case Key.V when e.Ctrl:
                var paste = input?.GetClipboard() ?? "";
                Insert(new string(paste.Where(c => !char.IsControl(c)).ToArray()));
                return true;
            default:
                return false;
        }
    }

    private void MoveCaret(KeyEvent e)
    {
        var target = e.Key switch
        {
            Key.Home => 0,
            Key.End => _text.Length,
            Key.Left => HasSelection && !e.Shift ? SelectionStart : Math.Max(0, _caret - 1),
            _ => HasSelection && !e.Shift ? SelectionEnd : Math.Min(_text.Length, _caret + 1),
        };
        _caret = target;
        if (!e.Shift) _anchor = _caret;
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        var start = SelectionStart;
        var removed = SelectionEnd - start;
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - (_text.Length - removed);
            if (room <= 0) return;
            if (s.Length > room) s = s[..room];
        }
        Replace(start, removed, s, notify: true, caretToEnd: false, caretAt: start + s.Length);
    }

    private void DeleteSelection() =>
        Replace(SelectionStart, SelectionEnd - SelectionStart, "", notify: true, caretToEnd: false, caretAt: SelectionStart);

    private void Replace(int start, int count, string with, bool notify, bool caretToEnd, int? caretAt = null)
    {
        var next = _text.Remove(start, count).Insert(start, with);
        if (CharacterLimit > 0 && next.Length > CharacterLimit) next = next[..CharacterLimit];
        var caret = caretToEnd ? next.Length : caretAt ?? start;
        _caret = _anchor = Math.Clamp(caret, 0, next.Length);
        if (next == _text) return;
        _text = next;
        _editedSinceEnd = true;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void EndEdit()
    {
        _editedSinceEnd = false;
        OnEndEdit.Invoke(_text);
    }

    private void Refresh()
    {
        TextComponent ??= Node.Find("Text")?.GetComponent<Text>();
        PlaceholderComponent ??= Node.Find("Placeholder")?.GetComponent<Text>();
        if (TextComponent != null) _view.Refresh(this, TextComponent, Host?.FontMetrics ?? ApproxFontMetrics.Instance);
        if (PlaceholderComponent != null)
        {
            if (PlaceholderComponent.Value.Length == 0 && Placeholder.Length > 0) PlaceholderComponent.Value = Placeholder;
            PlaceholderComponent.Enabled = _text.Length == 0;
        }
    }
}
