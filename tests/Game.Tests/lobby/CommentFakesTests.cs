/*
 * Checks that the rating panel sends the player to the store only for a full row of stars, and
 * that it refuses to load when the services it needs are missing. The constructor runs before each
 * test and registers those services in the host's world, building each one before the managers
 * that take it as an argument. The panel then comes from the real template, its buttons are
 * invoked directly, and the fake phone records the address it was asked to open.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.lobby;

/// <summary>The rating panel in a world composed by hand from fakes: no boot, no server, no sign-in.</summary>
public sealed class CommentFakesTests : IDisposable
{
    private sealed class FakePhone : IPhoneServices
    {
        public readonly List<string> Opened = [];
        public bool IsAppInstalled(string packageName) => false;
        public bool LaunchApp(string packageName) => false;
        public bool OpenAddress(string address)
        {
            // Records the address and reports success, so a test can see what would have been
            // opened without anything leaving the process.
            Opened.Add(address);
            return true;
        }
    }

    private sealed class FakeAttribution : IAttributionSdk
    {
        public readonly List<string> Events = [];
        public void SetDeveloperKey(string devKey) { }
        public void SetCustomerUserId(string id) { }
        public void SetAppId(string appId) { }
        public void SetAndroidId(string id) { }
        public string GetDeviceId() => "fake-device";
        public void Start(string devKey, string callbackObjectName) { }
        public void TrackRichEvent(string eventName, IEnumerable<KeyValuePair<string, string>> values) => Events.Add(eventName);
    }

    private sealed class FakeDevice : IDeviceIdentity
    {
        public string UniqueIdentifier => "fake-device";
    }

    private readonly TempDir _data = new();
    private readonly GameHost _host;
    private readonly FakePhone _phone = new();

    public CommentFakesTests()
    {
        // Templates are read from the real asset folder, while the data folder is a fresh
        // temporary one for each test.
        _host = new GameHost(new GameHostOptions { Paths = new AppPaths(GameTestHost.AssetDir, _data.Path), LogFileName = null, LogToConsole = false });
        // Takes no host, so the bare host in the last test can load the template without a call of
        // its own.
        GameBoot.RegisterComponents();
        var w = _host.World;
        var dictionary = w.Register(new DictionaryManager());
        var player = w.Register(new PlayerManager(_host, dictionary,
            new AFEventManager(new FakeAttribution(), dictionary, _host.Preferences), new PowerClock()));
        // The key must match the gameEnum given to Utils below (7), as the panel finds its store
        // address through that pair.
        player.ExtendDic["7"] = new PlayerManager.gameExtend { downloadUrl = "https://store.example/pelagrin" };
        w.Register(new AndroidManager(_phone, _host.Log));
        w.Register<IDeviceIdentity>(new FakeDevice());
        var load = w.Register(new LoadManager(_host));
        w.Register(new GlobalManager(load));
        var utilsObject = new Node("Utils");
        // Utils is a component and not a registered service, so it needs a node on the stage to
        // live on.
        utilsObject.SetParent(_host.Stage);
        utilsObject.AddComponent<Utils>()._ht.gameEnum = 7;
    }

    public void Dispose()
    {
        // The host goes first, since it works in the folder that is deleted next.
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Indexes count from zero: 4 is the fifth star and opens the store, 3 is the fourth and only
    /// closes the panel.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void A_full_row_of_stars_hands_the_store_page_to_the_phone_and_submitting_closes_the_panel(int star, bool opensStore)
    {
        var panel = _host.Templates.Instantiate(PrePath.CommentPanel, _host.Stage).GetComponent<M_Global_Comment>()!;
        _host.Step(1f / 60);
        panel.StratBtns[star].OnClick.Invoke();
        panel.CommentBtn.OnClick.Invoke();
        // The click alone opens nothing yet. The address is handed over during the 0.3 seconds
        // that follow.
        Assert.Empty(_phone.Opened);
        _host.Advance(0.3);

        Assert.True(panel.Node.IsDestroyed);
        Assert.Equal(opensStore ? ["https://store.example/pelagrin"] : [], _phone.Opened);
    }

    [Fact]
    public void In_an_empty_world_the_panel_fails_to_load_naming_what_it_needed()
    {
        using var bare = new GameHost(new GameHostOptions { Paths = new AppPaths(GameTestHost.AssetDir, _data.Path), LogFileName = null, LogToConsole = false });
        var e = Assert.Throws<Pelagrin.Engine.Templates.TemplateException>(() => bare.Templates.Instantiate(PrePath.CommentPanel, bare.Stage));
        // The pattern leaves the field and the type open, so the test does not depend on which
        // missing service is met first.
        Assert.Matches(@"field 'M_Global_Comment\._\w+' \(on 'CommentPanel'\): \w+ is not registered \(needed by M_Global_Comment\._\w+ on ", e.Message);
        Assert.Contains(PrePath.CommentPanel, e.Message);
    }
}
