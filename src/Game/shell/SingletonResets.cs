namespace Pelagrin.Game.shell;

/// <summary>
/// Test-host only: forgets every lazy singleton and static instance so each test starts from a
/// fresh process state. The game itself never resets them.
/// </summary>
internal static class SingletonResets
{
    private static readonly Dictionary<Type, Action> Resets = new();

    internal static void Register(Type owner, Action reset) => Resets[owner] = reset;

    internal static void ResetAll()
    {
        foreach (var reset in Resets.Values.ToList())
            reset();
        Resets.Clear();
    }
}
