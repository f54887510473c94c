/*
 * Compares BeginGame+EndGame throughput for different numbers of server processes on one shared
 * PostgreSQL database. RunAsync reads the arguments, settles which database to use and calls
 * Measure once per configuration and round. Measure starts its own servers, signs in its own
 * players, warms up, runs the timed load and prints a line. The run with a kill comes last and
 * also checks the players' records against the store.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Pelagrin.Server;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Bench;

/// <summary>
/// BeginGame+EndGame pairs per second on one and on three pelagrin-server processes sharing one PostgreSQL
/// database, then three with one killed halfway, checked against the store afterwards.
/// <c>scaleout [SECONDS] [CLIENTS] [ROUNDS] [--db CONNECTION]</c>; without --db a throwaway cluster is made.
/// </summary>
public sealed class ScaleOutBench : IBenchmark
{
    public string Name => "scaleout";

    /// <summary>
    /// GetResult rethrows the original exception, not one wrapped in an AggregateException.
    /// </summary>
    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var at = Array.IndexOf(args, "--db");
        var database = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        // Cutting out --db and its value lets the rest be read by position: "--db X 5 16" leaves 5
        // seconds and 16 clients. Math.Min keeps the slice in range when --db is the last
        // argument; database is then null and a throwaway cluster is made.
        if (at >= 0) args = [.. args[..at], .. args[Math.Min(at + 2, args.Length)..]];
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 48;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;

        // Disposed when RunAsync returns, so the cluster outlives every Measure call that uses it.
        using var cluster = database == null ? new PostgresCluster() : null;
        if (cluster != null)
        {
            if (PostgresCluster.SkipReason is { } reason)
            {
                Console.WriteLine("scaleout: " + reason);
                return;
            }
            database = cluster.Database("scaleout_bench");
            Console.WriteLine("throwaway PostgreSQL cluster (fsync off), " + Environment.ProcessorCount + " cores shared by servers, database and clients");
        }

        // One and three instances take turns, so a change in the machine's other load meets both alike.
        var one = new List<double>();
        var three = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            one.Add(await Measure(database!, 1, clients, seconds, kill: false));
            three.Add(await Measure(database!, 3, clients, seconds, kill: false));
        }
        // Takes the upper middle value for an even count: of 4 rounds, index 2, the third
        // smallest. The list must not be empty.
        static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
        Console.WriteLine($"median of {rounds} rounds: 1 instance {Median(one):F0} pairs/s, 3 instances {Median(three):F0} pairs/s; " +
                          $"three vs one {Median(three) / Median(one):F2}x");
        // The returned rate is dropped because it mixes the time before and after the kill; the
        // printed figures are the result.
        await Measure(database!, 3, clients, seconds, kill: true);
    }

    private static async Task<double> Measure(string database, int count, int clients, double seconds, bool kill)
    {
        var dirs = Enumerable.Range(0, count).Select(_ => Path.Combine(Path.GetTempPath(), "pelagrin-bench-" + Guid.NewGuid().ToString("N"))).ToArray();
        var instances = await Task.WhenAll(dirs.Select(d => Task.Run(() => ServerProcess.Start(d, ScaleOutLoad.InstanceEnvironment(database)))));
        List<ScaleOutLoad.Player> players = [];
        try
        {
            using var load = new ScaleOutLoad(ServerSettings.Load(), [.. instances.Select(i => i.ApiUrl)], clients);
            // The random prefix differs for each call, which keeps these players apart from
            // earlier rounds in the same database.
            players = await load.SignIn(clients, "bench-" + Guid.NewGuid().ToString("N")[..8]);
            await using (var c = new NpgsqlConnection(database))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("UPDATE accounts SET free_power = 1000000 WHERE rid = ANY(@rids)", c);
                // Parsed to long so that Npgsql sends a bigint array for ANY; only this call's
                // accounts are topped up.
                cmd.Parameters.AddWithValue("rids", players.Select(p => long.Parse(p.Rid, CultureInfo.InvariantCulture)).ToArray());
                await cmd.ExecuteNonQueryAsync(); // power must not run out during the run
            }

            var warm = Stopwatch.StartNew();
            await load.Run(players, _ => warm.Elapsed.TotalSeconds < 2);
            // Pairs still holds the warm-up entries, so each player's count here marks where the
            // measured ones begin: with 40 warm-up pairs, the first 40 are skipped later.
            var skip = players.ToDictionary(p => p, p => p.Pairs.Count);
            var startPairs = load.PairsDone;
            var clock = Stopwatch.StartNew();
            // The stopwatch decides when the load ends; this raw timestamp is what each pair's At
            // and killedAt are measured from.
            var started = Stopwatch.GetTimestamp();
            long killedAt = 0, pairsAtKill = 0;
            var half = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The kill runs on the thread pool and not in the callback that completes half, so the
            // client that notices the halfway mark is not held up by it.
            var killer = kill
                ? half.Task.ContinueWith(_ =>
                {
                    instances[0].Kill();
                    killedAt = Stopwatch.GetTimestamp();
                    // Read after the kill, so pairs that finish while the process is being ended
                    // count as before it.
                    pairsAtKill = load.PairsDone;
                }, TaskScheduler.Default)
                : Task.CompletedTask;
            await load.Run(players, _ => clock.Elapsed.TotalSeconds < seconds, () =>
            {
                // The condition can hold on many calls, and TrySetResult lets the first one count
                // and ignores the others. With 10 seconds it is met from 5 seconds on.
                if (kill && clock.Elapsed.TotalSeconds >= seconds / 2) half.TrySetResult();
            });
            // Waiting here ensures killedAt and pairsAtKill are written before they are read
            // below. Without a kill the task is already complete.
            await killer;
            var elapsed = clock.Elapsed.TotalSeconds;

            var measured = players.SelectMany(p => p.Pairs.Skip(skip[p])).ToList();
            var latencies = measured.Select(m => m.Ms).Order().ToArray();
            // Median of the one-second windows: a stall or a burst does not move it much.
            var windows = measured.GroupBy(m => (int)Stopwatch.GetElapsedTime(started, m.At).TotalSeconds)
                .Where(g => g.Key < (int)elapsed).Select(g => (double)g.Count()).Order().ToArray();
            // Only full seconds count as windows: with 10.3 s elapsed, keys 0 to 9 are kept and
            // the rest dropped. A run shorter than one second has no full window, so the mean over
            // the whole run stands in.
            var perSecond = windows.Length > 0 ? windows[windows.Length / 2] : (load.PairsDone - startPairs) / elapsed;
            var label = kill ? "3 instances, one killed halfway" : $"{count} instance{(count > 1 ? "s" : "")}";
            Console.WriteLine($"{label}: {perSecond:F0} pairs/s (median of {windows.Length} one-second windows; {load.PairsDone - startPairs} pairs in {elapsed:F1} s) " +
                              $"from {clients} clients; pair latency median {latencies[latencies.Length / 2]:F2} ms, p90 {latencies[latencies.Length * 9 / 10]:F2} ms");
            if (kill)
            {
                var before = (pairsAtKill - startPairs) / Stopwatch.GetElapsedTime(started, killedAt).TotalSeconds;
                // Each rate is divided by its own span; this one runs from the kill to now, so it
                // includes the time in which the last requests finished.
                var after = (load.PairsDone - pairsAtKill) / Stopwatch.GetElapsedTime(killedAt).TotalSeconds;
                await using var c = new NpgsqlConnection(database);
                await c.OpenAsync();
                // Runs after the load has ended, so no settlement from these clients is still
                // under way. An empty list means the store agrees; otherwise at most 20 problems
                // are printed.
                var problems = ScaleOutLoad.Verify(c, players);
                Console.WriteLine($"  before the kill {before:F0} pairs/s, after {after:F0} pairs/s; {load.Failovers} requests failed over; " +
                                  $"{players.Sum(p => p.AppliedUnacknowledged)} settlements ran but lost their reply, {players.Sum(p => p.Unknown)} unanswered");
                Console.WriteLine(problems.Count == 0
                    ? $"  store check: all {players.Sum(p => p.Acknowledged)} acknowledged credits present, none twice"
                    : "  store check FAILED:\n    " + string.Join("\n    ", problems.Take(20)));
            }
            return perSecond;
        }
        finally
        {
            foreach (var p in players) p.Dispose();
            // The servers go before their folders are deleted, as a running process could still
            // use its files. A folder that cannot be removed is left in the temp directory and
            // does not fail the benchmark.
            foreach (var i in instances) i.Dispose();
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
