namespace Pelagrin.Engine.Input;

/// <summary>Keys the engine understands; printable input arrives as <see cref="Character"/> events.</summary>
public enum Key
{
    None,
    /// <summary>A typed character (see <see cref="KeyEvent.Char"/>).</summary>
    Character,
    Enter, Escape, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, Space,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>A gamepad's d-pad or stick, and its face buttons by their usual letters (bottom A, right B, left X, top Y).</summary>
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB, PadX, PadY, PadStart,
}
