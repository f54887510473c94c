using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.Templates;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;

namespace Pelagrin.Game.shell;

/// <summary>
/// Builds the start-up scene: the utilities object, the sound player and the start-up object,
/// then runs the wake step and the start step in that order.
/// </summary>
public static class GameBoot
{
    public static Main_Start Start(GameHost host, GameSettings settings,
        IAttributionSdk? attribution = null, IDeviceIdentity? device = null)
    {
        host.MakeCurrent();
        // The one settings object of this world: the sign-in and store features read it too.
        host.World.Set(settings);
        host.World.Set<IAttributionSdk>(attribution ?? new JsonLinesAttributionSdk(host.Paths.DataDir, host.Log));
        host.World.Set<IDeviceIdentity>(device ?? new DeviceIdentity(host.Paths.DataDir));
        RegisterComponents();
        SignInBoot.Install();

        var player = SingleT<PlayerManager>.Instance;
        player.WebUrl = settings.WebUrl;
        player.ResourceUrl = settings.ResourceUrl;
        player.AesKey = settings.AesKey;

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
        utils._ht.Configure(settings.ToShared(), new EngineWebTransport(host.Web), new PlayerSession());
        utils._ht.LogInfo = host.Log.Info;
        utils._ht.LogError = host.Log.Error;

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
