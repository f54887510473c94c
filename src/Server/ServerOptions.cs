namespace Pelagrin.Server;

/// <summary>How one server instance runs: where it listens, where it keeps its data, its economy figures.</summary>
public sealed class ServerOptions
{
    /// <summary>Listening address; port 0 picks a free port (tests).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:6001";
    public required string DataDir { get; set; }
    /// <summary>
    /// Where the rules keep their data: empty for the SQLite file in <see cref="DataDir"/>, a PostgreSQL
    /// connection string ("Host=...;Database=...;Username=..."), or "Data Source=FILE" for another SQLite file.
    /// It may hold a password: nothing logs it.
    /// </summary>
    public string? Database { get; set; }
    public ServerSettings? Settings { get; set; }
    /// <summary>Exchanges under review longer than this are approved by themselves; null leaves them to the operator.</summary>
    public TimeSpan? AutoReview { get; set; }
    public TimeProvider Time { get; set; } = TimeProvider.System;
    public Economy Economy { get; set; } = new();
    /// <summary>Limits against scripted play and guessing; see <see cref="ServerLimits"/>.</summary>
    public ServerLimits Limits { get; set; } = new();
    /// <summary>False keeps the console quiet (tests, benchmarks); errors still go to stderr.</summary>
    public bool ConsoleLog { get; set; } = true;
    /// <summary>Extra log sink (tests read what was logged).</summary>
    public Action<string>? LogSink { get; set; }
}
