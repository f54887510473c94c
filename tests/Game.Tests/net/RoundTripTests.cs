/*
 * Sends requests from a booted game to a reference server over loopback and checks both ends: the
 * payload that left, decrypted, and the reply or refusal that came back. Boot supplies the pair,
 * Login signs a device in and stores its token in the PlayerManager singleton, and the tests then
 * call ServerApi through h.Run, which hands back the outcome. Plain decrypts the latest payload,
 * so it has to be called before another request is sent. Query looks into the server's database
 * where the reply alone proves too little. The "net" collection keeps these tests from running in
 * parallel with others that use the same process-wide state.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Game.Tests.Net;

/// <summary>The catalogue against the real reference server over loopback.</summary>
[Collection("net")]
public class RoundTripTests
{
    /// <summary>The game against the reference server over loopback HTTP, its accounts starting with 25,000 coins.</summary>
    private static GameTestHost Boot() => GameTestHost.BootWithServer(network: true, server: o =>
    {
        // The starting balance is what later figures build on: a win of 100 must leave 25100. The
        // low iteration count makes password hashing quick.
        o.Economy = new Pelagrin.Server.Economy { Pbkdf2Iterations = 1000, StartCoin = 25000 };
        // Any account with the coins may cash out: the requests are under test, not the server's history rules.
        o.Limits = GameTestHost.QuickPlay with { CashOutMinAccountAge = TimeSpan.Zero, CashOutMinSettledLevels = 0, CashOutMinPlayDays = 0 };
    });

    /// <summary>
    /// Takes the sender's hex text and decrypts it with the key from the host's settings. A payload
    /// that fails to decrypt gives null here and shows up as a failed comparison in the caller.
    /// </summary>
    private static string Plain(GameTestHost h)
    {
        using var c = new PayloadCipher(h.Settings.AesKey);
        return c.TryDecryptHex(h.Ht.SendMsgValue!)!;
    }

    /// <summary>
    /// Checks the login payload on the way, so a broken device login fails here and not in the test
    /// that relies on it.
    /// </summary>
    private static (string Rid, string Token) Login(GameTestHost h, string machine = "dev-client-1")
    {
        var o = h.Run((ok, fail) => ServerApi.LoginDevice(machine, "1", ok, fail));
        Assert.True(o.Reply != null, o.Error + " " + o.Content);
        Assert.Equal($"machineCode={machine}&loginType=5&accessToken=1", Plain(h));
        var rid = JsonHelper.Text(o.C["rid"]);
        var token = JsonHelper.Text(o.C["token"]);
        // Later requests read the token from here: the marquee query is given just a rid, yet its
        // payload carries the token.
        SingleT<PlayerManager>.Instance.Token = token;
        return (rid, token);
    }

    /// <summary>
    /// Follows one host from no token to a stored one, so the order of the requests matters: the
    /// first must run before Login.
    /// </summary>
    [Fact]
    public void Token_goes_out_only_after_login_and_twice_for_the_task_query()
    {
        using var h = Boot();
        // With no token stored the payload ends at gameUnionId, and the server refuses the request
        // instead of the client holding it back.
        var before = h.Run((ok, fail) => ServerApi.BeginGame("100001", "1", ok, fail));
        Assert.Equal("rid=100001&gameUnionId=1", Plain(h));
        Assert.Equal("TOKEN_MISSING", before.Content);

        var (rid, token) = Login(h);
        // One token is the argument and the other is added for the stored login, so the same value
        // stands on both sides of gameEnum.
        var tasks = h.Run((ok, fail) => ServerApi.QueryDailyTask(rid, token, ok, fail));
        Assert.Equal($"rid={rid}&token={token}&gameEnum=7&token={token}", Plain(h));
        Assert.Equal(3, tasks.C["dailyTask"]!.AsArray().Count);
        // Three requests have run by now, the refused one included, and each gave an Open and a
        // Close: 3 x 2 = 6 entries.
        Assert.Equal(["Open", "Close", "Open", "Close", "Open", "Close"], h.Mask);

        var marquee = h.Run((ok, fail) => ServerApi.HorseRaceLampQuery(rid, ok, fail));
        Assert.Equal($"rid={rid}&token={token}", Plain(h));
        Assert.NotEmpty(marquee.C["content"]!.AsArray());
        Assert.Equal(6, h.Mask.Count); // quiet operations leave the mask alone
    }

    /// <summary>
    /// The hash code from BeginGame ties the settlement to the opened level. It works once: the
    /// second EndGame with the same value is refused.
    /// </summary>
    [Fact]
    public void A_level_is_opened_and_settled_through_the_catalogue()
    {
        using var h = Boot();
        var (rid, _) = Login(h);
        var begin = h.Run((ok, fail) => ServerApi.BeginGame(rid, "1", ok, fail));
        Assert.Equal("True", JsonHelper.Text(begin.C["isAllow"]));
        var hash = JsonHelper.Text(begin.C["hashCode"]);
        var end = h.Run((ok, fail) => ServerApi.EndGame(rid, 120, "0", hash, ok, fail));
        Assert.Equal(100, JsonHelper.Int(end.C["winCoin"]));
        Assert.Equal(25100, JsonHelper.Int(end.C["coin"]));
        var again = h.Run((ok, fail) => ServerApi.EndGame(rid, 120, "0", hash, ok, fail));
        Assert.Equal("HASHCODE_INVALID", again.Content);
        // Reads the tasks from the first settlement's reply. Single also fails the test if type 1
        // is missing or appears twice.
        var rows = JsonHelper.getJsonArray<TaskRow>(end.C["dailyTask"]!.ToJsonString());
        Assert.Equal(1, rows.Single(r => r.type == 1).curCount);
    }

#pragma warning disable CS0649 // filled by the JSON reader
    /// <summary>
    /// The level test reads type and curCount; the other fields cover the rest of a row.
    /// </summary>
    private sealed class TaskRow
    {
        public int curCount, destination, finishCount, rewardType, state, taskId, type;
        public bool received;
        public string reward = "", title = "";
    }
#pragma warning restore CS0649

    /// <summary>
    /// Two ways a value could corrupt the form: separators inside a typed password, and a number
    /// written with the thread culture's decimal comma.
    /// </summary>
    [Fact]
    public void Typed_password_with_marks_and_a_locale_decimal_comma_do_not_break_requests()
    {
        using var h = Boot();
        const string mail = "marks@example.com";
        Assert.NotNull(h.Run((ok, fail) => ServerApi.MailCodeGet(mail, ok, fail)).Reply);
        Assert.Equal("mailAccount=marks@example.com", Plain(h));
        // Single expects exactly one mail, which holds because this server has been asked for one
        // code so far.
        var outbox = Directory.GetFiles(Path.Combine(h.ServerDir, "outbox")).Single();
        var code = Regex.Match(File.ReadAllText(outbox), @"code is (\d{6})").Groups[1].Value;
        // Sent unescaped, this would end the password at the first & and add a second loginType
        // field.
        const string password = "p&ss=w%rd&loginType=5";
        Assert.NotNull(h.Run((ok, fail) => ServerApi.MailRegister("dev-m", mail, password, code, ok, fail)).Reply);
        var login = h.Run((ok, fail) => ServerApi.LoginMail("dev-m", "1", mail, password, ok, fail));
        Assert.True(login.Reply != null, login.Content);
        // "p" is what remains of the password if it is cut at its first &. The refusal shows that
        // the whole text was registered.
        Assert.Equal("MAIL_VERIFY_FAIL", h.Run((ok, fail) => ServerApi.LoginMail("dev-m", "1", mail, "p", ok, fail)).Content);

        var rid = JsonHelper.Text(login.C["rid"]);
        SingleT<PlayerManager>.Instance.Token = JsonHelper.Text(login.C["token"]);
        // The culture belongs to the thread, so it is put back in the finally block, or later
        // tests on this thread would inherit it.
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
            // Writes a fractional balance straight into the database, since whole coins would not
            // show a decimal separator. Under de-DE 25000.5 would print as 25000,5.
            h.Server!.Context.Db.Run(sql => sql.Exec("UPDATE accounts SET coin = 25000.5, bonus_coin = 0 WHERE rid = $r", ("$r", long.Parse(rid, CultureInfo.InvariantCulture))));
            Assert.NotNull(h.Run((ok, fail) => ServerApi.CoinBaseBind(rid, "me@example.com", ok, fail)).Reply);
            var ex = h.Run((ok, fail) => ServerApi.CoinBaseExchange(rid, 25000.5, "me@example.com", ok, fail));
            Assert.Contains("&coin=25000.5&gameId=7&", Plain(h));
            Assert.True(ex.Reply != null, ex.Content);
            // The exchange takes the whole balance: 25000.5 - 25000.5 = 0.
            Assert.Equal(0.0, JsonHelper.Double(ex.C["coin"]));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Starts three requests before pumping any frame, so the later forms are built while the first
    /// is still unanswered.
    /// </summary>
    [Fact]
    public void A_request_built_while_another_is_in_flight_keeps_each_its_own_form()
    {
        using var h = Boot();
        var (rid, token) = Login(h);
        Outcome state = new(), list = new(), touch = new();
        ServerApi.GetExchangeState(rid, r => { state.Reply = r; state.Calls++; }, (e, c) => { state.Content = c; state.Calls++; });
        // SendMsgValue is overwritten by the next send, so the first value has to be kept now to
        // compare.
        var first = h.Ht.SendMsgValue;
        ServerApi.GetAchievementTaskList(rid, r => { list.Reply = r; list.Calls++; }, (e, c) => { list.Content = c; list.Calls++; });
        ServerApi.TouchCrossPromotion(rid, "3", r => { touch.Reply = r; touch.Calls++; }, (e, c) => { touch.Content = c; touch.Calls++; });
        Assert.NotEqual(first, h.Ht.SendMsgValue);
        Assert.True(h.RunUntil(() => state.Calls + list.Calls + touch.Calls == 3));

        // The sum of 3 could also come from 2 + 1 + 0, so this checks that each request was
        // answered once.
        Assert.Equal((1, 1, 1), (state.Calls, list.Calls, touch.Calls));
        Assert.Equal("0", JsonHelper.Text(state.C["state"]));
        Assert.Equal(8, list.C["retList"]!.AsArray().Count);
        Assert.NotNull(touch.Reply);
        // Counts the stored row, which shows that the touch request arrived with its own form and
        // not a neighbour's.
        Assert.Equal(1L, Convert.ToInt64(Query(h, "SELECT COUNT(*) FROM promotion_touches")));
        _ = token;
    }

    /// <summary>
    /// Runs a login, a level and a coin request to fill the log, then searches it for the values
    /// those requests carried.
    /// </summary>
    [Fact]
    public void Secrets_tokens_and_reply_bodies_never_reach_the_log()
    {
        using var h = Boot();
        var (rid, token) = Login(h);
        var begin = h.Run((ok, fail) => ServerApi.BeginGame(rid, "1", ok, fail));
        h.Run((ok, fail) => ServerApi.EndGame(rid, 1, "0", JsonHelper.Text(begin.C["hashCode"]), ok, fail));
        h.Run((ok, fail) => ServerApi.GameConsumeCoin(rid, 999, ok, fail));
        var all = string.Join("\n", h.Host.Log.Lines);
        Assert.Contains("INFO 获取消息成功", h.Host.Log.Lines); // the sender's own lines are among those checked
        Assert.DoesNotContain(h.Settings.AesKey, all);
        Assert.DoesNotContain(h.Settings.ApiKey, all);
        Assert.DoesNotContain(token, all);
        Assert.DoesNotContain(JsonHelper.Text(begin.C["hashCode"]), all);
        // This key is part of the EndGame reply, so finding it would mean that a reply body was
        // logged.
        Assert.DoesNotContain("dailyTask", all);
        // Text forms count too: an object holding the keys must not reveal them when it is written
        // into a message.
        Assert.DoesNotContain(h.Settings.AesKey, h.Ht.Session.ToString());
        Assert.DoesNotContain(h.Settings.ApiKey, new Pelagrin.Protocol.SharedSettings { ApiKey = h.Settings.ApiKey, AesKey = h.Settings.AesKey }.ToString());
    }

    /// <summary>
    /// Opens its own read-only connection beside the running server. Without pooling the file is
    /// released when the connection is disposed and does not stay open behind the test.
    /// </summary>
    private static object? Query(GameTestHost h, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Pelagrin.Server.ReferenceServer.DatabasePath(h.ServerDir)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
