/*
 * Keeps a count per player for each of eight letters and pays coins as a count passes rising
 * targets. Conduct adds the counts a client reports, List shows progress, and Receive pays one
 * tier and moves the row to the next. Each of them reaches the rows through Ensure, which creates
 * missing ones first. Conduct stores against an allowance of one level more than has been won,
 * while List and Receive read through Counted, which allows only levels won, so a stored total can
 * exceed what is shown or claimable.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>
/// Letter achievements 10010-10017 (the letters of "ravelink"), each a ladder of tiers. Progress is
/// bounded by settled play: with n levels settled, a letter counts at most n times
/// <see cref="ServerLimits.LettersPerSettledLevel"/>, and the eight together at most n times
/// <see cref="ServerLimits.AllLettersPerSettledLevel"/> (shared out in task order). The words of the level
/// being played arrive before it settles, so up to one level's worth more is kept waiting and counts once
/// that level settles; anything beyond is dropped.
/// </summary>
public static class Achievements
{
    public const int FirstId = 10010, LastId = 10017;
    /// <summary>
    /// Indexed by task id minus FirstId, so 10012 is "v"; reordering the letters would change what
    /// stored rows stand for.
    /// </summary>
    private const string Letters = "ravelink";
    /// <summary>
    /// Shares its index, the tier, with Rewards. Totals are not reset by a claim: after 10 letters
    /// pay 100, the next tier needs 50 in all, so 40 more. A tier equal to the length means
    /// everything is claimed.
    /// </summary>
    public static readonly int[] Targets = [10, 50, 200, 1000, 5000];
    public static readonly int[] Rewards = [100, 300, 800, 2000, 5000];

    private sealed record Row(int TaskId, long Total, int Tier, string UniqueId);

    private static string NewUniqueId() => RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Solving the daily puzzle for the first time on a day also raises this count, and so the
    /// letter allowance.
    /// </summary>
    private static long LevelsWon(OpContext ctx) => ctx.Db.Long("SELECT levels_won FROM accounts WHERE rid = @rid", ("@rid", ctx.Rid));

    /// <summary>The rows with each total cut to what the settled levels allow.</summary>
    private static List<Row> Counted(OpContext ctx)
    {
        var levels = LevelsWon(ctx);
        var bound = levels * ctx.S.Limits.LettersPerSettledLevel;
        var left = levels * ctx.S.Limits.AllLettersPerSettledLevel;
        var rows = new List<Row>();
        foreach (var r in Ensure(ctx))
        {
            // Relies on Ensure's task order. With bound 20 and left 30, totals of 25, 15 and 5
            // count as 20, 10 and 0.
            var counted = Math.Min(Math.Min(r.Total, bound), left);
            left -= counted;
            rows.Add(r with { Total = counted });
        }
        return rows;
    }

    private static List<Row> Ensure(OpContext ctx)
    {
        var rows = ctx.Db.Rows("SELECT task_id, total, tier, unique_id FROM achievements WHERE rid = @rid ORDER BY task_id",
            r => new Row(r.GetInt32(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3)), ("@rid", ctx.Rid));
        if (rows.Count == LastId - FirstId + 1) return rows;
        // Tries every id; a row that already exists is skipped, keeping its progress and unique
        // id.
        for (var id = FirstId; id <= LastId; id++)
        {
            ctx.Db.Exec("INSERT INTO achievements (rid, task_id, unique_id) VALUES (@rid, @id, @u) ON CONFLICT DO NOTHING",
                ("@rid", ctx.Rid), ("@id", id), ("@u", NewUniqueId()));
        }
        // Reading again returns the full set in task order, whoever inserted the rows.
        return Ensure(ctx);
    }

    public static JsonNode List(OpContext ctx)
    {
        ctx.RequireOwnGame("gameId");
        var list = new JsonArray();
        foreach (var row in Counted(ctx))
        {
            var done = row.Tier >= Targets.Length;
            // A finished letter has tier 5, past the arrays, so it keeps showing the last target.
            var tier = Math.Min(row.Tier, Targets.Length - 1);
            var target = Targets[tier];
            var letter = char.ToUpperInvariant(Letters[row.TaskId - FirstId]);
            // At tier 1 a total of 73 shows as 50 of 50 with isFinish 1; isReward becomes 1 only
            // after the last tier is claimed.
            list.Add(new JsonObject
            {
                ["taskId"] = row.TaskId,
                ["desc"] = $"Collect the letter {letter} {target.ToString(CultureInfo.InvariantCulture)} times",
                ["finishCount"] = target,
                ["finishReward"] = Rewards[tier],
                ["finishSumCount"] = Math.Min(row.Total, target),
                ["isFinish"] = row.Total >= target ? 1 : 0,
                ["isReward"] = done ? 1 : 0,
                ["uniqueId"] = row.UniqueId,
            });
        }
        return new JsonObject { ["retList"] = list };
    }

    public static JsonNode Conduct(OpContext ctx)
    {
        ctx.RequireOwnGame("gameId");
        var entries = ParseData(ctx.P.Text(FieldNames.Data, 8192));
        var totals = Ensure(ctx).ToDictionary(r => r.TaskId, r => r.Total);
        var levels = LevelsWon(ctx) + 1;
        var kept = levels * ctx.S.Limits.LettersPerSettledLevel;
        var keptAll = levels * ctx.S.Limits.AllLettersPerSettledLevel - totals.Values.Sum();
        var dropped = 0L;
        // Repeated ids are summed first, because totals is not refreshed in the loop and a second
        // update would overwrite the first. Shared room goes to letters in the order the request
        // names them.
        foreach (var (taskId, count) in entries.GroupBy(e => e.TaskId).Select(g => (g.Key, g.Sum(e => e.Count))))
        {
            var total = totals[taskId];
            // With total 18, count 5, keptAll 4 and kept 20, next is 20: two letters are added and
            // three dropped. The inner Math.Max calls keep a stored total from falling when it is
            // already over an allowance.
            var next = Math.Min(total + Math.Min(count, Math.Max(0, keptAll)), Math.Max(total, kept));
            keptAll -= next - total;
            dropped += total + count - next;
            if (next != total)
                ctx.Db.Exec("UPDATE achievements SET total = @n WHERE rid = @rid AND task_id = @id", ("@n", next), ("@rid", ctx.Rid), ("@id", taskId));
        }
        if (dropped > 0) RuleEvents.LettersDropped(ctx.S.Rules, dropped, ctx.Rid);
        return new JsonObject();
    }

    private static List<(int TaskId, int Count)> ParseData(string data)
    {
        var entries = new List<(int, int)>();
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() > 64)
                throw ApiRefusal.BadRequest("BAD_DATA");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // A missing property, a wrong JSON kind and a number that is no 32-bit integer
                // throw different exceptions; the catch turns them all into BAD_DATA.
                var id = e.GetProperty("taskId").GetInt32();
                var n = e.GetProperty("finishSumCount").GetInt32();
                if (id < FirstId || id > LastId || n < 1 || n > 10) throw ApiRefusal.BadRequest("BAD_DATA");
                entries.Add((id, n));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw ApiRefusal.BadRequest("BAD_DATA");
        }
        return entries;
    }

    public static JsonNode Receive(OpContext ctx)
    {
        ctx.RequireOwnGame("gameId");
        var taskId = ctx.P.Int(FieldNames.TaskId);
        var unique = ctx.P.Text(FieldNames.UniqueId, 32);
        var row = Counted(ctx).Find(r => r.TaskId == taskId);
        // The tier check must precede Targets[row.Tier], which would be out of range for a
        // finished letter.
        if (row == null || row.UniqueId != unique || row.Tier >= Targets.Length || row.Total < Targets[row.Tier])
            throw ApiRefusal.Rule("ACHIEVEMENT_NOT_CLAIMABLE");
        // Claiming moves to the next tier under a new id, so the same claim cannot pay twice.
        var moved = ctx.Db.Exec(
            "UPDATE achievements SET tier = tier + 1, unique_id = @u WHERE rid = @rid AND task_id = @id AND tier = @tier AND unique_id = @old",
            ("@u", NewUniqueId()), ("@rid", ctx.Rid), ("@id", taskId), ("@tier", row.Tier), ("@old", unique));
        // Zero rows means the row changed after it was read, so this claim stops before any
        // credit.
        if (moved == 0) throw ApiRefusal.Rule("ACHIEVEMENT_NOT_CLAIMABLE");
        var p = Player.Load(ctx, ctx.Rid);
        // row still holds the tier read before the update, so a first claim pays Rewards[0], 100.
        p.Credit(Ledger.Achievement, taskId.ToString(CultureInfo.InvariantCulture) + ":" + unique, Rewards[row.Tier]);
        p.Save(ctx);
        return new JsonObject { ["changeEnd"] = p.Coin };
    }
}
