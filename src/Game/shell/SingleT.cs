using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>Lazy singleton of the current host's world: <c>Instance</c> builds T on first use and keeps it.</summary>
public class SingleT<T> where T : class, new()
{
    public static T Instance => GameHost.Current.World.GetOrAdd(() => new T());
}
