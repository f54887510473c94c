namespace Pelagrin.Framework;

/// <summary>A per-frame task driven by <see cref="FrameUtil"/>.</summary>
public interface IFrame
{
    string FrameName { get; }

    bool UpdateActive { get; }

    bool UpdateAlive { get; }

    void M_update();

    int FrameID { get; }
}
