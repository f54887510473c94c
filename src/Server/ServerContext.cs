using System.Collections.Concurrent;
using System.Security.Cryptography;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server;

/// <summary>What every operation may use: settings, figures, limits, store, clock, mailer, log and metrics.</summary>
public sealed class ServerContext(ServerSettings settings, Economy economy, ServerLimits limits, Database db, TimeProvider time,
    DevMailer mailer, Action<string> log, ServerMetrics metrics)
{
    public ServerSettings Settings { get; } = settings;
    public Economy Economy { get; } = economy;
    public ServerLimits Limits { get; } = limits;
    public Database Db { get; } = db;
    public TimeProvider Time { get; } = time;
    public DevMailer Mailer { get; } = mailer;
    public Action<string> Log { get; } = log;

    /// <summary>Where the rules' structured events go (<see cref="RuleEvents"/>).</summary>
    public Microsoft.Extensions.Logging.ILogger Rules { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    public ServerMetrics Metrics { get; } = metrics;
    public SignInTokens SignIn { get; } = new(settings.SignInSigningKey);
    public SisterApps Apps { get; } = new(settings.GameEnum);
    public Quotas Quotas { get; } = new(limits);
    /// <summary>The game-operation buckets this server spends from (leased from the shared ones in the store).</summary>
    public LeasedBuckets Buckets { get; } = new(db, time);
    /// <summary>The proxies whose X-Forwarded-For names the client (see <see cref="ServerOptions.TrustedProxies"/>).</summary>
    public string? TrustedProxies { get; init; }
    /// <summary>Hash codes of the games whose early settle is being held until the minimum settle time.</summary>
    public ConcurrentDictionary<string, byte> HeldSettles { get; } = new(StringComparer.Ordinal);

    /// <summary>The daily puzzles (empty when the server has no pool file).</summary>
    public DailyPool DailyPool { get; init; } = new(0);

    /// <summary>On loopback only, or started as such: the sign-in stand-ins' tokens are taken.</summary>
    public bool Development { get; init; }

    /// <summary>Real tokens of the providers whose key sets are configured; null for the others.</summary>
    public ProviderTokens? GoogleTokens { get; init; }
    public ProviderTokens? FacebookTokens { get; init; }

    private long _passwordHashings;

    /// <summary>How many passwords were hashed or checked (each a full PBKDF2 run), for the operator and the tests.</summary>
    public long PasswordHashings => Interlocked.Read(ref _passwordHashings);

    public bool VerifyPassword(string password, string stored)
    {
        Interlocked.Increment(ref _passwordHashings);
        return Passwords.Verify(password, stored);
    }

    public string HashPassword(string password)
    {
        Interlocked.Increment(ref _passwordHashings);
        return Passwords.Hash(password, Economy.Pbkdf2Iterations);
    }

    /// <summary>What checking a password against an unknown address costs: the same work as a known one.</summary>
    public string DecoyPasswordHash { get; } = Passwords.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), economy.Pbkdf2Iterations);
}
