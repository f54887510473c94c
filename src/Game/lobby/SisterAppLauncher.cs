using Pelagrin.Game.shell;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Engine;

namespace Pelagrin.Game.lobby;

/// <summary>Where the lobby's sister-app jump lands until the phone-services layer exists: it records the
/// jump and opens nothing.</summary>
internal static class SisterAppLauncher
{
    public static List<string> Opened { get; } = [];

    public static void Open(string packageName, string downloadUrl)
    {
        Opened.Add(downloadUrl);
        GameHost.Current.Log.Info("sister app jump: " + packageName);
    }
}
