using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Input;

/// <summary>
/// Keyboard routing: the focused <see cref="TextInput"/> first, Tab cycles inputs in tree order,
/// everything else goes to <see cref="IKeyHandler"/> components, topmost first.
/// </summary>
public sealed class Keyboard
{
    private readonly Stage _stage;
    private readonly EventSystem _events;
    private readonly ILogger _log;
    private readonly List<TextInput> _inputs = new();
    private readonly List<IKeyHandler> _handlers = new();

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

    internal void Process(IInputSource input)
    {
        var keys = input.KeyEvents;
        for (var i = 0; i < keys.Count; i++)
        {
            var e = keys[i];
            if (_focused != null && Focused is null)
            {
                if (_events.Selected == _focused.Node) _events.SetSelected(null);
                _focused = null;
            }
            if (Focused != null && Focused.HandleKey(e, input)) continue;
            if (e.Key == Key.Tab && CycleFocus(e.Shift)) continue;
            Dispatch(e);
        }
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

    private void Dispatch(KeyEvent e)
    {
        _handlers.Clear();
        CollectHandlers(_stage);
        foreach (var h in _handlers)
        {
            try
            {
                if (h.OnKey(e)) break;
            }
            catch (Exception ex) { _log.Error($"Key handler {h.GetType().Name} failed: {ex}"); }
        }
        _handlers.Clear();
    }

    // Topmost first: later siblings before earlier, children before parents.
    private void CollectHandlers(Node node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--) CollectHandlers(children[i]);
        foreach (var c in node.Components)
            if (c is IKeyHandler h && c.IsActiveAndEnabled) _handlers.Add(h);
    }
}
