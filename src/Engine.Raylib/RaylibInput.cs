using System.Numerics;
using Pelagrin.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>Mouse and keyboard of the window: the left button is the single pointer.</summary>
public sealed class RaylibInput : IInputSource
{
    // Every engine key and the native keys that hold it down.
    private static readonly (Key Key, KeyboardKey[] Natives)[] Holdable =
    [
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.Delete, [KeyboardKey.Delete]),
        (Key.Left, [KeyboardKey.Left]),
        (Key.Right, [KeyboardKey.Right]),
        (Key.Up, [KeyboardKey.Up]),
        (Key.Down, [KeyboardKey.Down]),
        (Key.Home, [KeyboardKey.Home]),
        (Key.End, [KeyboardKey.End]),
        (Key.Space, [KeyboardKey.Space]),
        .. Enumerable.Range(0, 26).Select(i => (Key.A + i, new[] { KeyboardKey.A + i })),
    ];

    /// <summary>
    /// Copied once because RepeatingKeys is a lazy query that would filter the table anew on every
    /// frame.
    /// </summary>
    private static readonly KeyboardKey[] Repeating = InputOrder.RepeatingKeys.ToArray();

    private readonly List<KeyEvent> _frame = new();
    private readonly List<PointerButtonEvent> _buttons = new();
    private readonly HashSet<Key> _held = new();
    private readonly List<NativeInput> _native = new();
    private readonly List<int> _typed = new();
    private readonly List<KeyboardKey> _pressed = new(), _repeated = new();

    /// <summary>Does what hearing the window's events needs before the window exists (any thread, once), so the constructor is quick.</summary>
    public static void Prepare() => WindowEvents.Prepare();

    /// <summary>Needs the window open: hears its callbacks in order where it can (see <see cref="WindowEvents"/>).</summary>
    public RaylibInput(ILogger? log = null)
    {
        // A non-null result is the reason the hook failed; key input then comes through the
        // queues.
        if (WindowEvents.Install() is { } why)
            log?.Warn($"input: the window's events cannot be heard in order ({why}); a click inside one frame may be missed");
    }

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public IReadOnlyList<PointerButtonEvent> PointerButtonEvents => _buttons;
    public IReadOnlyList<KeyEvent> KeyEvents => _frame;

    public bool IsKeyDown(Key key) => _held.Contains(key);

    public void BeginFrame()
    {
        _frame.Clear();
        _buttons.Clear();
        _held.Clear();
        foreach (var (key, natives) in Holdable)
            foreach (var native in natives)
                if (Rl.IsKeyDown(native)) _held.Add(key);
        PointerPosition = Rl.GetMousePosition();
        PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left);

        _typed.Clear();
        _pressed.Clear();
        _repeated.Clear();
        // The library's queues are drained either way, so they never fill.
        int next;
        while ((next = Rl.GetCharPressed()) != 0) _typed.Add(next);
        while ((next = Rl.GetKeyPressed()) != 0) _pressed.Add((KeyboardKey)next);
        var alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        if (WindowShortcuts.TakeFullscreen(_pressed, alt)) _fullscreenRequested = true;
        if (WindowEvents.Active)
        {
            _native.Clear();
            WindowEvents.TakeInto(_native);
            if (alt) WindowShortcuts.DropAltEnter(_native);
            InputOrder.Ordered(_native, _frame, _buttons);
            _gamepad.Read(_frame, Rl.GetFrameTime());
            return;
        }
        foreach (var native in Repeating)
            if (Rl.IsKeyPressedRepeat(native)) _repeated.Add(native);
        var ctrl = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        var shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);
        InputOrder.FromQueues(_typed, _pressed, _repeated, ctrl, shift, _frame);
        _gamepad.Read(_frame, Rl.GetFrameTime());
    }

    private readonly GamepadReader _gamepad = new();

    private bool _fullscreenRequested;

    /// <summary>True once after F11 or Alt+Enter; the game never sees those keys.</summary>
    public bool TakeFullscreenRequest()
    {
        var asked = _fullscreenRequested;
        _fullscreenRequested = false;
        return asked;
    }

    public string GetClipboard() => Rl.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => Rl.SetClipboardText(text ?? "");
}
