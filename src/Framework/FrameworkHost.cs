using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Where the framework reaches the running engine, and its own state kept with that engine.</summary>
internal static class FrameworkHost
{
    internal static GameHost Host => GameHost.CurrentOrNull ?? throw new InvalidOperationException("the framework needs a running GameHost");

    /// <summary>The framework's state of the current host.</summary>
    internal static FrameworkWorld World => FrameworkWorld.Of(Host);

    /// <summary>The framework's state of the current host, or null when no host runs (the log then does nothing).</summary>
    internal static FrameworkWorld? WorldOrNull => GameHost.CurrentOrNull is { } host ? FrameworkWorld.Of(host) : null;

    internal static string PersistentDataDir => Host.Paths.DataDir;

    internal static float DeltaTime => GameHost.CurrentOrNull?.Clock.DeltaTime ?? 0f;
}
