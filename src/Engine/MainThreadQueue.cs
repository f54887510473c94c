using System.Collections.Concurrent;

namespace Pelagrin.Engine;

/// <summary>Hands work from any thread to the main thread; runs at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Scheduler _scheduler;

    internal MainThreadQueue(Scheduler scheduler) => _scheduler = scheduler;

    /// <summary>Queues <paramref name="action"/> for step 1 of the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time have passed (the host's scheduler).</summary>
    public ScheduledCall PostAfter(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return _scheduler.After(seconds, action, unscaled: true);
    }

    /// <summary>Work waiting for the next frame (posted actions and pending timers).</summary>
    public int PendingCount => _queue.Count + _scheduler.PendingCount;

    internal void RunPending(ILogger log)
    {
        // Only what was queued before this frame began; work posted by these actions waits a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++) Run(action, log);
    }

    private static void Run(Action action, ILogger log)
    {
        try { action(); }
        catch (Exception ex) { log.Error($"Main-thread callback failed: {ex}"); }
    }
}
