namespace Pelagrin.Engine;

/// <summary>A pending timed call on the main thread; <see cref="Cancel"/> stops it.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Action action, double delay)
    {
        Action = action;
        Delay = delay;
    }

    internal Action Action { get; }
    internal double Delay { get; }
    internal double? DueAt { get; set; }

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool Cancelled { get; private set; }

    /// <summary>Stops the call if it has not run yet.</summary>
    public void Cancel() => Cancelled = true;
}
