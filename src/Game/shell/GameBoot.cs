using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.Templates;
using Pelagrin.Game.ads;
using Pelagrin.Game.devscreens;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.shell;

/// <summary>
/// The composition root of one world. <see cref="Compose"/> registers everything the game shares, once,
/// up front; <see cref="Run"/> builds the start-up scene (the utilities object, the sound player and the
/// start-up object) and runs the wake step and the start step in that order.
/// </summary>
public static class GameBoot
{
    /// <summary>Composes the world and runs the start-up scene.</summary>
    public static Main_Start Start(GameHost host, GameSettings settings,
        IAttributionSdk? attribution = null, IDeviceIdentity? device = null, IPhoneServices? phone = null)
    {
        Compose(host, settings, attribution, device, phone);
        return Run(host);
    }

    /// <summary>
    /// Registers the world's services; the outside SDKs may be given (tests, other platforms), the desktop
    /// stand-ins are made otherwise. A second call on the same host throws.
    /// </summary>
    public static void Compose(GameHost host, GameSettings settings,
        IAttributionSdk? attribution = null, IDeviceIdentity? device = null, IPhoneServices? phone = null)
    {
        host.MakeCurrent();
        RegisterComponents();
        var w = host.World;
        // Build settings and the platform stand-ins.
        w.Register(settings);
        w.Register(attribution ?? new JsonLinesAttributionSdk(host.Paths.DataDir, host.Log));
        w.Register(device ?? new DeviceIdentity(host.Paths.DataDir));
        var android = w.Register(new AndroidManager(phone ?? new DesktopPhoneServices(StoreLinks.InstalledApps(settings), host.Log), host.Log));

        // The shell.
        var load = w.Register(new LoadManager(host));
        w.Register(new GlobalManager(load));
        w.Register(new Self_GameCtrl(host.Log));
        w.Register(new Main_Start.SignInHooks());

        // Player, analytics and the features' shared state.
        var dictionary = w.Register(new DictionaryManager());
        var af = w.Register(new AFEventManager(w.Resolve<IAttributionSdk>(nameof(AFEventManager)), dictionary, host.Preferences));
        var power = w.Register(new PowerClock());
        var player = w.Register(new PlayerManager(host, dictionary, af, power));
        player.WebUrl = settings.WebUrl;
        player.ResourceUrl = settings.ResourceUrl;
        player.AesKey = settings.AesKey;
        var events = w.Register(new EventManager(host.Log));
        w.Register(new PlayerOptions(host));
        w.Register(new WordData(host.Paths));
        w.Register(new OptionLook(host.Paths.Asset(OptionLook.RelativePath)));
        var games = w.Register(new GlobalGameManager(host, player, dictionary, af, events, power));
        var facebook = w.Register(new FaceBookManager(host));
        var google = w.Register(new GoogleManager(host));
        var fbLogin = w.Register(new FbLoginMgr(host, facebook, player, events));
        var ggLogin = w.Register(new GgLoginMgr(host, google, player, events));
        w.Register(new PlLoginMgr(player, events));
        w.Register(new LoadImageMgr(host));
        w.Register(new CrossPromotion(player, android));
        w.Register(new LobbyReturn(host.Paths, host.Log, load));
        w.Register(new PuzzleEntry(host, player, games, load, dictionary, af));
        var daily = w.Register(new DailyState());
        w.Register(new DailyPuzzle(host, player, daily, games, load, events));
        w.Register(new AchievementHelper.LatestWord());
        w.Register(new BalanceText.LoggedValues());
        w.Register(new AdManager.State(host, events, dictionary, af, player));
        w.Register(new PuzzleDebugScene.Busy());
        w.Register(new RewardsDebugScene.Busy());
        SignInBoot.Install(w.Resolve<IDeviceIdentity>(nameof(SignInBoot)), ggLogin, fbLogin);
    }

    /// <summary>Builds the start-up scene of a composed world and runs its wake and start steps.</summary>
    public static Main_Start Run(GameHost host)
    {
        host.MakeCurrent();
        var settings = host.World.Resolve<GameSettings>("the start-up scene");

        // The façade finds its neighbours when it wakes, so they go on first.
        var utilsObject = new Node("Utils");
        utilsObject.SetParent(host.Stage);
        utilsObject.AddComponent<Commessage>();
        var images = utilsObject.AddComponent<LoadImageHelper>();
        // Without a configured picture, an empty address shows the game's own icon from the store.
        images.defaultUrl = string.IsNullOrEmpty(settings.DefaultImageUrl)
            ? settings.ResourceUrl + "/IconImg/" + settings.gameEnum + ".png"
            : settings.DefaultImageUrl;
        var utils = utilsObject.AddComponent<Utils>();
        utils._ht.Configure(settings.ToShared(), utils._ht.Transport!, utils._ht.Session);

        host.World.Resolve<PlayerOptions>("the start-up scene").Apply();

        var soundObject = new Node("SoundManager");
        soundObject.SetParent(host.Stage);
        soundObject.AddComponent<SoundManager>();

        var startObject = new Node("Main_Start");
        startObject.SetParent(host.Stage);
        var start = startObject.AddComponent<Main_Start>();
        start.AfDevKey = settings.Attribution.DevKey;
        start.AfAppId = settings.Attribution.AppId;

        start.Wake();
        host.World.Set(start);
        start.StartGame();
        return start;
    }

    /// <summary>The quit step; the app calls it once when the window closes.</summary>
    public static void Quit(GameHost host)
    {
        host.MakeCurrent();
        host.World.Find<Main_Start>()?.Quit();
    }

    // The component catalogue is per process (types, not state); registering twice is harmless.
    private static volatile bool _registered;

    /// <summary>Makes the game's components known to the templates (once per process).</summary>
    public static void RegisterComponents()
    {
        if (_registered)
            return;
        ComponentRegistry.RegisterAssembly(typeof(GameBoot).Assembly);
        _registered = true;
    }
}
