using System.Text.Json;
using System.Text.RegularExpressions;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Sdk.Desktop;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.player;

/// <summary>
/// The whole game, headless, against a reference server in this process: boot, restart on the same data
/// folder, taps and keys through the event system, game time stepped by hand. Requests go through the
/// server's endpoint in-process and are answered a frame later (<see cref="LocalTransport"/>); pictures
/// come over loopback HTTP.
/// </summary>
public sealed partial class RoadGame : IDisposable
{
    public const string WebClientId = "123456789012-road0test0client0id0abcdefghijk.apps.googleusercontent.com";
    private const float Frame = 1f / 60f;

    public static readonly ServerSettings ServerSettings = new()
    {
        AesKey = "Road!Test#Pass%Phrase*With@Marks^0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZabcd",
        ApiKey = "RoadTestApiKey0123456789abcdefGH",
        GameEnum = 7,
        GameType = 4,
        GoogleWebClientId = WebClientId,
        SignInSigningKey = "road-test-signing-key",
    };

    private readonly string _gameDir;
    private readonly List<string> _serverLines = [];

    public RoadGame(float facebookInitDelay = 0.25f, float googleInitDelay = 0)
    {
        ServerDir = NewDir("server");
        _gameDir = NewDir("game");
        FacebookInitDelay = facebookInitDelay;
        GoogleInitDelay = googleInitDelay;
        Server = ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = ServerDir,
            Settings = ServerSettings,
            Economy = new Economy { Pbkdf2Iterations = 1000 },
            Limits = Support.GameTestHost.QuickPlay,
            ConsoleLog = false,
            LogSink = l => { lock (_serverLines) _serverLines.Add(l); },
        }).GetAwaiter().GetResult();
        Boot();
    }

    public ReferenceServer Server { get; private set; }
    public string ServerDir { get; }
    public GameHost Host { get; private set; } = null!;
    public ScriptedInput Input => (ScriptedInput)Host.Input;
    public float FacebookInitDelay { get; }

    /// <summary>The phone-services stand-in of the current boot: addresses opened, apps launched.</summary>
    public DesktopPhoneServices Phone { get; private set; } = null!;
    public float GoogleInitDelay { get; }
    public DesktopFacebookSdk Facebook { get; private set; } = null!;
    public DesktopGoogleSignIn Google { get; private set; } = null!;
    public DesktopAdMediation Ads { get; private set; } = null!;
    public string[] ServerLog() { lock (_serverLines) return [.. _serverLines]; }

    /// <summary>A start of the game on the data folder of the previous one (same preferences, same device).</summary>
    public void Restart()
    {
        Host.Dispose();
        Boot();
    }

    private void Boot()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Host = new GameHost(new GameHostOptions { Paths = new AppPaths(assets, _gameDir), Seed = 7, LogToConsole = false });
        Host.Stage.SetWindowSize(1080, 1920);
        Facebook = new DesktopFacebookSdk(new SignInSettings
        {
            SigningKey = ServerSettings.SignInSigningKey,
            InitDelaySeconds = FacebookInitDelay,
            Accounts = { new SignInAccount("fb-1001", "Robin Reader", "robin@example.com") },
        }, () => "road-device");
        Google = new DesktopGoogleSignIn(new SignInSettings
        {
            SigningKey = ServerSettings.SignInSigningKey,
            InitDelaySeconds = GoogleInitDelay,
            Accounts = { new SignInAccount("gg-2002", "Gale Grid", "gale@example.com") },
        }, () => "road-device");
        SignInSdks.Facebook = Facebook;
        SignInSdks.Google = Google;
        // Addresses are recorded, never handed to the system's opener.
        Phone = new DesktopPhoneServices(opener: _ => { });
        var settings = new GameSettings
        {
            WebUrl = Server.ApiUrl,
            ResourceUrl = Server.Address,
            AesKey = ServerSettings.AesKey,
            ApiKey = ServerSettings.ApiKey,
            gameEnum = ServerSettings.GameEnum,
        };
        settings.Extra["GoogleWebClientId"] = JsonSerializer.SerializeToElement(WebClientId);
        settings.Extra["SignInSigningKey"] = JsonSerializer.SerializeToElement(ServerSettings.SignInSigningKey);
        GameBoot.Start(Host, settings, phone: Phone);
        // The start-up scene's advertising object and the share dialog, as the app places them.
        Ads = (DesktopAdMediation)AdConst.Create(Host.Stage, "road-rewarded", "road-banner", "road-interstitial").SdkManager!;
        SingleT<FaceBookManager>.Instance.ShareDialog = DesktopShareDialog.Create(Host.Stage);
        Utils.Instance!._ht.Transport = new LocalTransport(Server, Host);
        Host.Step(Frame);
    }

    // ---- finding things ----

    /// <summary>A panel by its resource path: the registered one, else the newest live one of that name.</summary>
    public Node? Panel(string resourcePath)
    {
        if (SingleT<LoadManager>.Instance.RootUIList.TryGetValue(resourcePath, out var n) && !n.IsDestroyed) return n;
        var ui = SingleT<GlobalManager>.Instance;
        foreach (var layer in new[] { ui.Layer3, ui.Layer2, ui.Layer1 })
            for (var i = layer!.Children.Count - 1; i >= 0; i--)
                if (layer.Children[i].Name == resourcePath && !layer.Children[i].IsDestroyed) return layer.Children[i];
        return null;
    }

    /// <summary>"Global/Global_LobbyPanel:PlayBtn/Text": a path inside a panel; without ':' a path from the stage.</summary>
    public Node? TryFind(string path)
    {
        var colon = path.IndexOf(':');
        if (colon < 0) return Host.Stage.Find(path);
        var panel = Panel(path[..colon]);
        var rest = path[(colon + 1)..];
        return panel == null ? null : rest.Length == 0 ? panel : panel.Find(rest) ?? panel.FindDeep(rest);
    }

    public Node Find(string path) => TryFind(path) ?? throw new Xunit.Sdk.XunitException($"nothing at '{path}'");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}");

    public string TextAt(string path) => Get<Text>(path).Value;

    public bool Shows(string path) => TryFind(path) is { ActiveInHierarchy: true, IsDestroyed: false };

    // ---- doing things ----

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    public void Advance(double seconds) => Host.Advance(seconds, Frame);

    /// <summary>Press and release over the node, through the event system.</summary>
    public void Tap(string path) => Tap(Find(path));

    public void Tap(Node node)
    {
        Input.MoveToNode(node);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    /// <summary>Steps frames of game time until <paramref name="done"/> holds; returns the game seconds it took.</summary>
    public double AdvanceUntil(Func<bool> done, double maxSeconds, string what)
    {
        var start = Host.Clock.Time;
        while (!done())
        {
            if (Host.Clock.Time - start > maxSeconds) throw new TimeoutException($"{what} did not happen within {maxSeconds} s of game time");
            Step();
        }
        return Host.Clock.Time - start;
    }

    /// <summary>Tap, then let a press animation (0.2 s) run out.</summary>
    public void Press(string path)
    {
        Tap(path);
        Advance(0.25);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Key(Key key)
    {
        Input.PressKey(key);
        Step();
    }

    /// <summary>Presses on the first node, moves over the others and releases, a frame each.</summary>
    public void Drag(IReadOnlyList<Node> nodes)
    {
        Input.MoveToNode(nodes[0]);
        Step();
        Input.Press();
        Step();
        foreach (var node in nodes.Skip(1))
        {
            Input.MoveToNode(node);
            Step();
        }
        Input.Release();
        Step();
    }

    /// <summary>Runs frames of zero game time until <paramref name="done"/> holds: only server replies move.</summary>
    public void WaitFor(Func<bool> done, string what, int frames = 600)
    {
        for (var i = 0; !done(); i++)
        {
            if (i >= frames) throw new TimeoutException($"waited {frames} frames in vain for {what}");
            Host.Step(0);
        }
        Host.Step(0);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, for work on other threads (picture downloads), up to a time-out.</summary>
    public void WaitForNetwork(Func<bool> done, string what, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited in vain for " + what);
            Host.Step(0);
            Thread.Yield();
        }
        Host.Step(0);
    }

    /// <summary>Waits for the dialog and returns its message and title.</summary>
    public (string Text, string Title) WaitForDialog()
    {
        WaitFor(() => Panel(PrePath.CommessagePanel) != null, "a message dialog");
        var d = Panel(PrePath.CommessagePanel)!;
        return (d.Find("CenterText")!.GetComponent<Text>()!.Value, d.Find("CenterTip")!.GetComponent<Text>()!.Value);
    }

    /// <summary>Confirms the dialog on top and lets it close.</summary>
    public void ConfirmDialog()
    {
        Advance(0.25);
        Tap(PrePath.CommessagePanel + ":Type1/Yes");
        Advance(0.3);
    }

    /// <summary>Signs in through the Facebook- or Google-style sheet and waits for the lobby to start.</summary>
    public void SignIn(string button = "FbLoginBtn")
    {
        AdvanceUntil(() => SingleT<FbLoginMgr>.Instance.IsInitFb && SingleT<GgLoginMgr>.Instance.IsInitGg, 5, "the sign-in SDKs to initialise");
        Tap(PrePath.LoginPanel + ":" + button);
        Tap(SignInSheet.NodeName + "/Card/ContinueBtn");
        WaitForLobby();
        Step(2);
    }

    public bool InLobby => M_Global_Lobby_Alive();

    private bool M_Global_Lobby_Alive() => Panel(PrePath.LobbyPanel) != null && Pelagrin.Game.lobby.M_Global_Lobby.Instance != null;

    public void WaitForLobby() => WaitFor(() => InLobby, "the lobby");

    /// <summary>Analytics events of this start of the game, in order.</summary>
    public IReadOnlyList<AttributionEvent> Events => ((JsonLinesAttributionSdk)SingleT<IAttributionSdk>.Instance).Events;

    public int Count(string eventName) => Events.Count(e => e.Name == eventName);

    public string LatestMailCode()
    {
        var dir = Path.Combine(ServerDir, "outbox");
        var file = Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).Last();
        return CodeInMail().Match(File.ReadAllText(file)).Groups[1].Value;
    }

    [GeneratedRegex(@"code is (\d{6})")]
    private static partial Regex CodeInMail();

    public void StopServer() => Server.StopAsync().GetAwaiter().GetResult();

    public void Dispose()
    {
        Host.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var dir in new[] { ServerDir, _gameDir })
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string NewDir(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pelagrin-road-{kind}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
