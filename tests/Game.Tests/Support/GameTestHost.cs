using System.Diagnostics;
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;
using Pelagrin.Sdk.Desktop;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.Support;

/// <summary>
/// The game, headless: null renderer, silent audio, a temp data folder, a seeded random source and a
/// manual clock. Input goes through the engine's real hit-testing and event system.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public const float FrameTime = 1f / 60;

    private readonly TempDir? _ownedData;
    private ReferenceServer? _server;

    private GameTestHost(string dataDir, TempDir? ownedData, GameSettings settings, int seed, Action? beforeBoot,
        ReferenceServer? server = null, bool network = true, IReadOnlyDictionary<string, string>? installed = null)
    {
        _server = server;
        _ownedData = ownedData;
        DataDir = dataDir;
        Settings = settings;
        Input = new ScriptedInput();
        Host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(AssetDir, dataDir),
            Input = Input,
            Seed = seed,
            Now = () => new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Local),
            LogToConsole = false,
        });
        Host.Stage.SetWindowSize(1080, 1920);
        // Addresses are recorded, never handed to the system's opener.
        Phone = new DesktopPhoneServices(installed, Host.Log, opener: _ => { });
        GameBoot.Compose(Host, settings, phone: Phone);
        beforeBoot?.Invoke();
        Start = GameBoot.Run(Host);
        if (server != null && !network)
            Utils.Instance!._ht.Transport = Local = new LocalTransport(server, Host);
        // Every operation sent is recorded on its way out.
        var ht = Utils.Instance!._ht;
        ht.Transport = new RecordingTransport(ht.Transport!, this);
        Frame();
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
            var op = api[Pelagrin.Protocol.ApiNames.Prefix.Length..];
            game.OnSend?.Invoke(op);
            if (game.Intercept?.Invoke(op) is { } answer)
                game.Host.MainThread.Post(() => onDone(answer));
            else
                inner.PostForm(url, form, timeout, onDone);
        }
    }

    public static string AssetDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public GameHost Host { get; }
    public ScriptedInput Input { get; }
    public string DataDir { get; }
    public GameSettings Settings { get; }
    public Main_Start Start { get; }

    /// <summary>The phone-services stand-in: the addresses opened and the apps launched.</summary>
    public DesktopPhoneServices Phone { get; }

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

    /// <summary>Log messages without their level word, oldest first.</summary>
    /// <summary>The in-process reference server, when the game was booted with one.</summary>
    public ReferenceServer? Server => _server;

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
        IReadOnlyDictionary<string, string>? installed = null)
    {
        var owned = dataDir == null ? new TempDir() : null;
        var folder = dataDir ?? owned!.Path;
        var file = SharedSettings.Load(SharedSettings.PathIn(AssetDir), _ => null);
        if (shared != null) file = shared(file);
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(folder, "server"),
            Settings = ServerSettings.From(file),
            ConsoleLog = false,
            Limits = QuickPlay,
        };
        server?.Invoke(options);
        // Started here, not awaited in a caller: the host built below stays current in the caller's flow.
        var reference = ReferenceServer.StartAsync(options).GetAwaiter().GetResult();
        var gameSettings = GameSettings.From(file);
        gameSettings.WebUrl = reference.ApiUrl;
        gameSettings.ResourceUrl = reference.Address;
        settings?.Invoke(gameSettings);
        return new GameTestHost(folder, owned, gameSettings, seed, null, reference, network, installed);
    }

    /// <summary>
    /// The server's limits for tests that play levels in a fraction of a real second (the server runs on the
    /// real clock): no minimum settle time, the other limits as shipped.
    /// </summary>
    public static ServerLimits QuickPlay { get; } = new() { MinSettleTime = TimeSpan.Zero };

    public IReadOnlyList<string> LogLines => Host.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    /// <summary>Analytics events written to the data folder, oldest first.</summary>
    public IReadOnlyList<AttributionEvent> Events => JsonLinesAttributionSdk.ReadAll(DataDir);

    /// <summary>Names of the clips played once, oldest first.</summary>
    public IReadOnlyList<string> Sounds =>
        ((SilentAudioDevice)Host.Audio).Plays.Where(p => p.OneShot).Select(p => p.ClipName).ToList();

    public void Frame(float dt = FrameTime)
    {
        Host.Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Advance(float seconds)
    {
        var left = seconds;
        while (left > 1e-6f)
        {
            var dt = Math.Min(FrameTime, left);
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

    /// <summary>The node at a path, where a panel's name may itself hold slashes; the topmost match wins.</summary>
    public Node? TryFind(string path) => NodePaths.Find(Host.Stage, path);

    public Node Find(string path) => TryFind(path) ?? throw new InvalidOperationException("No node at " + path);

    public void Tap(string path) => Tap(Find(path));

    public void Tap(Node node)
    {
        Frame(0);
        Input.MoveToNode(node);
        Frame(0);
        Input.Press();
        Frame(0);
        Input.Release();
        Frame(0);
    }

    public void Drag(params string[] paths) => Drag(paths.Select(Find).ToArray());

    public void Drag(params Node[] nodes)
    {
        Input.MoveToNode(nodes[0]);
        Frame(0);
        Input.Press();
        Frame(0);
        foreach (var node in nodes.Skip(1))
        {
            Input.MoveToNode(node);
            Frame(0);
        }
        Input.Release();
        Frame(0);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame(0);
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Frame(0);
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

    public void Dispose()
    {
        Host.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _ownedData?.Dispose();
    }
}
