/*
 * Puts a real server process under load, kills it mid-run, starts it again on the same data and
 * has the audit command compare balances with the ledger. EconomyLoad plays the players, and
 * ServerCommandLineTests.Run acts as the operator beside the live server. The nested classes run
 * the same scenario on SQLite and on PostgreSQL. The order matters: the second server must be up
 * before the load gets its address, and the audit comes after the last kill.
 */
using Pelagrin.Server.Tests.Support;
using Xunit.Abstractions;

namespace Pelagrin.Server.Tests;

/// <summary>The whole economy from many players at once, the server killed in the middle: afterwards every balance is its ledger.</summary>
public abstract class EconomyRunTests(TestStore store, ITestOutputHelper output) : StoreTests(store)
{
    public sealed class OnSqlite(ITestOutputHelper output) : EconomyRunTests(new SqliteTestStore(), output);

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster, ITestOutputHelper output)
        : EconomyRunTests(new PostgresTestStore(cluster.Database(nameof(EconomyRunTests))), output), IPostgresTests;

    /// <summary>
    /// The servers and the operator commands get the same variables, so they agree on the rules and
    /// the database. Waiting times and cash-out conditions are set to zero so that they do not hold
    /// up the run. A store without a Setting leaves PELAGRIN_DB out.
    /// </summary>
    private Dictionary<string, string> Environment(bool store = true)
    {
        var env = new Dictionary<string, string>
        {
            ["PELAGRIN_LIMITS__MINSETTLETIME"] = "00:00:00",
            ["PELAGRIN_LIMITS__DEVICEACCOUNTSPERCLIENT"] = "1000",
            ["PELAGRIN_ECONOMY__STARTFREEPOWER"] = "100000",
            ["PELAGRIN_ECONOMY__EXCHANGECOINLIMIT"] = "300",
            ["PELAGRIN_ECONOMY__EXCHANGECOOLDOWN"] = "00:00:00",
            ["PELAGRIN_ECONOMY__PBKDF2ITERATIONS"] = "1000",
            ["PELAGRIN_LIMITS__CASHOUTMINACCOUNTAGE"] = "00:00:00",
            ["PELAGRIN_LIMITS__CASHOUTMINSETTLEDLEVELS"] = "0",
            ["PELAGRIN_LIMITS__CASHOUTMINPLAYDAYS"] = "0",
        };
        if (store && Store.Setting is { } db) env["PELAGRIN_DB"] = db;
        return env;
    }

    [StoreFact]
    public async Task A_run_killed_in_the_middle_audits_clean()
    {
        const int players = 16, rounds = 12;
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-economy-" + Guid.NewGuid().ToString("N"));
        var server = ServerProcess.Start(dir, Environment(), "--auto-review", "0");
        try
        {
            // Emptied before the first sign-in, because the audit line further down must report
            // exactly these 16 accounts.
            Store.Reset(dir);
            using var load = new EconomyLoad(ServerSettings.Load()) { ApiUrl = server.ApiUrl };
            var signedIn = await Task.WhenAll(Enumerable.Range(0, players).Select(i => load.SignIn($"economy-{i}")));

            // Killed once the players are half-way, beside their requests in flight.
            var killAt = players * rounds * 9 / 2;
            var killed = Task.Run(async () =>
            {
                while (load.Requests < killAt) await Task.Delay(5);
                server.Kill();
            });
            var first = await Task.WhenAll(signedIn.Select(p => Task.Run(() => load.Play(p, rounds))));
            await killed;
            // At least one player must have been cut off; if all had finished, the kill would have
            // tested nothing.
            Assert.Contains(false, first);

            // Back on the same data; the operator rejects exchanges while the players go on.
            server.Dispose();
            server = ServerProcess.Start(dir, Environment());
            load.ApiUrl = server.ApiUrl;
            // ToList starts the players now. A lazy Select would start them only at WhenAll, after
            // the rejections, and nothing would overlap.
            var playing = signedIn.Select(p => Task.Run(() => load.Play(p, rounds / 2))).ToList();
            var rejected = 0;
            foreach (var p in signedIn.Take(players / 2))
            {
                var (exit, _, _) = await ServerCommandLineTests.Run(Environment(), "review", "reject", p.Rid, "--data-dir", dir);
                // A failed rejection is tolerated and merely not counted, since the timing decides
                // whether a player has an exchange to reject.
                if (exit == 0) rejected++;
            }
            // Nothing interrupts this second round, so here all players must finish.
            Assert.All(await Task.WhenAll(playing), Assert.True);
            // Another kill instead of an orderly stop, so the audit sees only what had already
            // reached the store.
            server.Kill();
            output.WriteLine($"{load.Requests} requests, {rejected} exchanges rejected");

            var (code, said, error) = await ServerCommandLineTests.Run(Environment(), "audit", "--data-dir", dir);
            Assert.True(code == 0, said + error);
            Assert.Equal($"audit: {players} account(s), every balance equals the sum of its ledger", said.Trim());
            using var c = Store.Open(dir);
            using var cmd = c.CreateCommand();
            // Every settled level is on the ledger, and the run reached every source.
            cmd.CommandText = "SELECT COUNT(*) FROM accounts a WHERE levels_won <> (SELECT COUNT(*) FROM ledger l WHERE l.rid = a.rid AND source = 'level')";
            Assert.Equal(0L, Convert.ToInt64(cmd.ExecuteScalar()));
            cmd.CommandText = "SELECT COUNT(DISTINCT source) FROM ledger";
            // A rejected exchange adds one more source to the ledger, hence seven with rejections
            // and six without.
            Assert.Equal(rejected > 0 ? 7L : 6L, Convert.ToInt64(cmd.ExecuteScalar()));
        }
        finally
        {
            server.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
