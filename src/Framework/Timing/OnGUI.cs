namespace Pelagrin.Framework;

/// <summary>A GUI-pass client that registers itself when made.</summary>
public class OnGUI : IOnGUI
{
    public OnGUI()
    {
        GUIUtil.M_register(this);
    }

    public virtual void M_OnGUI()
    {
    }
}
