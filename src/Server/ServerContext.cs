using Pelagrin.Server.Protocol;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server;

/// <summary>What every operation may use: settings, figures, store, clock, mailer and log.</summary>
public sealed class ServerContext(ServerSettings settings, Economy economy, Database db, TimeProvider time, DevMailer mailer, Action<string> log,
    ServerMetrics metrics)
{
    public ServerSettings Settings { get; } = settings;
    public Economy Economy { get; } = economy;
    public Database Db { get; } = db;
    public TimeProvider Time { get; } = time;
    public DevMailer Mailer { get; } = mailer;
    public Action<string> Log { get; } = log;
    public ServerMetrics Metrics { get; } = metrics;
    public SignInTokens SignIn { get; } = new(settings.SignInSigningKey);
    public SisterApps Apps { get; } = new(settings.GameEnum);
}
