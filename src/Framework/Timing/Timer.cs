/*
 * Wraps the platform timer with start, stop, reset and a completion event. M_start needs at least
 * one timerEvent handler; after that each tick runs the handlers, raises the count and, when the
 * repeat limit is reached, stops the timer and runs the completion handlers. Handlers run on the
 * worker thread and outside _stateLock, which guards the handler lists, the count and the platform
 * timer.
 */
using ThreadingTimer = System.Threading.Timer;

namespace Pelagrin.Framework;

/// <summary>
/// A periodic timer with an optional repeat count. Ticks run on a worker thread of the platform timer.
/// Ticks of one timer never overlap: a tick due while the previous one still runs is skipped.
/// </summary>
public sealed class Timer : IDisposable
{
    private Action? _timerEvent;
    /// <summary>
    /// Holds the same handlers as _timerEvent, so that removal can tell whether a handler was
    /// added.
    /// </summary>
    private List<Action>? eventList;
    private Action? _completeEvent;
    private List<Action>? completeList;
    private readonly int delay;
    /// <summary>
    /// True only for a positive repeatCount; with zero or less the timer ticks until it is stopped.
    /// </summary>
    private readonly int repeatCount;
    private int currentCount;
    /// <summary>
    /// Volatile because a tick checks it without taking the lock.
    /// </summary>
    private volatile bool running;
    internal int curTime;
    private readonly bool limitRepeat;
    private ThreadingTimer? timer;

    private readonly object _stateLock = new();
    /// <summary>
    /// 1 while a tick is being handled, otherwise 0; changed atomically, not under _stateLock.
    /// </summary>
    private int _ticking;

    public Timer(int delay, int repeatCount)
    {
        this.delay = delay;
        this.repeatCount = repeatCount;
        limitRepeat = repeatCount > 0;
        curTime = 0;
        // Created idle; nothing ticks before M_start.
        timer = new ThreadingTimer(M_onTimer, null, Timeout.Infinite, Timeout.Infinite);
    }

    public Timer(int delay) : this(delay, -1)
    {
    }

    public event Action timerEvent
    {
        add
        {
            lock (_stateLock)
            {
                (eventList ??= new List<Action>()).Add(value);
                _timerEvent += value;
            }
        }
        remove
        {
            lock (_stateLock)
            {
                if (eventList != null && eventList.Remove(value))
                {
                    _timerEvent -= value;
                }
            }
        }
    }

    public event Action completeEvent
    {
        add
        {
            lock (_stateLock)
            {
                (completeList ??= new List<Action>()).Add(value);
                _completeEvent += value;
            }
        }
        remove
        {
            lock (_stateLock)
            {
                if (completeList != null && completeList.Remove(value))
                {
                    _completeEvent -= value;
                }
            }
        }
    }

    public int Delay => delay;

    public int RepeatCount => repeatCount;

    public int CurrentCount => Volatile.Read(ref currentCount);

    public bool Running => running;

    public void M_start()
    {
        lock (_stateLock)
        {
            // Starting without a handler is logged and has no other effect.
            if (_timerEvent == null)
            {
                Log.M_error("_timerEvent is null!");
                return;
            }
            ObjectDisposedException.ThrowIf(timer == null, this);
            running = true;
            // The first tick comes after one full delay. Calling this on a running timer begins
            // that wait anew, and the count is kept.
            timer.Change(delay, delay);
        }
    }

    public void M_stop()
    {
        lock (_stateLock)
        {
            running = false;
            timer?.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    public void M_reset()
    {
        // Unlike M_stop, also clears the count, so the next start gets the full number of repeats.
        lock (_stateLock)
        {
            running = false;
            timer?.Change(Timeout.Infinite, Timeout.Infinite);
            currentCount = 0;
        }
    }

    public void M_dispose()
    {
        lock (_stateLock)
        {
            running = false;
            timer?.Dispose();
            // Null marks the timer as disposed: M_start then throws, while M_stop and M_reset skip
            // it.
            timer = null;
        }
    }

    void IDisposable.Dispose() => M_dispose();

    private void M_onTimer(object? state)
    {
        // A tick that is still running makes this one skip, so the counters stay consistent.
        if (Interlocked.CompareExchange(ref _ticking, 1, 0) != 0)
        {
            return;
        }
        try
        {
            // The platform may deliver a tick that was queued before the timer was stopped.
            if (!running)
            {
                return;
            }
            Run(_timerEvent);
            var complete = false;
            Action? onComplete;
            lock (_stateLock)
            {
                currentCount++;
                // With repeatCount 3, the third tick completes. The running check matters when a
                // handler stopped the timer during this very tick: completion is then not raised.
                // Starting again without M_reset completes after one more tick, because the count
                // goes on to 4.
                if (limitRepeat && currentCount >= repeatCount && running)
                {
                    running = false;
                    timer?.Change(Timeout.Infinite, Timeout.Infinite);
                    complete = true;
                }
                onComplete = _completeEvent;
            }
            if (complete)
            {
                // Runs after the timer has been stopped and the lock released, so a completion
                // handler may call M_reset and M_start.
                Run(onComplete);
            }
        }
        finally
        {
            // In a finally block so that every exit, early returns included, lets the next tick
            // in.
            Volatile.Write(ref _ticking, 0);
        }
    }

    // An exception escaping a worker-thread tick would end the process; it goes to the log instead.
    private static void Run(Action? callbacks)
    {
        if (callbacks == null)
        {
            return;
        }
        try
        {
            // A throwing handler ends this call, so handlers added after it are skipped, but the
            // caller carries on counting.
            callbacks();
        }
        catch (Exception e)
        {
            Log.M_exception(e);
        }
    }
}
