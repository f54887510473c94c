using System.Numerics;
using Pelagrin.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>Mouse and keyboard of the window: the left button is the single pointer.</summary>
public sealed class RaylibInput : IInputSource
{
    // Editing and navigation keys repeat while held, like in any text field.
    private static readonly (KeyboardKey Native, Key Key, bool Repeats)[] Specials =
    [
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
    ];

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

    private readonly List<KeyEvent> _frame = new();
    private readonly HashSet<Key> _held = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public IReadOnlyList<KeyEvent> KeyEvents => _frame;

    public bool IsKeyDown(Key key) => _held.Contains(key);

    public void BeginFrame()
    {
        _frame.Clear();
        _held.Clear();
        foreach (var (key, natives) in Holdable)
            foreach (var native in natives)
                if (Rl.IsKeyDown(native)) _held.Add(key);
        PointerPosition = Rl.GetMousePosition();
        PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left);

        var ctrl = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        var shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);

        // Typed text first: a word typed and submitted within one frame must arrive before its Enter.
        int codepoint;
        while ((codepoint = Rl.GetCharPressed()) != 0)
        {
            if (ctrl || codepoint < 32 || codepoint == 127) continue;
            if (codepoint <= 0xFFFF) _frame.Add(KeyEvent.Typed((char)codepoint));
            else foreach (var c in char.ConvertFromUtf32(codepoint)) _frame.Add(KeyEvent.Typed(c));
        }

        // The press queue keeps keys pressed and released within one frame (which the key state misses),
        // and a Ctrl pressed earlier in the queue counts for the keys after it.
        int pressed;
        while ((pressed = Rl.GetKeyPressed()) != 0)
        {
            var native = (KeyboardKey)pressed;
            if (native is KeyboardKey.LeftControl or KeyboardKey.RightControl) { ctrl = true; continue; }
            if (native is KeyboardKey.LeftShift or KeyboardKey.RightShift) { shift = true; continue; }
            if (Special(native) is { } key) _frame.Add(new KeyEvent(key, '\0', ctrl, shift));
            // Letters arrive as typed characters; as keys only with Ctrl (copy, paste, select all, cut).
            else if (ctrl && native is >= KeyboardKey.A and <= KeyboardKey.Z)
                _frame.Add(new KeyEvent(Key.A + (native - KeyboardKey.A), '\0', true, shift));
        }

        foreach (var (native, key, repeats) in Specials)
            if (repeats && Rl.IsKeyPressedRepeat(native)) _frame.Add(new KeyEvent(key, '\0', ctrl, shift));
    }

    private static Key? Special(KeyboardKey native)
    {
        foreach (var (n, key, _) in Specials)
            if (n == native) return key;
        return null;
    }

    public string GetClipboard() => Rl.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => Rl.SetClipboardText(text ?? "");
}
