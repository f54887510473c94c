/*
 * Callers register a callback for a key and event kind, and get an id to unregister it with. The
 * single instance enters itself in FrameUtil when first created, and its M_update then asks
 * keyState about each registered key. It is active only while registrations exist, so an empty
 * registry costs no key checks.
 */
namespace Pelagrin.Framework;

/// <summary>Key callbacks by key code and event kind, checked once per frame through <see cref="FrameUtil"/>.</summary>
public sealed class InputUtil : Frame
{
    private static int id;
    private static readonly InputUtil input = new();

    private readonly Dictionary<int, KeyEvent> dict_key_events = new();

    /// <summary>Where key states come from; the current host's keyboard unless replaced (tests, tools).</summary>
    public static IKeyState keyState = new KeyboardKeyState();

    private InputUtil()
    {
        frame_name = "InputUtil";
        FrameUtil.M_register(this);
    }

    public static int M_register(int code, EnumKeyEvent @event, Action callback)
    {
        lock (input.dict_key_events)
        {
            id++;
            // The counter is raised under the lock, so ids are unique and start at 1.
            input.dict_key_events[id] = new KeyEvent(@event, code, callback);
            input.update_active = true;
            return id;
        }
    }

    public static void M_unregister(int id)
    {
        lock (input.dict_key_events)
        {
            if (input.dict_key_events.Remove(id, out var keyEvent))
            {
                // M_update may still hold this entry in its copy; clearing the callback keeps it
                // from firing later in the same frame.
                keyEvent.callback = null;
            }
            if (input.dict_key_events.Count == 0)
            {
                input.update_active = false;
            }
        }
    }

    public override void M_update()
    {
        List<KeyEvent> events;
        lock (dict_key_events)
        {
            // Iterating a copy lets callbacks register or unregister keys without disturbing the
            // loop.
            events = dict_key_events.Values.ToList();
        }
        var state = keyState;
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
