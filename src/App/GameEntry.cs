using Pelagrin.Engine;
using Pelagrin.Game.shell;

namespace Pelagrin.App;

/// <summary>The one place where the app hands the host over to the game.</summary>
internal static class GameEntry
{
    public static void Start(GameHost host, LaunchOptions options)
    {
        var settings = GameSettings.Load(host.Paths.AssetDir, options.Server);
        GameBoot.Start(host, settings);
        Pelagrin.Game.puzzle.PuzzleDebugScene.StartFromEnvironment(host);
        Pelagrin.Game.lobby.RewardsDebugScene.StartFromEnvironment(host);
    }
}
