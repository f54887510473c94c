/*
 * Checks how keys, typed text and taps are shared out between the focused text input and the key
 * handlers in the tree, and how a TextInput edits, scrolls and submits. The constructor builds the
 * same stage for each test: a panel with two inputs, and a dialog above it, both with a KeyLog.
 * Keys, Ctrl and Type queue input on the TestHost and then run one Step, so checks can follow
 * directly. What a KeyLog has recorded shows which keys got past the inputs, and how far.
 */
using System.Numerics;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests.Input;

public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// The inputs are 600 wide around x 540, so they span 240 to 840 and AtNothing, at x 100,
    /// misses both.
    /// </summary>
    private static readonly Vector2 AtFirst = new(540, 1200), AtSecond = new(540, 1000), AtNothing = new(100, 100);
    private readonly TestHost _t = new();
    private readonly TextInput _first, _second;
    private readonly KeyLog _panel, _dialog;

    public KeyboardTests()
    {
        var panel = _t.Stage.AddChild("Panel");
        panel.Rect.Stretch();
        _panel = panel.AddComponent<KeyLog>();
        _first = Input(panel, "First", AtFirst);
        _second = Input(panel, "Second", AtSecond);
        // Added after the panel, the dialog lies above it and is offered keys first; swapping the
        // two would turn the routing tests round.
        var dialog = _t.Stage.AddChild("Dialog");
        _dialog = dialog.AddComponent<KeyLog>();
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    private TextInput Input(Node parent, string name, Vector2 at)
    {
        var n = _t.Box(name, at, new Vector2(600, 100));
        n.SetParent(parent);
        // Nothing here sets the input's TextComponent or PlaceholderComponent, so it has to find
        // these children itself; keep their names.
        foreach (var part in new[] { "Text", "Placeholder" })
        {
            var child = n.AddChild(part);
            child.Rect.Stretch();
            child.AddComponent<Text>();
        }
        var input = n.AddComponent<TextInput>();
        input.Placeholder = "Email";
        return input;
    }

    private void Keys(params Key[] keys)
    {
        // All keys go into one step, so they arrive in the same frame and must still act in the
        // order given.
        foreach (var k in keys) _t.Input.PressKey(k);
        _t.Step();
    }

    private void Ctrl(Key k)
    {
        _t.Input.PressKey(k, ctrl: true);
        _t.Step();
    }

    private void Type(string s)
    {
        _t.Input.Type(s);
        _t.Step();
    }

    [Fact]
    public void A_tap_focuses_and_typing_edits_with_caret_and_selection()
    {
        var changes = new List<string>();
        _first.OnValueChanged.AddListener(changes.Add);
        _t.Tap(AtFirst);
        Assert.Same(_first, _t.Host.Keyboard.Focused);

        Type("helo");
        // Left moves the caret from 4 to 3, so the l goes in before the o and the caret ends at 4.
        Keys(Key.Left);
        Type("l");
        Assert.Equal("hello", _first.Text);
        Assert.Equal(4, _first.CaretPosition);
        // The caret stands before the o, so without End the Backspace would take an l instead.
        Keys(Key.End, Key.Backspace);
        Assert.Equal("hell", _first.Text);
        // Two shifted steps left from 4 select 2 to 4, the "ll" that is copied; typing p then
        // replaces it in one edit, "he" plus "p".
        _t.Input.PressKey(Key.Left, shift: true);
        _t.Input.PressKey(Key.Left, shift: true);
        _t.Step();
        Assert.Equal((2, 4), (_first.SelectionStart, _first.SelectionEnd));
        Ctrl(Key.C);
        Assert.Equal("ll", _t.Input.GetClipboard());
        Type("p");
        Assert.Equal("hep", _first.Text);
        Keys(Key.Home, Key.Delete);
        Assert.Equal("ep", _first.Text);
        Assert.Equal("ep", _first.TextComponent!.Value);
        Assert.False(_first.PlaceholderComponent!.Enabled);
        // Text typed in one step still reports each character as a change of its own, while caret
        // moves, selecting and copying report nothing.
        Assert.Equal(new[] { "h", "he", "hel", "helo", "hello", "hell", "hep", "ep" }, changes);
    }

    [Fact]
    public void Paste_respects_the_limit_and_drops_line_breaks()
    {
        _first.CharacterLimit = 6;
        _t.Tap(AtFirst);
        Type("ab");
        // Line breaks and the tab are dropped before the limit is applied: "cdefghij" is left,
        // four places are free, and "cdef" goes in. Counting the dropped characters would have
        // given only "abcd".
        _t.Input.SetClipboard("c\r\nde\tfghij");
        Ctrl(Key.V);
        Assert.Equal("abcdef", _first.Text);
        Type("z");
        Assert.Equal("abcdef", _first.Text);
        Ctrl(Key.A);
        Ctrl(Key.X);
        Assert.Equal("", _first.Text);
        Assert.Equal("abcdef", _t.Input.GetClipboard());
        Assert.True(_first.PlaceholderComponent!.Enabled);
    }

    [Fact]
    public void Passwords_are_masked_and_never_copied()
    {
        _first.IsPassword = true;
        _t.Tap(AtFirst);
        Type("secret");
        Assert.Equal("******", _first.TextComponent!.Value);
        // The marker shows that neither shortcut wrote to the clipboard. Cut must also leave the
        // text alone, or it would be lost without a copy.
        _t.Input.SetClipboard("before");
        Ctrl(Key.A);
        Ctrl(Key.C);
        Ctrl(Key.X);
        Assert.Equal("before", _t.Input.GetClipboard());
        Assert.Equal("secret", _first.Text);
    }

    [Fact]
    public void Tab_cycles_focus_in_tree_order_and_skips_disabled_inputs()
    {
        _first.Focus();
        Keys(Key.Tab);
        Assert.Same(_second, _t.Host.Keyboard.Focused);
        Keys(Key.Tab);
        Assert.Same(_first, _t.Host.Keyboard.Focused);
        // Going back from the first input wraps round to the last one.
        _t.Input.PressKey(Key.Tab, shift: true);
        _t.Step();
        Assert.Same(_second, _t.Host.Keyboard.Focused);
        // With the first input disabled the second is the only stop left, so Tab comes back to it.
        _first.Interactable = false;
        Keys(Key.Tab);
        Assert.Same(_second, _t.Host.Keyboard.Focused);
        Assert.Empty(_panel.Keys);
    }

    [Fact]
    public void Enter_submits_and_is_passed_on_only_without_a_submit_listener()
    {
        _first.Focus();
        Type("a");
        // With no submit listener the field has no use for Enter, so the dialog gets it. The field
        // keeps its focus, which the second Enter below relies on.
        Keys(Key.Enter);
        Assert.Equal(new[] { Key.Enter }, _dialog.Keys.Select(k => k.Key));

        var submitted = new List<string>();
        var ended = new List<string>();
        _first.OnSubmit.AddListener(submitted.Add);
        _first.OnEndEdit.AddListener(ended.Add);
        Keys(Key.Enter);
        Assert.Equal(new[] { "a" }, submitted);
        Assert.Equal(new[] { "a" }, ended);
        Assert.Single(_dialog.Keys);
    }

    [Fact]
    public void Keys_go_to_the_topmost_handler_first_and_stop_when_taken()
    {
        Keys(Key.Escape);
        Assert.Equal(new[] { Key.Escape }, _dialog.Keys.Select(k => k.Key));
        Assert.Empty(_panel.Keys);

        _dialog.Take = false;
        Type("W");
        // Letter is lower case even for a typed capital, so handlers compare with small letters.
        Assert.Equal('w', _panel.Keys.Single().Letter);
        _dialog.Node.SetActive(false);
        Keys(Key.Escape);
        Assert.Equal(2, _panel.Keys.Count);
    }

    [Fact]
    public void A_press_elsewhere_ends_editing_and_a_disabled_input_cannot_be_focused()
    {
        var ended = new List<string>();
        _first.OnEndEdit.AddListener(ended.Add);
        _t.Tap(AtFirst);
        Type("x");
        _t.Tap(AtNothing);
        Assert.Null(_t.Host.Keyboard.Focused);
        Assert.False(_first.IsFocused);
        Assert.Equal(new[] { "x" }, ended);

        _first.Interactable = false;
        _t.Tap(AtFirst);
        Assert.Null(_t.Host.Keyboard.Focused);
        // With no input focused, typed text must not reach the field that was edited last.
        Type("y");
        Assert.Equal("x", _first.Text);
    }

    [Fact]
    public void Destroying_the_focused_input_drops_focus_and_keys_go_to_handlers()
    {
        _first.Focus();
        Type("a");
        _first.Node.Destroy();
        _t.Step();
        // Keyboard focus and the event system's selection are held apart, and both must let go of
        // the destroyed input.
        Assert.Null(_t.Host.Keyboard.Focused);
        Assert.Null(_t.Host.EventSystem.Selected);
        Type("b");
        Assert.Equal('b', _dialog.Keys.Single().Letter);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view_and_the_caret_sits_after_the_last_character()
    {
        // Fixed widths make positions countable: at font size 40 each character is 20 wide,
        // whatever fonts the machine has.
        _t.Host.FontMetrics = new FixedMetrics();
        var label = _first.TextComponent ?? _first.Node.Find("Text")!.GetComponent<Text>()!;
        label.Node.Rect.SetAnchor(new Vector2(0.5f));
        label.Node.Rect.SizeDelta = new Vector2(200, 60); // ten characters at 40 / 2 each
        label.FontSize = 40;
        label.Alignment = TextAlign.MiddleLeft;
        _t.Tap(AtFirst);
        Type("abc");
        var caret = label.Node.Find("Caret")!;
        Assert.True(caret.ActiveSelf);
        // The label is 200 wide around 540, so it starts at 440, and three characters of 20 put
        // the caret at 500.
        Assert.Equal(540 - 100 + 60, caret.Rect.WorldPivotPosition.X, 2);

        Type("defghijklmno");
        Assert.Equal("fghijklmno", label.Value);
        // Fifteen characters with room for ten: the view starts at 5 so that the caret at the end
        // stays visible.
        Assert.Equal(5, _first.ScrollStart);
        Keys(Key.Home);
        Assert.Equal("abcdefghij", label.Value);
        // Shift with End selects from the start to the end of the text, beyond the visible part,
        // and the selection is drawn instead of the caret.
        _t.Input.PressKey(Key.End, shift: true);
        _t.Step();
        Assert.True(label.Node.Find("Selection")!.ActiveSelf);
        Assert.False(caret.ActiveSelf);
        Keys(Key.Backspace);
        Assert.Equal("", label.Value);

        Type("abcdef");
        _t.Tap(new Vector2(540 - 100 + 41, AtFirst.Y)); // just past the second character
        Assert.Equal(2, _first.CaretPosition);
        // A position goes to the nearest gap between characters: 19 / 20 is close to 1 and 81 / 20
        // close to 4, so the drag selects 1 to 4.
        _t.Press(new Vector2(540 - 100 + 19, AtFirst.Y));
        _t.PointAt(new Vector2(540 - 100 + 81, AtFirst.Y));
        _t.Step();
        _t.Release(new Vector2(540 - 100 + 81, AtFirst.Y));
        Assert.Equal((1, 4), (_first.SelectionStart, _first.SelectionEnd));
    }

    [Fact]
    public void Hiding_the_focused_input_ends_editing_and_showing_it_again_does_not_refocus()
    {
        var ended = new List<string>();
        _first.OnEndEdit.AddListener(ended.Add);
        _first.Focus();
        Type("a");
        _first.Node.SetActive(false);
        // No step lies between hiding and this check, so editing must end within SetActive itself.
        Assert.Equal(new[] { "a" }, ended);
        _first.Node.SetActive(true);
        _t.Step();
        Assert.Null(_t.Host.Keyboard.Focused);
        Assert.False(_first.IsFocused);
        Type("b");
        Assert.Equal("a", _first.Text);
        Assert.Equal('b', _dialog.Keys.Single().Letter);
    }

    /// <summary>
    /// Key holds the translated key and Pad the button behind it. PadY stands for no other key, so
    /// it arrives as itself with Pad set to None.
    /// </summary>
    [Theory]
    [InlineData(Key.PadA, Key.Enter)]
    [InlineData(Key.PadStart, Key.Enter)]
    [InlineData(Key.PadB, Key.Escape)]
    [InlineData(Key.PadX, Key.Space)]
    [InlineData(Key.PadLeft, Key.Left)]
    [InlineData(Key.PadDown, Key.Down)]
    [InlineData(Key.PadY, Key.PadY)]
    public void A_gamepad_button_arrives_as_the_key_it_stands_for_and_says_which_button_it_was(Key button, Key heard)
    {
        Keys(button);

        var e = _dialog.Keys.Single();
        Assert.Equal(heard, e.Key);
        Assert.Equal(heard == button ? Key.None : button, e.Pad);
    }

    [Fact]
    public void Gamepad_a_submits_a_focused_field_as_enter_does()
    {
        var submitted = 0;
        _first.OnSubmit.AddListener(_ => submitted++);
        _first.Focus();
        Keys(Key.PadA);

        Assert.Equal(1, submitted);
    }

    /// <summary>
    /// Records each key it is offered and answers with Take. True, the default, stops the key here,
    /// so the panel below hears nothing until the dialog declines or is hidden.
    /// </summary>
    private sealed class KeyLog : Component, IKeyHandler
    {
        public List<KeyEvent> Keys { get; } = new();
        public bool Take { get; set; } = true;

        public bool OnKey(KeyEvent e)
        {
            Keys.Add(e);
            return Take;
        }
    }
}
