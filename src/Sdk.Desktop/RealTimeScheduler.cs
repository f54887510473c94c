using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// The stand-ins' delayed callbacks: the host's scheduler on real time, because a sign-in sheet sets the
/// time scale to 0 while it is up. A delay of zero or less runs at once.
/// </summary>
internal static class RealTimeScheduler
{
    public static void After(float seconds, Action run)
    {
        if (seconds <= 0)
        {
            run();
            return;
        }
        GameHost.Current.Scheduler.After(seconds, run, unscaled: true);
    }
}
