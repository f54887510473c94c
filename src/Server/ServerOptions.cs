using Pelagrin.Server.Rules;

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
    /// <summary>The daily puzzles' level file; null for <c>Daily.csv</c> beside the build settings of the executable's assets.</summary>
    public string? DailyPool { get; set; }
    /// <summary>
    /// Whether this is a development server, which starts with the keys the game ships with and takes the sign-in
    /// stand-ins' tokens. Null: when it listens on loopback only. False suits a deployment behind a proxy on the
    /// same machine: loopback, but reached by everyone.
    /// </summary>
    public bool? Development { get; set; }
    /// <summary>The providers whose real sign-in tokens are checked against their published keys.</summary>
    public SignInOptions SignIn { get; set; } = new();
    /// <summary>Exchanges under review longer than this are approved by themselves; null leaves them to the operator.</summary>
    public TimeSpan? AutoReview { get; set; }
    public TimeProvider Time { get; set; } = TimeProvider.System;
    public Economy Economy { get; set; } = new();
    /// <summary>Limits against scripted play and guessing; see <see cref="ServerLimits"/>.</summary>
    public ServerLimits Limits { get; set; } = new();
    /// <summary>
    /// Addresses or networks of the reverse proxies in front of this server, separated by commas ("10.0.0.2, 10.1.0.0/16").
    /// Only from those is X-Forwarded-For read to tell the client's address; by default none (direct connections).
    /// </summary>
    public string? TrustedProxies { get; set; }
    /// <summary>Serves the metrics for Prometheus at /metrics on the listening address.</summary>
    public bool Prometheus { get; set; }
    /// <summary>False keeps the console quiet (tests, benchmarks, the game, which logs through <see cref="LogSink"/>).</summary>
    public bool ConsoleLog { get; set; } = true;
    public ServerLogFormat LogFormat { get; set; } = ServerLogFormat.Simple;
    /// <summary>Extra log sink: the server's own lines, without category or level (tests, the game's log).</summary>
    public Action<string>? LogSink { get; set; }
    /// <summary>
    /// The configuration these options were read from (<see cref="ServerConfiguration"/>); the host takes it too,
    /// so its own sections (Logging, Kestrel) work as in any ASP.NET Core application.
    /// </summary>
    public Microsoft.Extensions.Configuration.IConfiguration? Configuration { get; set; }
}
