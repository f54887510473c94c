using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pelagrin.Server;
using Pelagrin.Server.Protocol;
using Pelagrin.Protocol;

namespace Pelagrin.Bench;

/// <summary>
/// BeginGame+EndGame pairs per second from 32 concurrent loopback clients against the server:
/// on SQLite by default, or on the store a "--db CONNECTION" argument names (e.g. PostgreSQL).
/// </summary>
public sealed class ServerBench : IBenchmark
{
    public string Name => "server";

    private static readonly ServerSettings Settings = new()
    {
        AesKey = new string('P', 99),
        ApiKey = new string('k', 32),
        GameEnum = 7,
    };

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var at = Array.IndexOf(args, "--db");
        var database = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (at >= 0) args = [.. args[..at], .. args[Math.Min(at + 2, args.Length)..]];
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 32;
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dir,
            Database = database,
            Settings = Settings,
            ConsoleLog = false,
            // Power must not run out during the run.
            Economy = new Economy { StartFreePower = int.MaxValue / 2 },
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 });
        var url = server.ApiUrl;

        async Task<JsonElement> Call(PayloadCipher cipher, string api, string payload)
        {
            using var form = new FormUrlEncodedContent(
            [
                new("content", cipher.EncryptToHex(payload)), new("gameType", "4"), new("gameEnum", "7"),
                new("key", Settings.ApiKey), new("api", "TamuGameCoinHttpLogicApi_" + api),
            ]);
            using var response = await http.PostAsync(url, form);
            var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            if (doc.RootElement.GetProperty("code").ToString() != "1001") throw new InvalidOperationException(doc.RootElement.ToString());
            return doc.RootElement.GetProperty("content").Clone();
        }

        var players = new List<(PayloadCipher Cipher, string Rid, string Token)>();
        for (var i = 0; i < clients; i++)
        {
            var cipher = new PayloadCipher(Settings.AesKey);
            var login = await Call(cipher, "Login", $"machineCode=bench-{i}&loginType=5&accessToken=1");
            players.Add((cipher, login.GetProperty("rid").GetString()!, login.GetProperty("token").GetString()!));
        }

        long pairs = 0;
        var latencies = new List<double>[clients];
        async Task Loop(int k, Stopwatch clock, double until, bool count)
        {
            var (cipher, rid, token) = players[k];
            latencies[k] = [];
            while (clock.Elapsed.TotalSeconds < until)
            {
                var t0 = Stopwatch.GetTimestamp();
                var begin = await Call(cipher, "BeginGame", $"rid={rid}&gameUnionId=1&token={token}");
                var hash = begin.GetProperty("hashCode").GetString();
                await Call(cipher, "EndGame", $"rid={rid}&score=100&resultType=0&hashCode={hash}&token={token}");
                if (!count) continue;
                Interlocked.Increment(ref pairs);
                latencies[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        var warm = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(() => Loop(k, warm, 2, false))));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(() => Loop(k, clock, seconds, true))));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        Console.WriteLine($"BeginGame+EndGame on {server.Context.Db.Dialect}: {pairs / elapsed:F0} pairs/s from {clients} concurrent loopback clients over {elapsed:F1} s " +
                          $"({pairs} pairs; pair latency median {all[all.Length / 2]:F2} ms, p90 {all[all.Length * 9 / 10]:F2} ms; goal ≥ 2000 pairs/s)");
        foreach (var p in players) p.Cipher.Dispose();
        await server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
