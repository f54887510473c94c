namespace Pelagrin.Framework;

/// <summary>
/// A per-frame task that can time out every <see cref="deltaTime"/> milliseconds of game time. Ids count from
/// 1000 in each engine host (and once more for tasks made where no host runs).
/// </summary>
public abstract class Frame : IFrame
{
    private static int FrameStartID = 1000;

    protected int frameId;
    protected bool update_active;
    protected bool update_alive = true;
    protected string frame_name = "";
    /// <summary>Interval in milliseconds; 0 means no interval.</summary>
    public int deltaTime;
    public int deltaTimeLeft;

    protected Frame()
    {
        frameId = FrameworkHost.WorldOrNull?.NextFrameId() ?? Interlocked.Increment(ref FrameStartID) - 1;
    }

    public string FrameName => frame_name;

    public bool UpdateActive
    {
        get => update_active;
        set => update_active = value;
    }

    public bool UpdateAlive
    {
        get => update_alive;
        set => update_alive = value;
    }

    public int FrameID => frameId;

    /// <summary>At most one time-out per frame; the remainder carries over.</summary>
    public virtual void M_update()
    {
        if (deltaTime <= 0)
        {
            return;
        }
        deltaTimeLeft += (int)(FrameworkHost.DeltaTime * 1000f);
        if (deltaTimeLeft >= deltaTime)
        {
            deltaTimeLeft -= deltaTime;
            M_onTimeOutHandler();
        }
    }

    public virtual void M_onTimeOutHandler()
    {
    }
}
