/*
 * Plays the part of a client that bends the rules and checks three things: the reply it gets, the
 * lines in the server log and the rows left in the store. Each test starts its own server, and the
 * nested classes repeat the tests on SQLite and on PostgreSQL. Time moves by advancing the
 * server's clock, so windows of minutes or days are tested at their exact edge. Calls name a
 * loopback source address where a limit is kept per client, and PasswordHashings is compared
 * before and after to show whether a password was hashed.
 */
using System.Text.RegularExpressions;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

/// <summary>
/// What a script with only the public protocol tries: coins without play, codes and passwords by guessing,
/// accounts by the hundred, fields no store can keep. Each is refused; the honest player beside it is not.
/// </summary>
public abstract class AbuseTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : AbuseTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : AbuseTests(new PostgresTestStore(cluster.Database(nameof(AbuseTests)))), IPostgresTests;

    /// <summary>
    /// Builds the JSON array for ConductTask by repeating one entry: Letters(10010, 64, 10) reports
    /// 64 times 10, or 640 letters in one call.
    /// </summary>
    private static string Letters(int taskId, int entries, int each = 1) =>
        "[" + string.Join(",", Enumerable.Repeat($"{{\"taskId\":{taskId},\"finishSumCount\":{each}}}", entries)) + "]";

    /// <summary>
    /// Reads the progress a player would see, through the public call and not the tables. Single
    /// throws if the task is missing or listed twice.
    /// </summary>
    private static async Task<(long Sum, int IsFinish)> Progress(Session a, int taskId)
    {
        var r = await a.Call("GetAchievementTaskList", ("rid", a.Rid), ("gameId", "7"));
        r.AssertOk();
        var e = r.Content.GetProperty("retList").EnumerateArray().Single(x => x.GetProperty("taskId").GetInt32() == taskId);
        return (e.GetProperty("finishSumCount").GetInt64(), e.GetProperty("isFinish").GetInt32());
    }

    /// <summary>
    /// The reward call needs the uniqueId from the current list, so it is fetched afresh each time.
    /// isFinish is not looked at here, which lets a test try to claim a task that is not finished.
    /// </summary>
    private static async Task<Reply> Claim(Session a, int taskId)
    {
        var r = await a.Call("GetAchievementTaskList", ("rid", a.Rid), ("gameId", "7"));
        var e = r.Content.GetProperty("retList").EnumerateArray().Single(x => x.GetProperty("taskId").GetInt32() == taskId);
        return await a.Call("GetReceiveRewards", ("rid", a.Rid), ("gameId", "7"), ("taskId", taskId.ToString()),
            ("uniqueId", e.GetProperty("uniqueId").GetString()!));
    }

    /// <summary>
    /// Reads the balance from the table, so a change shows even if no reply mentions it.
    /// </summary>
    private double Coin(TestServer s, Session a) => (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;

    [StoreFact]
    public async Task Letters_count_only_as_far_as_settled_levels_allow()
    {
        await using var s = await StartAsync();
        var farmer = await s.Device();
        var start = Coin(s, farmer);
        // 16 calls of 640 letters report 10,240 in all, far past both tiers, before a single level
        // is settled.
        for (var i = 0; i < 16; i++)
            (await farmer.Call("ConductTask", ("rid", farmer.Rid), ("gameId", "7"), ("data", Letters(10010, 64, 10)))).AssertOk();

        // The calls are answered with OK, yet nothing counts; the refusal shows only in the
        // progress and in the log.
        Assert.Equal((0L, 0), await Progress(farmer, 10010));
        (await Claim(farmer, 10010)).AssertRefused("ACHIEVEMENT_NOT_CLAIMABLE");
        Assert.Equal(start, Coin(s, farmer));
        Assert.Contains(s.Log(), l => l.StartsWith("refused: ", StringComparison.Ordinal) && l.Contains($"letter(s) of player {farmer.Rid}"));

        // One settled level lets one level's worth count: tier 1 (10) pays, tier 2 (50) stays out of reach,
        // and what was sent beyond that allowance does not come back with later levels.
        await farmer.Win();
        // The list shows 10, the goal of tier 1, until that tier is claimed; the claim then brings
        // up the 25 that one level let through.
        Assert.Equal((10L, 1), await Progress(farmer, 10010));
        (await Claim(farmer, 10010)).AssertOk();
        Assert.Equal((25L, 0), await Progress(farmer, 10010));
        await farmer.Win();
        // A second win adds nothing, as no letters were sent after the first. Had the surplus been
        // kept, the count would have risen above 25.
        Assert.Equal((25L, 0), await Progress(farmer, 10010));
        // The 300 coins come from two wins and one claimed tier; the letters themselves pay
        // nothing.
        Assert.Equal(start + 200 + 100, Coin(s, farmer));

        // The honest player's words reach the server before the level settles, and count once it does.
        var honest = await s.Device();
        (await honest.Call("ConductTask", ("rid", honest.Rid), ("gameId", "7"),
            ("data", "[{\"taskId\":10017,\"finishSumCount\":1},{\"taskId\":10015,\"finishSumCount\":1}]"))).AssertOk(); // "kid"
        // Sent before any win, the letters are held back but not lost: the same report counts
        // after the win below, without being sent again.
        Assert.Equal((0L, 0), await Progress(honest, 10017));
        await honest.Win();
        Assert.Equal((1L, 0), await Progress(honest, 10017));
        Assert.Equal((1L, 0), await Progress(honest, 10015));
    }

    /// <summary>The newest code mailed to <paramref name="mail"/> (file names sort by the time sent).</summary>
    private static async Task<string> CodeFromOutbox(TestServer s, string mail)
    {
        // Each mail is a text file that starts with its recipient, so mails to other addresses are
        // skipped. Last throws if none was sent to this one.
        var texts = await Task.WhenAll(Directory.GetFiles(Path.Combine(s.DataDir, "outbox")).Order().Select(f => File.ReadAllTextAsync(f)));
        return Regex.Match(texts.Last(t => t.StartsWith($"To: {mail}\n", StringComparison.Ordinal)), @"code is (\d{6})").Groups[1].Value;
    }

    /// <summary>
    /// The code comes from the caller, so that a test can also send a wrong or a used-up one.
    /// </summary>
    private static Task<Reply> Register(TestServer s, string mail, string password, string code) =>
        s.Call("MailRegister", null, ("machineCode", "m-" + mail.Length), ("mailAccount", mail), ("password", password), ("code", code));

    /// <summary>
    /// Login type 4 signs in by e-mail and password. Tests pass a source where failures or hashes
    /// must be charged to a particular client.
    /// </summary>
    private static Task<Reply> MailLogin(TestServer s, string mail, string password, string? source = null) =>
        s.CallFrom(source, "Login", null, ("machineCode", "m1"), ("loginType", "4"), ("accessToken", "1"), ("mailAccount", mail), ("password", password));

    /// <summary>
    /// Leaves one mail in the outbox and costs one password hash, so tests that count hashes take
    /// their starting value after this call.
    /// </summary>
    private static async Task RegisterAccount(TestServer s, string mail, string password)
    {
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertOk();
        (await Register(s, mail, password, await CodeFromOutbox(s, mail))).AssertOk();
    }

    [StoreFact]
    public async Task A_mailed_code_dies_after_five_wrong_tries()
    {
        await using var s = await StartAsync();
        const string victim = "victim@example.com";
        (await s.Call("MailCodeGet", null, ("mailAccount", victim))).AssertOk();
        var code = await CodeFromOutbox(s, victim);
        // Adds 1 to 40 to the right code and wraps at a million, so no entry equals it: 999999
        // gives 000000 first. D6 keeps the leading zeros.
        var wrong = Enumerable.Range(0, 40).Select(i => ((int.Parse(code) + 1 + i) % 1_000_000).ToString("D6")).ToList();

        // All 40 go out at once, so the count of tries must hold under concurrent requests too,
        // not only when they come one by one.
        var guesses = await Task.WhenAll(wrong.Select(g => Register(s, victim, "attacker-pw", g)));
        Assert.All(guesses, r => r.AssertRefused("CODE_CHECK_ERROR"));
        // The count stops at exactly 5 although 40 wrong codes came in.
        Assert.Equal(5L, s.Query("SELECT tries FROM mail_codes"));
        // Even the right code is now refused, with the same reply as a wrong one.
        (await Register(s, victim, "attacker-pw", code)).AssertRefused("CODE_CHECK_ERROR");
        Assert.Equal(0L, s.Query("SELECT COUNT(*) FROM accounts"));
        Assert.Contains($"refused: code for {victim} tried wrongly 5 times; a new one must be requested", s.Log());
        // The right code has been sent to the server by now as well, and must still not show up in
        // the log.
        Assert.DoesNotContain(s.Log(), l => l.Contains(code));

        // The owner asks for a new code and registers with it.
        s.Time.Advance(TimeSpan.FromSeconds(61));
        (await s.Call("MailCodeGet", null, ("mailAccount", victim))).AssertOk();
        (await Register(s, victim, "owner-pw", await CodeFromOutbox(s, victim))).AssertOk();
        (await MailLogin(s, victim, "owner-pw")).AssertOk();
        (await MailLogin(s, victim, "attacker-pw")).AssertRefused("MAIL_VERIFY_FAIL");
    }

    [StoreFact]
    public async Task Code_requests_are_limited_per_address_and_per_client_address()
    {
        await using var s = await StartAsync();
        const string mail = "often@example.com";
        // The five requests fall at 0, 61, 122, 183 and 244 seconds, and the refused sixth at 305.
        for (var i = 0; i < 5; i++)
        {
            (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertOk();
            s.Time.Advance(TimeSpan.FromSeconds(61));
        }
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertRefused("MAIL_CODE_TOO_SOON");
        Assert.Contains($"refused: mail code to {mail}, 5 sent within 01:00:00", s.Log());
        // The clock stands at 305 seconds, so this step of 3295 reaches 3600, exactly one hour
        // after the first request. That one leaves the window and makes room for one more.
        s.Time.Advance(TimeSpan.FromHours(1) - TimeSpan.FromSeconds(5 * 61));
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertOk();

        // One client asking codes for many addresses.
        for (var i = 0; i < 20; i++)
            (await s.CallFrom("127.0.0.3", "MailCodeGet", null, ("mailAccount", $"spray{i}@example.com"))).AssertOk();
        (await s.CallFrom("127.0.0.3", "MailCodeGet", null, ("mailAccount", "spray20@example.com"))).AssertRefused("MAIL_CODE_TOO_SOON");
        // Each of the 20 went to a different address, so only the count per client can have
        // refused the next. The address it asked for stays free for another client.
        Assert.Contains("refused: mail code from 127.0.0.3, 20 sent within 01:00:00", s.Log());
        (await s.CallFrom("127.0.0.4", "MailCodeGet", null, ("mailAccount", "spray20@example.com"))).AssertOk();
    }

    [StoreFact]
    public async Task Password_guessing_is_locked_out_without_hashing_and_the_owner_gets_back_in()
    {
        await using var s = await StartAsync();
        const string victim = "owner@example.com";
        await RegisterAccount(s, victim, "right-password");
        await RegisterAccount(s, "neighbour@example.com", "neighbour-pw");
        // Taken after both registrations, which hash passwords themselves.
        var hashed = s.Server.Context.PasswordHashings;

        var guesses = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => MailLogin(s, victim, "guess-" + i)));
        Assert.All(guesses, r => r.AssertRefused("MAIL_VERIFY_FAIL"));
        // Each of the ten wrong passwords was really hashed; ten is also the limit, so the next
        // try is the first to be turned away.
        Assert.Equal(hashed + 10, s.Server.Context.PasswordHashings);

        // Past the limit the password is not looked at: even the right one is refused, and nothing is hashed.
        (await MailLogin(s, victim, "right-password")).AssertRefused("MAIL_VERIFY_FAIL");
        // An unchanged count shows that the refusal came before the password was checked, though
        // the reply is the same as for a wrong one.
        Assert.Equal(hashed + 10, s.Server.Context.PasswordHashings);
        Assert.Contains($"refused: e-mail sign-in to {victim}, 10 failures within 00:15:00", s.Log());
        Assert.DoesNotContain(s.Log(), l => l.Contains("right-password") || l.Contains("guess-"));

        // Another player on the same client signs in as always; so does the owner from an address that has not
        // failed for the account, and from the guessing one once the window has passed.
        (await MailLogin(s, "neighbour@example.com", "neighbour-pw")).AssertOk();
        (await MailLogin(s, victim, "right-password", "127.0.0.4")).AssertOk();
        // The failures were all made at one moment of the server's clock, so 15 minutes take them
        // all out of the window together.
        s.Time.Advance(TimeSpan.FromMinutes(15));
        (await MailLogin(s, victim, "right-password")).AssertOk();
    }

    [StoreFact]
    public async Task Junk_sign_ins_from_a_shared_address_do_not_lock_out_a_right_password()
    {
        await using var s = await StartAsync();
        await RegisterAccount(s, "owner@example.com", "right-password");
        // 30 failures are three times the limit of ten, but each is for a different account. A
        // lockout counted by client address alone would refuse the right password that follows.
        for (var i = 0; i < 30; i++)
            (await MailLogin(s, $"someone{i}@example.com", "guess", "127.0.0.5")).AssertRefused("MAIL_VERIFY_FAIL");

        (await MailLogin(s, "owner@example.com", "right-password", "127.0.0.5")).AssertOk();
        (await MailLogin(s, "owner@example.com", "right-password", "127.0.0.6")).AssertOk();
    }

    [StoreFact]
    public async Task Password_hashing_per_client_address_is_bounded_right_passwords_included()
    {
        // With room for five hashes, the limit is reached in a few calls; the zero delay keeps the
        // refused sign-ins from slowing the test.
        await using var s = await StartAsync(limits: new ServerLimits { PasswordHashesPerClient = 5, RefusedLoginDelay = TimeSpan.Zero });
        await RegisterAccount(s, "owner@example.com", "right-password"); // one hash, from 127.0.0.1
        var hashed = s.Server.Context.PasswordHashings;
        // Three right passwords, one wrong one and one unknown address make five hashes, which
        // uses up the allowance of 127.0.0.7.
        for (var i = 0; i < 3; i++) (await MailLogin(s, "owner@example.com", "right-password", "127.0.0.7")).AssertOk();
        (await MailLogin(s, "owner@example.com", "wrong", "127.0.0.7")).AssertRefused("MAIL_VERIFY_FAIL");
        (await MailLogin(s, "nobody@example.com", "wrong", "127.0.0.7")).AssertRefused("MAIL_VERIFY_FAIL");

        var refused = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => MailLogin(s, "owner@example.com", "right-password", "127.0.0.7")));
        // The reason differs from that of a wrong password, so a player with the right one is told
        // to wait and not that it is wrong.
        Assert.All(refused, r => r.AssertRefused("LOGIN_TOO_SOON"));
        Assert.Equal(hashed + 5, s.Server.Context.PasswordHashings);
        Assert.Contains("refused: password hashing for 127.0.0.7, 5 within 00:01:00", s.Log());

        // Another address hashes as always; this one gets a token back every 12 s.
        (await MailLogin(s, "owner@example.com", "right-password", "127.0.0.8")).AssertOk();
        // Five hashes a minute is one every 12 seconds, so this step pays for one sign-in and the
        // second is refused again.
        s.Time.Advance(TimeSpan.FromSeconds(12));
        (await MailLogin(s, "owner@example.com", "right-password", "127.0.0.7")).AssertOk();
        (await MailLogin(s, "owner@example.com", "right-password", "127.0.0.7")).AssertRefused("LOGIN_TOO_SOON");
    }

    [StoreFact]
    public async Task A_stranger_s_wrong_codes_do_not_kill_a_newcomer_s_code_but_many_do()
    {
        // Two limits apply here: five wrong tries from one client, and 12 from all clients
        // together, set low so that the test can reach it.
        await using var s = await StartAsync(limits: new ServerLimits { MailCodeTriesInAll = 12, RefusedLoginDelay = TimeSpan.Zero });
        Task<Reply> RegisterFrom(string source, string mail, string code) =>
            s.CallFrom(source, "MailRegister", null, ("machineCode", "m"), ("mailAccount", mail), ("password", "pw"), ("code", code));
        // Gives a different wrong code for each small i, wrapping after 999999.
        static string Wrong(string code, int i) => ((int.Parse(code) + 1 + i) % 1_000_000).ToString("D6");

        (await s.CallFrom("127.0.0.51", "MailCodeGet", null, ("mailAccount", "newcomer@example.com"))).AssertOk();
        var code = await CodeFromOutbox(s, "newcomer@example.com");
        for (var i = 0; i < 6; i++) (await RegisterFrom("127.0.0.52", "newcomer@example.com", Wrong(code, i))).AssertRefused("CODE_CHECK_ERROR");
        (await RegisterFrom("127.0.0.52", "newcomer@example.com", code)).AssertRefused("CODE_CHECK_ERROR");
        // Unlike the line for a dead code, this one names the client and asks for no new code. The
        // newcomer can still make a mistake and then register.
        Assert.Contains("refused: code for newcomer@example.com tried wrongly 5 times from 127.0.0.52", s.Log());
        (await RegisterFrom("127.0.0.51", "newcomer@example.com", Wrong(code, 9))).AssertRefused("CODE_CHECK_ERROR");
        (await RegisterFrom("127.0.0.51", "newcomer@example.com", code)).AssertOk();

        // Strangers from many addresses together kill a code after the total.
        s.Time.Advance(TimeSpan.FromSeconds(61));
        (await s.CallFrom("127.0.0.51", "MailCodeGet", null, ("mailAccount", "second@example.com"))).AssertOk();
        code = await CodeFromOutbox(s, "second@example.com");
        // Each of the 12 addresses tries once, so none comes near its own limit of five and only
        // the total can end the code.
        for (var i = 0; i < 12; i++)
            (await RegisterFrom($"127.0.1.{i}", "second@example.com", Wrong(code, i))).AssertRefused("CODE_CHECK_ERROR");
        (await RegisterFrom("127.0.0.51", "second@example.com", code)).AssertRefused("CODE_CHECK_ERROR");
        Assert.Contains("refused: code for second@example.com tried wrongly 12 times; a new one must be requested", s.Log());
    }

    [StoreFact]
    public async Task Unknown_and_registered_addresses_cost_the_same_work_and_get_the_same_reply()
    {
        await using var s = await StartAsync();
        await RegisterAccount(s, "known@example.com", "right-password");
        var before = s.Server.Context.PasswordHashings;

        var known = await MailLogin(s, "known@example.com", "wrong");
        // One hash for a known address; the unknown one below must cost one as well, or the time
        // taken would tell which addresses are registered.
        Assert.Equal(before + 1, s.Server.Context.PasswordHashings);
        var unknown = await MailLogin(s, "unknown@example.com", "wrong");
        Assert.Equal(before + 2, s.Server.Context.PasswordHashings);
        // Compares the whole reply as text, so a difference in any field would fail, not only one
        // in the reason.
        Assert.Equal(known.Root.ToString(), unknown.Root.ToString());

        // A wrong code at registration costs no hashing either.
        (await s.Call("MailCodeGet", null, ("mailAccount", "new@example.com"))).AssertOk();
        // The wrong code sent next is 000000, or 000001 in the rare case that 000000 is the right
        // one.
        var code = await CodeFromOutbox(s, "new@example.com");
        (await Register(s, "new@example.com", "pw", code == "000000" ? "000001" : "000000")).AssertRefused("CODE_CHECK_ERROR");
        Assert.Equal(before + 2, s.Server.Context.PasswordHashings);
    }

    [StoreFact]
    public async Task New_device_accounts_per_client_address_are_limited()
    {
        await using var s = await StartAsync();
        var first = await s.Device("farm-0", "127.0.0.7");
        // Starts at 1 because farm-0 is already made: 19 more bring the address to its limit of
        // 20.
        for (var i = 1; i < 20; i++) await s.Device("farm-" + i, "127.0.0.7");

        var refused = await s.CallFrom("127.0.0.7", "Login", null, ("machineCode", "farm-20"), ("loginType", "5"), ("accessToken", "1"));
        refused.AssertRefused();
        Assert.Contains("refused: new device account from 127.0.0.7, 20 made within 01:00:00", s.Log());
        // The refused sign-in left no account behind.
        Assert.Equal(20L, s.Query("SELECT COUNT(*) FROM accounts"));

        // Signing in to a device already known is not counted; other clients are not affected.
        Assert.Equal(first.Rid, (await s.Device("farm-0", "127.0.0.7")).Rid);
        await s.Device("phone-of-someone-else", "127.0.0.8");
        // After an hour the earlier accounts no longer count, and the machine refused before gets
        // its account.
        s.Time.Advance(TimeSpan.FromHours(1));
        await s.Device("farm-20", "127.0.0.7");
    }

    [StoreFact]
    public async Task Sign_ins_the_server_fails_use_up_no_new_account_quota()
    {
        await using var s = await StartAsync();
        Task<Reply> NewDevice(string machine) =>
            s.CallFrom("127.0.0.9", "Login", null, ("machineCode", machine), ("loginType", "5"), ("accessToken", "1"));
        // Writes to the accounts table fail until the end of this block, so the server accepts
        // each sign-in but cannot store the account.
        using (StoreFaults.FailWrites(s, "accounts"))
        {
            // 25 is more than the limit of 20. If failed sign-ins were counted, the address would
            // have nothing left afterwards.
            var failed = await Task.WhenAll(Enumerable.Range(0, 25).Select(i => NewDevice("spell-" + i)));
            // Each gets the server error and none the limit's refusal, not even those past the
            // twentieth.
            Assert.All(failed, r => Assert.Equal(("1500", "SERVER_ERROR"), (r.Code, r.Reason)));
        }

        // After the spell the address makes its 20 as if it had never happened.
        for (var i = 0; i < 20; i++) (await NewDevice("after-" + i)).AssertOk();
        (await NewDevice("after-20")).AssertRefused("NO_SUCH_PLAYER");
        // All 20 rows come from after the failures; none of the failed sign-ins left one.
        Assert.Equal(20L, s.Query("SELECT COUNT(*) FROM accounts"));
    }

    [StoreFact]
    public async Task Housekeeping_removes_counters_past_their_window()
    {
        await using var s = await StartAsync();
        // Two new accounts and one call with a token give the server something to record in both
        // limit tables.
        await s.Device(source: "127.0.0.10");
        var a = await s.Device(source: "127.0.0.10");
        (await s.CallFrom("127.0.0.10", "GetExchangeState", a.Token, ("rid", a.Rid))).AssertOk();
        await s.RestartAsync(); // what the server leased goes back to the store's bucket
        // Without these two checks the test would also pass on tables that had been empty all
        // along.
        Assert.NotEqual(0L, s.Query("SELECT COUNT(*) FROM limit_events"));
        Assert.NotEqual(0L, s.Query("SELECT COUNT(*) FROM limit_buckets"));

        // One minute short of the hour the events still count towards a limit, so housekeeping
        // must leave them in place.
        s.Time.Advance(TimeSpan.FromMinutes(59));
        await s.Server.Housekeep();
        Assert.NotEqual(0L, s.Query("SELECT COUNT(*) FROM limit_events"));
        s.Time.Advance(TimeSpan.FromMinutes(1));
        await s.Server.Housekeep();
        // At exactly one hour both tables are empty, so the rows do not pile up for clients that
        // never return.
        Assert.Equal((0L, 0L), (s.Query("SELECT COUNT(*) FROM limit_events"), s.Query("SELECT COUNT(*) FROM limit_buckets")));
    }

    [StoreFact]
    public async Task Tokens_expire_and_a_new_sign_in_carries_on()
    {
        await using var s = await StartAsync();
        var a = await s.Device("dev-long");
        // At exactly 30 days the token still works, and one second later it does not. The call
        // made in between does not prolong it.
        s.Time.Advance(TimeSpan.FromDays(30));
        (await a.Call("GetExchangeState", ("rid", a.Rid))).AssertOk();
        s.Time.Advance(TimeSpan.FromSeconds(1));
        (await a.Call("GetExchangeState", ("rid", a.Rid))).AssertRefused("TOKEN_INVALID");
        Assert.Contains($"refused: token of player {a.Rid} has expired", s.Log());
        var again = await s.Device("dev-long");
        // Only the token has run out: the same machine code leads back to the same player.
        Assert.Equal(a.Rid, again.Rid);
        (await again.Call("GetExchangeState", ("rid", again.Rid))).AssertOk();
    }

    /// <summary>
    /// Each row names a call, one of its fields and the character to add. The field must be one the
    /// test sends for that call, or the value would go out unchanged and not be refused.
    /// </summary>
    public static TheoryData<string, string, string> ControlCharacters => new()
    {
        { "EndGame", "hashCode", "\0" },
        { "MailCodeGet", "mailAccount", "\0" },
        { "Login", "mailAccount", "\u0001" },
        { "Login", "password", "\0" },
        { "MailRegister", "password", "\u007f" },
        { "ConductTask", "data", "\u0000" },
        { "CoinBaseBind", "coinBaseAccount", "\u009b" },
    };

    [StoreTheory]
    [MemberData(nameof(ControlCharacters))]
    public async Task Control_characters_are_refused_as_a_bad_request(string api, string field, string control)
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // EndGame gets the hash of a game that was really begun, which leaves the added character
        // as the reason for a refusal.
        var hash = await a.Begin();
        // Holds the fields for each call; a new row in ControlCharacters needs an entry here, or
        // the lookup throws.
        var fields = new Dictionary<string, (string, string)[]>
        {
            ["EndGame"] = [("rid", a.Rid), ("score", "0"), ("resultType", "0"), ("hashCode", hash)],
            ["MailCodeGet"] = [("mailAccount", "nul@example.com")],
            ["Login"] = [("machineCode", "m"), ("loginType", "4"), ("accessToken", "1"), ("mailAccount", "nul@example.com"), ("password", "pw")],
            ["MailRegister"] = [("machineCode", "m"), ("mailAccount", "nul@example.com"), ("password", "pw"), ("code", "123456")],
            ["ConductTask"] = [("rid", a.Rid), ("gameId", "7"), ("data", "[]")],
            ["CoinBaseBind"] = [("rid", a.Rid), ("coinBaseAccount", "me@example.com")],
        }[api];
        // Taken after the device and the game exist, so any difference later comes from the two
        // calls below.
        var before = s.Snapshot();

        // Adds the character to the end of the chosen value and leaves the other fields as they
        // are.
        var inValue = await s.Call(api, a.Token, [.. fields.Select(f => f.Item1 == field ? (f.Item1, f.Item2 + control) : f)]);
        // Field names are checked too: here the first name carries the character and all the
        // values are clean.
        var inName = await s.Call(api, a.Token, [.. fields.Select((f, i) => i == 0 ? (f.Item1 + control, f.Item2) : f)]);

        foreach (var r in new[] { inValue, inName })
        {
            Assert.Equal("1002", r.Code);
            Assert.Equal("MALFORMED_PAYLOAD", r.Reason);
        }
        // Neither call changed the store, so the refusal comes before anything is written.
        Assert.Equal(before, s.Snapshot());
    }

    [StoreFact]
    public async Task A_database_from_before_the_limits_is_upgraded_and_its_old_tokens_expire()
    {
        await using var s = await StartAsync();
        var a = await s.Device("dev-old");
        (await s.Call("MailCodeGet", null, ("mailAccount", "old@example.com"))).AssertOk();
        // Drops the two columns during the restart, so the server comes up on the older layout and
        // has to add them itself.
        await s.RestartAsync(() =>
        {
            using var c = s.OpenWritable();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "ALTER TABLE accounts DROP COLUMN token_at; ALTER TABLE mail_codes DROP COLUMN tries;";
            cmd.ExecuteNonQuery();
        });

        // The code mailed before the restart is still there, and its restored column starts at
        // zero wrong tries.
        Assert.Equal(0L, s.Query("SELECT tries FROM mail_codes"));
        (await a.Call("GetExchangeState", ("rid", a.Rid))).AssertRefused("TOKEN_INVALID");
        var again = await s.Device("dev-old");
        // The old token has no recorded time and is refused, but the account is kept: signing in
        // again gives the same player a working token.
        Assert.Equal(a.Rid, again.Rid);
        (await again.Call("GetExchangeState", ("rid", a.Rid))).AssertOk();
    }
}
