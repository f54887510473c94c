using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Input;

/// <summary>
/// Keyboard routing: the focused <see cref="TextInput"/> first, Tab cycles inputs in tree order,
/// everything else goes to <see cref="IKeyHandler"/> components, topmost first. Also keeps which keys are
/// down this frame and last frame, for code that polls keys.
/// </summary>
public sealed class Keyboard
{
    private readonly Stage _stage;
    private readonly EventSystem _events;
    private readonly ILogger _log;
    private readonly List<TextInput> _inputs = new();
    private readonly List<IKeyHandler> _handlers = new();
    private static readonly Key[] HoldableKeys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Character)).ToArray();
    private bool[] _down = new bool[(int)HoldableKeys.Max() + 1];
    private bool[] _wasDown = new bool[(int)HoldableKeys.Max() + 1];

    internal Keyboard(Stage stage, EventSystem events, ILogger log)
    {
        _stage = stage;
        _events = events;
        _log = log;
    }

    private TextInput? _focused;

    /// <summary>The text input that has focus, if any (never a destroyed, inactive or disabled one).</summary>
    public TextInput? Focused
    {
        get => _focused is { IsFocused: true } f && f.IsInteractable() ? f : null;
        private set => _focused = value;
    }

    /// <summary>Moves focus to <paramref name="input"/> (null clears).</summary>
    public void Focus(TextInput? input) => _events.SetSelected(input?.Node);

    internal void SetFocused(TextInput? input) => Focused = input;

    internal void Release(TextInput input)
    {
        if (_focused == input) _focused = null;
    }

    /// <summary>True while <paramref name="key"/> is down this frame (held, or pressed and let go within the frame).</summary>
    public bool IsKeyDown(Key key) => Down(_down, key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool WasKeyPressed(Key key) => Down(_down, key) && !Down(_wasDown, key);

    /// <summary>True in the first frame <paramref name="key"/> is up after being down.</summary>
    public bool WasKeyReleased(Key key) => !Down(_down, key) && Down(_wasDown, key);

    private static bool Down(bool[] state, Key key) => (uint)key < (uint)state.Length && state[(int)key];

    internal void Process(IInputSource input)
    {
        LatchKeyState(input);
        var keys = input.KeyEvents;
        for (var i = 0; i < keys.Count; i++)
        {
            // A gamepad button arrives as the key it stands for (A the default button, B back, the d-pad
            // the arrows), so every panel works with it; who cares which it was reads KeyEvent.Pad.
            var e = keys[i];
            Deliver(PadFallback(e.Key) is { } key ? new KeyEvent(key, Pad: e.Key) : e, input);
        }
        _handlers.Clear();
    }

    /// <summary>The key a gamepad button works as.</summary>
    public static Key? PadFallback(Key key) => key switch
    {
        Key.PadA or Key.PadStart => Key.Enter,
        Key.PadB => Key.Escape,
        Key.PadX => Key.Space,
        Key.PadUp => Key.Up,
        Key.PadDown => Key.Down,
        Key.PadLeft => Key.Left,
        Key.PadRight => Key.Right,
        _ => null,
    };

    private void Deliver(KeyEvent e, IInputSource input)
    {
        {
            if (_focused != null && Focused is null)
            {
                if (_events.Selected == _focused.Node) _events.SetSelected(null);
                _focused = null;
            }
            // A modal handler drawn above the focused input (a dialog over a form) hears the key first,
            // so typing and Enter never reach a field the player cannot see behind it.
            var focused = Focused;
            var above = CollectHandlers(focused?.Node);
            if (Dispatch(0, above, modalOnly: true)) return;
            if (focused != null && focused.HandleKey(e, input)) return;
            if (e.Key == Key.Tab && CycleFocus(e.Shift)) return;
            Dispatch(0, _handlers.Count, modalOnly: false);

            // The modal handlers above the input were asked already and are not asked twice.
            bool Dispatch(int from, int to, bool modalOnly)
            {
                for (var h = from; h < to; h++)
                {
                    if ((_handlers[h] is IModalKeyHandler) != modalOnly && (modalOnly || h < above)) continue;
                    try
                    {
                        if (_handlers[h].OnKey(e)) return true;
                    }
                    catch (Exception ex) { _log.Error($"Key handler {_handlers[h].GetType().Name} failed: {ex}"); }
                }
                return false;
            }
        }
    }

    // A press event counts as down for its frame, so a tap that began and ended between two frames
    // still reads as pressed, then released.
    private void LatchKeyState(IInputSource input)
    {
        (_wasDown, _down) = (_down, _wasDown);
        Array.Clear(_down);
        foreach (var key in HoldableKeys) _down[(int)key] = input.IsKeyDown(key);
        var events = input.KeyEvents;
        for (var i = 0; i < events.Count; i++)
            if (events[i].Key is not (Key.None or Key.Character) && (uint)events[i].Key < (uint)_down.Length)
                _down[(int)events[i].Key] = true;
    }

    private bool CycleFocus(bool backwards)
    {
        _inputs.Clear();
        CollectInputs(_stage);
        if (_inputs.Count == 0) return false;
        var at = Focused is null ? -1 : _inputs.IndexOf(Focused);
        var next = at < 0 ? (backwards ? _inputs.Count - 1 : 0)
            : (at + (backwards ? -1 : 1) + _inputs.Count) % _inputs.Count;
        _inputs[next].Focus();
        _inputs.Clear();
        return true;
    }

    private void CollectInputs(Node node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        foreach (var c in node.Components)
            if (c is TextInput t && t.IsInteractable()) _inputs.Add(t);
        foreach (var child in node.Children) CollectInputs(child);
    }

    /// <summary>Collects the live handlers topmost first; returns how many come before <paramref name="input"/>.</summary>
    private int CollectHandlers(Node? input)
    {
        _handlers.Clear();
        var above = -1;
        CollectHandlers(_stage, input, ref above);
        return above < 0 ? _handlers.Count : above;
    }

    // Topmost first: later siblings before earlier, children before parents.
    private void CollectHandlers(Node node, Node? input, ref int above)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        if (node == input) above = _handlers.Count;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--) CollectHandlers(children[i], input, ref above);
        foreach (var c in node.Components)
            if (c is IKeyHandler h && c.IsActiveAndEnabled) _handlers.Add(h);
    }
}
