using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Pelagrin.Server.Pictures;
using Pelagrin.Server.Protocol;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server;

/// <summary>The reference game server, startable in-process (the game, tests) or from its own command line.</summary>
public sealed partial class ReferenceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;
    private readonly ApiEndpoint _endpoint;
    private readonly IconStore _icons;
    private readonly CancellationTokenSource _stop = new();
    private Task? _reviewer;
    private Task? _housekeeper;
    private Task? _leaseKeeper;

    private readonly ILogger _log;

    private ReferenceServer(WebApplication app, Database db, ApiEndpoint endpoint, IconStore icons, ServerContext context, ILogger log)
    {
        _icons = icons;
        _app = app;
        _log = log;
        _db = db;
        _endpoint = endpoint;
        Context = context;
    }

    public ServerContext Context { get; }
    /// <summary>Base address actually bound, e.g. "http://127.0.0.1:41234" (no trailing slash).</summary>
    public string Address { get; private set; } = "";
    public string ApiUrl => Address + "/API";

    public const string PrometheusPath = "/metrics";

    public static string DatabasePath(string dataDir) => Path.Combine(dataDir, "pelagrin-server.db");

    public static async Task<ReferenceServer> StartAsync(ServerOptions options)
    {
        var settings = options.Settings ?? ServerSettings.Load();
        // Before anything is made: a bad figure, a development value in a deployment or a folder that takes no
        // write stops the start with its cause.
        ServerFigures.Validate(options.Economy, options.Limits);
        Protocol.ClientAddresses.Parse(options.TrustedProxies);
        DevelopmentValues.Check(options, settings);
        // Checked before anything starts, so a provider set up wrongly stops the server with the setting's name.
        var google = options.SignIn.Google.KeySetUrl.Length == 0 ? null
            : ProviderTokens.Checked("Google", options.SignIn.Google, settings.GoogleWebClientId);
        var facebook = options.SignIn.Facebook.KeySetUrl.Length == 0 ? null
            : ProviderTokens.Checked("Facebook", options.SignIn.Facebook, "");
        DataFolderCheck.RequireWritable(options.DataDir);
        // The empty builder: no configuration files, file watchers or default services the server does not use;
        // the game runs this server in its own process, where every loaded assembly counts.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = options.DataDir, Args = [] });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddSingleton<IHostLifetime, InertHostLifetime>();
        // Our lines at Information, the framework's from Warning on, unless the configuration says otherwise.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Information", ["Logging:LogLevel:Microsoft"] = "Warning" },
        });
        if (options.Configuration != null) builder.Configuration.AddConfiguration(options.Configuration);
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        if (options.ConsoleLog) AddConsoleLog(builder.Logging, options.LogFormat);
        if (options.LogSink != null) builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        builder.WebHost.UseUrls(options.Urls);
        var kestrel = builder.Configuration.GetSection("Kestrel");
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (kestrel.Exists()) k.Configure(kestrel);
            k.Limits.MaxRequestBodySize = ApiEndpoint.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = ApiEndpoint.MaxBodyBytes;
            f.ValueCountLimit = 16;
        });
        if (options.Prometheus) AddPrometheus(builder.Services);
        var app = builder.Build();

        var logger = app.Services.GetRequiredService<ILogger<ReferenceServer>>();
        // The rules and the mailer log plain lines; they reach the host's logging under one category.
        var rulesLogger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pelagrin.Server.Rules");
        void Log(string line) => ServerLog.Line(rulesLogger, line);

        Database db;
        try
        {
            db = Database.Open(options.Database, options.DataDir);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        try
        {
            var opened = await OpenLedgerAsync(db, options.Time.GetUtcNow(), options.Economy).ConfigureAwait(false);
            if (opened > 0) ServerLog.LedgerOpened(logger, opened);
        }
        catch
        {
            db.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var metricsLogger = app.Services.GetRequiredService<ILogger<ServerMetrics>>();
        var metrics = new ServerMetrics(app.Services.GetRequiredService<IMeterFactory>(), db, options.Time, line => ServerLog.Warning(metricsLogger, line));
        var context = new ServerContext(settings, options.Economy, options.Limits, db, options.Time,
            new DevMailer(Path.Combine(options.DataDir, "outbox"), Log), Log, metrics)
        {
            Development = DevelopmentValues.IsDevelopment(options),
            Rules = rulesLogger,
            DailyPool = DailyPool.Load(options.DailyPool ?? DailyPool.DefaultPath, Log),
            GoogleTokens = google == null ? null : new ProviderTokens(google, options.Time, Log),
            FacebookTokens = facebook == null ? null : new ProviderTokens(facebook, options.Time, Log),
            TrustedProxies = options.TrustedProxies,
        };
        var endpoint = new ApiEndpoint(context);
        var icons = new IconStore();

        if (options.Prometheus) UsePrometheus(app);
        app.Run(http => Dispatch(http, endpoint, context, icons));

        var server = new ReferenceServer(app, db, endpoint, icons, context, logger);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        server.Address = app.Urls.First().TrimEnd('/');
        if (options.AutoReview is { } after) server._reviewer = server.AutoReviewLoop(after);
        server._housekeeper = server.HousekeepingLoop();
        server._leaseKeeper = server.LeaseLoop();
        ServerLog.Listening(logger, Version, server.Address);
        ServerLog.Store(logger, db.Description);
        return server;
    }

    // The console, Prometheus and routing live in methods of their own: the game runs this server in its
    // process without them, and an assembly a method names is loaded when that method is first run.
    private static void AddConsoleLog(ILoggingBuilder logging, ServerLogFormat format)
    {
        if (format == ServerLogFormat.Json)
            logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        else
            logging.AddSimpleConsole(o => o.SingleLine = true);
    }

    /// <summary>The server's version, as its start line and its metrics name it.</summary>
    public static string Version { get; } = Pelagrin.Protocol.BuildVersion.Of(typeof(ReferenceServer).Assembly);

    public const string ServiceName = "pelagrin-server";

    private static void AddPrometheus(IServiceCollection services) =>
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService(ServiceName, serviceVersion: Version, autoGenerateServiceInstanceId: false))
            .WithMetrics(m => m
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());

    private static void UsePrometheus(WebApplication app) => app.UseOpenTelemetryPrometheusScrapingEndpoint(PrometheusPath);

    /// <summary>
    /// The server's four paths, matched as endpoint routing matched them (literal paths in any case, a
    /// trailing slash allowed, 405 with Allow for another method, 404 for anything else). One terminal
    /// step needs no route table, and routing is the largest part of the host the game would carry.
    /// </summary>
    private static Task Dispatch(HttpContext http, ApiEndpoint endpoint, ServerContext context, IconStore icons)
    {
        var path = http.Request.Path.Value ?? "";
        if (path.Length > 1 && path.EndsWith('/')) path = path[..^1];
        var method = http.Request.Method;
        if (path.Equals("/API", StringComparison.OrdinalIgnoreCase))
            return HttpMethods.IsPost(method) ? endpoint.Handle(http) : MethodNotAllowed(http, HttpMethods.Post);
        if (path.Equals(Health.HealthEndpoint.Path, StringComparison.OrdinalIgnoreCase))
            return HttpMethods.IsGet(method) ? Health.HealthEndpoint.Handle(context, http) : MethodNotAllowed(http, HttpMethods.Get);
        if (PictureName(path) is var (kind, file))
            return HttpMethods.IsGet(method) ? Picture(http, icons, kind, file) : MethodNotAllowed(http, HttpMethods.Get);
        http.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    // "/{kind}/{file}": two non-empty segments.
    private static (string Kind, string File)? PictureName(string path)
    {
        if (path.Length < 4 || path[0] != '/') return null;
        var slash = path.IndexOf('/', 1);
        if (slash <= 1 || slash == path.Length - 1 || path.IndexOf('/', slash + 1) >= 0) return null;
        return (path[1..slash], path[(slash + 1)..]);
    }

    private static Task Picture(HttpContext http, IconStore icons, string kind, string file)
    {
        var bytes = file.EndsWith(".png", StringComparison.Ordinal) ? icons.Get(kind, file[..^4]) : null;
        if (bytes == null)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        http.Response.ContentType = "image/png";
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes).AsTask();
    }

    private static Task MethodNotAllowed(HttpContext http, string allowed)
    {
        http.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        http.Response.Headers.Allow = allowed;
        return Task.CompletedTask;
    }

    private async Task AutoReviewLoop(TimeSpan after)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), Context.Time, _stop.Token).ConfigureAwait(false);
                var now = Context.Time.GetUtcNow().ToUnixTimeSeconds();
                var n = await _db.RunAsync(sql => CashOut.AutoReview(sql, after, now, Context.Economy.ExchangeCoinPer)).ConfigureAwait(false);
                if (n > 0) ServerLog.AutoReviewed(_log, n);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>How often games nobody can settle any more are removed and idle limit counters forgotten.</summary>
    public static readonly TimeSpan HousekeepingInterval = TimeSpan.FromMinutes(10);

    private async Task HousekeepingLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Housekeep().ConfigureAwait(false);
                await Task.Delay(HousekeepingInterval, Context.Time, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
    }

    // Real time, not the server's clock: a test's clock stands still, the other servers' requests do not.
    private async Task LeaseLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _stop.Token).ConfigureAwait(false);
                try
                {
                    await Context.Buckets.GiveBackIdle().ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    ServerLog.HousekeepingFailed(_log, e.GetType().Name, e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Removes stale games and forgets idle limit counters (also run by tests, which move the clock by hand).</summary>
    public async Task Housekeep()
    {
        var now = Context.Time.GetUtcNow();
        Context.Quotas.Sweep(now);
        try
        {
            var n = await _db.RunAsync(sql => Levels.Purge(sql, now, Context.Economy)).ConfigureAwait(false);
            if (n > 0) ServerLog.Purged(_log, n);
            await _db.RunAsync(sql => QuotaStore.Sweep(sql, now, Context.Quotas.LongestWindow)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            ServerLog.HousekeepingFailed(_log, e.GetType().Name, e.Message);
        }
    }

    /// <summary>Gives accounts made before the ledger their opening rows (at every start and before an operator command).</summary>
    public static Task<int> OpenLedgerAsync(Database db, DateTimeOffset now, Economy economy) =>
        db.RunAsync(sql => Ledger.Open(sql, now.ToUnixTimeSeconds(), economy.StartCoin));

    /// <summary>Runs the operator's review in this process (tests, auto-review share it with the command).</summary>
    public bool Review(long rid, bool approve)
    {
        var refunded = 0.0;
        var done = _db.Run(sql => CashOut.Review(sql, rid, approve, Context.Time.GetUtcNow().ToUnixTimeSeconds(), Context.Economy.ExchangeCoinPer,
            coin => refunded = coin));
        if (done) Context.Metrics.Credited(Ledger.Refund, refunded);
        return done;
    }

    public async Task StopAsync()
    {
        _stop.Cancel();
        if (_reviewer != null) await _reviewer.ConfigureAwait(false);
        if (_housekeeper != null) await _housekeeper.ConfigureAwait(false);
        if (_leaseKeeper != null) await _leaseKeeper.ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        // What this server leased and did not spend goes back for the others.
        try
        {
            await Context.Buckets.GiveBackIdle(all: true).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServerLog.HousekeepingFailed(_log, e.GetType().Name, e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        var started = Address.Length > 0;
        if (started) ServerLog.Stopping(_log);
        try { await StopAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
        // Nothing is served once stopped, so the store can close before the host: its last line still
        // reaches the log.
        _endpoint.Dispose();
        Context.Metrics.Dispose();
        Context.GoogleTokens?.Dispose();
        Context.FacebookTokens?.Dispose();
        _db.Dispose();
        if (started) ServerLog.Stopped(_log, _db.Description);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
