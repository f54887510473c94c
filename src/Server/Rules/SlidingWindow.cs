namespace Pelagrin.Server.Rules;

/// <summary>
/// At most <see cref="Limit"/> events per key within any <see cref="Window"/>: each key keeps the moments
/// of its events inside the window. Kept in this process's memory, so each server counts its own requests.
/// </summary>
public sealed class SlidingWindow(int limit, TimeSpan window)
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> _events = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public int Limit { get; } = limit;
    public TimeSpan Window { get; } = window;

    /// <summary>Counts one event for <paramref name="key"/> and true, or false (nothing counted) when the key is at its limit.</summary>
    public bool TryTake(string key, DateTimeOffset now)
    {
        lock (_lock)
        {
            if (!_events.TryGetValue(key, out var times)) _events[key] = times = new Queue<DateTimeOffset>();
            Expire(times, now);
            if (times.Count >= Limit) return false;
            times.Enqueue(now);
            return true;
        }
    }

    /// <summary>Takes back the newest event of <paramref name="key"/> (an attempt that turned out fine).</summary>
    public void Refund(string key)
    {
        lock (_lock)
        {
            if (!_events.TryGetValue(key, out var times) || times.Count == 0) return;
            // Queue has no RemoveLast; the queue is at most Limit long.
            var kept = times.ToArray();
            times.Clear();
            for (var i = 0; i < kept.Length - 1; i++) times.Enqueue(kept[i]);
        }
    }

    /// <summary>Forgets keys whose events have all left the window, so memory follows the recent traffic only.</summary>
    public void Sweep(DateTimeOffset now)
    {
        lock (_lock)
        {
            foreach (var (key, times) in _events.ToList())
            {
                Expire(times, now);
                if (times.Count == 0) _events.Remove(key);
            }
        }
    }

    public int Keys
    {
        get { lock (_lock) return _events.Count; }
    }

    private void Expire(Queue<DateTimeOffset> times, DateTimeOffset now)
    {
        while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
    }
}
