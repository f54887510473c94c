using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pelagrin.Protocol;
using Pelagrin.Server;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Bench;

/// <summary>
/// BeginGame+EndGame pairs per second from concurrent loopback clients against the reference server, which
/// runs in a process of its own (this program started again as its host), so clients and server do not
/// share a thread pool, JIT or GC. SQLite by default, the store a "--db CONNECTION" argument names, or with
/// "--postgres" a throwaway PostgreSQL cluster (fsync off).
/// Args: [seconds per client count, default 10] [client counts, default 32,128] [warm-up seconds, default 10].
/// Each count gets its own players and its own warm-up; median, p90, p99 and max pair latency and any
/// failed pair are reported.
/// </summary>
public sealed class ServerBench : IBenchmark
{
    public string Name => "server";

    /// <summary>The first argument that makes this program the server's host instead of a benchmark.</summary>
    public const string HostMode = "--server-host";

    /// <summary>The keys the host's server takes (development values of the bench's own).</summary>
    public static readonly ServerSettings Settings = new()
    {
        AesKey = new string('P', 99),
        ApiKey = new string('k', 32),
        GameEnum = 7,
    };

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>The second host argument that keeps the shipped game-operation limits (the flood benchmark).</summary>
    public const string ShippedGameLimits = "shipped-game-limits";

    /// <summary>
    /// Host mode: starts the server on a free port, prints its endpoint, serves until standard input closes.
    /// Args: [database, "" for SQLite] [<see cref="ShippedGameLimits"/> or ""] [settings file whose keys the
    /// clients share, default the bench's own].
    /// </summary>
    public static int Host(string[] args)
    {
        var database = args.Length > 0 && args[0].Length > 0 ? args[0] : null;
        var lifted = !(args.Length > 1 && args[1] == ShippedGameLimits);
        var settings = args.Length > 2 ? ServerSettings.From(SharedSettings.Load(args[2])) : Settings;
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-bench-" + Guid.NewGuid().ToString("N"));
        var server = ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dir,
            Database = database,
            Settings = settings,
            ConsoleLog = false,
            // Power must not run out during the run; a pair settles at once and every client signs up. All clients
            // come from one address: the game-operation limits are lifted unless the flood benchmark measures them.
            Economy = new Economy { StartFreePower = int.MaxValue / 2 },
            Limits = lifted
                ? new ServerLimits { MinSettleTime = TimeSpan.Zero, DeviceAccountsPerClient = 1_000_000, GameOperationsPerClient = int.MaxValue, GameOperationsPerPlayer = int.MaxValue }
                : new ServerLimits { MinSettleTime = TimeSpan.Zero, DeviceAccountsPerClient = 1_000_000 },
        }).GetAwaiter().GetResult();
        Console.WriteLine($"endpoint {server.ApiUrl} {server.Context.Db.Dialect}");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        server.StopAsync().GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static async Task RunAsync(string[] args)
    {
        using var store = BenchStore.From(ref args, "server");
        if (store == null) return;
        var database = store.Database ?? "";
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var counts = (args.Length > 1 ? args[1] : "32,128").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        var warmSeconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;

        using var host = StartHost(database);
        try
        {
            var (url, dialect) = await Endpoint(host);
            Console.WriteLine($"server in process {host.Id} at {url} on {dialect}; clients in process {Environment.ProcessId}");
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = counts.Max() * 2 });
            var start = 0;
            foreach (var clients in counts)
            {
                await Measure(http, url, dialect, start, clients, warmSeconds, seconds);
                start += clients;
            }
        }
        finally
        {
            host.StandardInput.Close();
            if (!host.WaitForExit(15000)) host.Kill();
        }
    }

    // Bench players are new devices on every run: a device account signs in again only with its secret.
    private static readonly string RunId = Guid.NewGuid().ToString("N")[..8];

    /// <summary>This program again, as the server's host (see <see cref="Host"/>); close its input to stop it.</summary>
    public static Process StartHost(string database, string mode = "")
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!, [HostMode, database, mode])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var (variable, value) in ServerCollector()) psi.Environment[variable] = value;
        return Process.Start(psi)!;
    }

    // The runtime settings of the collector that map to environment variables, which come before this program's own.
    private static readonly (string Property, string Variable)[] CollectorSettings =
        [("System.GC.Server", "DOTNET_gcServer"), ("System.GC.Concurrent", "DOTNET_gcConcurrent")];

    /// <summary>
    /// The garbage collector the server's own runtime configuration asks for, as the host's environment: the host is
    /// this program, whose configuration would decide otherwise, and a collection stops every thread of the server,
    /// those holding a store connection in a transaction too.
    /// </summary>
    private static List<(string Variable, string Value)> ServerCollector()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "pelagrin-server.runtimeconfig.json");
        if (!File.Exists(path)) throw new InvalidOperationException("the server's runtime configuration is missing beside the benchmark: " + path);
        using var config = JsonDocument.Parse(File.ReadAllText(path));
        var settings = new List<(string, string)>();
        if (!config.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var properties)) return settings;
        foreach (var (property, variable) in CollectorSettings)
        {
            if (properties.TryGetProperty(property, out var value))
                settings.Add((variable, value.ValueKind switch { JsonValueKind.True => "1", JsonValueKind.False => "0", _ => value.ToString() }));
        }
        return settings;
    }

    /// <summary>The host's API address and store, from the first line it writes.</summary>
    public static async Task<(string Url, string Dialect)> Endpoint(Process host)
    {
        var first = await host.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server host ended before it listened");
        var parts = first.Split(' ');
        return (parts[1], parts[2]);
    }

    private static async Task Measure(HttpClient http, string url, string dialect, int firstPlayer, int clients, double warmSeconds, double seconds)
    {
        string? lastRefusal = null;
        async Task<JsonElement?> Call(PayloadCipher cipher, string api, string payload)
        {
            using var form = new FormUrlEncodedContent(
            [
                new("content", cipher.EncryptToHex(payload)), new("gameType", "4"), new("gameEnum", "7"),
                new("key", Settings.ApiKey), new("api", "TamuGameCoinHttpLogicApi_" + api),
            ]);
            using var response = await http.PostAsync(url, form);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            if (doc.RootElement.GetProperty("code").ToString() == "1001") return doc.RootElement.GetProperty("content").Clone();
            lastRefusal = $"{api}: {doc.RootElement}";
            return null;
        }

        var players = new List<(PayloadCipher Cipher, string Rid, string Token)>();
        for (var i = 0; i < clients; i++)
        {
            var cipher = new PayloadCipher(Settings.AesKey);
            var login = await Call(cipher, "Login", $"machineCode=bench-{RunId}-{firstPlayer + i}&loginType=5&accessToken=1")
                        ?? throw new InvalidOperationException($"a bench player could not sign in ({lastRefusal})");
            players.Add((cipher, login.GetProperty("rid").GetString()!, login.GetProperty("token").GetString()!));
        }

        long pairs = 0, failed = 0;
        var latencies = new List<double>[clients];
        async Task Loop(int k, Stopwatch clock, double until, bool count)
        {
            var (cipher, rid, token) = players[k];
            latencies[k] = [];
            while (clock.Elapsed.TotalSeconds < until)
            {
                var t0 = Stopwatch.GetTimestamp();
                var ok = false;
                try
                {
                    var begin = await Call(cipher, "BeginGame", $"rid={rid}&gameUnionId=1&token={token}");
                    if (begin?.GetProperty("hashCode").GetString() is { } hash)
                        ok = await Call(cipher, "EndGame", $"rid={rid}&score=100&resultType=0&hashCode={hash}&token={token}") != null;
                }
                catch (Exception ex) when (ex is HttpRequestException or JsonException or KeyNotFoundException)
                {
                }
                if (!count) continue;
                if (!ok)
                {
                    Interlocked.Increment(ref failed);
                    continue;
                }
                Interlocked.Increment(ref pairs);
                latencies[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        // Long enough for the server's background JIT to settle (it is still busy 6–9 s in).
        var warm = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(() => Loop(k, warm, warmSeconds, false))));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(() => Loop(k, clock, seconds, true))));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(all.Length * q))];
        Console.WriteLine($"BeginGame+EndGame on {dialect}, {clients} clients: {pairs / elapsed:F0} pairs/s over {elapsed:F1} s after {warmSeconds:F0} s warm-up " +
                          $"({pairs} pairs, {failed} failed; latency median {P(0.5):F2} ms, p90 {P(0.9):F2} ms, p99 {P(0.99):F2} ms, max {(all.Length > 0 ? all[^1] : double.NaN):F2} ms)");
        if (lastRefusal != null) Console.WriteLine($"last refusal: {lastRefusal}");
        // The goals differ by store: one SQLite writer against PostgreSQL's commit flushes.
        var sqlite = dialect == "SQLite";
        if (clients == 128)
        {
            var (rate, p99) = sqlite ? (30_000, 20) : (12_000, double.NaN);
            var latency = double.IsNaN(p99) ? "" : $", p99 ≤ {p99} ms ({(P(0.99) <= p99 ? "met" : "missed")})";
            Console.WriteLine($"goal at 128 clients: ≥ {rate} pairs/s ({(pairs / elapsed >= rate ? "met" : "missed")}){latency}");
        }
        if (clients == 512 && !sqlite)
            Console.WriteLine($"goal at 512 clients: p99 ≤ 30 ms ({(P(0.99) <= 30 ? "met" : "missed")})");
        if (clients == 32)
            Console.WriteLine($"goal at 32 clients: no failed pair ({(failed == 0 ? "met" : "missed")})");
        foreach (var p in players) p.Cipher.Dispose();
    }
}
