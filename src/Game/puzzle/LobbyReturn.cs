using Pelagrin.Engine;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// The one way back from a level: show the lobby hidden when the level began, and build a new one only
/// when none is registered, so that two lobbies never exist side by side.
/// </summary>
public sealed class LobbyReturn(AppPaths paths, ILogger log, LoadManager load)
{
    public void ShowLobby()
    {
        var registry = load.RootUIList;
        if (registry.TryGetValue(PrePath.LobbyPanel, out var lobby) && lobby is { IsDestroyed: false })
        {
            load.OpenPrefeb(PrePath.LobbyPanel);
            return;
        }
        // A stale entry points to a destroyed lobby; drop it so the new one can register.
        if (lobby != null) registry.Remove(PrePath.LobbyPanel);
        if (TemplateExists(PrePath.LobbyPanel))
        {
            Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
            return;
        }
        log.Warn("No lobby template yet; showing the login panel instead");
        if (TemplateExists(PrePath.LoginPanel) && !registry.ContainsKey(PrePath.LoginPanel))
            Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.LoginPanel, 1);
    }

    private bool TemplateExists(string resourcePath) =>
        File.Exists(Path.Combine(paths.AssetDir, resourcePath + ".json"));
}
