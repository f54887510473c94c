using System.Collections.Concurrent;

namespace Pelagrin.Engine;

/// <summary>Hands work from any thread to the main thread; runs at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _timerLock = new();
    private readonly List<ScheduledCall> _timers = new();
    private readonly List<ScheduledCall> _due = new();

    /// <summary>Queues <paramref name="action"/> for step 1 of the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    public ScheduledCall PostAfter(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new ScheduledCall(action, seconds);
        lock (_timerLock) _timers.Add(call);
        return call;
    }

    /// <summary>Work waiting for the next frame (posted actions and pending timers).</summary>
    public int PendingCount
    {
        get { lock (_timerLock) return _queue.Count + _timers.Count; }
    }

    internal void RunPending(double unscaledNow, ILogger log)
    {
        lock (_timerLock)
        {
            for (var i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Cancelled) { _timers.RemoveAt(i--); continue; }
                t.DueAt ??= unscaledNow + t.Delay;
                if (unscaledNow >= t.DueAt) { _due.Add(t); _timers.RemoveAt(i--); }
            }
        }
        // Only what was queued before this frame began; work posted by these actions waits a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++) Run(action, log);
        foreach (var t in _due)
            if (!t.Cancelled) Run(t.Action, log);
        _due.Clear();
    }

    private static void Run(Action action, ILogger log)
    {
        try { action(); }
        catch (Exception ex) { log.Error($"Main-thread callback failed: {ex}"); }
    }
}
