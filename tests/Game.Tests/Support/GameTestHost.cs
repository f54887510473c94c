using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Pelagrin.Engine;
using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;
using Pelagrin.Sdk.Desktop;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.Support;

/// <summary>
/// The game, headless: null renderer, silent audio, a temp data folder, a seeded random source, game time
/// stepped by hand and a pinned wall clock (the real one with the sign-in stand-ins). Input goes through the
/// engine's real hit-testing and event system.
/// </summary>
public sealed partial class GameTestHost : IDisposable
{
    public const float FrameTime = 1f / 60;

    private readonly TempDir? _ownedData;
    private readonly ReferenceServer? _server;
    private readonly int _seed;
    private readonly Action? _beforeBoot;
    private readonly bool _network;
    private readonly IReadOnlyDictionary<string, string>? _installed;
    private readonly SignInStandIns? _signIn;

    private GameTestHost(string dataDir, TempDir? ownedData, GameSettings settings, int seed, Action? beforeBoot,
        ReferenceServer? server = null, bool network = true, IReadOnlyDictionary<string, string>? installed = null,
        SharedSettings? shared = null, SignInStandIns? signIn = null)
    {
        _server = server;
        _ownedData = ownedData;
        _seed = seed;
        _beforeBoot = beforeBoot;
        _network = network;
        _installed = installed;
        _signIn = signIn;
        DataDir = dataDir;
        Settings = settings;
        Shared = shared;
        InputFrameTime = signIn != null ? FrameTime : 0;
        StartGame();
    }

    /// <summary>The Facebook- and Google-style sign-in stand-ins a boot places, each with one account.</summary>
    private sealed record SignInStandIns(float FacebookInitDelay, float GoogleInitDelay);

    private void StartGame()
    {
        Input = new ScriptedInput();
        Host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(AssetDir, DataDir),
            Input = Input,
            Seed = _seed,
            // The sign-in stand-ins stamp their tokens with the game's clock, and the server checks them on its own.
            Now = _signIn != null ? null : () => new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Local),
            LogToConsole = false,
        });
        Host.Stage.SetWindowSize(1080, 1920);
        // Addresses are recorded, never handed to the system's opener.
        Phone = new DesktopPhoneServices(_installed, Host.Log, opener: _ => { });
        if (_signIn != null)
            PlaceSignIn(_signIn);
        GameBoot.Compose(Host, Settings, phone: Phone);
        _beforeBoot?.Invoke();
        Start = GameBoot.Run(Host);
        if (_signIn != null)
        {
            // The start-up scene's advertising object and the share dialog, as the app places them.
            Ads = (DesktopAdMediation)AdConst.Create(Host.Stage, "road-rewarded", "road-banner", "road-interstitial").SdkManager!;
            SingleT<FaceBookManager>.Instance.ShareDialog = DesktopShareDialog.Create(Host.Stage);
        }
        Utils = Utils.Instance!;
        Local = null;
        if (_server != null && !_network)
            Utils._ht.Transport = Local = new LocalTransport(_server, Host);
        // Every operation sent is recorded on its way out, and every opening and closing of the wait mask.
        Ht.Transport = new RecordingTransport(Ht.Transport!, this);
        var mask = Utils.NetWaitPanel!;
        Utils.NetWaitPanel = type =>
        {
            Mask.Add(type);
            mask(type);
        };
        Frame();
    }

    private void PlaceSignIn(SignInStandIns signIn)
    {
        var key = Shared!.SignInSigningKey;
        Facebook = new DesktopFacebookSdk(new SignInSettings
        {
            SigningKey = key,
            InitDelaySeconds = signIn.FacebookInitDelay,
            Accounts = { new SignInAccount("fb-1001", "Robin Reader", "robin@example.com") },
        }, () => "road-device");
        Google = new DesktopGoogleSignIn(new SignInSettings
        {
            SigningKey = key,
            InitDelaySeconds = signIn.GoogleInitDelay,
            Accounts = { new SignInAccount("gg-2002", "Gale Grid", "gale@example.com") },
        }, () => "road-device");
        SignInSdks.Facebook = Facebook;
        SignInSdks.Google = Google;
    }

    /// <summary>A start of the game on the data folder of the previous one (same preferences, same device, same server).</summary>
    public void Restart()
    {
        Host.Dispose();
        StartGame();
    }

    /// <summary>The settings file the game and the server were made from, when the game was booted with a server.</summary>
    public SharedSettings? Shared { get; }

    /// <summary>The sign-in stand-ins of the current start (<see cref="BootSignIn"/>).</summary>
    public DesktopFacebookSdk Facebook { get; private set; } = null!;

    public DesktopGoogleSignIn Google { get; private set; } = null!;

    /// <summary>The advert stand-in of the current start (<see cref="BootSignIn"/>).</summary>
    public DesktopAdMediation Ads { get; private set; } = null!;

    /// <summary>Game seconds each tap, drag step, key and typed text takes (0: input costs no game time).</summary>
    public float InputFrameTime { get; }

    /// <summary>The utilities object of the start-up scene.</summary>
    public Utils Utils { get; private set; } = null!;

    /// <summary>The request sender.</summary>
    public Pelagrin.Game.net.HTTPManager Ht => Utils._ht;

    /// <summary>The wait mask's "Open" and "Close" calls by the sender's wrapper, oldest first.</summary>
    public List<string> Mask { get; } = new();

    /// <summary>Sends through <paramref name="send"/> and steps frames until one of its two callbacks has run.</summary>
    public Outcome Run(Action<Action<System.Text.Json.Nodes.JsonNode>, Action<string, string>> send)
    {
        var o = new Outcome();
        send(r => { o.Reply = r; o.Calls++; o.Thread = Environment.CurrentManagedThreadId; },
            (e, c) => { o.Error = e; o.Content = c; o.Calls++; o.Thread = Environment.CurrentManagedThreadId; });
        if (!RunUntil(() => o.Calls > 0))
            throw new TimeoutException("the awaited reply did not come");
        return o;
    }

    /// <summary>Operation names sent, oldest first (while the boot's transport is in place).</summary>
    public List<string> Sent { get; } = new();

    /// <summary>Runs as each request leaves, with its operation name without the prefix.</summary>
    public Action<string>? OnSend { get; set; }

    /// <summary>
    /// Answers a request in place of the server when it gives a result for the operation named without its
    /// prefix (the answer arrives on the main thread as a reply would); null lets the request go.
    /// </summary>
    public Func<string, Pelagrin.Game.net.WebResult?>? Intercept { get; set; }

    /// <summary>How often the operation named without its prefix was sent.</summary>
    public int CountSent(string op) => Sent.Count(s => s == Pelagrin.Protocol.ApiNames.Of(op));

    private sealed class RecordingTransport(Pelagrin.Game.net.IWebTransport inner, GameTestHost game) : Pelagrin.Game.net.IWebTransport
    {
        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout,
            Action<Pelagrin.Game.net.WebResult> onDone)
        {
            var api = form.First(f => f.Key == Pelagrin.Protocol.FormFields.Api).Value;
            game.Sent.Add(api);
            var prefix = Pelagrin.Protocol.ApiNames.Prefix;
            var op = api.StartsWith(prefix, StringComparison.Ordinal) ? api[prefix.Length..] : api;
            game.OnSend?.Invoke(op);
            if (game.Intercept?.Invoke(op) is { } answer)
                game.Host.MainThread.Post(() => onDone(answer));
            else
                inner.PostForm(url, form, timeout, onDone);
        }
    }

    public static string AssetDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public GameHost Host { get; private set; } = null!;
    public ScriptedInput Input { get; private set; } = null!;
    public string DataDir { get; }
    public GameSettings Settings { get; }
    public Main_Start Start { get; private set; } = null!;

    /// <summary>The phone-services stand-in of the current start: the addresses opened and the apps launched.</summary>
    public DesktopPhoneServices Phone { get; private set; } = null!;

    /// <summary>
    /// Starts the game. <paramref name="dataDir"/> reuses a data folder (a restart); <paramref name="endpoint"/>
    /// points the requests at a server (the reference server or a test listener).
    /// </summary>
    public static GameTestHost Boot(string? dataDir = null, Action<GameSettings>? settings = null, int seed = 7,
        string? endpoint = null, Action? beforeBoot = null)
    {
        var owned = dataDir == null ? new TempDir() : null;
        var gameSettings = GameSettings.Load(AssetDir, environment: _ => null);
        if (endpoint != null)
            gameSettings.WebUrl = endpoint;
        settings?.Invoke(gameSettings);
        return new GameTestHost(dataDir ?? owned!.Path, owned, gameSettings, seed, beforeBoot);
    }

    /// <summary>The in-process reference server, when the game was booted with one.</summary>
    public ReferenceServer? Server => _server;

    /// <summary>The reference server's data folder (its database, its outbox), when the game was booted with one.</summary>
    public string ServerDir => _server == null ? throw new InvalidOperationException("booted without a server") : ServerDirIn(DataDir);

    private static string ServerDirIn(string dataDir) => Path.Combine(dataDir, "server");

    /// <summary>The in-process transport the requests go through (null when they go over HTTP).</summary>
    public LocalTransport? Local { get; private set; }

    /// <summary>
    /// Starts the reference server in-process on a free loopback port (its data in the game's data
    /// folder) and boots the game against it: pictures from its store over HTTP, and the requests through
    /// its endpoint in this process (<see cref="Local"/>), or over loopback HTTP when <paramref name="network"/>.
    /// <paramref name="shared"/> changes the settings file both read, as a deployment would.
    /// </summary>
    public static GameTestHost BootWithServer(string? dataDir = null,
        Action<GameSettings>? settings = null, int seed = 7, Action<ServerOptions>? server = null, bool network = false,
        Func<SharedSettings, SharedSettings>? shared = null,
        IReadOnlyDictionary<string, string>? installed = null) =>
        BootWithServer(dataDir, settings, seed, server, network, shared, installed, signIn: null);

    /// <summary>
    /// The game against the reference server in this process, for the sign-in road: Facebook- and Google-style sign-in stand-ins with one account each (their
    /// initialisation taking the seconds given), the advert and share stand-ins in place, each tap, key and
    /// typed text a frame of game time, and a quick password hash on the server.
    /// </summary>
    public static GameTestHost BootSignIn(float facebookInitDelay = SignInBoot.DefaultFacebookInitDelay, float googleInitDelay = 0)
    {
        return BootWithServer(null, null, 7, o => o.Economy = new Economy { Pbkdf2Iterations = 1000 }, false, null, null,
            new SignInStandIns(facebookInitDelay, googleInitDelay));
    }

    private static GameTestHost BootWithServer(string? dataDir, Action<GameSettings>? settings, int seed,
        Action<ServerOptions>? server, bool network, Func<SharedSettings, SharedSettings>? shared,
        IReadOnlyDictionary<string, string>? installed, SignInStandIns? signIn)
    {
        var owned = dataDir == null ? new TempDir() : null;
        var folder = dataDir ?? owned!.Path;
        var file = SharedSettings.Load(SharedSettings.PathIn(AssetDir), _ => null);
        if (shared != null) file = shared(file);
        var serverLog = new List<string>();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = ServerDirIn(folder),
            Settings = ServerSettings.From(file),
            ConsoleLog = false,
            Limits = QuickPlay,
            LogSink = line => { lock (serverLog) serverLog.Add(line); },
        };
        server?.Invoke(options);
        // Started here, not awaited in a caller: the host built below stays current in the caller's flow.
        var reference = ReferenceServer.StartAsync(options).GetAwaiter().GetResult();
        var gameSettings = GameSettings.From(file);
        gameSettings.WebUrl = reference.ApiUrl;
        gameSettings.ResourceUrl = reference.Address;
        settings?.Invoke(gameSettings);
        return new GameTestHost(folder, owned, gameSettings, seed, null, reference, network, installed, file, signIn)
        {
            _serverLog = serverLog,
        };
    }

    private List<string> _serverLog = [];

    /// <summary>The server's log lines so far.</summary>
    public string[] ServerLog()
    {
        lock (_serverLog) return [.. _serverLog];
    }

    public void StopServer() => _server!.StopAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The server's limits for tests that play levels in a fraction of a real second (the server runs on the
    /// real clock): no minimum settle time, the other limits as shipped.
    /// </summary>
    public static ServerLimits QuickPlay { get; } = new() { MinSettleTime = TimeSpan.Zero };

    /// <summary>Log messages without their level word, oldest first.</summary>
    public IReadOnlyList<string> LogLines => Host.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    /// <summary>Analytics events written to the data folder, oldest first.</summary>
    public IReadOnlyList<AttributionEvent> Events => JsonLinesAttributionSdk.ReadAll(DataDir);

    /// <summary>Analytics events of the current start of the game, oldest first.</summary>
    public IReadOnlyList<AttributionEvent> StartEvents => ((JsonLinesAttributionSdk)SingleT<IAttributionSdk>.Instance).Events;

    /// <summary>How often the current start logged the event.</summary>
    public int Count(string eventName) => StartEvents.Count(e => e.Name == eventName);

    /// <summary>The code in the newest mail the server sent.</summary>
    public string LatestMailCode()
    {
        var file = Directory.GetFiles(Path.Combine(ServerDir, "outbox")).OrderBy(f => f, StringComparer.Ordinal).Last();
        return CodeInMail().Match(File.ReadAllText(file)).Groups[1].Value;
    }

    [GeneratedRegex(@"code is (\d{6})")]
    private static partial Regex CodeInMail();

    /// <summary>Names of the clips played once, oldest first.</summary>
    public IReadOnlyList<string> Sounds =>
        ((SilentAudioDevice)Host.Audio).Plays.Where(p => p.OneShot).Select(p => p.ClipName).ToList();

    public void Frame(float dt = FrameTime)
    {
        Host.Step(dt);
    }

    /// <summary>Runs frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1) => Host.StepFrames(frames, FrameTime);

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Advance(double seconds)
    {
        var left = seconds;
        while (left > 1e-6)
        {
            var dt = (float)Math.Min(FrameTime, left);
            Frame(dt);
            left -= dt;
        }
    }

    /// <summary>
    /// Steps frames until the condition holds: at most <see cref="MaxLocalFrames"/> frames when requests go
    /// through <see cref="Local"/>, else as <see cref="RunUntilNetwork"/>. With <paramref name="dt"/> 0 no game
    /// time passes however long the wait, so a test can fix what the game clock reads.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 20, float dt = FrameTime)
    {
        if (Local == null)
            return RunUntilNetwork(condition, timeoutSeconds, dt);
        for (var frames = 0; !condition(); frames++)
        {
            if (frames >= MaxLocalFrames)
                return false;
            Frame(dt);
        }
        return true;
    }

    /// <summary>Frames <see cref="RunUntil"/> allows on the in-process transport (10 s of game time).</summary>
    public const int MaxLocalFrames = 600;

    /// <summary>Steps frames until the condition holds, for work finishing on other threads (HTTP, downloads), up to a time-out.</summary>
    public bool RunUntilNetwork(Func<bool> condition, double timeoutSeconds = 20, float dt = FrameTime)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                return false;
            Frame(dt);
            Thread.Yield();
        }
        return true;
    }

    /// <summary>Steps frames of game time until <paramref name="done"/> holds; returns the game seconds it took.</summary>
    public double AdvanceUntil(Func<bool> done, double maxSeconds, string what)
    {
        var start = Host.Clock.Time;
        while (!done())
        {
            if (Host.Clock.Time - start > maxSeconds)
                throw new TimeoutException($"{what} did not happen within {maxSeconds} s of game time");
            Step();
        }
        return Host.Clock.Time - start;
    }

    /// <summary>As <see cref="RunUntil"/> in frames of zero game time (only replies move), then one more frame.</summary>
    public void WaitFor(Func<bool> done, string what)
    {
        if (!RunUntil(done, dt: 0))
            throw new TimeoutException("waited in vain for " + what);
        Frame(0);
    }

    /// <summary>As <see cref="RunUntilNetwork"/> in frames of zero game time, then one more frame.</summary>
    public void WaitForNetwork(Func<bool> done, string what)
    {
        if (!RunUntilNetwork(done, 15, dt: 0))
            throw new TimeoutException("waited in vain for " + what);
        Frame(0);
    }

    /// <summary>
    /// The node at a path, where a panel's name may itself hold slashes; the topmost match wins.
    /// "Global/Global_LobbyPanel:PlayBtn/Text" is a path inside the panel of that resource path.
    /// </summary>
    public Node? TryFind(string path)
    {
        var colon = path.IndexOf(':');
        if (colon < 0)
            return NodePaths.Find(Host.Stage, path);
        var panel = Panel(path[..colon]);
        var rest = path[(colon + 1)..];
        return panel == null ? null : rest.Length == 0 ? panel : panel.Find(rest) ?? panel.FindDeep(rest);
    }

    public Node Find(string path) => TryFind(path) ?? throw new InvalidOperationException("No node at " + path);

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public string TextAt(string path) => Get<Text>(path).Value;

    public bool Shows(string path) => TryFind(path) is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>A panel by its resource path: the registered one, else the newest live one of that name.</summary>
    public Node? Panel(string resourcePath)
    {
        if (SingleT<LoadManager>.Instance.RootUIList.TryGetValue(resourcePath, out var n) && !n.IsDestroyed)
            return n;
        var ui = SingleT<GlobalManager>.Instance;
        foreach (var layer in new[] { ui.Layer3, ui.Layer2, ui.Layer1 })
            for (var i = layer!.Children.Count - 1; i >= 0; i--)
                if (layer.Children[i].Name == resourcePath && !layer.Children[i].IsDestroyed)
                    return layer.Children[i];
        return null;
    }

    public void Tap(string path) => Tap(Find(path));

    public void Tap(Node node)
    {
        Frame(0);
        Input.MoveToNode(node);
        Frame(InputFrameTime);
        Input.Press();
        Frame(InputFrameTime);
        Input.Release();
        Frame(InputFrameTime);
    }

    /// <summary>Tap, then let a press animation (0.2 s) run out.</summary>
    public void Press(string path)
    {
        Tap(path);
        Advance(0.25);
    }

    public void Drag(params string[] paths) => Drag(paths.Select(Find).ToArray());

    public void Drag(params Node[] nodes)
    {
        Input.MoveToNode(nodes[0]);
        Frame(InputFrameTime);
        Input.Press();
        Frame(InputFrameTime);
        foreach (var node in nodes.Skip(1))
        {
            Input.MoveToNode(node);
            Frame(InputFrameTime);
        }
        Input.Release();
        Frame(InputFrameTime);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame(InputFrameTime);
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Frame(InputFrameTime);
    }

    /// <summary>A plain tappable button under <paramref name="parent"/>, centred on the canvas.</summary>
    public Node AddButton(Node parent, string name, Action onClick, Vector2? position = null, Vector2? size = null)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.SizeDelta = size ?? new Vector2(400, 160);
        node.Rect.AnchoredPosition = position ?? Vector2.Zero;
        node.AddComponent<Image>();
        node.AddComponent<Button>().OnClick.AddListener(onClick);
        Frame(0);
        return node;
    }

    /// <summary>The topmost open dialog's message and title.</summary>
    public string? DialogText() => TryFind(PrePath.CommessagePanel + "/CenterText")?.GetComponent<Text>()?.Value;

    public string? DialogTitle() => TryFind(PrePath.CommessagePanel + "/CenterTip")?.GetComponent<Text>()?.Value;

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

    public bool InLobby => Panel(PrePath.LobbyPanel) != null && M_Global_Lobby.Instance != null;

    public void WaitForLobby() => WaitFor(() => InLobby, "the lobby");

    public void Dispose()
    {
        Host.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _ownedData?.Dispose();
    }
}
