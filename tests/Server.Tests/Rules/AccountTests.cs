/*
 * Checks how players get accounts and sign in: by device, by mail code and password, and by Google
 * or Facebook token. The tests run over SQLite and PostgreSQL through the two nested classes. A
 * test starts a server of its own, sends it requests, and compares the replies with what the
 * database, the log and the mail outbox then hold. The server's clock is moved by hand, so grace
 * periods, cool-downs and expiry need no real waiting.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

/// <summary>
/// Abstract, so xUnit does not run it by itself; the nested classes inherit the tests and choose
/// the store. A test added here runs on both databases, so its SQL must be valid on both.
/// </summary>
public abstract class AccountTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : AccountTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : AccountTests(new PostgresTestStore(cluster.Database(nameof(AccountTests)))), IPostgresTests;

    [StoreFact]
    public async Task Device_login_reply_carries_every_player_key()
    {
        await using var s = await StartAsync();
        var a = await s.Device("dev-keys");
        var c = a.Login;
        foreach (var key in new[] { "coin", "identityCode", "currentPower", "maxPower", "coinBaseAccount", "exchangeCoinLimit",
                     "exchangeCoinPer", "coinBaseState", "freePower", "rid", "token", "mainAppName", "mainAppUrl",
                     "coinBaseColdTime", "extendGameId", "dailyTaskRefreshTime" })
            Assert.True(c.TryGetProperty(key, out _), key);
        Assert.Equal(JsonValueKind.False, c.GetProperty("isGm").ValueKind);
        Assert.Equal(JsonValueKind.False, c.GetProperty("isCheck").ValueKind);
        Assert.Equal(15, c.GetProperty("maxPower").GetInt32());
        Assert.Equal(3, c.GetProperty("dailyTask").GetArrayLength());
        var apps = c.GetProperty("gameExtendConfigList").EnumerateArray().ToList();
        // Range takes a start and a count, so this expects the ids 2 to 13, as strings and in this
        // order.
        Assert.Equal(Enumerable.Range(2, 12).Select(i => i.ToString()), apps.Select(x => x.GetProperty("gameId").GetString()));
        Assert.All(apps, x => Assert.Equal("true", x.GetProperty("open").GetString()));
        // The test clock starts on the day before, so the next refresh is the first UTC midnight
        // after the sign-in.
        var midnight = new DateTimeOffset(2026, 3, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(midnight, c.GetProperty("dailyTaskRefreshTime").GetInt64());
        Assert.Matches("^[0-9A-F]{48}$", a.Token);
    }

    /// <summary>
    /// The access token is "1" while the device holds no secret, and the secret itself once it has
    /// one.
    /// </summary>
    private static Task<Reply> DeviceLogin(TestServer s, string machine, string accessToken, string? source = null) =>
        s.CallFrom(source, "Login", null, ("machineCode", machine), ("loginType", "5"), ("accessToken", accessToken));

    /// <summary>
    /// Gives null when the reply carries no deviceSecret, which is how a test sees that a sign-in
    /// handed none out.
    /// </summary>
    private static string? Secret(Reply r) => r.Content.TryGetProperty("deviceSecret", out var v) ? v.GetString() : null;

    [StoreFact]
    public async Task A_device_sign_in_takes_only_machine_codes_and_secrets_of_their_shape()
    {
        await using var s = await StartAsync();
        // A null refusal means the sign-in must succeed. The two rows with a final newline matter
        // because $ in a .NET pattern also matches just before one: "pc\n", or 63 hex digits and a
        // newline, could slip through a check that relied on it.
        var shapes = new (string Machine, string Token, string? Refusal)[]
        {
            ("a", "1", null),
            ("Host-1.local:x_y", "1", null),
            (new string('m', 128), "1", null),
            ("", "1", "BAD_MACHINE_CODE"),
            ("pc 1", "1", "BAD_MACHINE_CODE"),
            ("pc\n", "1", "BAD_MACHINE_CODE"),
            ("pc/1", "1", "BAD_MACHINE_CODE"),
            ("p\u00e9", "1", "BAD_MACHINE_CODE"),
            ("fresh-1", new string('a', 64), "BAD_ACCESS_TOKEN"), // a secret is upper-case hex
            ("fresh-2", new string('A', 63), "BAD_ACCESS_TOKEN"),
            ("fresh-3", new string('G', 64), "BAD_ACCESS_TOKEN"),
            ("fresh-4", new string('A', 63) + "\n", "BAD_ACCESS_TOKEN"),
        };
        for (var i = 0; i < shapes.Length; i++)
        {
            var (machine, token, refusal) = shapes[i];
            var reply = await DeviceLogin(s, machine, token, $"127.0.1.{i + 1}");
            if (refusal == null) reply.AssertOk();
            else reply.AssertRefused(refusal);
        }
    }

    [StoreFact]
    public async Task A_device_account_signs_in_only_with_the_secret_its_first_sign_in_got()
    {
        await using var s = await StartAsync();
        var first = await DeviceLogin(s, "victim-pc", "1");
        first.AssertOk();
        var secret = Secret(first)!;
        Assert.Matches("^[0-9A-F]{64}$", secret);
        // The table holds the hash and not the secret. The query needs no WHERE because this test
        // has made a single account.
        Assert.Equal(Accounts.TokenHash(secret), s.Query("SELECT secret_hash FROM accounts"));
        Assert.DoesNotContain(secret, s.Snapshot());

        // Showing the secret opens the same account, and the reply leaves it out: a device that
        // has it is not sent it again.
        var owner = await DeviceLogin(s, "victim-pc", secret);
        owner.AssertOk();
        Assert.Equal(first.Str("rid"), owner.Str("rid"));
        Assert.Null(Secret(owner));

        // Whoever knows the machine code alone gets nothing, and the owner's session goes on.
        foreach (var stranger in new[] { "1", Convert.ToHexString(new byte[32]) })
            (await DeviceLogin(s, "victim-pc", stranger, "127.0.0.51")).AssertRefused("BAD_ACCESS_TOKEN");
        // Log lines are compared whole, so this one must name the account and the source address
        // exactly.
        Assert.Contains($"refused: device sign-in to {owner.Str("rid")} from 127.0.0.51 without its secret", s.Log());
        Assert.DoesNotContain(s.Log(), l => l.Contains(secret));
        (await s.Call("GetExchangeState", owner.Str("token"), ("rid", owner.Str("rid")))).AssertOk();
    }

    [StoreFact]
    public async Task A_secret_whose_reply_was_lost_is_handed_out_again_only_shortly_and_only_until_shown()
    {
        var grace = new ServerLimits().DeviceSecretGrace;
        await using var s = await StartAsync();
        var lost = Secret(await DeviceLogin(s, "flaky-net", "1"))!;
        // Exactly the grace period has passed and the next sign-in still works, so the end of the
        // period counts as inside it.
        s.Time.Advance(grace);
        var again = await DeviceLogin(s, "flaky-net", "1");
        again.AssertOk();
        // The second sign-in made a new secret, and from then on the lost one is refused.
        var kept = Secret(again)!;
        (await DeviceLogin(s, "flaky-net", lost)).AssertRefused("BAD_ACCESS_TOKEN");
        // More than the grace has now passed since the newer secret as well, so "1" is refused
        // from whichever sign-in the period is counted, while the kept secret still works.
        s.Time.Advance(grace + TimeSpan.FromSeconds(1));
        (await DeviceLogin(s, "flaky-net", "1")).AssertRefused("BAD_ACCESS_TOKEN");
        (await DeviceLogin(s, "flaky-net", kept)).AssertOk();

        // Once the device has shown its secret, there is no grace at all.
        var shown = Secret(await DeviceLogin(s, "steady-net", "1"))!;
        (await DeviceLogin(s, "steady-net", shown)).AssertOk();
        (await DeviceLogin(s, "steady-net", "1")).AssertRefused("BAD_ACCESS_TOKEN");
        Assert.Equal(2L, s.Query("SELECT COUNT(*) FROM accounts"));
    }

    [StoreFact]
    public async Task A_device_account_from_before_secrets_gets_one_at_its_next_sign_in()
    {
        await using var s = await StartAsync();
        var old = await s.Device("old-device");
        var coin = old.Login.GetProperty("coin").GetDouble();
        // Without the two columns the restarted server meets an older schema, and must add them
        // again before the sign-in below can store a secret's hash.
        await s.RestartAsync(() =>
        {
            using var c = s.OpenWritable();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "ALTER TABLE accounts DROP COLUMN secret_hash; ALTER TABLE accounts DROP COLUMN secret_at;";
            cmd.ExecuteNonQuery();
        });
        s.Time.Advance(TimeSpan.FromDays(1));

        var next = await DeviceLogin(s, "old-device", "1");
        next.AssertOk();
        // The same rid and the same coins show that the existing account was given a secret, not
        // replaced by a new one.
        Assert.Equal(old.Rid, next.Str("rid"));
        Assert.Equal(coin, next.Num("coin"));
        var secret = Secret(next)!;
        (await DeviceLogin(s, "old-device", secret)).AssertOk();
        (await DeviceLogin(s, "old-device", "1")).AssertRefused("BAD_ACCESS_TOKEN");
    }

    private static async Task<string> CodeFromOutbox(TestServer s)
    {
        // The last file by name is taken as the newest, so this relies on outbox names sorting in
        // the order of sending. It throws when no mail was sent.
        var file = Directory.GetFiles(Path.Combine(s.DataDir, "outbox")).OrderBy(f => f).Last();
        var text = await File.ReadAllTextAsync(file);
        return Regex.Match(text, @"code is (\d{6})").Groups[1].Value;
    }

    [StoreFact]
    public async Task Mail_registration_checks_code_once_and_logs_without_the_code()
    {
        await using var s = await StartAsync();
        const string mail = "Player.One@example.com";
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertOk();
        var code = await CodeFromOutbox(s);
        Assert.Matches(@"^\d{6}$", code);
        Assert.Contains("code sent to " + mail, s.Log());
        Assert.DoesNotContain(s.Log(), l => l.Contains(code));

        // Chosen so that it can never equal the real code.
        var wrong = code == "000000" ? "000001" : "000000";
        (await s.Call("MailRegister", null, ("machineCode", "m1"), ("mailAccount", "someone.else@example.com"), ("password", "pw"), ("code", code)))
            .AssertRefused("CODE_CHECK_ERROR");
        (await s.Call("MailRegister", null, ("machineCode", "m1"), ("mailAccount", mail), ("password", "p&ss=w%rd"), ("code", wrong)))
            .AssertRefused("CODE_CHECK_ERROR");
        (await s.Call("MailRegister", null, ("machineCode", "m1"), ("mailAccount", mail), ("password", "p&ss=w%rd"), ("code", code))).AssertOk();
        // The two refused tries did not use the code up, since the third succeeded with it. The
        // next two requests meet the taken address, not the spent code, and the lower-case
        // spelling counts as the same address.
        Assert.Equal(1L, s.Query("SELECT used FROM mail_codes"));
        (await s.Call("MailRegister", null, ("machineCode", "m1"), ("mailAccount", mail), ("password", "other"), ("code", code)))
            .AssertRefused("MAIL_ARLEADY_HAVE");
        (await s.Call("MailCodeGet", null, ("mailAccount", mail.ToLowerInvariant()))).AssertRefused("MAIL_ARLEADY_HAVE");

        // Kind 4 is the mail account, as loginType 4 is below. The password holds &, = and %,
        // which would cut or change it in a form body if left unescaped, so p&ss alone must fail.
        // A wrong password and an unknown address get the same refusal, so the reply does not tell
        // which addresses have accounts.
        Assert.StartsWith("pbkdf2$", (string)s.Query("SELECT password_hash FROM accounts WHERE kind = 4")!);
        (await s.Call("Login", null, ("machineCode", "m1"), ("loginType", "4"), ("accessToken", "1"), ("mailAccount", mail), ("password", "p&ss=w%rd")))
            .AssertOk();
        (await s.Call("Login", null, ("machineCode", "m1"), ("loginType", "4"), ("accessToken", "1"), ("mailAccount", mail), ("password", "p&ss")))
            .AssertRefused("MAIL_VERIFY_FAIL");
        (await s.Call("Login", null, ("machineCode", "m1"), ("loginType", "4"), ("accessToken", "1"), ("mailAccount", "nobody@example.com"), ("password", "x")))
            .AssertRefused("MAIL_VERIFY_FAIL");
    }

    [StoreFact]
    public async Task Mail_code_has_a_cool_down_and_expires()
    {
        await using var s = await StartAsync();
        const string mail = "late@example.com";
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertOk();
        // 59 seconds are still within the cool-down; two more make 61, and the next request
        // passes.
        s.Time.Advance(TimeSpan.FromSeconds(59));
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertRefused("MAIL_CODE_TOO_SOON");
        s.Time.Advance(TimeSpan.FromSeconds(2));
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertOk();
        var code = await CodeFromOutbox(s);
        // One second past ten minutes after the newer code. The code is right and unused, so only
        // its age explains the refusal.
        s.Time.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        (await s.Call("MailRegister", null, ("machineCode", "m2"), ("mailAccount", mail), ("password", "pw"), ("code", code)))
            .AssertRefused("CODE_CHECK_ERROR");
        Assert.Equal(0L, s.Query("SELECT COUNT(*) FROM accounts"));
    }

    [StoreTheory]
    [InlineData("no-at-sign.example.com")]
    [InlineData("a@b")]
    [InlineData("x'; DROP TABLE accounts;--@example.com")]
    [InlineData("")]
    public async Task Bad_mail_address_is_a_format_error(string mail)
    {
        await using var s = await StartAsync();
        (await s.Call("MailCodeGet", null, ("mailAccount", mail))).AssertRefused("MAILACCOUNT_FORMAT_ERROR");
        // The folder does not exist even now, so the address was refused before any mail was
        // written.
        Assert.False(Directory.Exists(Path.Combine(s.DataDir, "outbox")));
    }

    [StoreFact]
    public async Task Google_and_Facebook_tokens_are_checked_against_the_signing_key()
    {
        await using var s = await StartAsync();
        // The signer shares the server's key and the forger does not; the claims they sign below
        // can be the same.
        var signer = new SignInTokens(TestServer.Settings.SignInSigningKey);
        var forger = new SignInTokens("not-the-key");
        // Ten minutes ahead of the test clock; taking 1200 seconds off below gives a token that
        // ran out ten minutes ago.
        var exp = s.Time.GetUtcNow().ToUnixTimeSeconds() + 600;
        var client = TestServer.Settings.GoogleWebClientId;

        // After the accepted call, the four others change one thing each: the key, the user, the
        // client and the expiry. In the client case token and request agree with each other, so
        // the server has to compare the client with its own setting.
        Task<Reply> Google(string user, string token, string webClient) =>
            s.Call("Login", null, ("machineCode", "m"), ("loginType", "3"), ("webClientId", webClient), ("userId", user), ("accessToken", token));
        (await Google("g-1", signer.Sign("g-1", client, exp), client)).AssertOk();
        (await Google("g-1", forger.Sign("g-1", client, exp), client)).AssertRefused("GOOGLE_VERIFY_FAIL");
        (await Google("g-2", signer.Sign("g-1", client, exp), client)).AssertRefused("GOOGLE_VERIFY_FAIL");
        (await Google("g-1", signer.Sign("g-1", "other-client", exp), "other-client")).AssertRefused("GOOGLE_VERIFY_FAIL");
        (await Google("g-1", signer.Sign("g-1", client, exp - 1200), client)).AssertRefused("GOOGLE_VERIFY_FAIL");

        Task<Reply> Facebook(string raw) =>
            s.Call("Login", null, ("machineCode", "m"), ("loginType", "2"), ("rawResult", raw), ("gameUnionId", "1"));
        string Raw(string user, string token) => JsonSerializer.Serialize(new { user_id = user, access_token = token });
        var fb = await Facebook(Raw("fb-9", signer.Sign("fb-9", "facebook", exp)));
        fb.AssertOk();
        (await Facebook(Raw("fb-9", signer.Sign("fb-9", "facebook", exp)))).AssertOk();
        // One account for g-1 and one for fb-9: the second Facebook sign-in found the first one's
        // account, and the refused sign-ins made none.
        Assert.Equal(2L, s.Query("SELECT COUNT(*) FROM accounts"));
        (await Facebook(Raw("fb-9", forger.Sign("fb-9", "facebook", exp)))).AssertRefused("FACEBOOK_VERIFY_FAIL");
        (await Facebook("")).AssertRefused("FACEBOOK_VERIFY_FAIL");
    }

    [StoreFact]
    public async Task Concurrent_first_sign_ins_with_one_device_make_one_account()
    {
        await using var s = await StartAsync();
        // Eight sign-ins race to create the account. The losers must answer with the winner's rid,
        // not fail on a duplicate row.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            s.Call("Login", null, ("machineCode", "dev-race"), ("loginType", "5"), ("accessToken", "1"))));
        Assert.All(replies, r => r.AssertOk());
        Assert.Single(replies.Select(r => r.Str("rid")).Distinct());
        Assert.Equal(1L, s.Query("SELECT COUNT(*) FROM accounts"));
    }

    [StoreFact]
    public async Task Concurrent_code_requests_send_one_code_and_one_code_registers_once()
    {
        await using var s = await StartAsync();
        const string mail = "race@example.com";
        // The clock stands still, so one request wins and the five others fall within its
        // cool-down.
        var sent = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => s.Call("MailCodeGet", null, ("mailAccount", mail))));
        Assert.Single(sent, r => r.Code == "1001");
        Assert.All(sent.Where(r => r.Code != "1001"), r => r.AssertRefused("MAIL_CODE_TOO_SOON"));
        Assert.Single(Directory.GetFiles(Path.Combine(s.DataDir, "outbox")));

        var code = await CodeFromOutbox(s);
        // Six devices use one code at the same time. Checking and spending it must act as one
        // step, or two of them could both pass the check.
        var registered = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            s.Call("MailRegister", null, ("machineCode", "m" + i), ("mailAccount", mail), ("password", "pw"), ("code", code))));
        Assert.Single(registered, r => r.Code == "1001");
        Assert.All(registered, r => Assert.NotEqual("1500", r.Code));
        Assert.Equal(1L, s.Query("SELECT COUNT(*) FROM accounts"));
    }
}
