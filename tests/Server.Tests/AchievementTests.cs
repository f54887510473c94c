/*
 * Drives the achievement calls of a running server: GetAchievementTaskList shows the current tier
 * of each task, ConductTask adds reported progress, and GetReceiveRewards pays a full tier. The
 * abstract class holds the tests, and its two nested classes run them against SQLite and
 * PostgreSQL. A claim needs the uniqueId from a list reply, so the tests read the list through
 * Entry before they claim. Balances and tiers are then read straight from the store, so a wrong
 * payment shows even if the reply looks right.
 */
using System.Text.Json;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public abstract class AchievementTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : AchievementTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : AchievementTests(new PostgresTestStore(cluster.Database(nameof(AchievementTests)))), IPostgresTests;

    /// <summary>
    /// Fetches a fresh list on each call, so the element shows the state at that moment and an
    /// older one goes stale. Single throws if the task is missing or listed twice.
    /// </summary>
    private static async Task<JsonElement> Entry(Session a, int taskId)
    {
        var r = await a.Call("GetAchievementTaskList", ("rid", a.Rid), ("gameId", "7"));
        r.AssertOk();
        return r.Content.GetProperty("retList").EnumerateArray().Single(e => e.GetProperty("taskId").GetInt32() == taskId);
    }

    /// <summary>
    /// Progress is repeated as separate entries of 1, not sent as one larger count: Data(10013, 2)
    /// gives an array with two equal objects.
    /// </summary>
    private static string Data(int taskId, int times) =>
        "[" + string.Join(",", Enumerable.Repeat($"{{\"taskId\":{taskId},\"finishSumCount\":1}}", times)) + "]";

    [StoreFact]
    public async Task Letter_tiers_fill_from_reported_words_and_pay_once()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        await a.Win();
        var list = await a.Call("GetAchievementTaskList", ("rid", a.Rid), ("gameId", "7"));
        // The ids 10010 to 10017, compared in order as well as in content.
        Assert.Equal(Enumerable.Range(10010, 8), list.Content.GetProperty("retList").EnumerateArray().Select(e => e.GetProperty("taskId").GetInt32()));

        // "level": l, e, v, e, l
        (await a.Call("ConductTask", ("rid", a.Rid), ("gameId", "7"),
            ("data", "[{\"taskId\":10014,\"finishSumCount\":1},{\"taskId\":10013,\"finishSumCount\":1},{\"taskId\":10012,\"finishSumCount\":1},{\"taskId\":10013,\"finishSumCount\":1},{\"taskId\":10014,\"finishSumCount\":1}]")))
            .AssertOk();
        // Task 10013 stands twice in the word, so entries with the same id within one call must
        // add up to 2.
        var e = await Entry(a, 10013);
        Assert.Equal(2, e.GetProperty("finishSumCount").GetInt32());
        Assert.Equal(0, e.GetProperty("isFinish").GetInt32());
        // Taken while the tier is still short, and used again once it is full: progress alone must
        // not change the id.
        var unique = e.GetProperty("uniqueId").GetString()!;
        Task<Reply> Claim(string u) => a.Call("GetReceiveRewards", ("rid", a.Rid), ("gameId", "7"), ("taskId", "10013"), ("uniqueId", u));
        (await Claim(unique)).AssertRefused("ACHIEVEMENT_NOT_CLAIMABLE");

        (await a.Call("ConductTask", ("rid", a.Rid), ("gameId", "7"), ("data", Data(10013, 8)))).AssertOk();
        // 2 from the word and 8 more make 10, which fills the first tier. It is finished but not
        // yet paid.
        e = await Entry(a, 10013);
        Assert.Equal(1, e.GetProperty("isFinish").GetInt32());
        Assert.Equal(0, e.GetProperty("isReward").GetInt32());
        var coin = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;
        var paid = await Claim(unique);
        paid.AssertOk();
        Assert.Equal(coin + 100, paid.Num("changeEnd"));
        (await Claim(unique)).AssertRefused("ACHIEVEMENT_NOT_CLAIMABLE");

        // Paying opens the next tier under a new id. The sum carries over instead of restarting,
        // so 10 of 50 is not finished.
        var next = await Entry(a, 10013);
        Assert.NotEqual(unique, next.GetProperty("uniqueId").GetString());
        Assert.Equal(50, next.GetProperty("finishCount").GetInt32());
        Assert.Equal(10, next.GetProperty("finishSumCount").GetInt32());
        Assert.Equal(0, next.GetProperty("isFinish").GetInt32());
    }

    [StoreTheory]
    [InlineData("not json")]
    [InlineData("{\"taskId\":10010,\"finishSumCount\":1}")]
    [InlineData("[{\"taskId\":10009,\"finishSumCount\":1}]")]
    [InlineData("[{\"taskId\":10010,\"finishSumCount\":1000}]")]
    [InlineData("[{\"taskId\":\"10010'; --\",\"finishSumCount\":1}]")]
    [InlineData("[{\"taskId\":10010}]")]
    public async Task Bad_progress_data_is_refused_whole(string data)
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // Listing comes before the snapshot, so that anything the listing may write cannot count
        // as a difference.
        await Entry(a, 10010);
        // The first call below puts a valid entry for 10011 before the bad data, with the inner
        // bracket trimmed to keep one array. The equal snapshot then proves that the valid entry
        // was not kept either.
        var before = s.Snapshot();
        (await a.Call("ConductTask", ("rid", a.Rid), ("gameId", "7"), ("data", "[{\"taskId\":10011,\"finishSumCount\":1}," + data.TrimStart('[')))).AssertRefused();
        (await a.Call("ConductTask", ("rid", a.Rid), ("gameId", "7"), ("data", data))).AssertRefused();
        Assert.Equal(before, s.Snapshot());
    }

    [StoreFact]
    public async Task Concurrent_claims_of_one_tier_pay_once()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        await a.Win();
        (await a.Call("ConductTask", ("rid", a.Rid), ("gameId", "7"), ("data", Data(10010, 10)))).AssertOk();
        var unique = (await Entry(a, 10010)).GetProperty("uniqueId").GetString()!;
        var before = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;

        // All eight claims carry the same uniqueId, so they compete for one payment.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            a.Call("GetReceiveRewards", ("rid", a.Rid), ("gameId", "7"), ("taskId", "10010"), ("uniqueId", unique))));

        Assert.Single(claims, r => r.Code == "1001");
        Assert.Equal(before + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        // A second claim getting through would move the tier past 1, even if the balance were
        // right.
        Assert.Equal(1L, s.Query($"SELECT tier FROM achievements WHERE rid = {a.Rid} AND task_id = 10010"));
    }
}
