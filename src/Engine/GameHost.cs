using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Services;
using Pelagrin.Engine.Templates;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine;

/// <summary>
/// One engine instance: clock, main-thread queue, stage, events, tweens and services, stepped by <see cref="Step"/>
/// in a fixed order: queue, input, frame steps, tweens, destroys, layout, draw.
/// </summary>
public sealed class GameHost : IDisposable
{
    // The one way the ambient host is found: it flows with the code that built or stepped it,
    // into awaits, timers and thread-pool work started from there, and nowhere else.
    private static readonly AsyncLocal<GameHost?> FlowCurrent = new();

    private readonly List<Node> _destroyQueue = new();
    private readonly List<Component> _updates = new();
    private bool _disposed;

    /// <summary>Builds an engine instance and makes it <see cref="Current"/>; the data folder is checked here.</summary>
    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        MakeCurrent();
        Paths = options.Paths ?? new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"),
            Path.Combine(System.IO.Path.GetTempPath(), $"pelagrin-{Guid.NewGuid():N}"));
        Clock = new GameClock();
        if (options.Now != null) Clock.NowProvider = options.Now;
        var writeProblem = Paths.CheckDataDirWritable();
        _ownsLog = options.Logger == null;
        Log = options.Logger ?? new Logger(writeProblem is null && options.LogFileName != null ? Paths.Data(options.LogFileName) : null, options.LogToConsole);
        if (writeProblem != null)
            Log.Error($"Data folder {Paths.DataDir} is not writable ({writeProblem}); settings and progress will not be saved");
        DataDirProblem = writeProblem;
        Scheduler = new Scheduler(Log);
        MainThread = new MainThreadQueue(Scheduler);
        Random = new GameRandom(options.Seed);
        Stage = new Stage(this);
        EventSystem = new EventSystem(Stage, Log);
        Keyboard = new Keyboard(Stage, EventSystem, Log);
        Tweens = new TweenManager(Log, Scheduler);
        Preferences = new Preferences(Paths.Data(Preferences.FileName), Log, () => Clock.Now, writeProblem);
        Templates = new TemplateLibrary(Paths, Log, this);
        Audio = options.Audio ?? new SilentAudioDevice(Log, () => Clock.UnscaledTime);
        Renderer = options.Renderer ?? new NullRenderer();
        Input = options.Input ?? new ScriptedInput();
        FontMetrics = options.FontMetrics ?? ApproxFontMetrics.Instance;
        Web = new WebClient(MainThread);
    }

    /// <summary>The ambient host: the last one made, stepped or entered in this flow of execution.</summary>
    public static GameHost Current => CurrentOrNull ?? throw new InvalidOperationException("No GameHost is current in this flow");

    /// <summary>Like <see cref="Current"/>, null when there is no live host.</summary>
    public static GameHost? CurrentOrNull => FlowCurrent.Value is { _disposed: false } f ? f : null;

    /// <summary>Makes this host <see cref="Current"/> for the calling flow (after an await that began elsewhere).</summary>
    public void MakeCurrent()
    {
        if (FlowCurrent.Value != this) FlowCurrent.Value = this;
    }

    /// <summary>The world's long-lived objects; the game's static accessors resolve through it.</summary>
    public WorldRegistry World { get; } = new();

    /// <summary>Game time for this host.</summary>
    public GameClock Clock { get; }
    /// <summary>Delayed and repeating calls on this host's clock (start of step 3).</summary>
    public Scheduler Scheduler { get; }
    /// <summary>Work handed to the main thread (step 1).</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>The root node: the reference canvas.</summary>
    public Stage Stage { get; }
    /// <summary>Pointer events (step 2).</summary>
    public EventSystem EventSystem { get; }
    /// <summary>Keyboard focus and key routing (step 2).</summary>
    public Keyboard Keyboard { get; }
    /// <summary>Running tweens (step 4).</summary>
    public TweenManager Tweens { get; }
    /// <summary>Stored preferences in the data folder.</summary>
    public Preferences Preferences { get; }
    /// <summary>Asset and data folders.</summary>
    public AppPaths Paths { get; }
    /// <summary>UI templates from the asset folder.</summary>
    public TemplateLibrary Templates { get; }
    /// <summary>HTTP with completions on the main thread.</summary>
    public WebClient Web { get; }
    /// <summary>Seedable random numbers.</summary>
    public GameRandom Random { get; }
    /// <summary>The game's log.</summary>
    public ILogger Log { get; }

    // A logger handed in belongs to the caller, who may still need it after the host is gone (a crash report).
    private readonly bool _ownsLog;

    /// <summary>Why the data folder cannot be written, found at start (null when fine).</summary>
    public string? DataDirProblem { get; }

    /// <summary>Sound output (the silent device when there is none).</summary>
    public IAudioDevice Audio { get; set; }
    /// <summary>Draws the stage at step 7.</summary>
    public IRenderer Renderer { get; set; }
    /// <summary>Where pointer and keys come from.</summary>
    public IInputSource Input { get; set; }
    /// <summary>Text measuring for wrap and shrink-to-fit.</summary>
    public IFontMetrics FontMetrics { get; set; }

    /// <summary>
    /// Which of the theme's two font faces text is drawn in. A window backend listens to
    /// <see cref="FontFaceChanged"/>, loads the face and sets <see cref="FontMetrics"/> to match.
    /// </summary>
    public FontFace FontFace
    {
        get => _fontFace;
        set
        {
            if (_fontFace == value) return;
            _fontFace = value;
            FontFaceChanged?.Invoke();
        }
    }

    public event Action? FontFaceChanged;

    private FontFace _fontFace;

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        MakeCurrent();
        Clock.Advance(dt);
        MainThread.RunPending(Log);
        Input.BeginFrame();
        EventSystem.Process(Input);
        Keyboard.Process(Input);
        Scheduler.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        RunUpdates(Clock.DeltaTime);
        Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        FlushDestroys();
        Stage.Layout();
        Audio.Update();
        Renderer.Draw(Stage);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds (tests).</summary>
    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> of real time have passed (tests).</summary>
    public void Advance(double seconds, float dt = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        StepFrames(Math.Max(frames, 0), dt);
    }

    internal void QueueDestroy(Node node) => _destroyQueue.Add(node);

    private void RunUpdates(float dt)
    {
        _updates.Clear();
        Collect(Stage);
        foreach (var c in _updates)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.CallStart();
                }
                if (c.IsActiveAndEnabled) c.CallUpdate(dt);
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on '{c.Node.Path}' failed: {ex}");
            }
        }
        _updates.Clear();
    }

    private void Collect(Node node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Enabled && !comps[i].Destroyed) _updates.Add(comps[i]);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void FlushDestroys()
    {
        // Destroying may queue more (OnDestroy destroying others); those go in the same frame.
        for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
    }

    /// <summary>Saves changed preferences and closes the log file the host opened itself.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (Preferences.IsDirty) Preferences.Save();
        _disposed = true;
        if (_ownsLog) (Log as IDisposable)?.Dispose();
        if (FlowCurrent.Value == this) FlowCurrent.Value = null;
    }
}
