/*
 * Turns key states into callbacks, running as a Frame task of its world's scheduler. M_register
 * stores an entry and switches the task on, M_update polls the key state for a snapshot of the
 * entries, and M_unregister switches the task off once no entry is left. The entry table has its
 * own lock, which M_update releases before it runs callbacks.
 */
namespace Pelagrin.Framework;

/// <summary>
/// Key callbacks by key code and event kind, checked once per frame through <see cref="FrameUtil"/>; one
/// registry per engine host.
/// </summary>
public sealed class InputUtil : Frame
{
    private int id;
    private readonly Dictionary<int, KeyEvent> dict_key_events = new();
    private readonly FrameworkWorld world;

    /// <summary>Where key states come from; the current host's keyboard unless replaced (tests, tools).</summary>
    public static IKeyState keyState
    {
        get => FrameworkHost.World.KeyState;
        set => FrameworkHost.World.KeyState = value;
    }

    internal InputUtil(FrameworkWorld world)
    {
        this.world = world;
        frame_name = "InputUtil";
        // The task joins the scheduler inactive, since Frame leaves update_active false;
        // M_register turns it on.
        world.Frames.M_registerFU(this);
    }

    private static InputUtil input => FrameworkHost.World.Input;

    public static int M_register(int code, EnumKeyEvent @event, Action callback)
    {
        var registry = input;
        lock (registry.dict_key_events)
        {
            var next = ++registry.id;
            registry.dict_key_events[next] = new KeyEvent(@event, code, callback);
            registry.update_active = true;
            return next;
        }
    }

    public static void M_unregister(int id)
    {
        var registry = input;
        lock (registry.dict_key_events)
        {
            if (registry.dict_key_events.Remove(id, out var keyEvent))
            {
                // M_update may already hold this entry in its snapshot; the null callback keeps it
                // from firing later in that pass.
                keyEvent.callback = null;
            }
            if (registry.dict_key_events.Count == 0)
            {
                registry.update_active = false;
            }
        }
    }

    public override void M_update()
    {
        List<KeyEvent> events;
        lock (dict_key_events)
        {
            // The copy lets callbacks register and unregister without breaking the loop; entries
            // added meanwhile wait for the next update.
            events = dict_key_events.Values.ToList();
        }
        var state = world.KeyState;
        foreach (var e in events)
        {
            var fire = e.type switch
            {
                EnumKeyEvent.no => state.IsHeld(e.keycode),
                EnumKeyEvent.down => state.WentDown(e.keycode),
                EnumKeyEvent.up => state.WentUp(e.keycode),
                _ => false,
            };
            if (fire)
            {
                e.callback?.Invoke();
            }
        }
    }
}
