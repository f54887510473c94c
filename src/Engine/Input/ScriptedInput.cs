using System.Numerics;

namespace Pelagrin.Engine.Input;

/// <summary>Input for tests and tools: set the pointer, queue keys and hold keys, then step the host.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<KeyEvent> _pending = new();
    // Press() and Release() happen where the pointer is when the frame reads them (null), QuickClick() where it was.
    private readonly List<(bool Down, Vector2? At)> _pendingButtons = new();
    private readonly List<PointerButtonEvent> _frameButtons = new();
    private readonly List<KeyEvent> _frame = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _frameHeld = new();
    private string _clipboard = "";

    /// <inheritdoc />
    public Vector2 PointerPosition { get; private set; }
    /// <inheritdoc />
    public bool PointerHeld { get; private set; }
    /// <inheritdoc />
    public IReadOnlyList<PointerButtonEvent> PointerButtonEvents => _frameButtons;
    /// <inheritdoc />
    public IReadOnlyList<KeyEvent> KeyEvents => _frame;

    /// <inheritdoc />
    public void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
        _frameButtons.Clear();
        foreach (var (down, at) in _pendingButtons) _frameButtons.Add(new PointerButtonEvent(down, at ?? PointerPosition));
        _pendingButtons.Clear();
        _frameHeld.Clear();
        _frameHeld.UnionWith(_held);
    }

    /// <inheritdoc />
    public bool IsKeyDown(Key key) => _frameHeld.Contains(key);

    /// <summary>Moves the pointer to a window pixel.</summary>
    public void MoveTo(Vector2 screen) => PointerPosition = screen;

    /// <summary>Moves the pointer to a canvas point of <paramref name="stage"/> (the current host's stage by default).</summary>
    public void MoveToCanvas(Vector2 canvas, Stage? stage = null) =>
        PointerPosition = (stage ?? GameHost.Current.Stage).CanvasToScreen(canvas);

    /// <summary>Moves the pointer over the centre of <paramref name="node"/>'s rect.</summary>
    public void MoveToNode(Node node) =>
        MoveToCanvas(node.Rect.LocalToWorld(node.Rect.Rect.Center), node.Host?.Stage);

    /// <summary>Holds the pointer button down (from the next frame).</summary>
    public void Press() => SetHeld(true);

    /// <summary>Lets the pointer button go (from the next frame).</summary>
    public void Release() => SetHeld(false);

    private void SetHeld(bool held)
    {
        if (held == PointerHeld) return;
        PointerHeld = held;
        _pendingButtons.Add((held, null));
    }

    /// <summary>
    /// A press and release inside the next frame at the pointer's position, as a quick click or a
    /// touchpad tap arrives: the held state never shows it.
    /// </summary>
    public void QuickClick()
    {
        _pendingButtons.Add((true, PointerPosition));
        _pendingButtons.Add((false, PointerPosition));
    }

    /// <summary>Queues a key press for the next frame.</summary>
    public void PressKey(Key key, bool ctrl = false, bool shift = false) => _pending.Add(new KeyEvent(key, '\0', ctrl, shift));

    /// <summary>Holds <paramref name="key"/> down from the next frame until <see cref="ReleaseKey"/>; key state only, no key event.</summary>
    public void HoldKey(Key key) => _held.Add(PhysicalKey(key));

    /// <summary>Lets <paramref name="key"/> go from the next frame.</summary>
    public void ReleaseKey(Key key) => _held.Remove(PhysicalKey(key));

    private static Key PhysicalKey(Key key) =>
        key is Key.None or Key.Character || !Enum.IsDefined(key)
            ? throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key that can be held")
            : key;

    /// <summary>Queues typed characters for the next frame.</summary>
    public void Type(string text)
    {
        foreach (var c in text) _pending.Add(KeyEvent.Typed(c));
    }

    /// <inheritdoc />
    public string GetClipboard() => _clipboard;

    /// <inheritdoc />
    public void SetClipboard(string text) => _clipboard = text ?? "";
}
