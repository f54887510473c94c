using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Protocol;
using Pelagrin.Sdk.Desktop;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>
/// The game booted against the in-process reference server with the request sender, the ad stand-in and
/// the share dialog wired, signed in with a new device account, and able to enter levels of
/// <see cref="PuzzleLevels"/>.
/// </summary>
public sealed class PuzzleWorld : IDisposable
{
    private readonly TempDir _levels = new();

    private PuzzleWorld(GameTestHost game)
    {
        Game = game;
        LevelFile = PuzzleLevels.Write(_levels.Path);
    }

    public GameTestHost Game { get; }
    public DesktopAdMediation Ads { get; private set; } = null!;
    public DesktopShareDialog Share { get; private set; } = null!;
    public List<string> Sent => Game.Sent;
    /// <summary>Runs as each request leaves, with its operation name without the prefix.</summary>
    public Action<string>? OnSend { get => Game.OnSend; set => Game.OnSend = value; }
    /// <summary>The level file the levels open from (the small file above unless a test picks another).</summary>
    public string LevelFile { get; set; }
    public PlayerManager Player => SingleT<PlayerManager>.Instance;

    /// <summary>
    /// Requests this answers with a result of its own (non-null) never reach the server: a hostile peer in
    /// front of it (an error status, a reset connection, no answer, a reply of the wrong shape).
    /// </summary>
    public Func<string, Pelagrin.Game.net.WebResult?>? Intercept { get => Game.Intercept; set => Game.Intercept = value; }

    /// <param name="dataDir">a data folder to reuse (a restart), kept by the caller</param>
    /// <param name="machineCode">the device account to sign in with; a new one when null</param>
    public static PuzzleWorld Start(Economy? economy = null, float adFill = 1f, bool signIn = true,
        Action<ServerOptions>? server = null, Func<SharedSettings, SharedSettings>? shared = null,
        string? dataDir = null, string? machineCode = null)
    {
        var game = GameTestHost.BootWithServer(dataDir, server: o =>
        {
            if (economy != null) o.Economy = economy;
            server?.Invoke(o);
        }, shared: shared);
        var world = new PuzzleWorld(game);
        world.Wire(adFill);
        if (signIn) world.SignIn(machineCode ?? "puzzle-device-" + Guid.NewGuid().ToString("N"));
        return world;
    }

    private void Wire(float adFill)
    {
        var ads = AdConst.FromSettings(Game.Host.Stage, Game.Settings);
        Ads = (DesktopAdMediation)ads.SdkManager!;
        Ads.FillRate = adFill;
        Share = DesktopShareDialog.Create(Game.Host.Stage);
        SingleT<FaceBookManager>.Instance.ShareDialog = Share;
        SingleT<FaceBookManager>.Instance.UseSettings(Game.Settings);
        Game.Frame();
        // Lets the first interstitial and rewarded video load when the fill rate allows.
        Game.Advance(6f);
    }

    public void SignIn(string machineCode)
    {
        var done = false;
        SingleT<PuzzleEntry>.Instance.DeviceLogin(machineCode, () => done = true, _ => done = true);
        Assert.True(Game.RunUntil(() => done), "device login did not answer");
        LetMaskGo();
        Assert.False(string.IsNullOrEmpty(Player.Rid), "device login failed");
    }

    /// <summary>Enters the stored level as the lobby would, with the fixture's level file or <paramref name="levelFile"/>.</summary>
    public GameMainLogic EnterLevel(int? level = null, string? levelFile = null)
    {
        if (level is { } l) Game.Host.Preferences.SetInt(GameMainLogic.LevelIndexKey, l);
        Node? opened = null;
        SingleT<PuzzleEntry>.Instance.EnterLevel(panel =>
        {
            opened = panel;
            panel.GetComponent<GameMainLogic>()!.InitLevelData(levelFile ?? LevelFile);
        });
        Assert.True(Game.RunUntil(() => opened != null || Game.DialogText() != null), "BeginGame did not answer");
        Assert.NotNull(opened);
        Game.Frame();
        LetMaskGo();
        return opened!.GetComponent<GameMainLogic>()!;
    }

    /// <summary>Drags across the wheel buttons that spell <paramref name="word"/> (each button once).</summary>
    public void DragWord(GameMainLogic logic, string word) => Game.Drag(ButtonsFor(logic, word));

    public static Node[] ButtonsFor(GameMainLogic logic, string word)
    {
        var used = new HashSet<int>();
        var nodes = new List<Node>();
        foreach (var c in word)
        {
            var i = logic.wordBtns.FindIndex(b => b.text.Value == c.ToString() && !used.Contains(logic.wordBtns.IndexOf(b)));
            Assert.True(i >= 0, $"no free button for {c} in {word}");
            used.Add(i);
            nodes.Add(logic.wordBtns[i].wordGo);
        }
        return nodes.ToArray();
    }

    public static bool Revealed(GameMainLogic logic, string word) =>
        logic.resultWorsAndPos[word].All(p => logic.ceilItemsGroup[p.x][p.y].bgB.ActiveSelf);

    public int Count(string api) => Game.CountSent(api);

    public long ServerLong(string sql)
    {
        // Read here: the store runs the query on its own thread, outside the game's world.
        var rid = long.Parse(Player.Rid!);
        return Game.Server!.Context.Db.Run(s => s.Long(sql, ("$rid", rid)));
    }

    /// <summary>Waits for the server's reply to arrive and the network-wait mask to have faded away.</summary>
    public bool Settle(Func<bool> condition)
    {
        if (!Game.RunUntil(condition)) return false;
        LetMaskGo();
        return true;
    }

    /// <summary>A slow reply reveals the wait indicator, which then fades out and blocks taps meanwhile.</summary>
    public void LetMaskGo() => Game.Advance(0.35f);

    /// <summary>Taps the topmost dialog's one button and lets it close.</summary>
    public void ConfirmDialog()
    {
        var yes = Game.TryFind(PrePath.CommessagePanel + "/Type1/Yes") is { ActiveInHierarchy: true } one
            ? one
            : Game.Find(PrePath.CommessagePanel + "/Type2/Yes");
        Game.Advance(0.3f);
        Game.Tap(yes);
        Game.Advance(0.3f);
    }

    public Text TextAt(Node root, string path) => root.Find(path)!.GetComponent<Text>()!;

    public void Dispose()
    {
        Utils.Instance!.NetWaitPanel = null;
        Game.Dispose();
        _levels.Dispose();
    }
}
