using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Game.shell;

/// <summary>The platform stand-ins the game talks to, set by the boot in the host's world before anything wakes.</summary>
public static class GameSdks
{
    public static IAttributionSdk Attribution
    {
        get => GameHost.Current.World.Find<IAttributionSdk>() ?? throw new InvalidOperationException("The attribution SDK is not set up yet.");
        set => GameHost.Current.World.Set(value);
    }

    public static IDeviceIdentity Device
    {
        get => GameHost.Current.World.Find<IDeviceIdentity>() ?? throw new InvalidOperationException("The device identity is not set up yet.");
        set => GameHost.Current.World.Set(value);
    }
}
