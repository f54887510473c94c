namespace Pelagrin.Engine;

/// <summary>A pending call of the <see cref="Scheduler"/>; <see cref="Cancel"/> stops it.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Action action, double delay, double interval, int runs, Node? owner, bool unscaled, bool holdWhileInactive)
    {
        HoldWhileInactive = holdWhileInactive;
        Action = action;
        // Counted down in the clock's own single precision, frame by frame.
        Left = (float)delay;
        Interval = (float)interval;
        RunsLeft = runs;
        Owner = owner;
        Unscaled = unscaled;
    }

    internal Action Action { get; }
    internal float Interval { get; }
    internal Node? Owner { get; }
    internal bool Unscaled { get; }
    internal bool HoldWhileInactive { get; }

    /// <summary>Seconds until the next run.</summary>
    public float Left { get; internal set; }

    /// <summary>Runs still to come; -1 without end.</summary>
    public int RunsLeft { get; internal set; }

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool Cancelled { get; private set; }

    /// <summary>True once the call will not run again: cancelled, run out, or its owner destroyed.</summary>
    public bool IsDone => Cancelled || RunsLeft == 0 || Owner is { IsDestroyed: true };

    /// <summary>Stops the call if it has not run yet.</summary>
    public void Cancel() => Cancelled = true;
}
