namespace Pelagrin.Engine;

/// <summary>The game's log: info, warnings and errors, kept in memory for tests and written to the log file.</summary>
public interface ILogger
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);

    /// <summary>Lines logged so far (newest last, bounded), as written: "LEVEL message".</summary>
    IReadOnlyList<string> Lines { get; }
}
