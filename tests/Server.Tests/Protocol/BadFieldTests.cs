/*
 * Takes a valid field list for each operation and spoils one field at a time, expecting a refusal
 * and an unchanged database. The test first builds a player with a bound account, an open game and
 * known tasks, then fills the placeholders of the list from those replies. A snapshot taken after
 * that set-up is the reference for the comparisons that follow. The nested classes run the same
 * cases on SQLite and on PostgreSQL.
 */
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Protocol;

/// <summary>Every operation, every field: a hostile or missing value is refused and nothing is stored.</summary>
public abstract class BadFieldTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : BadFieldTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : BadFieldTests(new PostgresTestStore(cluster.Database(nameof(BadFieldTests)))), IPostgresTests;

    /// <summary>
    /// The quote would end a string literal if the value were pasted into a statement, and the rest
    /// would then run as SQL.
    /// </summary>
    private const string Sql = "1'; DROP TABLE accounts; --";

    /// <summary>A valid field list per operation; {rid}, {token}, {hash}, {unique} are filled in per test.</summary>
    private static readonly Dictionary<string, (string, string)[]> Valid = new()
    {
        ["Login"] = [("machineCode", "dev-bad-1"), ("loginType", "5"), ("accessToken", "1")],
        ["MailCodeGet"] = [("mailAccount", "new@example.com")],
        ["MailRegister"] = [("machineCode", "dev-bad-1"), ("mailAccount", "new@example.com"), ("password", "pw"), ("code", "123456")],
        ["BeginGame"] = [("rid", "{rid}"), ("gameUnionId", "1")],
        ["EndGame"] = [("rid", "{rid}"), ("score", "10"), ("resultType", "0"), ("hashCode", "{hash}")],
        ["GameConsumeCoin"] = [("rid", "{rid}"), ("gameId", "7"), ("coin", "1000")],
        ["QueryDailyTask"] = [("rid", "{rid}"), ("token", "{token}"), ("gameEnum", "7")],
        ["RefreshDailyTask"] = [("rid", "{rid}"), ("token", "{token}"), ("gameEnum", "7")],
        ["ReceiveTaskReward"] = [("rid", "{rid}"), ("token", "{token}"), ("gameEnum", "7"), ("taskId", "2")],
        ["JumpForTask"] = [("rid", "{rid}"), ("token", "{token}"), ("destination", "{dest}"), ("jumpTaskGameEnum", "7"), ("taskId", "3")],
        ["GetAchievementTaskList"] = [("rid", "{rid}"), ("gameId", "7")],
        ["GetReceiveRewards"] = [("rid", "{rid}"), ("gameId", "7"), ("taskId", "10010"), ("uniqueId", "{unique}")],
        ["ConductTask"] = [("rid", "{rid}"), ("gameId", "7"), ("data", "[{\"taskId\":10010,\"finishSumCount\":1}]")],
        ["GetExchangeState"] = [("rid", "{rid}")],
        ["CoinBaseBind"] = [("rid", "{rid}"), ("coinBaseAccount", "me@example.com")],
        ["CoinBaseExchange"] = [("rid", "{rid}"), ("coin", "25000"), ("gameId", "7"), ("coinBaseAccount", "me@example.com")],
        ["HorseRaceLampQuery"] = [("rid", "{rid}")],
        ["TouchCrossPromotion"] = [("rid", "{rid}"), ("curGameEnum", "7"), ("promotionGameEnum", "3")],
    };

    // Operations that read only: a valid call changes nothing either, so the snapshot check holds for them too.
    public static TheoryData<string> Operations => [.. Valid.Keys];

    [StoreTheory]
    [MemberData(nameof(Operations))]
    public async Task Hostile_or_missing_values_in_any_field_are_refused(string api)
    {
        // The starting balance equals the 25000 coins in the CoinBaseExchange list, so that the
        // unspoiled list asks for the whole balance.
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, StartCoin = 25000 });
        var a = await s.Device("dev-player");
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        // EndGame needs the hash of a game that has been started, so one is opened here and left
        // unfinished.
        var hash = (await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"))).Str("hashCode");
        var tasks = (await a.Call("QueryDailyTask", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"))).Content.GetProperty("dailyTask");
        // The third task supplies the destination because the JumpForTask list names taskId 3.
        var dest = tasks[2].GetProperty("destination").GetInt32().ToString();
        var list = (await a.Call("GetAchievementTaskList", ("rid", a.Rid), ("gameId", "7"))).Content.GetProperty("retList");
        var unique = list[0].GetProperty("uniqueId").GetString()!;
        // Values without a placeholder pass through unchanged, so this can be applied to each
        // field alike.
        string Fill(string v) => v.Replace("{rid}", a.Rid).Replace("{token}", a.Token).Replace("{hash}", hash)
            .Replace("{unique}", unique).Replace("{dest}", dest);
        var fields = Valid[api].Select(f => (f.Item1, Fill(f.Item2))).ToArray();
        // Must come after the set-up calls, since those write to the database themselves.
        var before = s.Snapshot();

        for (var i = 0; i < fields.Length; i++)
        {
            // Besides wrong types and the empty text, "1&rid=1" would smuggle in a second field if
            // it were not escaped, and the long run of nines is larger than a 64-bit integer can
            // hold.
            foreach (var bad in new[] { Sql, "abc", "", "1&rid=1", "9999999999999999999999" })
            {
                // All is also true for the empty text, so machineCode is only tried with the SQL
                // text and "1&rid=1".
                if (fields[i].Item1 == "machineCode" && bad.All(char.IsLetterOrDigit)) continue; // a fine device code
                var changed = fields.Select((f, k) => k == i ? (f.Item1, bad) : f).ToArray();
                var r = await s.Call(api, a.Token, changed);
                Assert.True(r.Code != "1001", $"{api} accepted {fields[i].Item1}={bad}");
            }
            var missing = fields.Where((_, k) => k != i).ToArray();
            // A missing token field is not tested, because a.Token is still passed with the call
            // itself.
            if (fields[i].Item1 != "token")
                Assert.True((await s.Call(api, a.Token, missing)).Code != "1001", $"{api} accepted a missing {fields[i].Item1}");
            // Compared once per field, after its bad values and its omission, so a failure points
            // to the operation but not to the exact value.
            Assert.Equal(before, s.Snapshot());
        }
        // The only account is the player from the set-up; no spoiled Login or MailRegister has
        // added another.
        Assert.Equal(1L, s.Query("SELECT COUNT(*) FROM accounts"));
    }
}
