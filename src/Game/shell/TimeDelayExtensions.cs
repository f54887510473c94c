/*
 * Lets a node own timers: starting one adds a TimeDelay component to the node if it has none. Ids
 * are counted per component, so one is only meaningful with the node that returned it.
 */
using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>Delayed-call helpers that find or add the host object's <see cref="TimeDelay"/>.</summary>
public static class TimeDelayExtensions
{
    public static int M_delay_time_run(this Node gameObject, float dalay, Action m_callback) =>
        Scheduler(gameObject).delay_time_run(dalay, m_callback);

    public static int M_delay_time_run_loop(this Node gameObject, float dalay, Action m_callback, int loop_num) =>
        Scheduler(gameObject).delay_time_run_loop(dalay, m_callback, loop_num);

    public static void M_cancel_delay_run(this Node gameObject, int delayId)
    {
        // -1 stands for no timer; returning here avoids adding a scheduler just to cancel.
        if (delayId == -1)
            return;
        Scheduler(gameObject).cancel_delay_run(delayId);
    }

    public static void M_DestoryAllTimer(this Node gameObject) => gameObject.GetComponent<TimeDelay>()?.Clear();

    private static TimeDelay Scheduler(Node gameObject) =>
        gameObject.GetComponent<TimeDelay>() ?? gameObject.AddComponent<TimeDelay>();
}
