using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;
using Pelagrin.Game.devscreens;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;
using Pelagrin.Sdk.Desktop;
using Pelagrin.Server;

namespace Pelagrin.App;

/// <summary>The one place where the app hands the host over to the game, and runs the built-in server beside it.</summary>
internal static class GameEntry
{
    private static Task<GameServerChoiceResult>? _choice;
    private static GameServerRequest? _request;
    private static ReferenceServer? _server;
    private static GameSettings? _settings;
    private static SharedSettings? _shared;
    // Set, with the built-in server's base address, when it starts on the endpoint the game was given.
    private static readonly TaskCompletionSource<string> StartingOnEndpoint = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Chooses the game server (and starts the built-in one when the endpoint calls for it); begun before the
    /// window opens so both start side by side. The game waits for the choice only until it is known
    /// where the built-in server will listen, not until it listens.
    /// </summary>
    public static void PrepareServer(AppPaths paths, LaunchOptions options, ILogger log)
    {
        // The settings file is read once: the game's world and the built-in server are made from this record.
        var shared = _shared = SharedSettings.Load(SharedSettings.PathIn(paths.AssetDir));
        var settings = _settings = GameSettings.From(shared, options.Server);
        var request = _request = new GameServerRequest(settings.WebUrl, settings.ResourceUrl, options.Server != null,
            options.Resources);
        _choice = Task.Run(() => GameServerChoice.ChooseAsync(request, urls => StartBuiltIn(urls, paths, log)));
    }

    private static async Task<BuiltInServer?> StartBuiltIn(string urls, AppPaths paths, ILogger log)
    {
        if (!urls.EndsWith(":0", StringComparison.Ordinal)) StartingOnEndpoint.TrySetResult(urls);
        try
        {
            var server = _server = await ReferenceServer.StartAsync(new ServerOptions
            {
                Urls = urls,
                DataDir = paths.Data("server"),
                Settings = _shared is { } shared ? ServerSettings.From(shared) : null,
                ConsoleLog = false,
                LogSink = line => log.Info($"server: {line}"),
            }).ConfigureAwait(false);
            return new BuiltInServer(server.ApiUrl, server.Address);
        }
        catch (IOException)
        {
            return null; // the port was taken in the meantime
        }
    }

    public static void Start(GameHost host, LaunchOptions options)
    {
        WaitForServer(host, options);
        var settings = _settings ?? GameSettings.Load(host.Paths.AssetDir, options.Server);
        var start = GameBoot.Start(host, settings);
        // The framework's asynchronous steps run on the start-up object; the game's own flows use none of them.
        Pelagrin.Framework.CoroutineUtil.M_config(start.Node);
        // The start scene's advertising object and the share dialog.
        AdConst.FromSettings(host.Stage, settings);
        var facebook = SingleT<FaceBookManager>.Instance;
        facebook.UseSettings(settings);
        facebook.ShareDialog ??= DesktopShareDialog.Create(host.Stage);
        if (options.Screen is { } screen)
            StartScreen(host, screen);
    }

    // Developer screens for screenshots: "level:N[:scene]", "rewards:scene", or a screen of the sign-in road;
    // "longplay:N" plays N levels in a row for the benchmarks.
    private static void StartScreen(GameHost host, string screen)
    {
        var parts = screen.Split(':');
        if (parts[0] == "level" && parts.Length is 2 or 3
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level >= 1)
            PuzzleDebugScene.Start(host, level, parts.Length == 3 ? parts[2] : "level");
        else if (parts[0] == "longplay" && parts.Length == 2
                 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var levels) && levels >= 1)
            LongPlay.Start(host, levels);
        else if (parts[0] == "rewards" && parts.Length == 2)
            RewardsDebugScene.Start(host, parts[1]);
        else
            ScreenTour.Start(host, screen);
    }

    /// <summary>The game's quit step, while the host is still alive.</summary>
    public static void Quit(GameHost host) => GameBoot.Quit(host);

    public static void StopServer(ILogger log)
    {
        try
        {
            _choice?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        if (_server is not { } server) return;
        try
        {
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex)
        {
            log.Warn($"the built-in game server did not stop cleanly: {ex.Message}");
        }
    }

    private static void WaitForServer(GameHost host, LaunchOptions options)
    {
        var log = host.Log;
        if (_choice == null || _request == null || _settings == null) return;
        // Requests to the built-in server, once it runs, are answered in this process.
        host.Web.InProcess = new BuiltInServerRoute(() => _server);
        GameServerChoiceResult chosen;
        try
        {
            Task.WaitAny([_choice, StartingOnEndpoint.Task], TimeSpan.FromSeconds(10));
            if (_choice.IsCompleted)
            {
                chosen = _choice.Result;
                log.Info(chosen.LogLine);
            }
            else if (StartingOnEndpoint.Task.IsCompleted)
            {
                // The built-in server is starting on the given endpoint: the game starts now and its
                // requests wait for the server (they hold their own timeouts meanwhile).
                _settings.ResourceUrl = options.Resources ?? StartingOnEndpoint.Task.Result;
                var used = (_settings.WebUrl, _settings.ResourceUrl);
                host.Web.SendGate = _choice;
                _choice.ContinueWith(t => host.MainThread.Post(() => Chosen(t, used, log)), TaskScheduler.Default);
                return;
            }
            else
            {
                chosen = GameServerChoice.Unchecked(_request, "the check took over 10 s");
                log.Warn(chosen.LogLine);
            }
        }
        catch (Exception ex)
        {
            // The game still starts: its requests then fail with the usual network dialog.
            chosen = GameServerChoice.Unchecked(_request, "the built-in server could not start: " + ex.GetBaseException().Message);
            log.Error(chosen.LogLine);
        }
        _settings.WebUrl = chosen.WebUrl;
        _settings.ResourceUrl = chosen.ResourceUrl;
    }

    // The choice finished after the game started; rarely (the port was taken meanwhile) it points elsewhere.
    private static void Chosen(Task<GameServerChoiceResult> choice, (string WebUrl, string ResourceUrl) used, ILogger log)
    {
        if (!choice.IsCompletedSuccessfully)
        {
            log.Error($"game server {used.WebUrl} (the built-in server could not start: {choice.Exception?.GetBaseException().Message})");
            return;
        }
        var chosen = choice.Result;
        log.Info(chosen.LogLine);
        if ((chosen.WebUrl, chosen.ResourceUrl) == used) return;
        var player = SingleT<PlayerManager>.Instance;
        player.WebUrl = chosen.WebUrl;
        player.ResourceUrl = chosen.ResourceUrl;
        log.Warn($"the game server moved to {chosen.WebUrl} while the game started; requests sent before went to {used.WebUrl}");
    }
}
