/*
 * Runs registered work once per frame in a fixed order: IFrame tasks first, then queued one-shot
 * callbacks, then repeating callbacks, which stay for as long as they return true. The static
 * methods forward to the current host's scheduler, and M_doLogic does the work on its own
 * instance. Each step goes through Guard, so an exception is logged and the pass goes on. Steps
 * run while the lock of their collection is held; that lock is re-entrant, so a step may register
 * more work from the same thread.
 */
namespace Pelagrin.Framework;

/// <summary>
/// The per-frame scheduler: tasks, next-frame callbacks and repeating callbacks, each collection under its own lock.
/// A host calls <see cref="M_update"/> once per frame (see <see cref="FrameUtilHost"/>). One scheduler per engine host.
/// </summary>
public sealed class FrameUtil
{
    private readonly List<IFrame> frame_update_list = new();
    private IFrame? temp_frame_update;
    private readonly Queue<Action?> frame_callback_queue = new();
    private readonly List<Func<bool>> frame_rcallback_queue = new();

    internal FrameUtil()
    {
    }

    private static FrameUtil frame_util => FrameworkHost.World.Frames;

    public static void M_update() => frame_util.M_doLogic();

    public static void M_register(IFrame frame) => frame_util.M_registerFU(frame);

    public static void M_nextFrameDo(Action callback) => frame_util.M_registerFC(callback);

    public static void M_register(Func<bool> callback) => frame_util.M_registerFRC(callback);

    internal static int TaskCount
    {
        get
        {
            var list = frame_util.frame_update_list;
            lock (list)
            {
                return list.Count;
            }
        }
    }

    public void M_doLogic()
    {
        lock (frame_update_list)
        {
            // Walking from the end means RemoveAt(i) shifts only entries already visited, and a
            // task added during the pass lands behind the index and waits for the next frame.
            for (var i = frame_update_list.Count - 1; i >= 0; i--)
            {
                // A nested pass on the same thread can shorten the list, so the index is checked
                // again.
                if (i >= frame_update_list.Count)
                {
                    continue;
                }
                var task = frame_update_list[i];
                // Clearing UpdateAlive is how a task leaves the list; clearing UpdateActive only
                // skips its update.
                if (!task.UpdateAlive)
                {
                    frame_update_list.RemoveAt(i);
                    continue;
                }
                if (task.UpdateActive)
                {
                    temp_frame_update = task;
                    Guard(task.M_update);
                }
            }
            temp_frame_update = null;
        }
        lock (frame_callback_queue)
        {
            while (frame_callback_queue.Count > 0)
            {
                var callback = frame_callback_queue.Dequeue();
                // M_registerFC accepts null, unlike the other two register methods, so null
                // entries are dropped here.
                if (callback != null)
                {
                    Guard(callback);
                }
            }
        }
        lock (frame_rcallback_queue)
        {
            for (var i = frame_rcallback_queue.Count - 1; i >= 0; i--)
            {
                if (i >= frame_rcallback_queue.Count)
                {
                    continue;
                }
                var callback = frame_rcallback_queue[i];
                // Stays false when the callback throws, so a failing callback is removed like one
                // that returns false.
                var again = false;
                Guard(() => again = callback());
                if (!again)
                {
                    frame_rcallback_queue.RemoveAt(i);
                }
            }
        }
    }

    public void M_registerFU(IFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (frame_update_list)
        {
            frame_update_list.Add(frame);
        }
    }

    public void M_registerFC(Action callback)
    {
        lock (frame_callback_queue)
        {
            frame_callback_queue.Enqueue(callback);
        }
    }

    public void M_registerFRC(Func<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (frame_rcallback_queue)
        {
            frame_rcallback_queue.Add(callback);
        }
    }

    // One failing task must not stop the others of the frame.
    private static void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.M_exception(e);
        }
    }
}
