using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Sdk.Desktop;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.lobby;

/// <summary>
/// The game against the in-process reference server, signed in with a new device account, with the
/// request sender wired, one clock for both sides and the phone stand-in recording what it was asked.
/// </summary>
public sealed class RewardsWorld : IDisposable
{
    public static readonly DateTimeOffset Noon = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);

    private RewardsWorld(GameTestHost game, ManualServerTime time)
    {
        Game = game;
        Time = time;
        game.Host.Clock.NowProvider = () => time.GetUtcNow().UtcDateTime;
        Phone = game.Phone;
        Utils.Instance!.NetWaitPanel = type =>
        {
            Pending += type == "Open" ? 1 : -1;
            M_Global_Mask.Instance?.CtrlNetWaitPanel(type);
        };
    }

    public GameTestHost Game { get; }
    /// <summary>Operation names sent, oldest first.</summary>
    public List<string> Sent => Game.Sent;
    public ManualServerTime Time { get; }
    public DesktopPhoneServices Phone { get; }
    public ReferenceServer Server => Game.Server!;
    public PlayerManager Player => SingleT<PlayerManager>.Instance;
    /// <summary>The signed-in account; kept, as the store's queries run on its own thread, outside the game's world.</summary>
    public long Rid { get; private set; }

    public static RewardsWorld Start(Economy? economy = null, DateTimeOffset? at = null, string? dataDir = null,
        IReadOnlyDictionary<string, string>? installed = null, string? machineCode = null)
    {
        var time = new ManualServerTime(at ?? Noon);
        var game = GameTestHost.BootWithServer(dataDir, server: o =>
        {
            o.Time = time;
            o.Economy = economy ?? new Economy { Pbkdf2Iterations = 1000 };
            // The panels are under test here, not the history the server asks of an account before a cash-out.
            o.Limits = o.Limits with { CashOutMinAccountAge = TimeSpan.Zero, CashOutMinSettledLevels = 0, CashOutMinPlayDays = 0 };
        }, installed: installed);
        var world = new RewardsWorld(game, time);
        world.SignIn(machineCode ?? "rewards-" + Guid.NewGuid().ToString("N"));
        return world;
    }

    public void SignIn(string machineCode)
    {
        var done = false;
        ServerApi.LoginDevice(machineCode, "1", reply =>
        {
            Player.RefeshPlayerGlobalData(reply);
            done = true;
        }, (_, _) => done = true);
        Assert.True(Game.RunUntil(() => done), "device login did not answer");
        Assert.False(string.IsNullOrEmpty(Player.Rid), "device login failed");
        Rid = long.Parse(Player.Rid!, CultureInfo.InvariantCulture);
        Settle();
    }

    /// <summary>Lets the login panel hear of the sign-in: it opens the lobby and closes itself.</summary>
    public M_Global_Lobby EnterLobby()
    {
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.LoginSuccess);
        Game.Frame();
        Game.Advance(0.5f);
        return M_Global_Lobby.Instance!;
    }

    /// <summary>Sends one request through the catalogue and steps frames until it has answered.</summary>
    public JsonNode? Call(Action<Action<JsonNode>, Action<string, string>> send)
    {
        JsonNode? reply = null;
        var done = false;
        send(r => { reply = r; done = true; }, (_, _) => done = true);
        Assert.True(Game.RunUntil(() => done), "the server did not answer");
        Settle();
        return reply;
    }

    /// <summary>
    /// Plays level 1 of <paramref name="levelFile"/> in the puzzle by drags, lets it settle, closes the level-end
    /// advert and goes home. Needs <see cref="WireAds"/> first.
    /// </summary>
    public void PlayLevelInPuzzle(string levelFile)
    {
        Game.Host.Preferences.SetInt(GameMainLogic.LevelIndexKey, 1);
        Node? opened = null;
        SingleT<PuzzleEntry>.Instance.EnterLevel(panel =>
        {
            opened = panel;
            panel.GetComponent<GameMainLogic>()!.InitLevelData(levelFile);
        });
        Assert.True(Game.RunUntil(() => opened != null), "the level did not open");
        Settle();
        var logic = opened!.GetComponent<GameMainLogic>()!;
        foreach (var word in logic.resultWorsAndPos.Keys.ToList())
            Game.Drag(Pelagrin.Game.Tests.puzzle.PuzzleWorld.ButtonsFor(logic, word));
        Game.Advance(1.05f);
        Assert.True(Game.RunUntil(() => Game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        Settle();
        Game.Advance(3.5f);
        if ((AdManager.Sdk as DesktopAdMediation)?.Overlay is { } overlay)
            Game.Tap(overlay.Find("Card/CloseBtn")!);
        Game.Tap(Game.Find(PrePath.RewardPanel + "/Card/Home"));
        Game.Advance(0.5f);
        // The next interstitial loads a few seconds after the last one closed.
        Game.Advance(4f);
    }

    /// <summary>The advert stand-in with every request filled, loaded before the first level.</summary>
    public void WireAds()
    {
        var ads = AdConst.Create(Game.Host.Stage, "test-rewarded", "test-banner", "test-interstitial");
        ((DesktopAdMediation)ads.SdkManager!).FillRate = 1f;
        Game.Frame();
        Game.Advance(6f);
    }

    public T Sql<T>(Func<Pelagrin.Server.Storage.Sql, T> query) => Server.Context.Db.Run(query);

    public long Count(string sql) => Sql(s => s.Long(sql, ("$rid", Rid)));

    /// <summary>Opens a panel in layer 2 as the lobby does and lets its first frame run.</summary>
    public T Open<T>(string path) where T : Component
    {
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(path, 2);
        Game.Frame();
        return panel.GetComponent<T>()!;
    }

    /// <summary>Waits until no request is in flight and the wait mask has closed.</summary>
    public void Settle()
    {
        Assert.True(Game.RunUntil(() => Pending == 0), "a request did not finish");
        Game.Advance(0.5f);
    }

    /// <summary>Requests sent with the wait mask that have not called back yet.</summary>
    public int Pending { get; private set; }

    public void ConfirmDialog()
    {
        Game.Advance(0.5f);
        var yes = Game.TryFind(PrePath.CommessagePanel + "/Type1/Yes") is { ActiveInHierarchy: true } one
            ? one
            : Game.Find(PrePath.CommessagePanel + "/Type2/Yes");
        Game.Tap(yes);
        Game.Advance(0.5f);
    }

    /// <summary>Closes a panel through the panel registry, as its own close button would.</summary>
    public void Destroy(Node panel)
    {
        Utils.Instance!.DestoryObj(panel);
        Game.Frame();
    }

    public static string TextOf(Node node) => node.GetComponent<Text>()!.Value;

    public int CountSent(string op) => Game.CountSent(op);

    public void Dispose()
    {
        Utils.Instance!.NetWaitPanel = null;
        Game.Dispose();
    }
}
