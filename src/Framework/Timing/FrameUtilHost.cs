using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Drives the framework's per-frame scheduler and GUI-pass registry from one scene object.</summary>
public sealed class FrameUtilHost : Component
{
    protected override void Update(float dt)
    {
        FrameUtil.M_update();
        GUIUtil.M_onGUI();
    }
}
