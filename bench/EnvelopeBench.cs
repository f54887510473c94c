/*
 * Times how long HTTPManager takes to turn one EndGame form into a request. Run configures it with
 * a fixed session and a NullTransport, then calls the local function One in batches and prints
 * percentiles of the time per call.
 */
using System.Diagnostics;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Bench;

/// <summary>The client's cost to build and encipher one request (EndGame-sized payload, token appended).</summary>
public sealed class EnvelopeBench : IBenchmark
{
    public string Name => "envelope";

    private sealed class NullTransport : IWebTransport
    {
        /// <summary>
        /// Drops the form and never calls onDone, so neither network time nor reply handling enters
        /// the figures.
        /// </summary>
        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone) { }
    }

    public void Run(string[] args)
    {
        var ht = new HTTPManager();
        var session = new FixedSession("http://127.0.0.1:6001/API", new string('A', 99)) { Token = "0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF" };
        ht.Configure(new Pelagrin.Protocol.SharedSettings { GameEnum = 7, ApiKey = new string('k', 32) }, new NullTransport(), session);

        void One()
        {
            ht.ClearDic();
            ht.AddContentDic("rid", "100042");
            ht.AddContentDic("score", "120");
            ht.AddContentDic("resultType", "0");
            ht.AddContentDic("hashCode", "9F2C44D1A0B7E6C35D8190AB4C2E7F11");
            ht.SendDic("TamuGameCoinHttpLogicApi_EndGame", null, null);
        }

        const int batch = 100, runs = 2000;
        for (var i = 0; i < 20_000; i++) One();
        var samples = new double[runs];
        for (var r = 0; r < runs; r++)
        {
            // One call is too short to time well alone, so a sample is the mean of 100: a batch of
            // 1500 µs records 15 µs.
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < batch; i++) One();
            samples[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / batch;
        }
        // Sorting turns positions into percentiles: of 2000 samples, index 1000 is the median, 200
        // the p10 and 1800 the p90.
        Array.Sort(samples);
        Console.WriteLine($"envelope build+encrypt per request: median {samples[runs / 2]:F2} µs, p10 {samples[runs / 10]:F2} µs, " +
                          $"p90 {samples[runs * 9 / 10]:F2} µs ({runs} batches of {batch}; goal: median below 20 µs)");
    }
}
