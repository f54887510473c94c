/*
 * Creates one instance per type argument on first access, with Lazy's thread-safe initialisation.
 */
namespace Pelagrin.Framework;

/// <summary>Lazy process-wide singleton base.</summary>
public abstract class SingleT<T> where T : class, new()
{
    private static readonly Lazy<T> _instance = new(() => new T());

    public static T Instance => _instance.Value;
}
