namespace Pelagrin.Engine.Input;

/// <summary>Keys the engine understands; printable input arrives as <see cref="Character"/> events.</summary>
public enum Key
{
    None,
    /// <summary>A typed character (see <see cref="KeyEvent.Char"/>).</summary>
    Character,
    Enter, Escape, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, Space,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}
