using System.Text.Json;
using Pelagrin.Engine;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The build settings the reward features read: the wallet app's store page and the desktop's installed-app list.</summary>
public static class StoreLinks
{
    /// <summary>The build settings the world was booted with.</summary>
    public static GameSettings Settings => GameSettings.OfWorld;

    public static string CoinbaseStoreUrl =>
        Settings.Extra.TryGetValue("CoinbaseStoreUrl", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>"InstalledApps": package name → program to start ("" only records the launch); none by default.</summary>
    public static Dictionary<string, string> InstalledApps(GameSettings settings)
    {
        var installed = new Dictionary<string, string>();
        if (settings.Extra.TryGetValue("InstalledApps", out var list) && list.ValueKind == JsonValueKind.Object)
        {
            foreach (var app in list.EnumerateObject())
                installed[app.Name] = app.Value.ValueKind == JsonValueKind.String ? app.Value.GetString()! : "";
        }
        return installed;
    }
}
