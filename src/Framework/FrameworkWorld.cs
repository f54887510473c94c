using System.Text;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>
/// What the framework's static services hold, kept with one host: two hosts in one process never see each
/// other's schedulers, queues, countdowns, log, registries or singletons. The services are made on first use.
/// </summary>
internal sealed class FrameworkWorld
{
    private readonly Lazy<FrameUtil> _frames;
    private readonly Lazy<InputUtil> _input;
    private readonly Lazy<LoadUtil> _loads;
    private readonly Lazy<HttpUtil> _posts;
    private readonly Lazy<CountDownUtil> _countdowns;
    private int _nextFrameId = 1000;

    private FrameworkWorld()
    {
        _frames = new Lazy<FrameUtil>(() => new FrameUtil());
        _input = new Lazy<InputUtil>(() => new InputUtil(this));
        _loads = new Lazy<LoadUtil>(() => new LoadUtil(Frames));
        _posts = new Lazy<HttpUtil>(() => new HttpUtil());
        _countdowns = new Lazy<CountDownUtil>(() => new CountDownUtil(Time));
    }

    public static FrameworkWorld Of(GameHost host) => host.World.GetOrAdd(() => new FrameworkWorld());

    /// <summary>The clock of the countdowns' timer: the platform's, or one a test steps (set before the first countdown).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public FrameUtil Frames => _frames.Value;

    public InputUtil Input => _input.Value;

    public LoadUtil Loads => _loads.Value;

    public HttpUtil Posts => _posts.Value;

    public CountDownUtil Countdowns => _countdowns.Value;

    /// <summary>The framework's singletons, one per type.</summary>
    public WorldRegistry Singles { get; } = new();

    public volatile ILog? LogSink;
    public StringBuilder LogBuffer = new();
    public readonly object LogBufferLock = new();

    public Node? CoroutineObject;
    public Dictionary<byte, CoroutineHost> CoroutineHosts = new();

    public IKeyState KeyState = new KeyboardKeyState();
    public List<IOnGUI> GuiList = new();
    public EventUnit GlobalUnit = new();
    public Dictionary<byte, IEventHandlerItem> HandlerList = new();
    public bool LogUtilOn = true;
    public bool CanSample = true;

    /// <summary>The client of this host's transfers when a test hands in its own; null for the shared one.</summary>
    public HttpClient? HttpClient;

    /// <summary>Ids of per-frame tasks, from 1000.</summary>
    public int NextFrameId() => Interlocked.Increment(ref _nextFrameId) - 1;
}
