namespace Pelagrin.Engine.Input;

/// <summary>
/// One key press or typed character, in the order the input source saw them. A gamepad button comes as
/// the key it stands for, with <see cref="Pad"/> naming the button (<see cref="Key.None"/> from a keyboard).
/// </summary>
public readonly record struct KeyEvent(Key Key, char Char = '\0', bool Ctrl = false, bool Shift = false, Key Pad = Key.None)
{
    /// <summary>A typed character event.</summary>
    public static KeyEvent Typed(char c) => new(Key.Character, c);

    /// <summary>The letter this event stands for (a typed letter or a letter key), lower-case; '\0' when none.</summary>
    public char Letter => Key == Key.Character && char.IsLetter(Char) ? char.ToLowerInvariant(Char)
        : Key is >= Key.A and <= Key.Z ? (char)('a' + (Key - Key.A)) : '\0';
}
