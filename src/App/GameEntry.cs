using Pelagrin.Engine;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Server;

namespace Pelagrin.App;

/// <summary>The one place where the app hands the host over to the game.</summary>
internal static class GameEntry
{
    private static ReferenceServer? _server;

    public static void Start(GameHost host, LaunchOptions options)
    {
        var settings = GameSettings.Load(host.Paths.AssetDir, options.Server);
        // One command plays: with the local default endpoint and nothing answering there, the reference server runs in-process.
        _server ??= EmbeddedServer.StartIfNeededAsync(settings.WebUrl, Path.Combine(host.Paths.DataDir, "server"),
            log: host.Log.Info).GetAwaiter().GetResult();
        GameBoot.Start(host, settings);
        if (options.Screen is { } screen)
            ScreenTour.Start(host, screen);
        Pelagrin.Game.puzzle.PuzzleDebugScene.StartFromEnvironment(host);
    }
}
