/*
 * Tests what the server reports as metrics, from two sides. MetricsTests attaches a Recorder to
 * the meter of one running server, sends requests and compares the recorded values with the
 * requests made, the ledger or the pending exchanges. PrometheusTests starts a server of its own
 * and reads the same instruments as text over HTTP. A Recorder has to be created before the
 * requests it should count, because it sees only measurements made after it started.
 */
using System.Diagnostics.Metrics;
using System.Globalization;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public abstract class MetricsTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : MetricsTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : MetricsTests(new PostgresTestStore(cluster.Database(nameof(MetricsTests)))), IPostgresTests;

    /// <summary>What one server's meter recorded: sums by instrument and tags, and the gauge on demand.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly MeterListener _listener = new();
        /// <summary>
        /// Also serves as the lock for both collections, because measurements arrive on the threads
        /// that handle requests.
        /// </summary>
        private readonly List<(string Name, double Value, Dictionary<string, string> Tags)> _seen = [];
        public readonly HashSet<string> Published = [];

        public Recorder(Meter meter)
        {
            // Set before Start, which reports the instruments that already exist through this
            // callback.
            _listener.InstrumentPublished = (instrument, l) =>
            {
                // A listener hears the meters of the whole process. Comparing the object and not
                // its name keeps out other servers running in parallel tests.
                if (instrument.Meter != meter) return;
                lock (_seen) Published.Add(instrument.Name);
                l.EnableMeasurementEvents(instrument);
            };
            // Callbacks are registered by number type, and a measurement of a type without one is
            // dropped. Both types end up as double in Keep.
            _listener.SetMeasurementEventCallback<long>((i, v, tags, _) => Keep(i, v, tags));
            _listener.SetMeasurementEventCallback<double>((i, v, tags, _) => Keep(i, v, tags));
            _listener.Start();
        }

        private void Keep(Instrument i, double v, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            // The span is valid only during the callback, so the tags are copied.
            var t = new Dictionary<string, string>();
            foreach (var kv in tags) t[kv.Key] = Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? "";
            lock (_seen) _seen.Add((i.Name, v, t));
        }

        /// <summary>
        /// A measurement matches when it has all the given tags; further tags are ignored, and an
        /// empty list matches by name alone. The result is a copy made under the lock, so callers
        /// can go through it while new measurements arrive.
        /// </summary>
        private List<(string Name, double Value, Dictionary<string, string> Tags)> Matching(string name, (string, string)[] tags)
        {
            lock (_seen) return [.. _seen.Where(m => m.Name == name && tags.All(t => m.Tags.GetValueOrDefault(t.Item1) == t.Item2))];
        }

        /// <summary>
        /// Gives the total of a counter, or 0 if nothing was recorded. For a histogram this would
        /// add up the durations, so Count is used there.
        /// </summary>
        public double Sum(string name, params (string, string)[] tags) => Matching(name, tags).Sum(m => m.Value);
        public int Count(string name, params (string, string)[] tags) => Matching(name, tags).Count;

        public double Gauge(string name)
        {
            // Old readings are removed first, so that Single finds only the one triggered by the
            // next line. It throws if the gauge reports nothing or more than one value.
            lock (_seen) _seen.RemoveAll(m => m.Name == name);
            _listener.RecordObservableInstruments();
            return Matching(name, []).Single().Value;
        }

        public void Dispose() => _listener.Dispose();
    }

    [StoreFact]
    public async Task Instruments_keep_the_names_dashboards_use()
    {
        await using var s = await StartAsync();
        using var r = new Recorder(s.Server.Context.Metrics.Meter);
        Assert.Equal("Pelagrin.Server", s.Server.Context.Metrics.Meter.Name);
        // The set has no order of its own, so it is sorted to match the alphabetical list. An
        // additional instrument fails the test just as a renamed one does.
        Assert.Equal(
            ["pelagrin.server.coins.credited", "pelagrin.server.exchanges.pending", "pelagrin.server.levels.settled",
             "pelagrin.server.request.duration", "pelagrin.server.requests"],
            r.Published.Order());
    }

    [StoreFact]
    public async Task Requests_count_by_operation_and_result_and_a_settled_level_credits_once()
    {
        await using var s = await StartAsync();
        using var r = new Recorder(s.Server.Context.Metrics.Meter);
        var a = await s.Device();
        var hash = await a.Begin();
        // Advances by the configured minimum, so the level is not ended at the same instant it
        // began.
        s.Time.Advance(s.Server.Context.Limits.MinSettleTime);
        (await a.End(hash)).AssertOk();
        (await a.End(hash)).AssertRefused("HASHCODE_INVALID");
        (await s.Call("BeginGame", "not-the-token", ("rid", a.Rid), ("gameUnionId", "1"))).AssertRefused();
        Assert.Equal("1002", (await s.PostForm(TestServer.Form(s.Encrypt("rid=1"), "DropTable" + Guid.NewGuid()))).Reply.GetProperty("code").GetString());

        const string requests = "pelagrin.server.requests";
        Assert.Equal(1, r.Sum(requests, ("operation", "Login"), ("result", "ok")));
        Assert.Equal(1, r.Sum(requests, ("operation", "BeginGame"), ("result", "ok")));
        Assert.Equal(1, r.Sum(requests, ("operation", "BeginGame"), ("result", "unauthorised")));
        Assert.Equal(1, r.Sum(requests, ("operation", "EndGame"), ("result", "ok")));
        Assert.Equal(1, r.Sum(requests, ("operation", "EndGame"), ("result", "refused")));
        // A made-up operation name never becomes a series of its own.
        Assert.Equal(1, r.Sum(requests, ("operation", "unknown"), ("result", "bad_request")));
        // One Login, two BeginGame, two EndGame and one unknown operation make six, so refused
        // requests are counted and timed as well.
        Assert.Equal(6, r.Sum(requests));
        Assert.Equal(6, r.Count("pelagrin.server.request.duration"));
        Assert.Equal(2, r.Count("pelagrin.server.request.duration", ("operation", "EndGame")));

        Assert.Equal(1, r.Sum("pelagrin.server.levels.settled"));
        // EndGame was sent twice, but the coins count once.
        Assert.Equal(new Economy().LevelCoin, r.Sum("pelagrin.server.coins.credited", ("source", "level")));
    }

    [StoreFact]
    public async Task Coins_credited_count_every_source_as_the_ledger_has_it()
    {
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, ExchangeCoinLimit = 100 }, limits: TestServer.AnyoneCashesOut);
        using var r = new Recorder(s.Server.Context.Metrics.Meter);
        var a = await s.Device();
        await Rules.LedgerTests.EarnFromEverySource(a);
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        // Cashes out the whole balance as the store has it, so the amount does not depend on what
        // the earlier steps earned.
        var coin = s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!.ToString()!;
        (await a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", coin), ("gameId", "7"), ("coinBaseAccount", "me@example.com"))).AssertOk();
        // Rejecting the exchange pays the coins back, which creates the "refund" entry the loop
        // expects.
        Assert.True(s.Server.Review(long.Parse(a.Rid, CultureInfo.InvariantCulture), approve: false));

        foreach (var source in new[] { "start", "level", "achievement", "task", "refund" })
        {
            var ledger = Convert.ToDouble(s.Query($"SELECT SUM(amount) FROM ledger WHERE source = '{source}' AND amount > 0"), CultureInfo.InvariantCulture);
            // Without this check, a source that never occurred would pass as 0 equal to 0.
            Assert.True(ledger > 0, source);
            Assert.Equal(ledger, r.Sum("pelagrin.server.coins.credited", ("source", source)));
        }
        // A hint costs coins, so it must not appear among the credits. Count is used because a
        // recorded zero would go unnoticed in a sum.
        Assert.Equal(0, r.Count("pelagrin.server.coins.credited", ("source", "hint")));
    }

    [StoreFact]
    public async Task Pending_exchanges_follow_the_store_also_when_the_operator_settles_them()
    {
        await using var s = await StartAsync(TestServer.Rich, limits: TestServer.AnyoneCashesOut);
        using var r = new Recorder(s.Server.Context.Metrics.Meter);
        const string pending = "pelagrin.server.exchanges.pending";
        // This reading also fills the cache, which is why the next one still gives 0 after two
        // exchanges.
        Assert.Equal(0, r.Gauge(pending));

        var players = new List<Session>();
        for (var i = 0; i < 2; i++)
        {
            var a = await s.Device();
            await a.Win();
            (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
            (await a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", "25000"), ("gameId", "7"), ("coinBaseAccount", "me@example.com"))).AssertOk();
            players.Add(a);
        }
        // Readings are cached for a few seconds so a poller does not query the store on every tick.
        Assert.Equal(0, r.Gauge(pending));
        // The cache follows the server's test clock, so moving it six seconds is enough to force a
        // new query.
        s.Time.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(2, r.Gauge(pending));

        // Settles one of the two exchanges directly on the server and not through a player's
        // request; the gauge must still drop to 1.
        Assert.True(s.Server.Review(long.Parse(players[0].Rid, CultureInfo.InvariantCulture), approve: false));
        s.Time.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(1, r.Gauge(pending));
    }
}

public sealed class PrometheusTests
{
    [Fact]
    public async Task Scrape_shows_the_server_instruments_only_when_asked_for()
    {
        // Both settings run the same steps, so the 404 comes from the switch and not from a server
        // without traffic.
        foreach (var enabled in new[] { true, false })
        {
            var dir = Path.Combine(Path.GetTempPath(), "pelagrin-server-test-" + Guid.NewGuid().ToString("N"));
            await using (var server = await ReferenceServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = dir,
                Settings = TestServer.Settings,
                ConsoleLog = false,
                Prometheus = enabled,
            }))
            {
                using var http = new HttpClient();
                // "00" is no valid encrypted request, so the server answers with an error. That is
                // enough to give the counter and the histogram a first value to show.
                await http.PostAsync(server.ApiUrl, new FormUrlEncodedContent(TestServer.Form("00", TestServer.Api + "Login")));
                using var scrape = await http.GetAsync(server.Address + ReferenceServer.PrometheusPath);
                var text = await scrape.Content.ReadAsStringAsync();
                if (!enabled)
                {
                    Assert.Equal(System.Net.HttpStatusCode.NotFound, scrape.StatusCode);
                    continue;
                }
                Assert.True(scrape.IsSuccessStatusCode, text);
                // The exporter replaces dots with underscores, and adds "_total" to counters and
                // the unit to the duration: "pelagrin.server.requests" becomes
                // "pelagrin_server_requests_total".
                Assert.Contains("# TYPE pelagrin_server_requests_total counter", text);
                Assert.Contains("operation=\"Login\",result=\"bad_request\"", text);
                Assert.Contains("pelagrin_server_request_duration_seconds_bucket{", text);
                Assert.Contains("pelagrin_server_exchanges_pending{", text);
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
