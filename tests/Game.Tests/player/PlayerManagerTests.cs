/*
 * Checks how the player state stores what is written to it, how it takes in a login reply, and how
 * power gates an action. The tests boot a GameTestHost first and only then touch Player, because
 * the state hangs on that boot. Most write properties directly or pass RefeshPlayerGlobalData a
 * reply from LoginReplies with a few keys changed, then read back properties, stored preferences,
 * recorded events or the open dialog. A change to parsing or clamping rules shows here as a
 * changed value, a missing event or a wrong return value.
 */
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.player;

public class PlayerManagerTests
{
    /// <summary>
    /// Looked up again at each use, not cached in a field, so a test reaches the instance that is
    /// in place after its own boot.
    /// </summary>
    private static PlayerManager Player => SingleT<PlayerManager>.Instance;

    [Fact]
    public void Fresh_state_has_the_documented_defaults()
    {
        using var game = GameTestHost.Boot();
        var p = Player;
        Assert.Equal((15, 15, 0), (p.CurrentPower, p.MaxPower, p.FreePower));
        Assert.Equal(("2", "1", "1", ""), (p.gameExtendId, p.GameUnionId, p.AdJson, p.Token));
        Assert.True(p.IsNeedAd);
        Assert.Null(p.Rid);
        // The login panel has already turned the stored count into ids; a new state starts with 2..13.
        Assert.Equal(Enumerable.Range(2, 12), new PlayerManager(game.Host, SingleT<Pelagrin.Game.ads.DictionaryManager>.Instance, SingleT<Pelagrin.Game.ads.AFEventManager>.Instance, new PowerClock()).IDList);
        Assert.Empty(p.TaskInfos);
    }

    [Fact]
    public void Power_written_at_or_below_zero_stores_zero_and_reports_run_out_every_time()
    {
        using var game = GameTestHost.Boot();
        // Set before the first power write, since the event's uid is expected to hold this id.
        Player.Rid = "1001";
        // Three writes, two events: -3 is stored as 0 and reports, 0 reports again although the
        // value does not change, and 4 reports nothing.
        Player.CurrentPower = -3;
        Assert.Equal(0, Player.CurrentPower);
        Player.CurrentPower = 0;
        Player.CurrentPower = 4;

        var runOuts = game.Events.Where(e => e.Name == "life_runout").ToList();
        Assert.Equal(2, runOuts.Count);
        // Compares the whole value list, so an extra pair on the event fails as well as a wrong
        // uid.
        Assert.All(runOuts, e => Assert.Equal(new[] { KeyValuePair.Create("uid", "1001") }, e.Values));
        Assert.Equal(4, Player.CurrentPower);
    }

    [Fact]
    public void Negative_free_power_is_stored_as_zero()
    {
        using var game = GameTestHost.Boot();
        // Unlike the old value, -1 is not kept as a debt: the later write of 3 reads back as 3,
        // not 2.
        Player.FreePower = -1;
        Assert.Equal(0, Player.FreePower);
        Player.FreePower = 3;
        Assert.Equal(3, Player.FreePower);
    }

    [Fact]
    public void Power_gate_without_power_tells_the_player_and_skips_the_action()
    {
        using var game = GameTestHost.Boot();
        // Zero power that comes with a login reply is stored without the life_runout event that a
        // direct write of zero raises.
        Assert.True(Player.RefeshPlayerGlobalData(LoginReplies.Reply(c => c["currentPower"] = 0)));
        Assert.DoesNotContain(game.Events, e => e.Name == "life_runout");
        // Free power does not open the gate: with 5 free and 0 normal power the action is still
        // refused.
        Player.FreePower = 5;
        var runs = 0;

        Player.CheckPower(() => runs++);
        // Game time has to pass before the dialog is read, and again after the tap for it to
        // close.
        game.Advance(0.25f);

        Assert.Equal(0, runs);
        Assert.Equal("Power not enough", game.DialogText());
        Assert.Equal("Error", game.DialogTitle());
        game.Tap(PrePath.CommessagePanel + "/Type1/Yes");
        game.Advance(0.3f);
        Assert.Null(game.TryFind(PrePath.CommessagePanel));

        // One unit is enough, and the action runs inside the call: the count is 1 with no frame
        // stepped in between.
        Player.CurrentPower = 1;
        Player.CheckPower(() => runs++);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The match is case-sensitive on the value's text. A JSON boolean true reads as "True" in .NET
    /// and passes, while the JSON string "true" keeps its small letter and does not.
    /// </summary>
    [Theory]
    [InlineData("\"True\"", true)]
    [InlineData("true", true)]
    [InlineData("\"true\"", false)]
    [InlineData("false", false)]
    public void Check_flag_is_set_only_by_the_text_True(string json, bool expected)
    {
        using var game = GameTestHost.Boot();
        Assert.True(Player.RefeshPlayerGlobalData(LoginReplies.Reply(c => c["isCheck"] = System.Text.Json.Nodes.JsonNode.Parse(json))));
        Assert.Equal(expected, Player.IsCheck);
    }

    /// <summary>
    /// Division by 1000 drops the remainder: 1999 gives 1 and 999 gives 0. The third value comes as
    /// a string and is too large for 32 bits, so it must be read as a wider number before dividing;
    /// only the result fits an int.
    /// </summary>
    [Theory]
    [InlineData("1999", 1)]
    [InlineData("999", 0)]
    [InlineData("\"1766448000123\"", 1766448000)]
    public void Task_refresh_time_arrives_in_milliseconds_and_is_kept_in_seconds(string json, int expected)
    {
        using var game = GameTestHost.Boot();
        Assert.True(Player.RefeshPlayerGlobalData(
            LoginReplies.Reply(c => c["dailyTaskRefreshTime"] = System.Text.Json.Nodes.JsonNode.Parse(json))));
        Assert.Equal(expected, Player.TaskTimeStamp);
    }

    [Fact]
    public void Login_reply_fills_every_field_it_carries()
    {
        using var game = GameTestHost.Boot();
        Assert.True(Player.RefeshPlayerGlobalData(LoginReplies.Reply()));
        var p = Player;
        Assert.Equal((1500d, 9, 20, 2), (p.Coin, p.CurrentPower, p.MaxPower, p.FreePower));
        Assert.Equal(("1001", "tok-abc", "ID77", "me@coinbase"), (p.Rid, p.Token, p.identityCode, p.CoinBaseAccount));
        Assert.Equal((3000, "0.001", 2, 12.5), (p.ExchangeLimit, p.exchangeCoinPer, p.GetSeverCoinBaseState, p.CoinBaseColdTime));
        Assert.Equal(("com.maker.main", "https://store.example/main", "5"), (p.MainAppPackageName, p.MainAppGameUrl, p.gameExtendId));
        Assert.False(p.isGm);
        Assert.Equal(1, p.IsClickExchangeSuccess);
        var task = Assert.Single(p.TaskInfos);
        // The reward stays text while the counts and the id become numbers.
        Assert.Equal((10001, 3, 5, false, "200", "Play 5 levels"), (task.taskId, task.curCount, task.finishCount, task.received, task.reward, task.title));
        Assert.Equal(0, task.type);
    }

    [Fact]
    public void Login_task_records_are_read_through_their_text_like_every_later_task_list()
    {
        using var game = GameTestHost.Boot();
        // Mixes strings and numbers on purpose: "2" and 4 both end as integers, "True" as a
        // boolean, and the number 300 as the text "300".
        Assert.True(Player.RefeshPlayerGlobalData(LoginReplies.Reply(c => c["dailyTask"] = new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject
            {
                ["curCount"] = "2",
                ["destination"] = "9",
                ["finishCount"] = 4,
                ["received"] = "True",
                ["reward"] = 300,
                ["taskId"] = "10002",
                ["title"] = "Win 4",
            }))));

        var task = Assert.Single(Player.TaskInfos);
        Assert.Equal((10002, 2, 4, 9, true, "300"), (task.taskId, task.curCount, task.finishCount, task.destination, task.received, task.reward));
        // The record carries no rewardType key; a missing one leaves 0 here and does not fail the
        // login.
        Assert.Equal(0, task.rewardType);
    }

    [Fact]
    public void Extend_table_replaces_by_id_keeps_old_ids_and_counts_the_list()
    {
        using var game = GameTestHost.Boot();
        Assert.True(Player.RefeshPlayerGlobalData(LoginReplies.Reply(c => c["gameExtendConfigList"] = LoginReplies.Extends(
            ("3", "https://a/3", "true"), ("4", "https://a/4", "true"), ("3", "https://b/3", "false")))));
        // The stored count is the length of the list received, 3, not the 2 distinct ids in the
        // table.
        Assert.Equal(3, game.Host.Preferences.GetInt("IDList", -1));
        Assert.Equal(("https://b/3", "false"), (Player.ExtendDic["3"].downloadUrl, Player.ExtendDic["3"].isOpen));

        // A second reply merges into the table instead of clearing it: "3" and "4" stay beside
        // "9", while the stored count drops to 1, the length of this list alone.
        Assert.True(Player.RefeshPlayerGlobalData(LoginReplies.Reply(c => c["gameExtendConfigList"] = LoginReplies.Extends(
            ("9", "https://a/9", "true")))));
        Assert.Equal(new[] { "3", "4", "9" }, Player.ExtendDic.Keys);
        Assert.Equal(1, game.Host.Preferences.GetInt("IDList", -1));
        Assert.Same(Player.ExtendDic["3"], Player.ReturnExtendInfo("3"));
        // An unknown id falls back to a record already in the table, here the one under the first
        // key, so callers get null only as in the empty-table test below.
        Assert.Same(Player.ExtendDic["3"], Player.ReturnExtendInfo("42"));
    }

    [Fact]
    public void Extend_lookup_on_an_empty_table_gives_no_record()
    {
        using var game = GameTestHost.Boot();
        Assert.Null(Player.ReturnExtendInfo("2"));
    }

    /// <summary>
    /// Four ways to be unreadable: text that is no number, a missing key, a string where isGm needs
    /// a JSON boolean, and a comma in a number. Note that isGm is stricter than isCheck, which
    /// accepts the string "True".
    /// </summary>
    [Theory]
    [InlineData("freePower", "\"lots\"", "freePower")]
    [InlineData("maxPower", null, "maxPower")]
    [InlineData("isGm", "\"False\"", "isGm")]
    [InlineData("coin", "\"1,5\"", "coin")]
    public void Unreadable_login_reply_stops_at_the_bad_key_and_tells_the_player(string key, string? json, string failedAt)
    {
        using var game = GameTestHost.Boot();
        // A marker value: the reply carries its own id, so "old" survives only if reading stopped
        // before that key.
        Player.Rid = "old";
        var reply = LoginReplies.Reply(c =>
        {
            if (json == null)
                c.Remove(key);
            else
                c[key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        });

        // A bad reply is reported by the return value and a dialog, not by an exception reaching
        // the caller.
        Assert.False(Player.RefeshPlayerGlobalData(reply));
        game.Advance(0.25f);

        Assert.Equal("Sever error, please try again later", game.DialogText());
        Assert.Equal("Error", game.DialogTitle());
        // The log line has to end with the failing key so the cause can be found, yet must not
        // contain the token from the reply.
        Assert.Contains(game.LogLines, l => l.EndsWith(failedAt, StringComparison.Ordinal));
        Assert.DoesNotContain(game.LogLines, l => l.Contains("tok-abc"));
        // Keys before the bad one keep their new values, the later ones their old values.
        if (key != "coin")
            Assert.Equal(1500d, Player.Coin);
        Assert.Equal("old", Player.Rid);
    }

    [Fact]
    public void Sound_switches_store_one_or_zero_without_flushing()
    {
        using var game = GameTestHost.Boot();
        Player.ToggleSound = false;
        Player.ToggleMusic = true;
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 1), (game.Host.Preferences.GetInt("IsSoundOpen", -1), game.Host.Preferences.GetInt("IsMusicOpen", -1)));
        Assert.False(Player.ToggleSound);
        Assert.True(Player.ToggleMusic);
    }

    [Fact]
    public void Player_data_sets_the_login_triplet()
    {
        using var game = GameTestHost.Boot();
        // Despite its name the call takes values in: it stores its three arguments, which are then
        // read through the properties.
        Player.GetPlayerData("abc123", 4, "1");
        Assert.Equal(("abc123", 4, "1"), (Player.MachineCode, Player.LoginType, Player.AccountToken));
    }
}
