/*
 * Runs three real server processes against one PostgreSQL database to show that they act as a
 * single server. One test kills an instance under load and compares the players' own records with
 * the database; the other sends requests to the instances in turn and expects the limits of one.
 * Both give each process its own data directory, start all three together, reset the store and
 * only then send traffic. Processes and directories are cleaned up in finally, whether the test
 * passes or not.
 */
using System.Globalization;
using System.Text.Json;
using Pelagrin.Server.Tests.Support;
using Xunit.Abstractions;

namespace Pelagrin.Server.Tests;

/// <summary>Three server processes on one PostgreSQL database, players spread over them, one killed mid-load.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ScaleOutTests(PostgresCluster cluster, ITestOutputHelper output) : IPostgresTests
{
    [StoreFact]
    public async Task Killing_one_of_three_instances_loses_no_acknowledged_credit_and_credits_nothing_twice()
    {
        var database = cluster.Database(nameof(ScaleOutTests));
        var store = new PostgresTestStore(database);
        // Each process gets a directory of its own with a random name, so the instances share
        // nothing but the database and a leftover from another run cannot get in the way.
        var dirs = Enumerable.Range(0, 3).Select(_ => Path.Combine(Path.GetTempPath(), "pelagrin-scale-" + Guid.NewGuid().ToString("N"))).ToArray();
        // Started together: the schema is created once under PostgreSQL's advisory lock.
        var instances = await Task.WhenAll(dirs.Select(d => Task.Run(() => ServerProcess.Start(d, ScaleOutLoad.InstanceEnvironment(database)))));
        // Declared outside the try so that finally can dispose the players; it stays empty if the
        // sign-in throws.
        List<ScaleOutLoad.Player> players = [];
        try
        {
            store.Reset(dirs[0]);
            using var load = new ScaleOutLoad(ServerSettings.Load(), [.. instances.Select(i => i.ApiUrl)], clients: 12);
            players = await load.SignIn(12, "scale");
            using (var c = store.Open(dirs[0]))
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "UPDATE accounts SET free_power = 1000000"; // power must not run out
                cmd.ExecuteNonQuery();
            }

            const int perPlayer = 24;
            // The kill runs beside the clients, so it meets requests in flight on that instance; the client
            // that reached a third of the run waits for it, so it happens then and not after the run.
            var third = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Kill runs on a pool thread and not inside the client that completes the source, so
            // that client can wait for it as a separate task.
            var killer = third.Task.ContinueWith(_ => instances[0].Kill(), TaskScheduler.Default);
            await load.Run(players, p => p.Done < perPlayer, () =>
            {
                // 12 players x 24 pairs / 3 puts the kill at 96 of 288 pairs. Several clients may
                // see that number, but TrySetResult returns true to only one. That one blocks
                // until the process is dead while the others go on sending.
                if (load.PairsDone >= 12 * perPlayer / 3 && third.TrySetResult()) killer.Wait();
            });

            output.WriteLine($"{load.PairsDone} pairs, {load.Failovers} failed requests, " +
                             $"{players.Sum(p => p.AppliedUnacknowledged)} settlements whose reply died with the instance");
            Assert.True(instances[0].HasExited);
            Assert.False(instances[1].HasExited || instances[2].HasExited);
            // Guards the test itself: if no request failed, the kill met no traffic and the checks
            // below would prove nothing.
            Assert.True(load.Failovers > 0, "no request met the killed instance");
            // Every player must finish all 24 pairs and have no settlement left whose outcome is
            // unknown.
            Assert.All(players, p => Assert.Equal((perPlayer, 0), (p.Done, p.Unknown)));
            using var db = store.Open(dirs[0]);
            Assert.Empty(ScaleOutLoad.Verify(db, players));
            // The exact total works both ways: a lost credit makes it too small and one applied
            // twice makes it too large.
            Assert.Equal(12 * perPlayer * new Economy().LevelCoin, players.Sum(p => p.Credited));
        }
        finally
        {
            // Processes go before their directories, as a running server may still hold files
            // there. A directory that cannot be removed because of an IOException is left behind
            // rather than failing the test.
            foreach (var p in players) p.Dispose();
            foreach (var i in instances) i.Dispose();
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [StoreFact]
    public async Task Three_instances_allow_what_one_allows()
    {
        // A database of its own, so rows written by the other test cannot count towards these
        // limits.
        var database = cluster.Database(nameof(ScaleOutTests) + "_limits");
        var store = new PostgresTestStore(database);
        var dirs = Enumerable.Range(0, 3).Select(_ => Path.Combine(Path.GetTempPath(), "pelagrin-limits-" + Guid.NewGuid().ToString("N"))).ToArray();
        // A double underscore stands for a level in .NET configuration names, so these reach the
        // limits and economy sections. 30 operations per client is low enough for 45 calls to pass
        // it.
        var env = new Dictionary<string, string>
        {
            ["PELAGRIN_DB"] = database,
            ["PELAGRIN_LIMITS__REFUSEDLOGINDELAY"] = "00:00:00",
            ["PELAGRIN_ECONOMY__PBKDF2ITERATIONS"] = "1000",
            ["PELAGRIN_LIMITS__GAMEOPERATIONSPERCLIENT"] = "30",
        };
        var instances = await Task.WhenAll(dirs.Select(d => Task.Run(() => ServerProcess.Start(d, env))));
        var settings = ServerSettings.Load();
        using var cipher = new Pelagrin.Protocol.PayloadCipher(settings.AesKey);
        using var client = LoopbackClient.From("127.0.0.71");
        // A second address that fails nothing, kept for the last check.
        using var elsewhere = LoopbackClient.From("127.0.0.72");
        // A plain counter is enough because the calls are awaited one by one; calls made in
        // parallel would need an atomic increment.
        var turn = 0;
        // Round robin: each request on the next instance, as a load balancer sends them.
        Task<Reply> Call(HttpClient http, string api, params (string, string)[] fields) =>
            Post(http, settings, cipher, instances[turn++ % 3].ApiUrl, api, fields);
        try
        {
            store.Reset(dirs[0]);
            var accounts = new List<Reply>();
            // 45 sign-ins are 15 per instance. Instances counting alone would let all of them
            // through, as 15 is below 20, so exactly 20 successes show a shared count. The 45
            // operations and 45 mail codes below work the same way, with limits of 30 and 20.
            for (var i = 0; i < 45; i++) accounts.Add(await Call(client, "Login", ("machineCode", "farm-" + i), ("loginType", "5"), ("accessToken", "1")));
            Assert.Equal(20, accounts.Count(r => r.Code == "1001"));
            var player = accounts.First(r => r.Code == "1001");
            var ops = new List<Reply>();
            for (var i = 0; i < 45; i++) ops.Add(await Call(client, "GetExchangeState", ("rid", player.Str("rid")), ("token", player.Str("token"))));
            Assert.Equal(30, ops.Count(r => r.Code == "1001"));
            Assert.All(ops.Where(r => r.Code != "1001"), r => r.AssertRefused("TOO_MANY_REQUESTS"));

            var codes = new List<Reply>();
            // A new address each time, so that a limit per address cannot be what stops them.
            for (var i = 0; i < 45; i++) codes.Add(await Call(client, "MailCodeGet", ("mailAccount", $"spray{i}@example.com")));
            Assert.Equal(20, codes.Count(r => r.Code == "1001"));

            // A registered account: ten wrong passwords spread over the three lock that client out everywhere.
            var mail = Directory.GetFiles(Path.Combine(dirs[1], "outbox")).Select(File.ReadAllText).First();
            // Each instance writes mail to its own outbox, and turns give the second one some of
            // the twenty codes sent. Address and code are read from the same mail, so it does not
            // matter which file comes first. The 135 calls so far put the registration on the
            // first instance, which must accept a code that the second one sent.
            var to = System.Text.RegularExpressions.Regex.Match(mail, @"To: (\S+)").Groups[1].Value;
            var code = System.Text.RegularExpressions.Regex.Match(mail, @"code is (\d{6})").Groups[1].Value;
            (await Call(client, "MailRegister", ("machineCode", "m1"), ("mailAccount", to), ("password", "right-password"), ("code", code))).AssertOk();
            Task<Reply> SignIn(HttpClient http, string password) =>
                Call(http, "Login", ("machineCode", "other"), ("loginType", "4"), ("accessToken", "1"), ("mailAccount", to), ("password", password));
            // Ten guesses in turn give an instance four at most, so no instance sees ten itself.
            for (var i = 0; i < 10; i++) (await SignIn(client, "guess-" + i)).AssertRefused("MAIL_VERIFY_FAIL");
            // Three tries, one on each instance, show that the lockout holds everywhere even for
            // the right password.
            for (var i = 0; i < 3; i++) (await SignIn(client, "right-password")).AssertRefused("MAIL_VERIFY_FAIL");
            (await SignIn(elsewhere, "right-password")).AssertOk();
        }
        finally
        {
            foreach (var i in instances) i.Dispose();
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>One operation through the envelope with the given settings' keys, as the game sends it.</summary>
    private static async Task<Reply> Post(HttpClient http, ServerSettings settings, Pelagrin.Protocol.PayloadCipher cipher, string apiUrl,
        string api, params (string, string)[] fields)
    {
        // Numbers are formatted with the invariant culture so that the form does not vary with the
        // machine's locale.
        var form = TestServer.Form(cipher.EncryptToHex(TestServer.BuildPayload(fields, null)), TestServer.Api + api, settings.ApiKey,
            settings.GameType.ToString(CultureInfo.InvariantCulture), settings.GameEnum.ToString(CultureInfo.InvariantCulture));
        using var response = await http.PostAsync(apiUrl, new FormUrlEncodedContent(form));
        // Clone detaches the element from the document it was parsed from, so the reply can be
        // read after this method has returned.
        return new Reply(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
