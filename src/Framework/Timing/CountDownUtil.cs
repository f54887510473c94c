namespace Pelagrin.Framework;

/// <summary>
/// Second countdowns, one registry per engine host; its timer runs exactly while a countdown exists and ticks
/// on a worker thread of the platform's timer (or of the clock a test steps).
/// </summary>
public sealed class CountDownUtil
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private int key = 100;

    private readonly ITimer timer;
    private readonly Dictionary<int, int> countdown_dict = new();
    private bool running;
    private readonly object lock_obj = new();

    internal CountDownUtil(TimeProvider time)
    {
        timer = time.CreateTimer(_ => M_onTick(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private static CountDownUtil countdown => FrameworkHost.World.Countdowns;

    /// <summary>Starts a countdown of <paramref name="value"/> seconds and returns its key (the first is 100).</summary>
    public static int M_put(int value)
    {
        var registry = countdown;
        var newKey = Interlocked.Increment(ref registry.key) - 1;
        registry.M_register(newKey, value);
        return newKey;
    }

    /// <summary>Seconds left, or 0 when the key is absent or expired.</summary>
    public static int M_get(int key) => countdown.M_getValue(key);

    public static void M_replace(int key, int value) => countdown.M_register(key, value);

    public static void M_remove(int key) => countdown.M_unregister(key);

    internal static bool IsRunning
    {
        get
        {
            var registry = countdown;
            lock (registry.lock_obj)
            {
                return registry.running;
            }
        }
    }

    public void M_register(int key, int countdown)
    {
        lock (lock_obj)
        {
            // Overwrites the time of an existing key, or adds the key if it is absent.
            countdown_dict[key] = countdown;
            // A running timer is not restarted, so a countdown added between two ticks loses its
            // first second early.
            if (!running)
            {
                running = true;
                timer.Change(Interval, Interval);
            }
        }
    }

    public void M_unregister(int key)
    {
        lock (lock_obj)
        {
            // Leaves the timer alone; the next tick sees an empty map and stops it.
            countdown_dict.Remove(key);
        }
    }

    public int M_getValue(int key)
    {
        lock (lock_obj)
        {
            return countdown_dict.TryGetValue(key, out var value) ? value : 0;
        }
    }

    private void M_onTick()
    {
        lock (lock_obj)
        {
            if (!running)
            {
                return;
            }
            var updates = new List<KeyValuePair<int, int>>(countdown_dict.Count);
            foreach (var entry in countdown_dict)
            {
                updates.Add(new KeyValuePair<int, int>(entry.Key, entry.Value - 1));
            }
            foreach (var (k, left) in updates)
            {
                if (left > 0)
                {
                    countdown_dict[k] = left;
                }
                else
                {
                    countdown_dict.Remove(k);
                }
            }
            if (countdown_dict.Count == 0)
            {
                running = false;
                timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }
        }
    }
}
