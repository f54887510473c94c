namespace Pelagrin.Framework;

/// <summary>The GUI-pass registry, one per engine host; a host calls <see cref="M_onGUI"/> once per GUI pass.</summary>
public static class GUIUtil
{
    public static List<IOnGUI> gui_list
    {
        get => FrameworkHost.World.GuiList;
        set => FrameworkHost.World.GuiList = value;
    }

    public static void M_register(IOnGUI gui) => gui_list.Add(gui);

    public static void M_unregister(IOnGUI gui) => gui_list.Remove(gui);

    /// <summary>Clients added during the pass wait for the next one; removed ones are skipped.</summary>
    public static void M_onGUI() => M_onGUI(FrameworkHost.World);

    internal static void M_onGUI(FrameworkWorld world)
    {
        var list = world.GuiList;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (i < list.Count)
            {
                list[i].M_OnGUI();
            }
        }
    }
}
