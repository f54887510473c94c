using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>Three tasks a day per player (one in a sister app), renewed at the next UTC midnight.</summary>
public static class DailyTasks
{
    /// <summary>
    /// Stored in the type column and sent to the client, so renumbering would detach rows already
    /// written. Advance selects by these values, while claims and jumps select by task_id, which
    /// happens to run 1 to 3 as well.
    /// </summary>
    public const int WinLevels = 1, UseHints = 2, PlaySister = 3;

    /// <summary>
    /// Whole days since the Unix epoch in UTC; the division drops the time of day, so the number
    /// changes exactly at UTC midnight.
    /// </summary>
    public static long Day(DateTimeOffset now) => now.ToUnixTimeSeconds() / 86400;

    /// <summary>
    /// Start of the next day in milliseconds, unlike the seconds used in the tables: day 20000
    /// gives 20001 * 86400 * 1000 = 1728086400000.
    /// </summary>
    public static long RefreshTimeMs(DateTimeOffset now) => (Day(now) + 1) * 86400L * 1000L;

    // Today's three tasks, made by the first operation of the day that needs them: one statement that reads no
    // rows back, so a store that batches sends it with the statement after it.
    private static readonly string EnsureTodaySql =
        "INSERT INTO daily_tasks (rid, day, task_id, type, title, destination, finish_count, reward) " +
        "SELECT @rid, @day, v.column1, v.column2, v.column3, v.column4, v.column5, v.column6 FROM (VALUES " +
        $"(1, {WinLevels}, @winTitle, @own, @levels, 300), (2, {UseHints}, @hintTitle, @own, 1, 200), (3, {PlaySister}, @sisterTitle, @sister, 1, 500)) AS v " +
        "WHERE NOT EXISTS (SELECT 1 FROM daily_tasks WHERE rid = @rid AND day = @day) ON CONFLICT DO NOTHING";

    private static void EnsureToday(OpContext ctx, long rid)
    {
        var day = Day(ctx.NowUtc);
        if (ctx.TasksReadyFor == rid) return;
        ctx.TasksReadyFor = rid;
        var sister = ctx.S.Apps.PickForDay(day);
        var levels = 3 + (int)(day % 3);
        ctx.Db.Later(EnsureTodaySql, ("@rid", rid), ("@day", day), ("@own", ctx.S.Settings.GameEnum), ("@sister", sister), ("@levels", levels),
            ("@winTitle", $"Complete {levels} levels"), ("@hintTitle", "Use a hint"),
            ("@sisterTitle", $"Play game {sister.ToString(CultureInfo.InvariantCulture)}"));
    }

    /// <summary>Today's tasks for the reply, as the operation leaves them; filled by its commit on a store that batches.</summary>
    public static JsonArray Current(OpContext ctx, long rid)
    {
        EnsureToday(ctx, rid);
        var tasks = new JsonArray();
        ctx.Db.AtCommit(
            "SELECT task_id, type, title, destination, finish_count, cur_count, reward, received FROM daily_tasks " +
            "WHERE rid = @rid AND day = @day ORDER BY task_id",
            r => tasks.Add(new JsonObject
            {
                ["curCount"] = r.GetInt32(5),
                ["destination"] = r.GetInt32(3),
                ["finishCount"] = r.GetInt32(4),
                ["received"] = r.GetInt32(7) != 0,
                ["reward"] = r.GetInt32(6).ToString(CultureInfo.InvariantCulture),
                ["rewardType"] = 1,
                ["state"] = r.GetInt32(7) != 0 ? 2 : r.GetInt32(5) >= r.GetInt32(4) ? 1 : 0,
                ["taskId"] = r.GetInt32(0),
                ["title"] = r.GetString(2),
                ["type"] = r.GetInt32(1),
            }),
            ("@rid", rid), ("@day", Day(ctx.NowUtc)));
        return tasks;
    }

    // Two-argument MIN is SQLite's; CASE says the same on both stores.
    private const string AdvanceSql =
        "UPDATE daily_tasks SET cur_count = CASE WHEN cur_count + @by >= finish_count THEN finish_count ELSE cur_count + @by END " +
        "WHERE rid = @rid AND day = @day AND type = @type";

    public static void Advance(OpContext ctx, int type, int by)
    {
        EnsureToday(ctx, ctx.Rid);
        ctx.Db.Later(AdvanceSql,
            ("@by", by), ("@rid", ctx.Rid), ("@day", Day(ctx.NowUtc)), ("@type", type));
    }

    /// <summary>
    /// Shared by Query and ReceiveTaskReward, which name the calling game in gameEnum; JumpForTask
    /// reads it from jumpTaskGameEnum because its request also carries a destination.
    /// </summary>
    private static void CheckOwnTaskOperation(OpContext ctx)
    {
        ctx.RequireOwnGame("gameEnum");
    }

    public static JsonNode Query(OpContext ctx)
    {
        CheckOwnTaskOperation(ctx);
        return new JsonObject { ["dailyTask"] = Current(ctx, ctx.Rid), ["dailyTaskRefreshTime"] = RefreshTimeMs(ctx.NowUtc) };
    }

    public static JsonNode ReceiveTaskReward(OpContext ctx)
    {
        CheckOwnTaskOperation(ctx);
        var taskId = ctx.P.Int(FieldNames.TaskId);
        EnsureToday(ctx, ctx.Rid);
        var day = Day(ctx.NowUtc);
        // Claimed and checked in one guarded update: a second claim finds it received. Only a task done in this
        // game pays here; the game offers no claim for a sister app's task, whose jump alone proves no play.
        var reward = ctx.Db.Scalar("UPDATE daily_tasks SET received = 1 WHERE rid = @rid AND day = @day AND task_id = @id " +
                                   "AND received = 0 AND cur_count >= finish_count AND destination = @own RETURNING reward",
            ("@rid", ctx.Rid), ("@day", day), ("@id", taskId), ("@own", ctx.S.Settings.GameEnum));
        if (reward == null) throw ApiRefusal.Rule("TASK_NOT_CLAIMABLE");
        var p = Player.Load(ctx, ctx.Rid);
        var amount = Convert.ToInt32(reward, CultureInfo.InvariantCulture);
        p.Credit(Ledger.Task, taskId.ToString(CultureInfo.InvariantCulture), amount);
        p.Save(ctx);
        return new JsonObject { ["reward"] = amount };
    }

    public static JsonNode JumpForTask(OpContext ctx)
    {
        var destination = ctx.P.Int(FieldNames.Destination);
        ctx.RequireOwnGame("jumpTaskGameEnum");
        var taskId = ctx.P.Int(FieldNames.TaskId);
        EnsureToday(ctx, ctx.Rid);
        var day = Day(ctx.NowUtc);
        var dest = ctx.Db.Scalar("SELECT destination FROM daily_tasks WHERE rid = @rid AND day = @day AND task_id = @id",
            ("@rid", ctx.Rid), ("@day", day), ("@id", taskId));
        if (dest == null || Convert.ToInt32(dest, CultureInfo.InvariantCulture) != destination || destination == ctx.S.Settings.GameEnum)
            throw ApiRefusal.Rule("TASK_NOT_A_JUMP");
        // One row per player, task and day, however often the jump is sent.
        ctx.Db.Exec("INSERT INTO task_jumps (rid, task_id, destination, at) SELECT @rid, @id, @dest, @now " +
                    "WHERE NOT EXISTS (SELECT 1 FROM task_jumps WHERE rid = @rid AND task_id = @id AND at >= @day)",
            ("@rid", ctx.Rid), ("@id", taskId), ("@dest", destination), ("@now", ctx.Now), ("@day", day * 86400));
        // Going to the sister app is what the task asks for.
        ctx.Db.Exec("UPDATE daily_tasks SET cur_count = CASE WHEN cur_count + 1 >= finish_count THEN finish_count ELSE cur_count + 1 END " +
                    "WHERE rid = @rid AND day = @day AND task_id = @id",
            ("@rid", ctx.Rid), ("@day", day), ("@id", taskId));
        return new JsonObject();
    }
}
