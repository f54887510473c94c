/*
 * Exercises the daily task panel against the in-process server that RewardsWorld starts: rows,
 * claims, jumps to sister apps and the countdown to the next renewal. The panel draws from the
 * list and renewal time held by the player, so QueryTasks or the lobby's button must fill them
 * before it opens. Taps send requests whose replies arrive on later frames, and Settle waits for
 * those before anything is checked. Outcomes are compared on both sides, in the panel and player
 * state and in the server's tables. The server's clock and the game's frame time are moved
 * separately.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.lobby;

public class TaskTests
{
    /// <summary>
    /// Hours, minutes and seconds are each padded to two digits: 3725 = 1 x 3600 + 2 x 60 + 5 gives
    /// 01:02:05. The pair 36000 and 35999 covers the step from two-digit to one-digit hours, and
    /// negative values are held at zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(40000, "11:06:40")]
    [InlineData(36000, "10:00:00")]
    [InlineData(35999, "09:59:59")]
    [InlineData(59, "00:00:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(-3725, "00:00:00")]
    public void Countdown_text(int seconds, string expected) =>
        Assert.Equal(expected, M_Global_task.TransTimeSecondIntToString(seconds));

    /// <summary>
    /// Fetches the list as the signed-in player and stores it where the panel reads it. The renewal
    /// time arrives in milliseconds and must be divided before the cast: 1797984000000 does not fit
    /// an int, but 1797984000 seconds does.
    /// </summary>
    private static void QueryTasks(RewardsWorld w)
    {
        var reply = w.Call((ok, no) => ServerApi.QueryDailyTask(w.Player.Rid!, w.Player.Token, ok, no))!;
        w.Player.TaskInfos = JsonHelper.getJsonArray<TaskInfo>(reply["content"]!["dailyTask"]!.ToJsonString());
        w.Player.TaskTimeStamp = (int)(long.Parse(JsonText.Of(reply["content"]!["dailyTaskRefreshTime"])!, CultureInfo.InvariantCulture) / 1000);
    }

    private static M_Global_task OpenTasks(RewardsWorld w)
    {
        QueryTasks(w);
        return w.Open<M_Global_task>(PrePath.TaskPanel);
    }

    [Fact]
    public void An_in_game_task_is_claimed_after_its_levels_are_played()
    {
        using var w = RewardsWorld.Start();
        var panel = OpenTasks(w);
        var row = panel.TaskItemList[0];
        var task = w.Player.TaskInfos[0];
        Assert.Equal(w.Game.Settings.gameEnum, task.destination);
        // The world starts at noon UTC and the tasks renew at midnight, which leaves twelve hours.
        Assert.Equal("TIME 12:00:00", panel.Time.Value);
        // An unfinished task in this game shows state2 with its claim button disabled; state1
        // belongs to tasks that jump to another app.
        Assert.True(row.state2.ActiveSelf);
        Assert.False(row.state1.ActiveSelf);
        Assert.False(row.Claimbtn.Interactable);
        Assert.Equal($"{task.title}(0/{task.finishCount})", row.title.Value);
        // The label ticks once a second of frame time, at a phase the test does not know, so it
        // steps until the text changes. The cap of 80 frames makes a stuck label fail the next
        // check instead of looping forever.
        for (var frames = 0; panel.Time.Value == "TIME 12:00:00" && frames < 80; frames++) w.Game.Frame();
        Assert.Equal("TIME 11:59:59", panel.Time.Value);
        w.Destroy(panel.Node);

        using var levels = new TempDir();
        var levelFile = Pelagrin.Game.Tests.puzzle.PuzzleLevels.Write(levels.Path);
        w.WireAds();
        for (var i = 0; i < task.finishCount; i++) w.PlayLevelInPuzzle(levelFile);
        Assert.Equal(task.finishCount, w.CountSent("EndGame"));
        // The end-of-level replies carried the task list along.
        Assert.Equal(task.finishCount, w.Player.TaskInfos[0].curCount);
        panel = OpenTasks(w);
        row = panel.TaskItemList[0];
        Assert.True(row.Claimbtn.Interactable);
        // Taken after the levels, so that anything they changed in the balance does not count
        // towards the reward.
        var coins = w.Player.Coin;
        var refreshes = 0;
        SingleT<EventManager>.Instance.AddListener(GlobalEventType.RefeshHallData, this, _ => refreshes++);

        w.Game.Tap(row.Claimbtn.Node);
        w.Settle();

        Assert.Equal(coins + int.Parse(task.reward, CultureInfo.InvariantCulture), w.Player.Coin);
        Assert.Equal(1, refreshes);
        // The claim must mark the task in the player's list as well as the row, since a later
        // redraw reads the list.
        Assert.True(w.Player.TaskInfos[0].received);
        Assert.True(row.state3.ActiveSelf);
        Assert.False(row.state2.ActiveSelf);
        Assert.False(row.Coin.Node.ActiveSelf);
        Assert.Equal(1, w.Count("SELECT received FROM daily_tasks WHERE rid = $rid AND task_id = 1"));
        // The client's balance must equal the stored one, so the reward was not merely added
        // locally.
        Assert.Equal(w.Player.Coin, w.Sql(s => Convert.ToDouble(s.Scalar("SELECT coin FROM accounts WHERE rid = $rid", ("$rid", w.Rid)), CultureInfo.InvariantCulture)));
        var claim = w.Game.Events.Last(e => e.Name == "mission_reward_claim");
        // Compares names and order, so an added, missing or moved parameter fails.
        Assert.Equal(["uid", "missionid", "rewardnum"], claim.Values.Select(v => v.Key));
        Assert.Equal(task.reward, claim["rewardnum"]);
    }

    [Fact]
    public void A_claim_answered_after_a_renewal_marks_the_task_it_was_sent_for()
    {
        using var w = RewardsWorld.Start();
        // Finishes the task in the server's table without playing. It has to run before the list
        // is fetched, so that the panel also sees a complete task.
        w.Sql(s => s.Exec("UPDATE daily_tasks SET cur_count = finish_count WHERE rid = $rid AND task_id = 1", ("$rid", w.Rid)));
        var panel = OpenTasks(w);
        var claimed = w.Player.TaskInfos[0];
        var coins = w.Player.Coin;

        // The position 0 passed here points to a different task once the list is replaced below,
        // so the reply must be applied to the task object the claim began with.
        panel.GetTaskSkip("1", 0);
        // The renewal lands before the claim's reply (replies come on a later frame).
        var renewed = new TaskInfo { taskId = 9, title = "Tomorrow", destination = claimed.destination, finishCount = 3, reward = "10" };
        w.Player.TaskInfos = [renewed];
        panel.UpdateData();
        w.Settle();

        Assert.True(claimed.received);
        Assert.False(renewed.received);
        Assert.True(panel.TaskItemList[0].state2.ActiveSelf);
        Assert.Equal("Tomorrow(0/3)", panel.TaskItemList[0].title.Value);
        // The payment is the old task's reward, not the 10 offered by the renewed one.
        Assert.Equal(coins + int.Parse(claimed.reward, CultureInfo.InvariantCulture), w.Player.Coin);
    }

    [Fact]
    public void A_failed_claim_says_so_and_changes_nothing()
    {
        using var w = RewardsWorld.Start();
        var panel = OpenTasks(w);
        var coins = w.Player.Coin;
        // Spoilt only after the list was fetched, so the claim is the request that the server
        // rejects.
        w.Player.Token = "not-the-token";
        panel.GetTaskSkip("1", 0);
        w.Settle();
        Assert.Equal("Server error, please try again later", w.Game.DialogText());
        Assert.Equal("Error", w.Game.DialogTitle());
        Assert.Equal(coins, w.Player.Coin);
        Assert.False(w.Player.TaskInfos[0].received);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_task_reports_the_touch_and_launches_or_downloads_the_sister_app(bool installed)
    {
        var packages = new Dictionary<string, string>();
        using var w = RewardsWorld.Start(installed: packages);
        var panel = OpenTasks(w);
        var row = panel.TaskItemList[2];
        var task = w.Player.TaskInfos[2];
        var dest = task.destination.ToString(CultureInfo.InvariantCulture);
        // A destination other than this game is what makes the row a jump task, shown through
        // state1.
        Assert.NotEqual(w.Game.Settings.gameEnum, task.destination);
        Assert.True(row.state1.ActiveSelf);
        Assert.False(row.state2.ActiveSelf || row.state3.ActiveSelf);
        var app = w.Player.ReturnExtendInfo(dest)!;
        if (installed) packages[app.packageName] = "";

        w.Game.Tap(row.gobtn.Node);
        w.Settle();

        // A tap produces two records: the jump, which belongs to the task, and the touch, which
        // belongs to the promoted app.
        Assert.Equal(1, w.Count("SELECT COUNT(*) FROM task_jumps WHERE rid = $rid AND task_id = 3"));
        Assert.Equal(1, w.Count($"SELECT COUNT(*) FROM promotion_touches WHERE rid = $rid AND promotion_game = {dest}"));
        if (installed)
        {
            Assert.Equal([app.packageName], w.Phone.Launched);
            Assert.Empty(w.Phone.Opened);
        }
        else
        {
            Assert.Equal([$"https://example.com/apps/{dest}"], w.Phone.Opened);
            Assert.Empty(w.Phone.Launched);
        }
        var go = w.Game.Events.Last(e => e.Name == "mission_go_click");
        Assert.Equal(dest, go["targetid"]);
    }

    /// <summary>
    /// A closed app stops with a dialog before any touch is sent. A non-web address on an open app
    /// still reports the touch, but opening it is refused with a log line and no dialog.
    /// </summary>
    [Theory]
    [InlineData("false", null, "Sorry,this game is closed")]
    [InlineData("true", "javascript:alert(1)", null)]
    [InlineData("true", "file:///etc/passwd", null)]
    public void A_closed_sister_app_or_an_address_that_is_not_web_opens_nothing(string isOpen, string? url, string? message)
    {
        using var w = RewardsWorld.Start();
        var panel = OpenTasks(w);
        var dest = w.Player.TaskInfos[2].destination.ToString(CultureInfo.InvariantCulture);
        var app = w.Player.ReturnExtendInfo(dest)!;
        app.isOpen = isOpen;
        if (url != null) app.downloadUrl = url;

        w.Game.Tap(panel.TaskItemList[2].gobtn.Node);
        w.Settle();

        // The jump is recorded in all three cases, even though nothing opens.
        Assert.Equal(1, w.Count("SELECT COUNT(*) FROM task_jumps WHERE rid = $rid"));
        Assert.Empty(w.Phone.Opened);
        Assert.Equal(message, w.Game.DialogText());
        Assert.Equal(message == null ? 1 : 0, w.Count("SELECT COUNT(*) FROM promotion_touches WHERE rid = $rid"));
        if (url != null) Assert.Contains(w.Game.LogLines, l => l.Contains("refused to open", StringComparison.Ordinal) && l.Contains(url, StringComparison.Ordinal));
    }

    [Fact]
    public void A_jump_to_an_app_missing_from_the_table_goes_to_the_tables_first_app()
    {
        using var w = RewardsWorld.Start();
        var panel = OpenTasks(w);
        var dest = w.Player.TaskInfos[2].destination.ToString(CultureInfo.InvariantCulture);
        Assert.True(w.Player.ExtendDic.Remove(dest));
        // Read after the removal, so it is the right fallback even if the removed entry stood
        // first.
        var first = w.Player.ExtendDic.GetAt(0).Value;

        w.Game.Tap(panel.TaskItemList[2].gobtn.Node);
        w.Settle();

        Assert.Equal([first.downloadUrl], w.Phone.Opened);
        // The touch keeps the task's own destination, although the address opened belongs to
        // another app.
        Assert.Equal(1, w.Count($"SELECT COUNT(*) FROM promotion_touches WHERE rid = $rid AND promotion_game = {dest}"));
    }

    [Fact]
    public void At_zero_the_panel_fetches_the_next_days_tasks_and_counts_down_again()
    {
        using var w = RewardsWorld.Start(at: new DateTimeOffset(2026, 12, 22, 23, 59, 58, TimeSpan.Zero));
        var panel = OpenTasks(w);
        var before = w.Player.TaskInfos.Select(t => t.title).ToList();
        Assert.Equal("TIME 00:00:02", panel.Time.Value);
        // Moves the clock to 00:00:01 of the next day, so the server deals new tasks and 23:59:59
        // remains. The next call moves only frame time, which is what runs the countdown down to
        // zero.
        w.Time.Advance(TimeSpan.FromSeconds(3));
        w.Game.Advance(2.5f);
        Assert.Equal(1, w.CountSent("RefreshDailyTask"));
        w.Settle();

        Assert.Equal("TIME 23:59:59", panel.Time.Value);
        Assert.NotEqual(before, w.Player.TaskInfos.Select(t => t.title).ToList());
        Assert.Equal(w.Player.TaskInfos[2].title + "(0/1)", panel.TaskItemList[2].title.Value);
        // The reply lands at any point of the one-second tick: step until the label moves once.
        for (var frames = 0; panel.Time.Value == "TIME 23:59:59" && frames < 80; frames++) w.Game.Frame();
        Assert.Equal("TIME 23:59:58", panel.Time.Value);
        // Still one request: a renewal with a future time must not trigger another.
        Assert.Equal(1, w.CountSent("RefreshDailyTask"));
    }

    [Fact]
    public void Time_already_past_shows_zero_renews_once_and_does_not_flood_the_server()
    {
        using var w = RewardsWorld.Start();
        QueryTasks(w);
        // Our clock two days ahead of the server's: every renewal still lies in the past.
        var serverTime = w.Time.GetUtcNow();
        // Midnight is 12 hours ahead for the server but 36 hours past for this clock, so the
        // remaining time is negative and shows as zero. The clock must be replaced before the
        // panel opens and works out the time left.
        w.Game.Host.Clock.NowProvider = () => serverTime.UtcDateTime.AddDays(2);
        var panel = w.Open<M_Global_task>(PrePath.TaskPanel);
        Assert.Equal("TIME 00:00:00", panel.Time.Value);
        w.Settle();
        // These 10 seconds must stay shorter than the retry wait, or a second request would be due
        // already.
        w.Game.Advance(10f);
        Assert.Equal("TIME 00:00:00", panel.Time.Value);
        Assert.Equal(1, w.CountSent("RefreshDailyTask"));
        w.Game.Advance(M_Global_task.StaleRenewalRetrySeconds);
        w.Settle();
        Assert.Equal(2, w.CountSent("RefreshDailyTask"));
    }

    /// <summary>
    /// The panel has three rows: unused ones are hidden, and a fourth task is left out without an
    /// error. Only an empty list shows the "no task" text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Only_the_rows_the_server_sent_are_shown(int count)
    {
        using var w = RewardsWorld.Start();
        QueryTasks(w);
        var own = w.Game.Settings.gameEnum;
        // Replaces only the list; the renewal time from QueryTasks stays, so the countdown has not
        // expired and no renewal overwrites these tasks.
        w.Player.TaskInfos = Enumerable.Range(1, count)
            .Select(i => new TaskInfo { taskId = i, title = "Task " + i, destination = own, finishCount = 2, curCount = 2, reward = "50" })
            .ToList();
        var panel = w.Open<M_Global_task>(PrePath.TaskPanel);
        for (var i = 0; i < 3; i++)
            Assert.Equal(i < count, panel.TaskItemList[i].Node.ActiveSelf);
        Assert.Equal(count == 0, panel.NoTaskText.Node.ActiveSelf);
        if (count > 0) Assert.Equal("Task 1(2/2)", panel.TaskItemList[0].title.Value);
    }

    [Fact]
    public void The_lobby_task_button_fetches_the_list_then_opens_the_panel()
    {
        using var w = RewardsWorld.Start();
        var lobby = w.EnterLobby();
        // The lobby keeps its task button hidden (under the sister-app icon): its bound press is run directly.
        lobby.TaskBtn.Node.SetActive(true);
        lobby.TaskBtn.OnClick.Invoke();
        // Gives the press time to send its request. Settle stops waiting as soon as nothing is
        // pending, so calling it too early could miss the request.
        w.Game.Advance(0.3f);
        w.Settle();
        var panel = w.Game.Find(PrePath.TaskPanel).GetComponent<M_Global_task>()!;
        Assert.Equal(1, w.CountSent("QueryDailyTask"));
        Assert.Equal(3, w.Player.TaskInfos.Count);
        Assert.All(panel.TaskItemList, row => Assert.True(row.Node.ActiveSelf));
        // Filtering on the prefix leaves the exact sequence: the click is logged once, then the
        // panel's showing once.
        Assert.Equal(["mission_button_click", "mission_show"],
            w.Game.Events.Select(e => e.Name).Where(n => n.StartsWith("mission_", StringComparison.Ordinal)));
        // Esc is the panel's back action: its close button, press animation included.
        w.Game.Press(Key.Escape);
        w.Game.Advance(0.3f);
        Assert.True(panel.Node.IsDestroyed);
    }
}
