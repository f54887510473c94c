using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pelagrin.Server.Protocol;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server;

/// <summary>
/// The server's own instruments, meter <see cref="MeterName"/>: <c>dotnet-counters monitor -n pelagrin-server
/// --counters Pelagrin.Server</c>. One instance per server; the endpoint records every request in one call.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Pelagrin.Server";
    public const string Requests = "pelagrin.server.requests";
    public const string RequestDuration = "pelagrin.server.request.duration";
    public const string LevelsSettled = "pelagrin.server.levels.settled";
    public const string CoinsCredited = "pelagrin.server.coins.credited";
    public const string ExchangesPending = "pelagrin.server.exchanges.pending";

    // The queue length comes from the store, so every instance on a shared database shows the same
    // figure; a reader polling each second costs at most one count query per this interval.
    private static readonly TimeSpan PendingMaxAge = TimeSpan.FromSeconds(5);

    private readonly Counter<long> _requests;
    private readonly Histogram<double> _duration;
    private readonly Counter<long> _levels;
    private readonly Counter<long> _coins;
    private readonly Database _db;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private long _pending;
    private long _nextPendingRead;
    private int _refreshing;

    public ServerMetrics(IMeterFactory factory, Database db, TimeProvider time, Action<string> log)
    {
        _db = db;
        _time = time;
        _log = log;
        Meter = factory.Create(new MeterOptions(MeterName));
        _requests = Meter.CreateCounter<long>(Requests, "{request}", "API requests by operation and result");
        _duration = Meter.CreateHistogram<double>(RequestDuration, "s", "Time from the request to its reply, by operation and result",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        _levels = Meter.CreateCounter<long>(LevelsSettled, "{level}", "Levels settled by EndGame");
        _coins = Meter.CreateCounter<long>(CoinsCredited, "{coin}", "Coins credited to players, by source");
        Meter.CreateObservableGauge(ExchangesPending, ObservePending, "{exchange}", "Exchanges waiting for review in the store");
    }

    public Meter Meter { get; }

    /// <summary>
    /// Records one answered request: its operation (from the form already read), its reply code, its time, and the
    /// coins its committed steps credited (whatever the reply: a step that committed has credited them).
    /// </summary>
    public void Request(HttpContext http, JsonObject reply, long startedTimestamp, IReadOnlyList<(string Source, double Amount)>? credits = null)
    {
        var operation = Operation(http);
        var code = reply["code"]?.GetValue<string>() ?? "";
        var tags = new TagList { { "operation", operation }, { "result", Result(code) } };
        _requests.Add(1, tags);
        _duration.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds, tags);
        foreach (var (source, amount) in credits ?? []) Credited(source, amount);
        if (code == ReplyCodes.Ok && operation == "EndGame") _levels.Add(1);
    }

    /// <summary>Coins credited outside a request (an exchange rejected in this process gives them back).</summary>
    public void Credited(string source, double amount)
    {
        // The counter is whole coins; a fractional amount (an odd exchange refunded) is rounded down.
        if (amount >= 1) _coins.Add((long)amount, new KeyValuePair<string, object?>("source", source));
    }

    /// <summary>
    /// The short operation name for a known "api" field; anything else is "unknown", so a client cannot
    /// create new series by sending made-up names.
    /// </summary>
    private static string Operation(HttpContext http)
    {
        var form = http.Features.Get<IFormFeature>()?.Form; // only what the endpoint already read
        if (form == null || !form.TryGetValue("api", out var api) || api.Count != 1) return "none";
        return api[0] is { } name && ApiRoutes.All.ContainsKey(name) ? name[(name.IndexOf('_', StringComparison.Ordinal) + 1)..] : "unknown";
    }

    private static string Result(string code) => code switch
    {
        ReplyCodes.Ok => "ok",
        ReplyCodes.BadRequest => "bad_request",
        ReplyCodes.Unauthorised => "unauthorised",
        ReplyCodes.Refused => "refused",
        ReplyCodes.ServerFault => "server_fault",
        _ => "other",
    };

    private long ObservePending()
    {
        if (_time.GetUtcNow().UtcTicks >= Interlocked.Read(ref _nextPendingRead) && Interlocked.Exchange(ref _refreshing, 1) == 0)
        {
            // A reading waits briefly for the store rather than reporting a stale or empty queue.
            RefreshPending().Wait(TimeSpan.FromSeconds(2));
        }
        return Interlocked.Read(ref _pending);
    }

    private async Task RefreshPending()
    {
        try
        {
            var n = await _db.RunAsync(sql => sql.Long("SELECT COUNT(*) FROM exchanges WHERE state = @st", ("@st", Rules.CashOut.UnderReview))).ConfigureAwait(false);
            Interlocked.Exchange(ref _pending, n);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log($"metrics: could not count pending exchanges: {e.GetType().Name}");
        }
        finally
        {
            Interlocked.Exchange(ref _nextPendingRead, (_time.GetUtcNow() + PendingMaxAge).UtcTicks);
            Volatile.Write(ref _refreshing, 0);
        }
    }

    public void Dispose() => Meter.Dispose();
}
