/*
 * Checks daily tasks, jumps to a sister app, the marquee and cross promotion through the server's
 * API, and compares the replies with rows read from the store. The rules sit in the abstract
 * class, and its two nested classes inherit them, so each fact runs once per store. Every test
 * starts its own server and signs in a fresh player. Time moves only when a test or a won level
 * advances the manual clock.
 */
using System.Text.Json;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public abstract class TaskTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : TaskTests(new SqliteTestStore());

    /// <summary>
    /// The collection supplies the shared cluster, and the database is named after the test class.
    /// IPostgresTests is the marker StoreSkip looks for: without it these tests would not be
    /// skipped where PostgreSQL is missing.
    /// </summary>
    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : TaskTests(new PostgresTestStore(cluster.Database(nameof(TaskTests)))), IPostgresTests;

    private static async Task<List<JsonElement>> Tasks(Session a)
    {
        var r = await a.Call("QueryDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"));
        r.AssertOk();
        return [.. r.Content.GetProperty("dailyTask").EnumerateArray()];
    }

    private static Task Win(Session a) => a.Win();

    [StoreFact]
    public async Task Three_tasks_one_in_a_sister_app_claimed_once_when_done()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var tasks = await Tasks(a);
        Assert.Equal(3, tasks.Count);
        // 7 is the GameEnum in TestServer.Settings, so any other destination means a task in
        // another app.
        Assert.Contains(tasks, t => t.GetProperty("destination").GetInt32() != 7);
        var levels = tasks.Single(t => t.GetProperty("type").GetInt32() == 1);
        var id = levels.GetProperty("taskId").GetInt32().ToString();
        var target = levels.GetProperty("finishCount").GetInt32();

        // A local function, so that the identical request is sent before the task is done, when it
        // is done and after it was paid.
        Task<Reply> Claim() => a.Call("ReceiveTaskReward", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"), ("taskId", id));
        (await Claim()).AssertRefused("TASK_NOT_CLAIMABLE");
        // Each win moves the clock by MinSettleTime, so all of them together must end before
        // midnight, when the counts start again.
        for (var i = 0; i < target; i++) await Win(a);
        // Read after the wins, so that coins earned by playing are not mistaken for the reward.
        // The cast unboxes, so coin has to come back as a double from either store.
        var coinBefore = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;
        var claim = await Claim();
        claim.AssertOk();
        Assert.Equal(300, claim.Num("reward"));
        Assert.Equal(coinBefore + 300, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        (await Claim()).AssertRefused("TASK_NOT_CLAIMABLE");
        Assert.True((await Tasks(a)).Single(t => t.GetProperty("taskId").GetInt32().ToString() == id).GetProperty("received").GetBoolean());
    }

    [StoreFact]
    public async Task Tasks_renew_at_the_next_utc_midnight()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        await Win(a);
        var r = await a.Call("RefreshDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"));
        // Unix time in milliseconds, as the conversion below relies on.
        var firstRefresh = r.Content.GetProperty("dailyTaskRefreshTime").GetInt64();
        Assert.Equal(1, r.Content.GetProperty("dailyTask")[0].GetProperty("curCount").GetInt32());

        // The win has already moved the clock, so the step is worked out from the current time. It
        // lands one second before the renewal, where the old refresh time must still be reported;
        // one more second reaches the boundary itself.
        s.Time.Advance(DateTimeOffset.FromUnixTimeMilliseconds(firstRefresh) - s.Time.GetUtcNow() - TimeSpan.FromSeconds(1));
        Assert.Equal(firstRefresh, (await a.Call("RefreshDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7")))
            .Content.GetProperty("dailyTaskRefreshTime").GetInt64());
        s.Time.Advance(TimeSpan.FromSeconds(1));
        r = await a.Call("RefreshDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"));
        // 86,400,000 ms is 24 hours, so the next renewal is exactly one day later, and the count
        // of 1 from the win is back to 0.
        Assert.Equal(firstRefresh + 86_400_000, r.Content.GetProperty("dailyTaskRefreshTime").GetInt64());
        Assert.All(r.Content.GetProperty("dailyTask").EnumerateArray(), t => Assert.Equal(0, t.GetProperty("curCount").GetInt32()));
    }

    [StoreFact]
    public async Task Jump_is_recorded_and_only_for_the_sister_app_task()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var tasks = await Tasks(a);
        // Single also checks that exactly one task leads to another app.
        var jump = tasks.Single(t => t.GetProperty("destination").GetInt32() != 7);
        var local = tasks.First(t => t.GetProperty("destination").GetInt32() == 7);
        string Id(JsonElement t) => t.GetProperty("taskId").GetInt32().ToString();
        string Dest(JsonElement t) => t.GetProperty("destination").GetInt32().ToString();

        (await a.Call("JumpForTask", ("rid", a.Rid), ("token", a.Token), ("destination", Dest(local)), ("jumpTaskGameEnum", "7"), ("taskId", Id(local))))
            .AssertRefused("TASK_NOT_A_JUMP");
        (await a.Call("JumpForTask", ("rid", a.Rid), ("token", a.Token), ("destination", Dest(jump)), ("jumpTaskGameEnum", "7"), ("taskId", Id(jump))))
            .AssertOk();
        // Counted after both requests: the one row belongs to the accepted jump, so the refused
        // one left nothing behind.
        Assert.Equal(1L, s.Query("SELECT COUNT(*) FROM task_jumps"));
        var after = (await Tasks(a)).Single(t => Id(t) == Id(jump));
        // The jump alone completes the task: its count has reached the target without any level
        // played.
        Assert.Equal(after.GetProperty("finishCount").GetInt32(), after.GetProperty("curCount").GetInt32());
    }

    [StoreFact]
    public async Task Marquee_and_cross_promotion()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var m = await a.Call("HorseRaceLampQuery", ("rid", a.Rid));
        m.AssertOk();
        Assert.True(m.Content.GetProperty("content").GetArrayLength() >= 3);

        (await a.Call("TouchCrossPromotion", ("rid", a.Rid), ("curGameEnum", "7"), ("promotionGameEnum", "3"))).AssertOk();
        (await a.Call("TouchCrossPromotion", ("rid", a.Rid), ("curGameEnum", "7"), ("promotionGameEnum", "1"))).AssertOk();
        (await a.Call("TouchCrossPromotion", ("rid", a.Rid), ("curGameEnum", "7"), ("promotionGameEnum", "99"))).AssertRefused();
        (await a.Call("TouchCrossPromotion", ("rid", a.Rid), ("curGameEnum", "6"), ("promotionGameEnum", "3"))).AssertRefused();
        // Four touches were sent. The two to apps 3 and 1 are stored; the unknown target 99 and
        // the foreign curGameEnum 6 are refused and leave no row.
        Assert.Equal(2L, s.Query("SELECT COUNT(*) FROM promotion_touches"));
    }

    [StoreFact]
    public async Task Concurrent_claims_of_a_done_task_pay_once()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // The type 2 task is completed by the one GameConsumeCoin call below.
        var hint = (await Tasks(a)).Single(t => t.GetProperty("type").GetInt32() == 2);
        var id = hint.GetProperty("taskId").GetInt32().ToString();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();
        // Read after the spending, so the final difference is the reward alone.
        var before = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;

        // WhenAll runs through the lazy Select and so starts all eight requests before any is
        // awaited, which makes them compete for the same reward.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            a.Call("ReceiveTaskReward", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"), ("taskId", id))));

        // One reply has the success code and the other seven are refused, so the balance rises by
        // 200 and not by 8 × 200 = 1600.
        Assert.Single(claims, r => r.Code == "1001");
        Assert.All(claims.Where(r => r.Code != "1001"), r => r.AssertRefused("TASK_NOT_CLAIMABLE"));
        Assert.Equal(before + 200, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }
}
