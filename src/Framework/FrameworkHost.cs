namespace Pelagrin.Framework;

/// <summary>Where the framework reaches the running engine.</summary>
internal static class FrameworkHost
{
    internal static string PersistentDataDir => Path.GetTempPath();

    internal static float DeltaTime => 0f;
}
