/*
 * One shared instance maps keys to seconds left, and a single timer lowers them all by one each
 * second. The static methods forward to that instance, and a lock guards the map and the running
 * flag, because callers and the timer's worker thread both use them. Registering starts the timer
 * when it is idle; the tick that finds the map empty stops it.
 */
using ThreadingTimer = System.Threading.Timer;

namespace Pelagrin.Framework;

/// <summary>Process-wide second countdowns; the worker-thread timer runs exactly while a countdown exists.</summary>
public sealed class CountDownUtil
{
    private const int Interval = 1000;

    private static int key = 100;
    private static readonly CountDownUtil countdown = new();

    private readonly ThreadingTimer timer;
    private readonly Dictionary<int, int> countdown_dict = new();
    private bool running;
    private readonly object lock_obj = new();

    private CountDownUtil()
    {
        timer = new ThreadingTimer(_ => M_onTick(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Starts a countdown of <paramref name="value"/> seconds and returns its key (the first is 100).</summary>
    public static int M_put(int value)
    {
        // Increment returns the raised value, so subtracting 1 yields the number before it: 100,
        // then 101. Being atomic, it gives concurrent callers different keys.
        var newKey = Interlocked.Increment(ref key) - 1;
        countdown.M_register(newKey, value);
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
            lock (countdown.lock_obj)
            {
                return countdown.running;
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
            // A tick already queued when the timer was stopped can still arrive here.
            if (!running)
            {
                return;
            }
            // New values are collected first, so the map is not changed while it is being
            // enumerated.
            var updates = new List<KeyValuePair<int, int>>(countdown_dict.Count);
            foreach (var entry in countdown_dict)
            {
                updates.Add(new KeyValuePair<int, int>(entry.Key, entry.Value - 1));
            }
            foreach (var (k, left) in updates)
            {
                // A countdown of 3 reads 2, then 1, and is removed on the third tick, after which
                // M_getValue gives 0.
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
                timer.Change(Timeout.Infinite, Timeout.Infinite);
            }
        }
    }
}
