using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pelagrin.Protocol;
using Pelagrin.Server;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Bench;

/// <summary>
/// An honest player's BeginGame+EndGame latency (one pair every 400 ms, from 127.0.0.2) on a quiet server and while
/// 32 connections from 127.0.0.1 send BeginGame as fast as they can, each with a player of its own; with the game-
/// operation limits lifted and with the shipped ones. The server runs in a process of its own (the server bench's
/// host). SQLite by default, the store "--db CONNECTION" names, or with "--postgres" a throwaway PostgreSQL cluster
/// (fsync off) as the tests make. Args: [seconds per phase, default 20].
/// </summary>
public sealed class FloodBench : IBenchmark
{
    public string Name => "flood";

    private const int Flooders = 32;

    private static ServerSettings Settings => ServerBench.Settings;

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        using var store = BenchStore.From(ref args, "flood");
        if (store == null) return;
        var database = store.Database ?? "";
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        foreach (var (label, mode) in new[] { ("game limits lifted", ""), ("shipped game limits", ServerBench.ShippedGameLimits) })
            await Measure(label, database, mode, seconds);
    }

    private static async Task Measure(string label, string database, string mode, double seconds)
    {
        using var host = ServerBench.StartHost(database, mode);
        try
        {
            var (url, dialect) = await ServerBench.Endpoint(host);
            using var honestHttp = LoopbackClient.From("127.0.0.2");
            using var floodHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Flooders });
            using var cipher = new PayloadCipher(Settings.AesKey);
            var cipherLock = new object();

            async Task<JsonElement> Call(HttpClient http, string api, string payload)
            {
                string content;
                lock (cipherLock) content = cipher.EncryptToHex(payload);
                using var form = new FormUrlEncodedContent(
                [
                    new("content", content), new("gameType", "4"), new("gameEnum", "7"),
                    new("key", Settings.ApiKey), new("api", "TamuGameCoinHttpLogicApi_" + api),
                ]);
                using var response = await http.PostAsync(url, form);
                return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            }

            async Task<string> SignIn(HttpClient http, string machine)
            {
                var login = await Call(http, "Login", $"machineCode={machine}&loginType=5&accessToken=1");
                if (login.GetProperty("code").ToString() != "1001") throw new InvalidOperationException(login.ToString());
                var c = login.GetProperty("content");
                return $"rid={c.GetProperty("rid").GetString()}&token={c.GetProperty("token").GetString()}";
            }

            var run = Guid.NewGuid().ToString("N")[..8];
            var honest = await SignIn(honestHttp, "honest-" + run);
            var flooders = new List<string>();
            for (var i = 0; i < Flooders; i++) flooders.Add(await SignIn(floodHttp, $"flood-{run}-{i}"));

            async Task<double[]> HonestFor(double duration)
            {
                var samples = new List<double>();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < duration)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    var begin = await Call(honestHttp, "BeginGame", honest + "&gameUnionId=1");
                    var hash = begin.GetProperty("content").GetProperty("hashCode").GetString();
                    var end = await Call(honestHttp, "EndGame", honest + $"&score=100&resultType=0&hashCode={hash}");
                    if (end.GetProperty("code").ToString() != "1001") throw new InvalidOperationException("the honest player was refused: " + end);
                    samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    await Task.Delay(400);
                }
                return [.. samples.Order()];
            }

            await HonestFor(2); // warm-up
            var quiet = await HonestFor(seconds);

            long sent = 0, accepted = 0;
            using var stop = new CancellationTokenSource();
            var flood = flooders.Select(f => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var r = await Call(floodHttp, "BeginGame", f + "&gameUnionId=1");
                    Interlocked.Increment(ref sent);
                    if (r.GetProperty("code").ToString() == "1001") Interlocked.Increment(ref accepted);
                }
            })).ToList();
            await Task.Delay(1000); // the flood gets going (and, limited, empties its buckets)
            var (sentBefore, acceptedBefore) = (Interlocked.Read(ref sent), Interlocked.Read(ref accepted));
            var busy = await HonestFor(seconds);
            var (sentDuring, acceptedDuring) = (Interlocked.Read(ref sent) - sentBefore, Interlocked.Read(ref accepted) - acceptedBefore);
            stop.Cancel();
            await Task.WhenAll(flood);

            static double Median(double[] s) => s[s.Length / 2];
            static double P90(double[] s) => s[s.Length * 9 / 10];
            Console.WriteLine($"{dialect}, {label}: honest BeginGame+EndGame median {Median(quiet):F2} ms quiet (p90 {P90(quiet):F2}), " +
                              $"{Median(busy):F2} ms during the flood (p90 {P90(busy):F2}) = {Median(busy) / Median(quiet):F2}x (goal <= 2x); " +
                              $"flood {sentDuring / seconds:F0} BeginGame/s sent, {acceptedDuring / seconds:F0}/s accepted");
        }
        finally
        {
            host.StandardInput.Close();
            if (!host.WaitForExit(15000)) host.Kill();
        }
    }
}
