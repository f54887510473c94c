namespace Pelagrin.Framework;

/// <summary>A profiling hook that samples nothing yet; callers may leave their sample marks in place.</summary>
public static class ProfilerUtil
{
    /// <summary>Kept with each engine host; reads true where none runs.</summary>
    public static bool canSample
    {
        get => FrameworkHost.WorldOrNull?.CanSample ?? true;
        set => FrameworkHost.World.CanSample = value;
    }

    public static void M_startSample(params object?[] args)
    {
    }

    public static void M_endSample()
    {
    }
}
