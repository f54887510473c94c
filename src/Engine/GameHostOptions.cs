using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine;

/// <summary>What a host is built from; everything left null gets the headless default.</summary>
public sealed class GameHostOptions
{
    /// <summary>Asset and data folders (default: a fresh temp data folder and assets next to the executable).</summary>
    public AppPaths? Paths { get; init; }

    /// <summary>The renderer; null means <see cref="NullRenderer"/>.</summary>
    public IRenderer? Renderer { get; init; }

    /// <summary>The audio device; null means the silent device.</summary>
    public IAudioDevice? Audio { get; init; }

    /// <summary>The input source; null means a <see cref="ScriptedInput"/>.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Text measuring; null means <see cref="ApproxFontMetrics"/>.</summary>
    public IFontMetrics? FontMetrics { get; init; }

    /// <summary>Seed for <see cref="GameHost.Random"/>; null picks one.</summary>
    public int? Seed { get; init; }

    /// <summary>Wall clock for <see cref="GameClock.Now"/> (tests pin it).</summary>
    public Func<DateTime>? Now { get; init; }

    /// <summary>Log file name inside the data folder; null keeps the log in memory.</summary>
    public string? LogFileName { get; init; } = "pelagrin.log";

    /// <summary>Also write log lines to standard output.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Use this logger instead of making one.</summary>
    public ILogger? Logger { get; init; }
}
