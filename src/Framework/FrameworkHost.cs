/*
 * Looks up the current engine host on each access. Without one, the host and data folder throw,
 * while the frame time falls back to 0.
 */
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Where the framework reaches the running engine.</summary>
internal static class FrameworkHost
{
    internal static GameHost Host => GameHost.CurrentOrNull ?? throw new InvalidOperationException("the framework needs a running GameHost");

    internal static string PersistentDataDir => Host.Paths.DataDir;

    internal static float DeltaTime => GameHost.CurrentOrNull?.Clock.DeltaTime ?? 0f;
}
