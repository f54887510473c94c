namespace Pelagrin.Framework;

/// <summary>The GUI-pass registry; a host calls <see cref="M_onGUI"/> once per GUI pass.</summary>
public static class GUIUtil
{
    public static List<IOnGUI> gui_list = new();

    public static void M_register(IOnGUI gui) => gui_list.Add(gui);

    public static void M_unregister(IOnGUI gui) => gui_list.Remove(gui);

    /// <summary>Clients added during the pass wait for the next one; removed ones are skipped.</summary>
    public static void M_onGUI()
    {
        var count = gui_list.Count;
        for (var i = 0; i < count; i++)
        {
            if (i < gui_list.Count)
            {
                gui_list[i].M_OnGUI();
            }
        }
    }
}
