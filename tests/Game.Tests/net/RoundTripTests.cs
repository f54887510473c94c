using System.Globalization;
using System.Text.RegularExpressions;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Game.Tests.Net;

/// <summary>The catalogue against the real reference server over loopback.</summary>
[Collection("net")]
public class RoundTripTests
{
    private static string Plain(HTTPManager ht)
    {
        using var c = new PayloadCipher(NetHarness.ServerSide.AesKey);
        return c.TryDecryptHex(ht.SendMsgValue!)!;
    }

    private static (string Rid, string Token) Login(NetHarness h, string machine = "dev-client-1")
    {
        var o = h.Run((ok, fail) => ServerApi.LoginDevice(machine, "1", ok, fail));
        Assert.True(o.Reply != null, o.Error + " " + o.Content);
        Assert.Equal($"machineCode={machine}&loginType=5&accessToken=1", Plain(h.Ht));
        var rid = JsonHelper.Text(o.C["rid"]);
        var token = JsonHelper.Text(o.C["token"]);
        h.Session.Token = token;
        return (rid, token);
    }

    [Fact]
    public async Task Token_goes_out_only_after_login_and_twice_for_the_task_query()
    {
        await using var h = await NetHarness.WithServer();
        var before = h.Run((ok, fail) => ServerApi.BeginGame("100001", "1", ok, fail));
        Assert.Equal("rid=100001&gameUnionId=1", Plain(h.Ht));
        Assert.Equal("TOKEN_MISSING", before.Content);

        var (rid, token) = Login(h);
        var tasks = h.Run((ok, fail) => ServerApi.QueryDailyTask(rid, token, ok, fail));
        Assert.Equal($"rid={rid}&token={token}&gameEnum=7&token={token}", Plain(h.Ht));
        Assert.Equal(3, tasks.C["dailyTask"]!.AsArray().Count);
        Assert.Equal(["Open", "Close", "Open", "Close", "Open", "Close"], h.Mask);

        var marquee = h.Run((ok, fail) => ServerApi.HorseRaceLampQuery(rid, ok, fail));
        Assert.Equal($"rid={rid}&token={token}", Plain(h.Ht));
        Assert.NotEmpty(marquee.C["content"]!.AsArray());
        Assert.Equal(6, h.Mask.Count); // quiet operations leave the mask alone
    }

    [Fact]
    public async Task A_level_is_opened_and_settled_through_the_catalogue()
    {
        await using var h = await NetHarness.WithServer();
        var (rid, _) = Login(h);
        var begin = h.Run((ok, fail) => ServerApi.BeginGame(rid, "1", ok, fail));
        Assert.Equal("True", JsonHelper.Text(begin.C["isAllow"]));
        var hash = JsonHelper.Text(begin.C["hashCode"]);
        var end = h.Run((ok, fail) => ServerApi.EndGame(rid, 120, "0", hash, ok, fail));
        Assert.Equal(100, JsonHelper.Int(end.C["winCoin"]));
        Assert.Equal(25100, JsonHelper.Int(end.C["coin"]));
        var again = h.Run((ok, fail) => ServerApi.EndGame(rid, 120, "0", hash, ok, fail));
        Assert.Equal("HASHCODE_INVALID", again.Content);
        var rows = JsonHelper.getJsonArray<TaskRow>(end.C["dailyTask"]!.ToJsonString());
        Assert.Equal(1, rows.Single(r => r.type == 1).curCount);
    }

#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class TaskRow
    {
        public int curCount, destination, finishCount, rewardType, state, taskId, type;
        public bool received;
        public string reward = "", title = "";
    }
#pragma warning restore CS0649

    [Fact]
    public async Task Typed_password_with_marks_and_a_locale_decimal_comma_do_not_break_requests()
    {
        await using var h = await NetHarness.WithServer();
        const string mail = "marks@example.com";
        Assert.NotNull(h.Run((ok, fail) => ServerApi.MailCodeGet(mail, ok, fail)).Reply);
        Assert.Equal("mailAccount=marks@example.com", Plain(h.Ht));
        var outbox = Directory.GetFiles(Path.Combine(h.DataDir, "outbox")).Single();
        var code = Regex.Match(File.ReadAllText(outbox), @"code is (\d{6})").Groups[1].Value;
        const string password = "p&ss=w%rd&loginType=5";
        Assert.NotNull(h.Run((ok, fail) => ServerApi.MailRegister("dev-m", mail, password, code, ok, fail)).Reply);
        var login = h.Run((ok, fail) => ServerApi.LoginMail("dev-m", "1", mail, password, ok, fail));
        Assert.True(login.Reply != null, login.Content);
        Assert.Equal("MAIL_VERIFY_FAIL", h.Run((ok, fail) => ServerApi.LoginMail("dev-m", "1", mail, "p", ok, fail)).Content);

        var rid = JsonHelper.Text(login.C["rid"]);
        h.Session.Token = JsonHelper.Text(login.C["token"]);
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
            h.Server!.Context.Db.Run(sql => sql.Exec("UPDATE accounts SET coin = 25000.5, bonus_coin = 0 WHERE rid = $r", ("$r", long.Parse(rid, CultureInfo.InvariantCulture))));
            Assert.NotNull(h.Run((ok, fail) => ServerApi.CoinBaseBind(rid, "me@example.com", ok, fail)).Reply);
            var ex = h.Run((ok, fail) => ServerApi.CoinBaseExchange(rid, 25000.5, "me@example.com", ok, fail));
            Assert.Contains("&coin=25000.5&gameId=7&", Plain(h.Ht));
            Assert.True(ex.Reply != null, ex.Content);
            Assert.Equal(0.0, JsonHelper.Double(ex.C["coin"]));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task A_request_built_while_another_is_in_flight_keeps_each_its_own_form()
    {
        await using var h = await NetHarness.WithServer();
        var (rid, token) = Login(h);
        Outcome state = new(), list = new(), touch = new();
        ServerApi.GetExchangeState(rid, r => { state.Reply = r; state.Calls++; }, (e, c) => { state.Content = c; state.Calls++; });
        var first = h.Ht.SendMsgValue;
        ServerApi.GetAchievementTaskList(rid, r => { list.Reply = r; list.Calls++; }, (e, c) => { list.Content = c; list.Calls++; });
        ServerApi.TouchCrossPromotion(rid, "3", r => { touch.Reply = r; touch.Calls++; }, (e, c) => { touch.Content = c; touch.Calls++; });
        Assert.NotEqual(first, h.Ht.SendMsgValue);
        h.Main.RunUntil(() => state.Calls + list.Calls + touch.Calls == 3);

        Assert.Equal((1, 1, 1), (state.Calls, list.Calls, touch.Calls));
        Assert.Equal("0", JsonHelper.Text(state.C["state"]));
        Assert.Equal(8, list.C["retList"]!.AsArray().Count);
        Assert.NotNull(touch.Reply);
        Assert.Equal(1L, Convert.ToInt64(Query(h, "SELECT COUNT(*) FROM promotion_touches")));
        _ = token;
    }

    [Fact]
    public async Task Secrets_tokens_and_reply_bodies_never_reach_the_log()
    {
        await using var h = await NetHarness.WithServer();
        var (rid, token) = Login(h);
        var begin = h.Run((ok, fail) => ServerApi.BeginGame(rid, "1", ok, fail));
        h.Run((ok, fail) => ServerApi.EndGame(rid, 1, "0", JsonHelper.Text(begin.C["hashCode"]), ok, fail));
        h.Run((ok, fail) => ServerApi.GameConsumeCoin(rid, 999, ok, fail));
        var all = string.Join("\n", h.Log);
        Assert.NotEmpty(h.Log);
        Assert.DoesNotContain(NetHarness.ServerSide.AesKey, all);
        Assert.DoesNotContain(NetHarness.ServerSide.ApiKey, all);
        Assert.DoesNotContain(token, all);
        Assert.DoesNotContain(JsonHelper.Text(begin.C["hashCode"]), all);
        Assert.DoesNotContain("dailyTask", all);
        Assert.DoesNotContain(NetHarness.ServerSide.AesKey, h.Session.ToString());
        Assert.DoesNotContain(NetHarness.ServerSide.ApiKey, new Pelagrin.Protocol.SharedSettings { ApiKey = NetHarness.ServerSide.ApiKey, AesKey = NetHarness.ServerSide.AesKey }.ToString());
    }

    private static object? Query(NetHarness h, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Pelagrin.Server.ReferenceServer.DatabasePath(h.DataDir)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
