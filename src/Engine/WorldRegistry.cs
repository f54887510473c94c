namespace Pelagrin.Engine;

/// <summary>
/// The long-lived objects of one host's world, one per type. Services are registered once, up front, by
/// the composition root; resolving one that is not there names who needed it. Slots (<see cref="Set{T}"/>)
/// hold objects that come and go with the scene, such as the live panel of a kind.
/// Two hosts in one process never share state, and disposing a host forgets everything it held.
/// </summary>
public sealed class WorldRegistry
{
    private readonly Dictionary<Type, object> _items = new();
    private readonly HashSet<Type> _services = new();
    private readonly object _lock = new();

    /// <summary>Registers the world's <typeparamref name="T"/>; a second registration of the same type throws.</summary>
    public T Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock)
        {
            if (!_services.Add(typeof(T)) || _items.ContainsKey(typeof(T)))
                throw new InvalidOperationException($"{Name(typeof(T))} is already registered");
            _items[typeof(T)] = service;
        }
        return service;
    }

    /// <summary>True once <typeparamref name="T"/> was registered or set.</summary>
    public bool Has<T>() where T : class
    {
        lock (_lock) return _items.ContainsKey(typeof(T));
    }

    /// <summary>The world's <typeparamref name="T"/>; throws "T is not registered (needed by …)" when there is none.</summary>
    public T Resolve<T>(string neededBy) where T : class => (T)Resolve(typeof(T), neededBy);

    /// <inheritdoc cref="Resolve{T}"/>
    public object Resolve(Type type, string neededBy)
    {
        lock (_lock)
        {
            if (_items.TryGetValue(type, out var found)) return found;
        }
        throw new InvalidOperationException($"{Name(type)} is not registered (needed by {neededBy})");
    }

    /// <summary>The world's T made by <paramref name="make"/> on first use and kept (state of a library with no composition root).</summary>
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

    /// <summary>Sets the slot of T; null empties it. A registered service is not a slot and cannot be replaced.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_lock)
        {
            if (_services.Contains(typeof(T)))
                throw new InvalidOperationException($"{Name(typeof(T))} is registered and cannot be replaced");
            if (value == null) _items.Remove(typeof(T));
            else _items[typeof(T)] = value;
        }
    }

    private static string Name(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">" : t.Name;
}
