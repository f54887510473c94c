/*
 * Checks the daily puzzle: which level a day gets, what solving it pays, the streak with its
 * freezes, and the themes a streak unlocks. DailyTests runs against a server on both databases;
 * StartWithPool gives it a small pool, Begin opens a game and returns its hash code, and End
 * settles the game with that code. Solve joins the two, and NextDay moves the clock between them.
 * DailyStreakTests checks the streak's arithmetic alone, on plain day numbers without a server.
 */
using Pelagrin.Server.Rules;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

public abstract class DailyTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : DailyTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : DailyTests(new PostgresTestStore(cluster.Database(nameof(DailyTests)))), IPostgresTests;

    private const int PoolSize = 5;

    /// <summary>A server whose daily pool is a small level file of its own.</summary>
    private Task<TestServer> StartWithPool(int levels = PoolSize) =>
        StartAsync(configure: o =>
        {
            // In the server's own data folder, which goes with the server.
            Directory.CreateDirectory(o.DataDir);
            var file = Path.Combine(o.DataDir, "daily-pool.csv");
            var lines = new List<string> { "id,letters,cols,rows,words,placements" };
            // The doubled quotes are CSV escapes, so the last field reads ["0,0,H,CAT"]. The rows
            // differ only in their id, which is why the tests tell puzzles apart by level number.
            for (var i = 1; i <= levels; i++) lines.Add($"{i},CAT,3,1,1,\"[\"\"0,0,H,CAT\"\"]\"");
            File.WriteAllText(file, string.Join("\r\n", lines) + "\r\n");
            o.DailyPool = file;
        });

    private static async Task<(string Hash, Reply Begin)> Begin(Session a)
    {
        var r = await a.Call("BeginDaily", ("rid", a.Rid));
        r.AssertOk();
        // BeginDaily also answers OK when it opens no game, as it does without power, so AssertOk
        // alone would not show that there is a game to settle.
        Assert.True(r.Content.GetProperty("isAllow").GetBoolean(), "BeginDaily not allowed");
        return (r.Str("hashCode"), r);
    }

    private static Task<Reply> End(Session a, string hash) => a.Call("EndDaily", ("rid", a.Rid), ("hashCode", hash));

    /// <summary>Solves today's puzzle after the shortest plausible play.</summary>
    private static async Task<Reply> Solve(Session a)
    {
        var (hash, _) = await Begin(a);
        // A settle exactly at the minimum is not too soon, so no test has to sit through a real
        // wait here. The clock stays moved for whatever follows.
        a.S.Time.Advance(a.S.Server.Context.Limits.MinSettleTime);
        var r = await End(a, hash);
        r.AssertOk();
        return r;
    }

    /// <summary>
    /// Without a month the field is left out altogether, and the server answers for the current
    /// month.
    /// </summary>
    private static Task<Reply> Query(Session a, string? month = null) =>
        month == null ? a.Call("QueryDaily", ("rid", a.Rid)) : a.Call("QueryDaily", ("rid", a.Rid), ("month", month));

    private static void NextDay(TestServer s) => s.Time.Advance(TimeSpan.FromDays(1));

    [StoreFact]
    public async Task Every_account_gets_the_same_puzzle_on_a_day_and_another_the_next_day()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();
        var b = await s.Device();
        var today = DailyTasks.Day(s.Time.GetUtcNow());

        var qa = await Query(a);
        var qb = await Query(b);
        qa.AssertOk();
        Assert.Equal("2026-03-14", qa.Str("day"));
        // The day number modulo the pool size, plus one because ids start at 1. With five puzzles
        // a day number of 12 gives 12 % 5 + 1 = 3, and after level 5 comes level 1 again.
        Assert.Equal(today % PoolSize + 1, qa.Num("level"));
        Assert.Equal(qa.Num("level"), qb.Num("level"));
        Assert.Equal(qa.Num("level"), (await Begin(b)).Begin.Num("level"));

        // Late in the UTC day it is still the same puzzle; after midnight the next one.
        s.Time.Advance(TimeSpan.FromHours(13) + TimeSpan.FromMinutes(59));
        Assert.Equal(qa.Num("level"), (await Query(a)).Num("level"));
        // The clock started at ten in the morning UTC, so 13:59 hours and this minute bring it
        // exactly to midnight, which already belongs to the new day.
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var tomorrow = await Query(b);
        Assert.Equal("2026-03-15", tomorrow.Str("day"));
        Assert.Equal((today + 1) % PoolSize + 1, tomorrow.Num("level"));
    }

    [StoreFact]
    public async Task A_day_pays_once_and_a_replay_shows_solved_and_pays_nothing()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        Assert.False((await Query(a)).Content.GetProperty("solved").GetBoolean());

        var (hash, begin) = await Begin(a);
        Assert.Equal(100, begin.Num("coin"));
        s.Time.Advance(s.Server.Context.Limits.MinSettleTime);
        var end = await End(a, hash);
        end.AssertOk();
        Assert.Equal(100, end.Num("winCoin"));
        Assert.Equal(start + 100, end.Num("coin"));
        // The first play used one free power and left 4.
        Assert.Equal(4, end.Num("freePower"));
        Assert.True(end.Content.GetProperty("solved").GetBoolean());
        (await End(a, hash)).AssertRefused("HASHCODE_INVALID");

        Assert.True((await Query(a)).Content.GetProperty("solved").GetBoolean());
        var (again, replay) = await Begin(a);
        Assert.True(replay.Content.GetProperty("solved").GetBoolean());
        Assert.Equal(0, replay.Num("coin"));
        s.Time.Advance(s.Server.Context.Limits.MinSettleTime);
        var replayEnd = await End(a, again);
        replayEnd.AssertOk();
        Assert.Equal(0, replayEnd.Num("winCoin"));
        // Still 4: a replay of a solved day costs no power, just as it pays nothing and leaves the
        // streak at 1.
        Assert.Equal(4, replayEnd.Num("freePower"));
        Assert.Equal(1, replayEnd.Num("streak"));

        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(1L, s.Query($"SELECT COUNT(*) FROM daily_solved WHERE rid = {a.Rid}"));
        Assert.Equal(1L, s.Query($"SELECT levels_won FROM accounts WHERE rid = {a.Rid}"));
        // The ledger has the one credit, with its source and day.
        Assert.Equal(1L, s.Query($"SELECT COUNT(*) FROM ledger WHERE rid = {a.Rid} AND source = 'daily'"));
        // The amount is cast to an integer before it becomes text, so that a stored 100.0 reads as
        // 100 on both databases.
        Assert.Equal("2026-03-14|100", (string)s.Query($"SELECT reference || '|' || CAST(CAST(amount AS INTEGER) AS TEXT) FROM ledger WHERE rid = {a.Rid} AND source = 'daily'")!);
    }

    [StoreFact]
    public async Task Concurrent_settles_of_one_daily_game_pay_once()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var (hash, _) = await Begin(a);
        s.Time.Advance(TimeSpan.FromSeconds(10));

        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => End(a, hash)));

        // The first settle spends the hash code, so the seven others must be refused even though
        // they arrive together, and the balance grows by 100 once.
        Assert.Single(replies, r => r.Code == "1001");
        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task The_daily_game_keeps_the_guards_of_a_level()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();

        // Too soon: held until the minimum has passed, and answered no sooner.
        var (soon, _) = await Begin(a);
        s.Time.Advance(TimeSpan.FromSeconds(1.5));
        // A real stopwatch, because the hold waits in real time: 1.5 of the 2 seconds have passed
        // on the test clock, so about half a second is left.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var held = await End(a, soon);
        held.AssertOk();
        // The hold's timer counts whole milliseconds, so it may end a hair before the stopwatch's half second.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.45), $"answered after {clock.Elapsed.TotalMilliseconds} ms");
        Assert.Equal(start + 100, held.Num("coin"));
        Assert.Contains($"held: EndDaily of player {a.Rid} 1.5 s after its BeginDaily until the minimum 2 s", s.Log());
        Assert.Empty(s.Server.Context.HeldSettles);
        start += 100;
        // On a new day a daily win would pay again, so the unchanged balance at the end proves
        // that none of the voided games below was settled.
        s.Time.Advance(TimeSpan.FromDays(1));

        // One open game: a level opened meanwhile voids the daily one, and the reverse.
        var (hash, _) = await Begin(a);
        var level = await a.Begin();
        s.Time.Advance(TimeSpan.FromSeconds(10));
        (await End(a, hash)).AssertRefused("HASHCODE_INVALID");
        (var daily, _) = await Begin(a);
        s.Time.Advance(TimeSpan.FromSeconds(10));
        (await a.End(level)).AssertRefused("HASHCODE_INVALID");
        // A level's hash code does not settle the daily puzzle.
        var other = await a.Begin();
        // Opening this level also voided the daily game opened before it. So both refusals follow:
        // one code belongs to a level, the other to a game no longer open.
        s.Time.Advance(TimeSpan.FromSeconds(10));
        (await End(a, other)).AssertRefused("HASHCODE_INVALID");
        (await End(a, daily)).AssertRefused("HASHCODE_INVALID");
        Assert.Equal(1L, s.Query($"SELECT COUNT(*) FROM daily_solved WHERE rid = {a.Rid}"));
        Assert.Equal(start, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Without_power_the_daily_puzzle_is_not_opened()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();
        using (var c = s.OpenWritable())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"UPDATE accounts SET power = 0, free_power = 0 WHERE rid = {a.Rid}";
            cmd.ExecuteNonQuery();
        }
        var r = await a.Call("BeginDaily", ("rid", a.Rid));
        // Lack of power is a normal answer with a reason, not a refusal, and no game session is
        // left behind.
        r.AssertOk();
        Assert.False(r.Content.GetProperty("isAllow").GetBoolean());
        Assert.Equal("POWER_NOT_ENOUGH", r.Str("reason"));
        Assert.Equal(0L, s.Query($"SELECT COUNT(*) FROM game_sessions WHERE rid = {a.Rid}"));
    }

    [StoreFact]
    public async Task Streak_grows_by_day_a_freeze_covers_one_missed_day_and_two_missed_days_reset()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();

        Assert.Equal(1, (await Solve(a)).Num("streak"));
        NextDay(s);
        var second = await Solve(a);
        Assert.Equal(2, second.Num("streak"));
        Assert.Equal(0, second.Num("freezes"));

        // Seven days in a row earn a freeze.
        for (var day = 3; day <= 7; day++)
        {
            NextDay(s);
            await Solve(a);
        }
        var seventh = await Query(a);
        Assert.Equal(7, seventh.Num("streak"));
        Assert.Equal(1, seventh.Num("freezes"));

        // One day missed: the streak still stands, and solving spends the freeze.
        NextDay(s);
        // Two steps forward leave one day unsolved between them. The query still shows 7, because
        // the freeze can cover that day; the solve then spends it, and the missed day itself adds
        // nothing, hence 8.
        NextDay(s);
        Assert.Equal(7, (await Query(a)).Num("streak"));
        var covered = await Solve(a);
        Assert.Equal(8, covered.Num("streak"));
        Assert.Equal(0, covered.Num("freezes"));

        // Two days missed: the streak is gone and starts again at 1; the longest is kept.
        NextDay(s);
        NextDay(s);
        NextDay(s);
        var broken = await Query(a);
        // The query already shows 0, before a new solve: two days were missed and no freeze was
        // left.
        Assert.Equal(0, broken.Num("streak"));
        Assert.Equal(8, broken.Num("longestStreak"));
        var again = await Solve(a);
        Assert.Equal(1, again.Num("streak"));
        Assert.Equal(8, again.Num("longestStreak"));

        // The calendar: this month's solved days (14th to 20th, 22nd, 25th), and another month on request.
        var march = await Query(a);
        Assert.Equal("2026-03", march.Str("month"));
        Assert.Equal(["2026-03-14", "2026-03-15", "2026-03-16", "2026-03-17", "2026-03-18", "2026-03-19", "2026-03-20", "2026-03-22", "2026-03-25"],
            march.Content.GetProperty("solvedDays").EnumerateArray().Select(d => d.GetString()!));
        Assert.Equal(0, (await Query(a, "2026-02")).Content.GetProperty("solvedDays").GetArrayLength());
        // The first is no month at all and the second has month 13. The other two are well formed
        // but out of range: after the last month of 9999 a DateTime can hold no further one, and
        // 1969 lies before the Unix epoch.
        foreach (var bad in new[] { "March", "2026-13", "9999-12", "1969-12" })
            (await Query(a, bad)).AssertRefused("BAD_MONTH");
    }

    [StoreFact]
    public async Task A_locked_theme_is_refused_and_an_unlocked_one_is_kept()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();
        var b = await s.Device();
        (await a.Call("ChooseTheme", ("rid", a.Rid), ("theme", "ember"))).AssertRefused("THEME_LOCKED");
        (await a.Call("ChooseTheme", ("rid", a.Rid), ("theme", "no-such"))).AssertRefused("UNKNOWN_THEME");
        Assert.Equal("classic", (await Query(a)).Str("theme"));

        await Solve(a);
        NextDay(s);
        await Solve(a);
        NextDay(s);
        var third = await Solve(a);
        // The reply to a solve names what that solve unlocked, here at a streak of three; classic
        // was open from the start and is not listed.
        Assert.Equal(["ember"], third.Content.GetProperty("unlocked").EnumerateArray().Select(t => t.GetString()!));
        (await a.Call("ChooseTheme", ("rid", a.Rid), ("theme", "ember"))).AssertOk();
        (await a.Call("ChooseTheme", ("rid", a.Rid), ("theme", "abyss"))).AssertRefused("THEME_LOCKED");

        var q = await Query(a);
        Assert.Equal("ember", q.Str("theme"));
        var unlocked = q.Content.GetProperty("themes").EnumerateArray()
            .Where(t => t.GetProperty("unlocked").GetBoolean()).Select(t => t.GetProperty("name").GetString()!);
        // The list also holds the locked themes with their flag, so it is filtered first.
        Assert.Equal(["classic", "ember"], unlocked);
        // Another account's streak unlocks nothing for this one.
        (await b.Call("ChooseTheme", ("rid", b.Rid), ("theme", "ember"))).AssertRefused("THEME_LOCKED");

        // A theme once earned stays when the streak breaks.
        for (var i = 0; i < 4; i++) NextDay(s);
        (await a.Call("ChooseTheme", ("rid", a.Rid), ("theme", "classic"))).AssertOk();
        (await a.Call("ChooseTheme", ("rid", a.Rid), ("theme", "ember"))).AssertOk();
    }

    [StoreFact]
    public async Task The_daily_operations_need_the_player_s_own_token()
    {
        await using var s = await StartWithPool();
        var a = await s.Device();
        var b = await s.Device();
        // The fields name player a correctly, so the token alone decides: a missing one and
        // another player's valid one get different refusals. The made-up hash code does not
        // matter, because the token is checked before it.
        foreach (var (op, fields) in new (string, (string, string)[])[]
                 {
                     ("QueryDaily", [("rid", a.Rid)]), ("BeginDaily", [("rid", a.Rid)]),
                     ("EndDaily", [("rid", a.Rid), ("hashCode", "00")]), ("ChooseTheme", [("rid", a.Rid), ("theme", "classic")]),
                 })
        {
            (await s.Call(op, null, fields)).AssertRefused("TOKEN_MISSING");
            (await s.Call(op, b.Token, fields)).AssertRefused("TOKEN_INVALID");
        }
        Assert.Equal(0L, s.Query("SELECT COUNT(*) FROM game_sessions"));
    }

    [StoreFact]
    public async Task Without_a_pool_the_daily_puzzle_is_refused()
    {
        await using var s = await StartAsync(configure: o => o.DailyPool = Path.Combine(Path.GetTempPath(), "no-such-daily.csv"));
        var a = await s.Device();
        (await a.Call("BeginDaily", ("rid", a.Rid))).AssertRefused("DAILY_UNAVAILABLE");
        // A query still works without a pool; level 0 stands for no puzzle, as the levels of a
        // pool start at 1.
        Assert.Equal(0, (await Query(a)).Num("level"));
        Assert.Contains("daily puzzles: none (Daily.csv not found)", s.Log());
    }
}

public class DailyStreakTests
{
    /// <summary>
    /// Starts from an empty streak and feeds each result into the next Solve, so the days must be
    /// given in the order they were played.
    /// </summary>
    private static DailyStreak Played(params long[] days) => days.Aggregate(DailyStreak.None, (s, d) => s.Solve(d));

    /// <summary>
    /// A freeze is earned at each seventh day in a row. In the last row that happens on days 7, 14
    /// and 21, but the third is not added because two are already held. With 7 followed by 10, one
    /// freeze cannot cover both 8 and 9, so it is kept and the streak starts again at 1.
    /// </summary>
    [Theory]
    // days solved, then: current, longest, freezes held
    [InlineData(new long[] { 10, 11, 12 }, 3, 3, 0)]
    [InlineData(new long[] { 10, 12 }, 1, 1, 0)]                                  // a missed day without a freeze
    [InlineData(new long[] { 10, 11, 11, 12 }, 3, 3, 0)]                          // the same day twice counts once
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 9 }, 8, 8, 0)]                  // the freeze covers day 8
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 10 }, 1, 7, 1)]                 // two missed days reset, the freeze stays
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21 }, 21, 21, 2)] // at most 2 held
    public void Solving_days(long[] days, int current, int longest, int freezes)
    {
        var s = Played(days);
        Assert.Equal((current, longest, freezes), (s.Current, s.Longest, s.Freezes));
    }

    [Fact]
    public void The_shown_streak_lapses_only_when_it_can_no_longer_go_on()
    {
        var week = Played(1, 2, 3, 4, 5, 6, 7);
        // Last solved on day 7 with one freeze held. On day 8 the streak can simply go on, and on
        // day 9 the freeze can still cover day 8. On day 10 two days are missed, so 0 is shown.
        Assert.Equal([7, 7, 7, 0], new[] { 7L, 8, 9, 10 }.Select(week.Shown));
        var two = Played(1, 2);
        // Without a freeze the streak of 2 stands through day 3 and lapses on day 4, one day
        // earlier than above.
        Assert.Equal([2, 2, 0], new[] { 2L, 3, 4 }.Select(two.Shown));
        Assert.Equal(0, DailyStreak.None.Shown(5));
    }
}
