using Pelagrin.Engine.Sdk;

namespace Pelagrin.Game.shell;

/// <summary>The platform stand-ins the game talks to, set by the boot before anything wakes.</summary>
public static class GameSdks
{
    private static IAttributionSdk? _attribution;
    private static IDeviceIdentity? _device;

    public static IAttributionSdk Attribution
    {
        get => _attribution ?? throw new InvalidOperationException("The attribution SDK is not set up yet.");
        set => _attribution = value;
    }

    public static IDeviceIdentity Device
    {
        get => _device ?? throw new InvalidOperationException("The device identity is not set up yet.");
        set => _device = value;
    }

    internal static void Reset()
    {
        _attribution = null;
        _device = null;
    }
}
