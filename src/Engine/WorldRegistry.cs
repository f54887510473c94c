namespace Pelagrin.Engine;

/// <summary>
/// The long-lived objects of one host's world, one per type. Static accessors of the layers above
/// resolve through the current host's registry, so two hosts in one process never share state and
/// disposing a host forgets everything it held.
/// </summary>
public sealed class WorldRegistry
{
    private readonly Dictionary<Type, object> _items = new();
    private readonly object _lock = new();

    /// <summary>The world's T, made by <paramref name="make"/> on first use and kept.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (_lock)
        {
            if (_items.TryGetValue(typeof(T), out var found)) return (T)found;
        }
        // Made outside the lock: a constructor may reach other entries of the same world.
        var made = make();
        lock (_lock)
        {
            if (_items.TryGetValue(typeof(T), out var raced)) return (T)raced;
            _items[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The world's T, or null when none was set.</summary>
    public T? Find<T>() where T : class
    {
        lock (_lock) return _items.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>Sets the world's T; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_lock)
        {
            if (value == null) _items.Remove(typeof(T));
            else _items[typeof(T)] = value;
        }
    }
}
