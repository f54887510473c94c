namespace Pelagrin.Engine;

/// <summary>
/// The host's one scheduler of delayed and repeating calls, advanced once per frame at the start of step 3
/// on the game clock (scaled, so a time scale of 0 holds it) or on real time. A call runs on the first
/// frame in which more than its delay has passed; a repeating one then waits its interval again from that
/// frame (the overshoot is dropped). A call added while the scheduler runs is first advanced next frame.
/// A call with an owner node is dropped once the node is destroyed, and may wait while the node is inactive.
/// Calls may be added from any thread; they always run on the main thread.
/// </summary>
public sealed class Scheduler
{
    private readonly object _lock = new();
    private readonly List<ScheduledCall> _calls = new();
    private readonly List<ScheduledCall> _added = new();
    private readonly ILogger _log;

    internal Scheduler(ILogger log) => _log = log;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now.</summary>
    public ScheduledCall After(double seconds, Action action, Node? owner = null, bool unscaled = false, bool holdWhileInactive = false) =>
        Add(new ScheduledCall(action, seconds, seconds, 1, owner, unscaled, holdWhileInactive));

    /// <summary>Runs <paramref name="action"/> every <paramref name="interval"/> seconds, <paramref name="times"/> times (-1: until cancelled).</summary>
    public ScheduledCall Every(double interval, int times, Action action, Node? owner = null, bool unscaled = false, bool holdWhileInactive = false) =>
        Add(new ScheduledCall(action, interval, interval, times, owner, unscaled, holdWhileInactive));

    /// <summary>Calls not yet done.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock) return _calls.Count(c => !c.IsDone) + _added.Count(c => !c.IsDone);
        }
    }

    private ScheduledCall Add(ScheduledCall call)
    {
        ArgumentNullException.ThrowIfNull(call.Action);
        lock (_lock) _added.Add(call);
        return call;
    }

    internal void Advance(float dt, float unscaledDt)
    {
        lock (_lock)
        {
            _calls.RemoveAll(c => c.IsDone);
            _calls.AddRange(_added);
            _added.Clear();
        }
        // Calls added by the ones run here wait in _added for the next frame.
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.IsDone || (c.HoldWhileInactive && c.Owner is { ActiveInHierarchy: false })) continue;
            c.Left -= c.Unscaled ? unscaledDt : dt;
            if (c.Left >= 0) continue;
            c.Left = c.Interval;
            if (c.RunsLeft > 0) c.RunsLeft--;
            try { c.Action(); }
            catch (Exception ex) { _log.Error($"Scheduled call failed: {ex}"); }
        }
    }
}
