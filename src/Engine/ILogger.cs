namespace Pelagrin.Engine;

/// <summary>The game's log: info, warnings and errors, kept in memory for tests and written to the log file.</summary>
public interface ILogger
{
    /// <summary>Logs a normal event.</summary>
    void Info(string message);
    /// <summary>Logs something wrong that the game copes with.</summary>
    void Warn(string message);
    /// <summary>Logs a failure.</summary>
    void Error(string message);

    /// <summary>Lines logged so far (newest last, bounded), as written: "LEVEL message".</summary>
    IReadOnlyList<string> Lines { get; }
}
