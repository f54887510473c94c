/*
 * Plays a script that knows the protocol against a running test server and checks both the replies
 * and the rows left in the database. The abstract class holds the tests, and its nested classes
 * run them on SQLite and on PostgreSQL. Each test starts its own server with StartAsync, sends
 * operations through the sign-in helpers or a signed-in device, then queries the store. Limits
 * count by client address, so helpers take a source to act as one client or another. Time windows
 * are crossed by moving the server's clock, and races are made by starting calls together and
 * awaiting them as one.
 */
using System.Text.Json;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

/// <summary>
/// Tricks a script with only the protocol tries once the abuse rules are in: sign-in kinds the limits might
/// not count, provider ids no store can keep, and one account's operations fired at once to spend twice.
/// </summary>
public abstract class OutsiderTests(TestStore store) : StoreTests(store)
{
    /// <summary>
    /// xUnit creates no instance of an abstract class, so the inherited tests run only through
    /// concrete classes such as this one, once per store.
    /// </summary>
    public sealed class OnSqlite() : OutsiderTests(new SqliteTestStore());

    /// <summary>
    /// Classes in one xUnit collection run one after another, and the database is named after the
    /// outer class, which keeps these tests apart from those of other classes on the same cluster.
    /// </summary>
    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : OutsiderTests(new PostgresTestStore(cluster.Database(nameof(OutsiderTests)))), IPostgresTests;

    /// <summary>
    /// Signs with the key from the server's own settings, so a token made here passes the signature
    /// check and a refusal must have another cause.
    /// </summary>
    private static readonly SignInTokens Signer = new(TestServer.Settings.SignInSigningKey);

    /// <summary>
    /// Counts 600 seconds from the server's clock, not the machine's. The helpers work it out anew
    /// for each call, so a sign-in still carries a valid token after a test has moved the time
    /// forward by an hour.
    /// </summary>
    private static long Exp(TestServer s) => s.Time.GetUtcNow().ToUnixTimeSeconds() + 600;

    /// <summary>
    /// The same user goes into the signed token and the plain userId field, and the web client id
    /// is both sent and signed as the audience, so the two halves of the request agree.
    /// </summary>
    private static Task<Reply> Google(TestServer s, string user, string? source = null) =>
        s.CallFrom(source, "Login", null, ("machineCode", "m"), ("loginType", "3"), ("webClientId", TestServer.Settings.GoogleWebClientId),
            ("userId", user), ("accessToken", Signer.Sign(user, TestServer.Settings.GoogleWebClientId, Exp(s))));

    /// <summary>
    /// Takes the provider's result as ready text, so a test can send a token that the Facebook
    /// helper, which signs properly, would not produce.
    /// </summary>
    private static Task<Reply> FacebookRaw(TestServer s, string raw, string? source = null) =>
        s.CallFrom(source, "Login", null, ("machineCode", "m"), ("loginType", "2"), ("rawResult", raw), ("gameUnionId", "1"));

    /// <summary>
    /// Builds the well-formed case on top of FacebookRaw: a JSON object whose user_id matches the
    /// user signed into its access_token.
    /// </summary>
    private static Task<Reply> Facebook(TestServer s, string user, string? source = null) =>
        FacebookRaw(s, JsonSerializer.Serialize(new { user_id = user, access_token = Signer.Sign(user, "facebook", Exp(s)) }), source);

    [StoreFact]
    public async Task New_accounts_of_every_sign_in_kind_count_against_one_per_client_limit()
    {
        // Of the 20 accounts, 7 are Google (i = 0, 3 ... 18), 7 Facebook and 6 device accounts. No
        // kind comes near 20 by itself, so the refusals that follow can only come from a count
        // shared by all three.
        await using var s = await StartAsync();
        const string farm = "127.0.0.21";
        for (var i = 0; i < 20; i++)
        {
            var r = (i % 3) switch
            {
                0 => await Google(s, "g-farm-" + i, farm),
                1 => await Facebook(s, "fb-farm-" + i, farm),
                _ => (await s.CallFrom(farm, "Login", null, ("machineCode", "dev-farm-" + i), ("loginType", "5"), ("accessToken", "1"))),
            };
            r.AssertOk();
        }

        (await Google(s, "g-farm-20", farm)).AssertRefused("NO_SUCH_PLAYER");
        (await Facebook(s, "fb-farm-20", farm)).AssertRefused("NO_SUCH_PLAYER");
        (await s.CallFrom(farm, "Login", null, ("machineCode", "dev-farm-20"), ("loginType", "5"), ("accessToken", "1"))).AssertRefused("NO_SUCH_PLAYER");
        // The three refused sign-ins must leave no row behind, so the count stays at exactly 20.
        Assert.Equal(20L, s.Query("SELECT COUNT(*) FROM accounts"));
        Assert.Contains("refused: new Google account from 127.0.0.21, 20 made within 01:00:00", s.Log());
        Assert.Contains("refused: new Facebook account from 127.0.0.21, 20 made within 01:00:00", s.Log());

        // Accounts already made sign in as always; another client makes its own.
        (await Google(s, "g-farm-0", farm)).AssertOk();
        (await Facebook(s, "fb-farm-1", farm)).AssertOk();
        (await Google(s, "g-someone-else", "127.0.0.22")).AssertOk();
        // The window is one hour, so moving the clock by that much lets the earlier accounts drop
        // out of the count. The name refused above, fb-farm-20, is then accepted.
        s.Time.Advance(TimeSpan.FromHours(1));
        (await Facebook(s, "fb-farm-20", farm)).AssertOk();
    }

    /// <summary>
    /// Registers as a player does: ask for a code, read it from the mail in the outbox directory,
    /// and send it back from machine "m1". Later tests rely on that machine code.
    /// </summary>
    private static async Task RegisterAccount(TestServer s, string mail, string password)
    {
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertOk();
        // Single() throws unless the outbox holds exactly one mail, so this helper can run only
        // once per data directory and before any other code is sent.
        var text = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(s.DataDir, "outbox")).Single());
        var code = System.Text.RegularExpressions.Regex.Match(text, @"code is (\d{6})").Groups[1].Value;
        (await s.Call("MailRegister", null, ("machineCode", "m1"), ("mailAccount", mail), ("password", password), ("code", code))).AssertOk();
    }

    [StoreFact]
    public async Task Asking_which_addresses_are_registered_is_limited_per_client_like_the_sign_in()
    {
        // The account is registered through plain Call and not from the prober's address, so its
        // code request does not use up one of the prober's twenty.
        await using var s = await StartAsync(limits: new ServerLimits { RefusedLoginDelay = TimeSpan.Zero });
        await RegisterAccount(s, "known@example.com", "pw");
        const string prober = "127.0.0.31";

        // A code request tells a registered address as surely as a sign-in's timing did: it counts as a code sent.
        for (var i = 0; i < 20; i++)
            (await s.CallFrom(prober, "MailCodeGet", null, ("mailAccount", "known@example.com"))).AssertRefused("MAIL_ARLEADY_HAVE");
        // Requests 21 and 22 ask about one registered and one unregistered address. Both must get
        // the same reply, or the limit itself would tell them apart.
        foreach (var mail in new[] { "known@example.com", "unknown@example.com" })
            (await s.CallFrom(prober, "MailCodeGet", null, ("mailAccount", mail))).AssertRefused("MAIL_CODE_TOO_SOON");
        Assert.Contains("refused: mail code from 127.0.0.31, 20 sent within 01:00:00", s.Log());

        // So does a registration: past the client's failure limit every registration gets the same wrong-code reply.
        Task<Reply> Register(string mail) =>
            s.CallFrom(prober, "MailRegister", null, ("machineCode", "m2"), ("mailAccount", mail), ("password", "pw"), ("code", "123456"));
        // The code sent is wrong as well, yet the reply names the registered address: that check
        // answers before the code check. Thirty such replies fill the failure limit, and from then
        // on the reply no longer depends on the address.
        for (var i = 0; i < 30; i++) (await Register("known@example.com")).AssertRefused("MAIL_ARLEADY_HAVE");
        foreach (var mail in new[] { "known@example.com", "unknown@example.com" })
            (await Register(mail)).AssertRefused("CODE_CHECK_ERROR");
        Assert.Contains("refused: e-mail registration from 127.0.0.31, 30 failures within 00:15:00", s.Log());

        // Players elsewhere are told as always; the prober is once its windows have passed.
        (await s.CallFrom("127.0.0.32", "MailCodeGet", null, ("mailAccount", "known@example.com"))).AssertRefused("MAIL_ARLEADY_HAVE");
        // One hour outlasts both windows, the hour for codes sent and the 15 minutes for failed
        // registrations, so the two calls below get the plain answer again.
        s.Time.Advance(TimeSpan.FromHours(1));
        (await Register("known@example.com")).AssertRefused("MAIL_ARLEADY_HAVE");
        (await s.CallFrom(prober, "MailCodeGet", null, ("mailAccount", "known@example.com"))).AssertRefused("MAIL_ARLEADY_HAVE");
    }

    private static Task<Reply> MailLogin(TestServer s, string device, string password, string source, string accessToken = "1") =>
        s.CallFrom(source, "Login", null, ("machineCode", device), ("loginType", "4"), ("accessToken", accessToken),
            ("mailAccount", "owner@example.com"), ("password", password));

    /// <summary>
    /// Works only for a sign-in that hands out a new secret. When a device has already shown its
    /// secret the reply lacks the property, and GetProperty would throw.
    /// </summary>
    private static string Secret(Reply r)
    {
        // Checked first, so that a refused sign-in fails with its own reason and not with a
        // missing property.
        r.AssertOk();
        return r.Content.GetProperty("deviceSecret").GetString()!;
    }

    [StoreFact]
    public async Task Guessing_from_a_shared_address_locks_out_neither_the_owner_s_device_nor_a_clean_address()
    {
        // No delay on refused logins, since this test provokes more than a dozen of them.
        await using var s = await StartAsync(limits: new ServerLimits { RefusedLoginDelay = TimeSpan.Zero });
        await RegisterAccount(s, "owner@example.com", "right-password"); // from device "m1"
        const string shared = "127.0.0.41", clean = "127.0.0.42";
        var m1 = Secret(await MailLogin(s, "m1", "right-password", clean));
        for (var i = 0; i < 10; i++) (await MailLogin(s, "attacker-pc", "guess-" + i, shared)).AssertRefused("MAIL_VERIFY_FAIL");
        // Taken after the ten guesses, which may hash. Comparing it with the counter after the
        // next two attempts shows whether the lockout answers before any password work is done.
        var hashed = s.Server.Context.PasswordHashings;

        // The address that failed stays locked out, even with the right password or the owner's machine code, without hashing.
        (await MailLogin(s, "attacker-pc", "right-password", shared)).AssertRefused("MAIL_VERIFY_FAIL");
        (await MailLogin(s, "m1", "right-password", shared)).AssertRefused("MAIL_VERIFY_FAIL");
        Assert.Equal(hashed, s.Server.Context.PasswordHashings);

        // The owner's own device (its secret) behind that address still has its password checked and gets in.
        (await MailLogin(s, "m1", "typo", shared, m1)).AssertRefused("MAIL_VERIFY_FAIL");
        // Succeeds although the same address is locked out and the same device has just mistyped:
        // the secret, not the machine code, sets it apart. The earlier attempt as "m1" without the
        // secret was refused.
        var own = await MailLogin(s, "m1", "right-password", shared, m1);
        own.AssertOk();
        // A device that showed its secret keeps it and gets no new one. A new secret is issued
        // when another device signs in, which makes the old one worthless: below, m1's secret no
        // longer passes behind the shared address while the phone's does.
        Assert.False(own.Content.TryGetProperty("deviceSecret", out _));
        // A new device from an address that has not failed for the account gets in, and becomes the own one.
        var phone = Secret(await MailLogin(s, "new-phone", "right-password", "127.0.0.43"));
        (await MailLogin(s, "m1", "right-password", shared, m1)).AssertRefused("MAIL_VERIFY_FAIL");
        (await MailLogin(s, "new-phone", "right-password", shared, phone)).AssertOk();
    }

    /// <summary>
    /// Pairs a readable label with an id. PostgreSQL text cannot hold a NUL, and a B-tree entry
    /// there is limited to about 2700 bytes, which 2900 characters exceed. The long id is random
    /// because a repetitive one could be compressed to fit, and the seed is fixed so that each run
    /// tests the same id.
    /// </summary>
    public static TheoryData<string, string> UnkeepableIds => new()
    {
        { "NUL in the id", "fb-\u0000-victim" },
        { "control character in the id", "fb-\u001b[2J" },
        { "id longer than an index entry", new string(new Random(12).GetItems("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_".ToCharArray(), 2900)) },
    };

    [StoreTheory]
    [MemberData(nameof(UnkeepableIds))]
    public async Task A_provider_id_no_store_can_keep_is_a_failed_sign_in(string label, string user)
    {
        await using var s = await StartAsync();
        // Compared after the refusal, to show that a sign-in which cannot be stored changes
        // nothing that the snapshot covers.
        var before = s.Snapshot();

        var r = await Facebook(s, user);

        // Asserts by hand instead of through AssertRefused, so that a failure names the label; the
        // ids themselves would be unreadable in a test report.
        Assert.True(r.Reason == "FACEBOOK_VERIFY_FAIL", $"{label}: {r.Code} {r.Reason}");
        Assert.Equal(before, s.Snapshot());
        (await Facebook(s, "fb-plain")).AssertOk();
    }

    [StoreFact]
    public async Task Hints_bought_at_once_never_spend_coins_twice()
    {
        // With 2500 coins and hints at 1000, two purchases fit and 500 coins remain. A third
        // success would need a balance read before an earlier purchase was written.
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, StartCoin = 2500 });
        var a = await s.Device();

        // WhenAll walks the whole sequence before anything is awaited, so all eight calls are
        // started without waiting for one another's replies.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))));

        Assert.Equal(2, replies.Count(r => r.Code == "1001"));
        Assert.All(replies.Where(r => r.Code != "1001"), r => r.AssertRefused("Not enough coins"));
        Assert.Equal(500.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        // Two hints were bought, but the daily task for hints stays at 1: one purchase completes
        // it and the next does not raise the count.
        Assert.Equal(1L, s.Query($"SELECT cur_count FROM daily_tasks WHERE rid = {a.Rid} AND type = 2"));
    }

    [StoreFact]
    public async Task Cash_out_racing_hints_and_claims_keeps_every_coin_accounted_for()
    {
        await using var s = await StartAsync(TestServer.Rich, limits: TestServer.AnyoneCashesOut);
        var a = await s.Device();
        await a.Win(); // 25000 coins earned
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        // Bought before the race for two reasons: it completes the hint task, so that a reward is
        // there to claim, and it brings the balance from 25000 to 24000, exactly the amount each
        // cash-out asks for.
        var hint = await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"));
        hint.AssertOk();
        // The hint task is done: its 200 may be claimed once, while the whole balance is cashed out.
        var ops = new List<Task<Reply>>();
        // The order inside a round matters. Replies come back in the order of the list, so index %
        // 3 tells the kinds apart below: 0 is a cash-out, 1 a claim and 2 a hint. Adding a fourth
        // operation means changing those filters too.
        for (var i = 0; i < 4; i++)
        {
            ops.Add(a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", "24000"), ("gameId", "7"), ("coinBaseAccount", "me@example.com")));
            ops.Add(a.Call("ReceiveTaskReward", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"), ("taskId", "2")));
            ops.Add(a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000")));
        }
        var replies = await Task.WhenAll(ops);

        // COALESCE covers a run in which no cash-out won. Convert is used because the boxed type
        // can differ: SQLite gives an integer 0 when there are no rows to sum, which a direct cast
        // to double would reject.
        var exchanged = Convert.ToDouble(s.Query($"SELECT COALESCE(SUM(coin), 0) FROM exchanges WHERE rid = {a.Rid}"));
        var balance = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;
        var hints = replies.Where((r, i) => i % 3 == 2 && r.Code == "1001").Count();
        var claims = replies.Where((r, i) => i % 3 == 1 && r.Code == "1001").Count();
        Assert.True(claims <= 1, $"task paid {claims} times");
        // A second cash-out of 24000 could never be covered, as the claim adds only 200 to the
        // 24000 there at the start.
        Assert.True(s.Query($"SELECT COUNT(*) FROM exchanges WHERE rid = {a.Rid}") is <= 1L);
        // Holds whichever operation wins. If the cash-out comes first and then the claim, 24000
        // exchanged and a balance of 200 make 24200. If the claim and all four hints come first,
        // nothing is exchanged and 24000 + 200 - 4000 leaves 20200.
        Assert.Equal(24000.0 + 200 * claims - 1000 * hints, exchanged + balance);
        Assert.True(balance >= 0);
        Assert.All(replies, r => Assert.NotEqual("1500", r.Code));
    }

    [StoreFact]
    public async Task Letters_sent_at_once_stay_within_the_allowance()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // Settles one level, because the allowance for letters grows with the levels played.
        await a.Win();
        // One request holds 64 entries of 10, and 16 requests are sent at once, so together they
        // ask for 10240 of a letter of which 50 may count.
        var data = "[" + string.Join(",", Enumerable.Repeat("{\"taskId\":10013,\"finishSumCount\":10}", 64)) + "]";

        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => a.Call("ConductTask", ("rid", a.Rid), ("gameId", "7"), ("data", data))));

        // One level settled, one being played: two levels' worth is kept, one counts.
        Assert.Equal(50L, s.Query($"SELECT total FROM achievements WHERE rid = {a.Rid} AND task_id = 10013"));
    }

    [StoreFact]
    public async Task The_eight_letters_together_count_no_more_than_a_level_gives()
    {
        await using var s = await StartAsync();
        var farmer = await s.Device();
        // Rewards are measured against this starting balance, so the test does not depend on how
        // many coins a new account gets.
        var start = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {farmer.Rid}")!;
        // 25 of every letter before each settle: the most of one letter in any level, for all eight at once.
        var data = "[" + string.Join(",", Enumerable.Range(10010, 8).SelectMany(id => Enumerable.Repeat($"{{\"taskId\":{id},\"finishSumCount\":5}}", 5))) + "]";
        var paid = 0;
        // The letters are reported before the level is won, so they wait for that settlement. Each
        // round asks for 8 x 25 = 200 letters where a level gives 48 in all: every letter keeps to
        // its own maximum and only the common limit can stop the surplus.
        for (var level = 0; level < 2; level++)
        {
            (await farmer.Call("ConductTask", ("rid", farmer.Rid), ("gameId", "7"), ("data", data))).AssertOk();
            await farmer.Win();
            // The list is fetched again after each level, since a claim needs the uniqueId and the
            // finished state as they are now.
            foreach (var e in (await farmer.Call("GetAchievementTaskList", ("rid", farmer.Rid), ("gameId", "7"))).Content.GetProperty("retList").EnumerateArray())
            {
                // Claims whatever the server calls finished, as a greedy client would, so paid
                // counts what the server was willing to pay for.
                if (e.GetProperty("isFinish").GetInt32() != 1) continue;
                var claim = await farmer.Call("GetReceiveRewards", ("rid", farmer.Rid), ("gameId", "7"), ("taskId", e.GetProperty("taskId").ToString()),
                    ("uniqueId", e.GetProperty("uniqueId").GetString()!));
                claim.AssertOk();
                paid++;
            }
        }

        // Two levels' worth is 96 letters: R to 50 (tiers 1 and 2), A to 46 (tier 1); the other six get nothing.
        Assert.Equal(3, paid);
        // Two levels at 100 each and three rewards worth 500 together make 700 coins above the
        // start.
        Assert.Equal(start + 2 * 100 + 100 + 300 + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {farmer.Rid}")!);
        // Allows 3 x 48 = 144, the two settled levels and one more in play, against the 400
        // letters asked for. SUM may come back as different numeric types from the two stores,
        // hence the conversion.
        Assert.True(Convert.ToInt64(s.Query($"SELECT SUM(total) FROM achievements WHERE rid = {farmer.Rid}")) <= 3 * 48);
    }

    [StoreFact]
    public async Task A_jump_to_a_sister_app_pays_nothing_here()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // The task of type 3 is the one done by a jump to another app. Single() also checks that
        // the day's list has exactly one of them.
        var sister = (await a.Call("QueryDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"))).Content.GetProperty("dailyTask")
            .EnumerateArray().Single(t => t.GetProperty("type").GetInt32() == 3);
        var id = sister.GetProperty("taskId").ToString();
        // Balance and received flag are both compared after the refusal, since either could change
        // without the other.
        var before = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;

        // The game shows no claim for a task done in another app; a script that claims it after the jump gets nothing.
        (await a.Call("JumpForTask", ("rid", a.Rid), ("token", a.Token), ("destination", sister.GetProperty("destination").ToString()),
            ("jumpTaskGameEnum", "7"), ("taskId", id))).AssertOk();
        (await a.Call("ReceiveTaskReward", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"), ("taskId", id))).AssertRefused("TASK_NOT_CLAIMABLE");
        Assert.Equal(before, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(0L, s.Query($"SELECT received FROM daily_tasks WHERE rid = {a.Rid} AND task_id = {id}"));
    }

    [StoreFact]
    public async Task Repeated_taps_and_jumps_keep_one_row_per_player_target_and_day()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var sister = (await a.Call("QueryDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"))).Content.GetProperty("dailyTask")
            .EnumerateArray().Single(t => t.GetProperty("type").GetInt32() == 3);
        var dest = sister.GetProperty("destination").ToString();
        // Sends 40 promotion touches and 40 jumps with the same targets. It reads dest when it
        // runs, not when it is declared, so the second call uses the destination assigned after
        // the day has changed.
        async Task Flood()
        {
            for (var i = 0; i < 40; i++)
            {
                (await a.Call("TouchCrossPromotion", ("rid", a.Rid), ("curGameEnum", "7"), ("promotionGameEnum", "3"))).AssertOk();
                (await a.Call("JumpForTask", ("rid", a.Rid), ("token", a.Token), ("destination", dest), ("jumpTaskGameEnum", "7"), ("taskId", "3"))).AssertOk();
            }
        }

        await Flood();
        (await a.Call("TouchCrossPromotion", ("rid", a.Rid), ("curGameEnum", "7"), ("promotionGameEnum", "1"))).AssertOk();
        // Forty touches of promotion 3 make one row and the single touch of promotion 1 another,
        // while the forty jumps share one row. The queries need no filter, as this server has one
        // player.
        Assert.Equal(2L, s.Query("SELECT COUNT(*) FROM promotion_touches"));
        Assert.Equal(1L, s.Query("SELECT COUNT(*) FROM task_jumps"));

        // The next day is recorded again.
        s.Time.Advance(TimeSpan.FromDays(1));
        // Read again because the new day has its own task list; Flood picks up the new value
        // through the captured variable.
        dest = (await a.Call("QueryDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"))).Content.GetProperty("dailyTask")
            .EnumerateArray().Single(t => t.GetProperty("type").GetInt32() == 3).GetProperty("destination").ToString();
        await Flood();
        // The new day adds one row to each table: 2 + 1 touches and 1 + 1 jumps.
        Assert.Equal(3L, s.Query("SELECT COUNT(*) FROM promotion_touches"));
        Assert.Equal(2L, s.Query("SELECT COUNT(*) FROM task_jumps"));
    }

    /// <summary>
    /// Texts that lack a valid signature part, differing in how many dots they have and in what
    /// stands around them, so that splitting the token is tested as well as checking it.
    /// </summary>
    public static TheoryData<string> ForgedTokens => new()
    {
        "eyJhbGciOiJub25lIn0.eyJzdWIiOiJmYi12aWN0aW0iLCJhdWQiOiJmYWNlYm9vayIsImV4cCI6OTk5OTk5OTk5OX0.",
        "eyJzdWIiOiJmYi12aWN0aW0iLCJhdWQiOiJmYWNlYm9vayIsImV4cCI6OTk5OTk5OTk5OX0.",
        "eyJzdWIiOiJmYi12aWN0aW0iLCJhdWQiOiJmYWNlYm9vayIsImV4cCI6OTk5OTk5OTk5OX0",
        ".",
        "",
    };

    [StoreTheory]
    [MemberData(nameof(ForgedTokens))]
    public async Task Unsigned_or_truncated_provider_tokens_take_no_account(string token)
    {
        // The account has to exist first; otherwise a refusal would not show that an existing
        // player's account is out of reach.
        await using var s = await StartAsync();
        (await Facebook(s, "fb-victim")).AssertOk();
        var raw = JsonSerializer.Serialize(new { user_id = "fb-victim", access_token = token });
        (await FacebookRaw(s, raw)).AssertRefused("FACEBOOK_VERIFY_FAIL");
        // Properly signed for the right user and audience but one second past its end, so only the
        // expiry check can refuse it.
        var expired = Signer.Sign("fb-victim", "facebook", s.Time.GetUtcNow().ToUnixTimeSeconds() - 1);
        (await FacebookRaw(s, JsonSerializer.Serialize(new { user_id = "fb-victim", access_token = expired }))).AssertRefused("FACEBOOK_VERIFY_FAIL");
    }
}
