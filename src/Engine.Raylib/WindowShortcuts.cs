using Raylib_cs;

namespace Pelagrin.Engine.Raylib;

/// <summary>The window's own keys, taken out before the game hears them: F11 and Alt+Enter toggle fullscreen.</summary>
public static class WindowShortcuts
{
    /// <summary>
    /// True when this frame's presses ask for fullscreen; those presses are removed, so Alt+Enter never
    /// also checks a word.
    /// </summary>
    public static bool TakeFullscreen(List<KeyboardKey> pressed, bool altHeld) =>
        pressed.RemoveAll(k => k == KeyboardKey.F11 || (altHeld && IsEnter(k))) > 0;

    /// <summary>Removes Enter presses heard while Alt was held from the window's ordered events.</summary>
    public static void DropAltEnter(List<NativeInput> events) =>
        events.RemoveAll(e => e.Kind == NativeInputKind.KeyDown && IsEnter((KeyboardKey)e.Code));

    private static bool IsEnter(KeyboardKey key) => key is KeyboardKey.Enter or KeyboardKey.KpEnter;
}
