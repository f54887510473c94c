using System.Numerics;

namespace Pelagrin.Engine.Input;

/// <summary>Where input comes from: the window backend, or <see cref="ScriptedInput"/> in tests. Read once per frame.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of step 2; the source latches this frame's state.</summary>
    void BeginFrame();

    /// <summary>Pointer position in window pixels (y-down).</summary>
    Vector2 PointerPosition { get; }

    /// <summary>True while the (single) pointer button is held.</summary>
    bool PointerHeld { get; }

    /// <summary>
    /// The button's presses and releases since the last frame, in order, where the source knows them
    /// (empty where it only knows the state); <see cref="PointerHeld"/> is the state after them.
    /// A press and release inside one frame show only here.
    /// </summary>
    IReadOnlyList<PointerButtonEvent> PointerButtonEvents { get; }

    /// <summary>Key presses and typed characters of this frame, in order.</summary>
    IReadOnlyList<KeyEvent> KeyEvents { get; }

    /// <summary>True while <paramref name="key"/> is held this frame; false for <see cref="Key.None"/> and <see cref="Key.Character"/>.</summary>
    bool IsKeyDown(Key key);

    /// <summary>The system clipboard's text (empty when none).</summary>
    string GetClipboard();

    /// <summary>Puts text on the system clipboard.</summary>
    void SetClipboard(string text);
}
