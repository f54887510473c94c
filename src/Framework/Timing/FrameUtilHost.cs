using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Drives its engine host's per-frame scheduler and GUI-pass registry from one scene object.</summary>
public sealed class FrameUtilHost : Component
{
    protected override void Update(float dt)
    {
        var world = Host is { } host ? FrameworkWorld.Of(host) : FrameworkHost.World;
        world.Frames.M_doLogic();
        GUIUtil.M_onGUI(world);
    }
}
