using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Server;

namespace Pelagrin.App;

/// <summary>The one place where the app hands the host over to the game, and runs the built-in server beside it.</summary>
internal static class GameEntry
{
    private static Task<ReferenceServer?>? _server;
    private static GameSettings? _settings;

    /// <summary>
    /// Starts the reference server in-process when the endpoint is the local default and nothing answers
    /// there; begun before the window opens so both start side by side, and not waited for.
    /// </summary>
    public static void PrepareServer(AppPaths paths, LaunchOptions options, ILogger log)
    {
        var settings = _settings = GameSettings.Load(paths.AssetDir, options.Server);
        _server = EmbeddedServer.StartIfNeededAsync(settings.WebUrl, paths.Data("server"), log: line => log.Info($"server: {line}"));
    }

    public static void Start(GameHost host, LaunchOptions options)
    {
        // The game starts without waiting for the built-in server; its requests wait for it instead.
        if (_server is { } server)
        {
            host.Web.SendGate = server;
            ReportServer(server, host.Log);
        }
        var settings = _settings ?? GameSettings.Load(host.Paths.AssetDir, options.Server);
        GameBoot.Start(host, settings);
        // The start scene's advertising object and the share dialog.
        AdConst.FromSettings(host.Stage, settings);
        var facebook = SingleT<FaceBookManager>.Instance;
        facebook.UseSettings(settings);
        facebook.ShareDialog ??= DesktopShareDialog.Create(host.Stage);
        if (options.Screen is { } screen)
            StartScreen(host, screen);
    }

    // Developer screens for screenshots: "level:N[:scene]", "rewards:scene", or a screen of the sign-in road.
    private static void StartScreen(GameHost host, string screen)
    {
        var parts = screen.Split(':');
        if (parts[0] == "level" && parts.Length is 2 or 3
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level >= 1)
            PuzzleDebugScene.Start(host, level, parts.Length == 3 ? parts[2] : "level");
        else if (parts[0] == "rewards" && parts.Length == 2)
            RewardsDebugScene.Start(host, parts[1]);
        else
            ScreenTour.Start(host, screen);
    }

    /// <summary>The game's quit step, while the host is still alive.</summary>
    public static void Quit() => GameBoot.Quit();

    public static void StopServer(ILogger log)
    {
        // A quit before the server finished starting still stops it once it has.
        try { _server?.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        if (_server is not { IsCompletedSuccessfully: true, Result: { } server }) return;
        try
        {
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex)
        {
            log.Warn($"the built-in game server did not stop cleanly: {ex.Message}");
        }
    }

    private static void ReportServer(Task<ReferenceServer?> starting, ILogger log) =>
        starting.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                if (t.Result is { } server) log.Info($"built-in game server listening at {server.ApiUrl}");
            }
            // The game still runs: its requests then fail with the usual network dialog.
            else log.Error($"the built-in game server could not start: {t.Exception?.GetBaseException().Message}");
        }, TaskScheduler.Default);
}
