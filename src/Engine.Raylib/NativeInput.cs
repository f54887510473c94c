using System.Numerics;
using Pelagrin.Engine.Input;
using Raylib_cs;

namespace Pelagrin.Engine.Raylib;

/// <summary>One input event as the window library reported it.</summary>
public readonly record struct NativeInput(NativeInputKind Kind, int Code, bool Repeat = false, bool Ctrl = false, bool Shift = false, Vector2 Position = default)
{
    public static NativeInput KeyDown(int key, bool repeat = false, bool ctrl = false, bool shift = false) => new(NativeInputKind.KeyDown, key, repeat, ctrl, shift);
    public static NativeInput Typed(int codepoint) => new(NativeInputKind.Typed, codepoint);
    public static NativeInput Button(bool down, Vector2 position) => new(NativeInputKind.Button, down ? 1 : 0, Position: position);
}

public enum NativeInputKind { KeyDown, Typed, Button }

/// <summary>Turns one frame of the window's input into the engine's key and pointer events.</summary>
public static class InputOrder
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

    /// <summary>Native keys that repeat while held, for sources that poll for repeats.</summary>
    public static IEnumerable<KeyboardKey> RepeatingKeys => Specials.Where(s => s.Repeats).Select(s => s.Native);

    /// <summary>
    /// Events as the window library's callbacks heard them, kept in that order: typing, editing keys
    /// and pointer presses and releases (a click inside one frame included).
    /// </summary>
    public static void Ordered(IReadOnlyList<NativeInput> events, List<KeyEvent> keys, List<PointerButtonEvent> pointer)
    {
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case NativeInputKind.Button:
                    pointer.Add(new PointerButtonEvent(e.Code != 0, e.Position));
                    break;
                case NativeInputKind.Typed:
                    AddTyped(e.Code, keys);
                    break;
                case NativeInputKind.KeyDown when KeyFor((KeyboardKey)e.Code, e.Ctrl, e.Shift, e.Repeat) is { } key:
                    keys.Add(key);
                    break;
            }
        }
    }

    /// <summary>
    /// The order where the library keeps typed characters and key presses in separate queues: editing
    /// keys first (a deletion followed by new text is the common case), then the text, then the keys
    /// that act on it (Enter submits what was typed, Tab and Esc leave it).
    /// </summary>
    public static void FromQueues(IReadOnlyList<int> typed, IReadOnlyList<KeyboardKey> pressed, IReadOnlyList<KeyboardKey> repeated,
                                  bool ctrl, bool shift, List<KeyEvent> keys)
    {
        var after = new List<KeyEvent>();
        // Characters typed with Ctrl held are shortcuts, taken as keys.
        var typing = !ctrl;
        // A Ctrl pressed earlier in the queue counts for the keys after it.
        foreach (var native in pressed)
        {
            if (native is KeyboardKey.LeftControl or KeyboardKey.RightControl) { ctrl = true; continue; }
            if (native is KeyboardKey.LeftShift or KeyboardKey.RightShift) { shift = true; continue; }
            if (KeyFor(native, ctrl, shift, repeat: false) is not { } key) continue;
            (key.Key is Key.Enter or Key.Tab or Key.Escape ? after : keys).Add(key);
        }
        foreach (var native in repeated)
            if (KeyFor(native, ctrl, shift, repeat: true) is { } key)
                (key.Key is Key.Tab ? after : keys).Add(key);
        if (typing)
            foreach (var codepoint in typed) AddTyped(codepoint, keys);
        keys.AddRange(after);
    }

    private static KeyEvent? KeyFor(KeyboardKey native, bool ctrl, bool shift, bool repeat)
    {
        foreach (var (n, key, repeats) in Specials)
            if (n == native) return repeat && !repeats ? null : new KeyEvent(key, '\0', ctrl, shift);
        // Letters arrive as typed characters; as keys only with Ctrl (copy, paste, select all, cut).
        if (ctrl && !repeat && native is >= KeyboardKey.A and <= KeyboardKey.Z)
            return new KeyEvent(Key.A + (native - KeyboardKey.A), '\0', true, shift);
        return null;
    }

    private static void AddTyped(int codepoint, List<KeyEvent> keys)
    {
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        if (codepoint <= 0xFFFF) keys.Add(KeyEvent.Typed((char)codepoint));
        else foreach (var c in char.ConvertFromUtf32(codepoint)) keys.Add(KeyEvent.Typed(c));
    }
}
