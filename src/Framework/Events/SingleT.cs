namespace Pelagrin.Framework;

/// <summary>Lazy singleton base: one instance per host, made on first use.</summary>
public abstract class SingleT<T> where T : class, new()
{
    public static T Instance => FrameworkHost.World.Singles.GetOrAdd(() => new T());
}
