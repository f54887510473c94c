namespace Pelagrin.Game.shell;

/// <summary>Lazy process-wide singleton: <c>Instance</c> builds T on first use and keeps it.</summary>
public class SingleT<T> where T : class, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new T();
                SingletonResets.Register(typeof(T), () => instance = null);
            }
            return instance;
        }
    }
}
