/*
 * Follows letter achievements from a completed word to the claimed reward. FindAchievement turns a
 * word into task entries, sends claim events and reports to the server, whose totals the tests
 * read straight from its database. The panel test then opens M_Global_Achievement, claims a row
 * and waits for the redrawn list. Replies arrive while frames run, so server effects are awaited
 * with RunUntil before they are asserted.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.puzzle;

namespace Pelagrin.Game.Tests.lobby;

public class AchievementTests
{
    /// <summary>
    /// Reads the server's own total for the signed-in account, bypassing the client, so it proves
    /// that a report arrived. Player.Rid must already be set, since it is parsed as a number.
    /// </summary>
    private static long LetterTotal(PuzzleWorld world, int taskId)
    {
        var rid = long.Parse(world.Player.Rid!);
        return world.Game.Server!.Context.Db.Run(s => s.Long("SELECT total FROM achievements WHERE rid = $rid AND task_id = $t",
            ("$rid", rid), ("$t", taskId)));
    }

    [Fact]
    public void The_word_level_is_five_entries_five_events_and_five_more_missions()
    {
        using var world = PuzzleWorld.Start();
        AchievementHelper.FindAchievement("LeVeL");
        // Case is ignored and repeated letters are kept in word order: L, E, V, E, L become 10014,
        // 10013, 10012, 10013, 10014.
        Assert.Equal(new[] { "10014", "10013", "10012", "10013", "10014" }, AchievementHelper.curComTasks.Select(t => t.taskId));
        Assert.All(AchievementHelper.curComTasks, t => Assert.Equal("1", t.finishSumCount));
        var claims = world.Game.Events.Where(e => e.Name == "achievement_reward_claim").ToList();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, claims.Select(e => e["missioncount"]));
        Assert.Equal(new[] { "10014", "10013", "10012", "10013", "10014" }, claims.Select(e => e["missionid"]));
        Assert.Equal(5, world.Game.Host.Preferences.GetInt("missioncount", 0));
        // L occurs twice in the word, so its total is 2. The whole word travels in a single
        // ConductTask request, so once this total is in, the other letters can be read without
        // waiting.
        Assert.True(world.Game.RunUntil(() => LetterTotal(world, 10014) == 2), "the server did not count the report");
        Assert.Equal(2, LetterTotal(world, 10013));
        Assert.Equal(1, LetterTotal(world, 10012));
        Assert.Equal(1, world.Count("ConductTask"));

        // No letter of this word has a task, so the entry list is emptied, no request goes out and
        // the mission counter stays at 5.
        AchievementHelper.FindAchievement("why");
        Assert.Empty(AchievementHelper.curComTasks);
        Assert.Equal(1, world.Count("ConductTask"));
        Assert.Equal(5, world.Game.Host.Preferences.GetInt("missioncount", 0));
    }

    [Fact]
    public void A_finished_achievement_is_claimed_from_the_panel()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        // Letters count as far as settled levels allow: play level 1 first, as a player would.
        var level = world.EnterLevel(1);
        foreach (var word in level.resultWorsAndPos.Keys.ToList()) world.DragWord(level, word);
        game.Advance(1.05f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        game.Advance(3.2f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/Home"));
        game.Frame();
        // Twelve is chosen to pass the first target of 10 but not the next of 50: the row reads
        // 10/10 before the claim and 12/50 after it.
        AchievementHelper.FindAchievement(new string('e', 12));
        Assert.True(game.RunUntil(() => LetterTotal(world, 10013) == 12), "the server did not count the report");
        var coin = world.Player.Coin;

        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.AchievementPanel, 2);
        var logic = panel.GetComponent<M_Global_Achievement>()!;
        Assert.True(game.RunUntil(() => logic.tempAchItems.Count == 8), "no rows");
        world.LetMaskGo();
        // The item node is only the template for the rows and has to stay hidden, or it would show
        // as a ninth row.
        Assert.False(logic.item.ActiveSelf);
        var e = logic.tempAchItems[3];
        Assert.Equal("Collect the letter E 10 times", e.Find("TitleTxt")!.GetComponent<Text>()!.Value);
        Assert.Equal("+ 100", e.Find("Coin/CoinTxt")!.GetComponent<Text>()!.Value);
        Assert.Equal("10/10", e.Find("JingDu/JingDuTxt")!.GetComponent<Text>()!.Value);
        Assert.Equal(1f, e.Find("JingDu/Process")!.GetComponent<Image>()!.FillAmount);
        Assert.True(e.Find("ClaimBtn")!.GetComponent<Button>()!.Interactable);
        var r = logic.tempAchItems[0];
        Assert.Equal("0/10", r.Find("JingDu/JingDuTxt")!.GetComponent<Text>()!.Value);
        Assert.False(r.Find("ClaimBtn")!.GetComponent<Button>()!.Interactable);

        game.Tap(e.Find("ClaimBtn")!);
        game.Advance(0.25f);
        Assert.True(game.RunUntil(() => world.Player.Coin == coin + 100), "claim not credited");
        Assert.Equal((coin + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), logic.totalCoinTxt.Value);
        // The old list also has eight rows, so the count alone would be true at once. A live node
        // in slot 3 that differs from the claimed one proves the redraw.
        Assert.True(game.RunUntil(() => logic.tempAchItems.Count == 8 && !logic.tempAchItems[3].IsDestroyed &&
                                         logic.tempAchItems[3] != e), "list not drawn again");
        Assert.Equal(2, world.Count("GetAchievementTaskList"));
        world.LetMaskGo();
        var again = logic.tempAchItems[3];
        Assert.Equal("12/50", again.Find("JingDu/JingDuTxt")!.GetComponent<Text>()!.Value);
        Assert.False(again.Find("ClaimBtn")!.GetComponent<Button>()!.Interactable);
        // Counts what is visible under the rows' parent: the hidden template and destroyed rows
        // drop out, so leftovers from the first drawing would raise the number above 8.
        Assert.Equal(8, logic.item.Parent!.Children.Count(c => !c.IsDestroyed && c.ActiveSelf));

        game.Tap(logic.closeBtn.Node);
        game.Advance(0.3f);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void A_failing_list_is_asked_again_every_three_seconds_while_the_panel_is_open()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        // With this id the list request does not succeed, which sets off the retry.
        world.Player.Rid = "0";
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.AchievementPanel, 2);
        Assert.True(game.RunUntil(() => world.Count("GetAchievementTaskList") == 1));
        game.Advance(1f);
        Assert.Equal(1, world.Count("GetAchievementTaskList"));
        // Together with the second before it this makes 3.5 s, just past the three-second wait, so
        // exactly one retry is due.
        game.Advance(2.5f);
        Assert.True(game.RunUntil(() => world.Count("GetAchievementTaskList") == 2));
        Assert.Null(game.DialogText());
        Utils.Instance!.DestoryObj(panel);
        // Seven seconds would hold two more retries; the unchanged count shows that destroying the
        // panel ends them.
        game.Advance(7f);
        Assert.Equal(2, world.Count("GetAchievementTaskList"));
    }
}
