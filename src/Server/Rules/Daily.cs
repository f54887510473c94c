using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>
/// The daily puzzle: one pool level a UTC day for everyone, opened and settled like a level (one open game,
/// the minimum settle time, a free play or a unit of power) and paid once per player and day. Solving it on
/// consecutive days builds the streak, which unlocks board themes.
/// </summary>
public static class Daily
{
    private static readonly string[] NoThemes = [];

    public static string DayText(long day) => DateTimeOffset.FromUnixTimeSeconds(day * 86400).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static JsonNode Query(OpContext ctx)
    {
        var today = DailyTasks.Day(ctx.NowUtc);
        var (first, last) = Month(ctx, today);
        var streak = DailyStreak.Load(ctx, ctx.Rid);
        var solvedDays = ctx.Db.Rows("SELECT day FROM daily_solved WHERE rid = @rid AND day >= @first AND day <= @last ORDER BY day",
            r => r.GetInt64(0), ("@rid", ctx.Rid), ("@first", first), ("@last", last));
        var themes = new JsonArray();
        foreach (var (name, needs) in BoardThemes.All)
            themes.Add(new JsonObject { [DailyFields.Name] = name, [DailyFields.Unlocks] = needs, ["unlocked"] = streak.Longest >= needs });
        return new JsonObject
        {
            [DailyFields.Day] = DayText(today),
            [DailyFields.Level] = ctx.S.DailyPool.LevelOf(today),
            [DailyFields.Solved] = IsSolved(ctx, today),
            [DailyFields.Streak] = streak.Shown(today),
            [DailyFields.LongestStreak] = streak.Longest,
            [DailyFields.Freezes] = streak.Freezes,
            [DailyFields.NextDayTime] = DailyTasks.RefreshTimeMs(ctx.NowUtc),
            [DailyFields.Month] = DayText(first)[..7],
            [DailyFields.SolvedDays] = new JsonArray([.. solvedDays.Select(d => (JsonNode)DayText(d))]),
            [DailyFields.Theme] = streak.Theme,
            [DailyFields.Themes] = themes,
        };
    }

    /// <summary>The first and last day of the month asked for ("yyyy-MM"), this month when none is.</summary>
    private static (long First, long Last) Month(OpContext ctx, long today)
    {
        var start = DateTimeOffset.FromUnixTimeSeconds(today * 86400);
        if (ctx.P.OptionalText(FieldNames.Month) is { } text
            && !DateTimeOffset.TryParseExact(text, "yyyy-MM", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out start))
            throw ApiRefusal.BadRequest("BAD_MONTH");
        // Days count from 1970, and the month after the last one must still be a date.
        if (start.Year is < 1970 or > 9998) throw ApiRefusal.BadRequest("BAD_MONTH");
        var first = new DateTimeOffset(start.Year, start.Month, 1, 0, 0, 0, TimeSpan.Zero);
        return (DailyTasks.Day(first), DailyTasks.Day(first.AddMonths(1)) - 1);
    }

    private static bool IsSolved(OpContext ctx, long day) =>
        ctx.Db.Scalar("SELECT 1 FROM daily_solved WHERE rid = @rid AND day = @day", ("@rid", ctx.Rid), ("@day", day)) != null;

    /// <summary>
    /// Opens today's puzzle as the player's one open game (an older game, level or daily, is voided). A day
    /// already solved opens with nothing at stake and needs no power: replaying pays nothing.
    /// </summary>
    public static JsonNode Begin(OpContext ctx)
    {
        var today = DailyTasks.Day(ctx.NowUtc);
        var level = ctx.S.DailyPool.LevelOf(today);
        if (level == 0) throw ApiRefusal.Rule("DAILY_UNAVAILABLE");
        var solved = IsSolved(ctx, today);
        var p = Player.Load(ctx, ctx.Rid);
        p.Save(ctx);
        if (!solved && p.Power <= 0 && p.FreePower <= 0)
        {
            RuleEvents.BeginWithoutPower(ctx.S.Rules, "BeginDaily", ctx.Rid);
            return new JsonObject { ["isAllow"] = false, ["coin"] = 0, ["hashCode"] = "", ["freePower"] = p.FreePower, ["reason"] = "POWER_NOT_ENOUGH" };
        }
        var coin = solved ? 0 : ctx.S.Economy.LevelCoin;
        var hash = OpenGames.Open(ctx, coin);
        ctx.Db.Exec("INSERT INTO daily_sessions (rid, hash_code, day) VALUES (@rid, @h, @day) " +
                    "ON CONFLICT (rid) DO UPDATE SET hash_code = excluded.hash_code, day = excluded.day",
            ("@rid", ctx.Rid), ("@h", hash), ("@day", today));
        return new JsonObject
        {
            ["isAllow"] = true,
            ["coin"] = coin,
            ["hashCode"] = hash,
            ["freePower"] = p.FreePower,
            [DailyFields.Day] = DayText(today),
            [DailyFields.Level] = level,
            [DailyFields.Solved] = solved,
        };
    }

    /// <summary>
    /// Settles the open daily game for the day it was opened, by the rules of a level's settle: the first settle
    /// of that day pays the stake (on the ledger as "daily"), spends a free play or a unit of power and moves
    /// the streak on; a replay pays and spends nothing.
    /// </summary>
    public static Task<JsonNode> End(ApiCall call) => OpenGames.SettleHeld(call, "EndDaily", "BeginDaily", Settle);

    private static OpenGames.Settlement Settle(OpContext ctx, bool held)
    {
        var hash = ctx.P.Text(FieldNames.HashCode, 64);
        var open = ctx.Db.Row(
            "SELECT g.created, d.day FROM game_sessions g JOIN daily_sessions d ON d.rid = g.rid AND d.hash_code = g.hash_code " +
            "WHERE g.hash_code = @h AND g.rid = @rid AND g.used = 0",
            r => new { Created = r.GetInt64(0), Day = r.GetInt64(1) }, ("@h", hash), ("@rid", ctx.Rid));
        if (open == null) throw ApiRefusal.Rule("HASHCODE_INVALID");
        if (OpenGames.TooSoon(ctx, open.Created, held) is { } age) return new(null, hash, age);

        var p = Player.Load(ctx, ctx.Rid);
        var stake = OpenGames.Claim(ctx, hash);
        ctx.Db.Exec("DELETE FROM daily_sessions WHERE rid = @rid", ("@rid", ctx.Rid));
        // The solved row makes the day pay once, whatever games were opened for it.
        var first = stake > 0 && ctx.Db.Exec("INSERT INTO daily_solved (rid, day, at) VALUES (@rid, @day, @now) ON CONFLICT DO NOTHING",
            ("@rid", ctx.Rid), ("@day", open.Day), ("@now", ctx.Now)) == 1;

        var streak = DailyStreak.Load(ctx, ctx.Rid);
        var unlocked = NoThemes;
        var win = 0;
        if (first)
        {
            OpenGames.SpendPlay(ctx, p, "EndDaily");
            win = stake;
            p.Credit(Ledger.Daily, DayText(open.Day), win);
            p.LevelsWon++;
            p.Save(ctx);
            var before = streak.Longest;
            streak = streak.Solve(open.Day);
            streak.Save(ctx, ctx.Rid);
            unlocked = [.. BoardThemes.All.Where(t => t.Streak > before && t.Streak <= streak.Longest).Select(t => t.Name)];
        }
        var reply = OpenGames.Reply(p, win);
        reply[DailyFields.Day] = DayText(open.Day);
        reply[DailyFields.Solved] = true;
        reply[DailyFields.Streak] = streak.Shown(DailyTasks.Day(ctx.NowUtc));
        reply[DailyFields.LongestStreak] = streak.Longest;
        reply[DailyFields.Freezes] = streak.Freezes;
        reply[DailyFields.Unlocked] = new JsonArray([.. unlocked.Select(n => (JsonNode)n)]);
        return new(reply, hash, TimeSpan.Zero);
    }

    /// <summary>Chooses the board theme; one the player's longest streak has not unlocked is refused.</summary>
    public static JsonNode ChooseTheme(OpContext ctx)
    {
        var name = ctx.P.Text(FieldNames.Theme, 32);
        if (!BoardThemes.Exists(name)) throw ApiRefusal.BadRequest("UNKNOWN_THEME");
        var streak = DailyStreak.Load(ctx, ctx.Rid);
        if (!BoardThemes.IsUnlocked(name, streak.Longest))
        {
            RuleEvents.ThemeLocked(ctx.S.Rules, name, ctx.Rid, streak.Longest);
            throw ApiRefusal.Rule("THEME_LOCKED");
        }
        (streak with { Theme = name }).Save(ctx, ctx.Rid);
        return new JsonObject { [DailyFields.Theme] = name };
    }
}

/// <summary>
/// A player's streak of days solved. Solving the day after the last one adds a day; with one day missed
/// between, a freeze (one earned each 7 days of streak, at most 2 held) is spent and the streak goes on;
/// otherwise it starts again at 1. The longest streak ever reached decides which themes are unlocked.
/// </summary>
public sealed record DailyStreak(int Current, int Longest, int Freezes, long LastDay, string Theme)
{
    public const int MaxFreezes = 2;
    public const int DaysPerFreeze = 7;

    public static readonly DailyStreak None = new(0, 0, 0, -1, BoardThemes.Default);

    public DailyStreak Solve(long day)
    {
        if (LastDay >= 0 && day <= LastDay) return this;
        var gap = LastDay < 0 ? long.MaxValue : day - LastDay;
        var (current, freezes) = gap switch
        {
            1 => (Current + 1, Freezes),
            2 when Freezes > 0 => (Current + 1, Freezes - 1),
            _ => (1, Freezes),
        };
        if (current % DaysPerFreeze == 0) freezes = Math.Min(MaxFreezes, freezes + 1);
        return this with { Current = current, Longest = Math.Max(Longest, current), Freezes = freezes, LastDay = day };
    }

    /// <summary>The streak as it stands on <paramref name="today"/>: 0 once it can no longer go on.</summary>
    public int Shown(long today)
    {
        if (LastDay < 0) return 0;
        var gap = today - LastDay;
        return gap <= 1 || (gap == 2 && Freezes > 0) ? Current : 0;
    }

    public static DailyStreak Load(OpContext ctx, long rid) =>
        ctx.Db.Row("SELECT streak, longest, freezes, last_day, theme FROM daily_streaks WHERE rid = @rid",
            r => new DailyStreak(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetString(4)), ("@rid", rid)) ?? None;

    public void Save(OpContext ctx, long rid) =>
        ctx.Db.Exec("INSERT INTO daily_streaks (rid, streak, longest, freezes, last_day, theme) VALUES (@rid, @s, @l, @f, @d, @t) " +
                    "ON CONFLICT (rid) DO UPDATE SET streak = excluded.streak, longest = excluded.longest, freezes = excluded.freezes, " +
                    "last_day = excluded.last_day, theme = excluded.theme",
            ("@rid", rid), ("@s", Current), ("@l", Longest), ("@f", Freezes), ("@d", LastDay), ("@t", Theme));
}
