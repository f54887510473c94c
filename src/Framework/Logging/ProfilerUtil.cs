namespace Pelagrin.Framework;

/// <summary>A profiling hook that samples nothing yet; callers may leave their sample marks in place.</summary>
public static class ProfilerUtil
{
    public static bool canSample = true;

    public static void M_startSample(params object?[] args)
    {
    }

    public static void M_endSample()
    {
    }
}
