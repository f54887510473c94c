/*
 * Plays levels to their end against the in-process server and checks what becomes of the EndGame
 * settlement: when it is sent, what follows it, and how failures and refusals are handled.
 * Complete solves the board, and Settle or RunUntil then waits for the outcome. Failures come from
 * world.Intercept with replies built by Hostile, or from BeginGameCoin, which edits a real reply.
 * A settlement that fails is kept under PendingSettleKey and sent again by Retry or before the
 * next BeginGame; one the server refuses is dropped. ServerLong reads the server's own record for
 * comparison.
 */
using Pelagrin.Engine.UI;
using Pelagrin.Game.net;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.puzzle;

public class SettlementTests
{
    /// <summary>
    /// Drags every word of the level, then lets 1.05 seconds pass so that GameOverDelay runs out
    /// and EndGame is sent. It does not wait for the reply; the caller does. The keys are copied so
    /// the loop does not depend on the dictionary while the drags run game code.
    /// </summary>
    private static void Complete(PuzzleWorld world, GameMainLogic logic)
    {
        foreach (var word in logic.resultWorsAndPos.Keys.ToList()) world.DragWord(logic, word);
        world.Game.Advance(1.05f);
    }

    [Fact]
    public void Without_an_advert_the_level_end_dialog_returns_until_one_is_shown()
    {
        // The fill rate has to be zero from the start, because PuzzleWorld lets six seconds pass
        // while wiring the adverts and one would load in that time.
        using var world = PuzzleWorld.Start(adFill: 0f);
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Complete(world, logic);
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.NotNull(game.TryFind(PrePath.RewardPanel));
        // Confirming while no advert is ready brings the same dialog back; three rounds show that
        // it does not give up.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(GameMainLogic.AdNotReadyText, game.DialogText());
            Assert.Equal("Tip", game.DialogTitle());
            world.ConfirmDialog();
            Assert.Null(world.Ads.Overlay);
        }
        // A new fill rate does not close the open dialog. The advert loads while time advances,
        // and the next confirm shows it.
        world.Ads.FillRate = 1f;
        game.Advance(7f);
        Assert.Equal(GameMainLogic.AdNotReadyText, game.DialogText());
        world.ConfirmDialog();
        Assert.Null(game.DialogText());
        Assert.NotNull(world.Ads.Overlay);
        // The repeated dialogs belong to the advert alone: the settlement was not sent again.
        Assert.Equal(1, world.Count("EndGame"));
    }

    [Fact]
    public void A_quick_level_right_after_an_advert_gets_the_next_advert_without_the_not_ready_dialog()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Complete(world, logic);
        Assert.True(world.Settle(() => world.Ads.Overlay != null), "no advert after level 1");
        // The close button is tapped only once the advert's countdown has run out.
        game.Advance(world.Ads.InterstitialCountdown + 0.1f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);

        // From here the game clock moves only by what a quick player takes: well inside the reload cold time.
        var closedAt = game.Host.Clock.UnscaledTime;
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/NextGame"));
        // With dt 0 the wait for the server's reply adds nothing to the game clock, so it cannot
        // use up the advert's cold time.
        Assert.True(game.RunUntil(() => logic.levelText.Value == "Level 2", dt: 0), "level 2 did not start");
        Complete(world, logic);
        Assert.True(game.RunUntil(() => world.Ads.Overlay != null || game.DialogText() != null, dt: 0), "no advert");

        // Proves that the second level really ended within the cold time; without this the test
        // could pass on a slow run that shows nothing.
        Assert.True(game.Host.Clock.UnscaledTime - closedAt < Pelagrin.Game.ads.AdManager.LoadAdColdTime);
        Assert.Null(game.DialogText());
        Assert.NotNull(world.Ads.Overlay);
        Assert.Equal(2, world.Count("EndGame"));
    }

    [Theory]
    [InlineData(null)] // as shipped
    [InlineData(3.5)]
    public void A_quick_level_is_settled_one_second_after_its_last_word_whatever_the_servers_minimum(double? minimum)
    {
        // The server's minimum settle time is the server's to keep: the game does not wait for it.
        var limits = minimum is { } m ? new ServerLimits { MinSettleTime = TimeSpan.FromSeconds(m) } : new ServerLimits();
        using var world = PuzzleWorld.Start(server: o => o.Limits = limits);
        var game = world.Game;
        // NaN lies outside any range, so the InRange check below fails if EndGame was never sent.
        // The time is stamped as the request leaves, not when the reply arrives.
        var settled = double.NaN;
        world.OnSend = api =>
        {
            if (api == "EndGame") settled = game.Host.Clock.UnscaledTime;
        };
        var logic = world.EnterLevel(1);

        // Complete is not used here, since it would run past the delay and hide the moment the
        // request leaves.
        foreach (var word in logic.resultWorsAndPos.Keys.ToList()) world.DragWord(logic, word);
        var lastWord = game.Host.Clock.UnscaledTime;
        // Stops just short of the delay and then steps just beyond it: for a delay of 1 second, at
        // 0.95 nothing has been sent and by 1.05 one request has.
        game.Advance(GameMainLogic.GameOverDelay - 0.05f);
        Assert.Equal(0, world.Count("EndGame"));
        game.Advance(0.1f);
        Assert.InRange(settled - lastWord, GameMainLogic.GameOverDelay - 0.02, GameMainLogic.GameOverDelay + 0.1);
        Assert.Equal(1, world.Count("EndGame"));
    }

    [Fact]
    public void A_refused_settlement_leaves_the_board_frozen_with_the_index_advanced()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        // A hash code that does not match makes the server refuse the settlement. That is an
        // answer, not a failed delivery, so nothing is kept for a later try.
        world.Player.HashCode = "0000";
        Complete(world, logic);
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.Equal("Server error, please try again later", game.DialogText());
        Assert.Equal("Error", game.DialogTitle());
        world.ConfirmDialog();
        Assert.Null(game.TryFind(PrePath.RewardPanel));
        Assert.True(logic.isGameJeSuan);
        // The client moves its level index on when the board is finished, even though the server
        // has counted no win.
        Assert.Equal(2, game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 0));
        Assert.Equal(0, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));

        // Frozen: a drag no longer starts a word.
        world.DragWord(logic, "CAT");
        Assert.Empty(logic.choosedBtns);
        Assert.Equal(1, world.Count("EndGame"));
        Assert.False(game.Host.Preferences.HasKey(GlobalGameManager.PendingSettleKey));
    }

    // What a hostile or broken peer answers a settlement with; none of them reaches the server.
    private static WebResult Hostile(string failure) => failure switch
    {
        "HTTP 500" => WebResult.Fault("HTTP 500 Internal Server Error"),
        "reset" => WebResult.Fault("Connection reset by peer"),
        "no answer" => WebResult.Fault("Request timed out"),
        "server fault" => WebResult.Body("{\"code\":\"1500\",\"content\":\"SERVER_ERROR\"}"),
        "unreadable" => WebResult.Body("{\"code\":\"1001\",\"content\":\"settled\"}"),
        "half readable" => WebResult.Body("{\"code\":\"1001\",\"content\":{\"winCoin\":50,\"coin\":999999,\"selfExtendCoin\":0," +
                                          "\"currentPower\":0,\"freePower\":0,\"dailyTask\":5,\"dailyTaskRefreshTime\":0}}"),
        _ => throw new ArgumentException(failure),
    };

    /// <summary>
    /// Returns null when the dialog, the button or its text is missing, so a wrong dialog shows up
    /// as a failed comparison and not as an exception.
    /// </summary>
    private static string? Caption(GameTestHost game, string button) =>
        game.TryFind(PrePath.CommessagePanel + "/Type2/" + button + "/Text")?.GetComponent<Text>()?.Value;

    /// <summary>
    /// The rows cover transport faults, a server error code, and replies that carry code 1001 but
    /// content the game cannot use. The half readable one holds a coin figure of 999999 that must
    /// not reach the player.
    /// </summary>
    [Theory]
    [InlineData("HTTP 500")]
    [InlineData("reset")]
    [InlineData("no answer")]
    [InlineData("server fault")]
    [InlineData("unreadable")]
    [InlineData("half readable")]
    public void A_settlement_that_does_not_get_through_keeps_the_game_open_and_Retry_settles_it(string failure)
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        // Only EndGame is answered here. The request still counts as sent, though the server never
        // sees it.
        world.Intercept = api => api == "EndGame" ? Hostile(failure) : null;
        // Taken before the level ends, to show later that a failed settlement moved neither
        // figure.
        var (coins, power) = (world.Player.Coin, world.Player.CurrentPower);
        Complete(world, logic);

        // The first pass confirms Retry into another failure. The second clears the intercept
        // before confirming, so the third EndGame reaches the server and settles the level.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
            Assert.Equal("Server error, please try again later", game.DialogText());
            Assert.Equal(("Retry", "Home"), (Caption(game, "Yes"), Caption(game, "No")));
            Assert.Equal(attempt, world.Count("EndGame"));
            Assert.True(game.Host.Preferences.HasKey(GlobalGameManager.PendingSettleKey));
            Assert.Equal(0, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
            // A reply read only in part changes nothing.
            Assert.Equal((coins, power), (world.Player.Coin, world.Player.CurrentPower));
            if (attempt == 2) world.Intercept = null;
            world.ConfirmDialog();
        }

        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        // Three requests left the game, yet the server counts one win.
        Assert.Equal(1, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
        // Both sides are cut to whole coins before they are compared.
        Assert.Equal(world.ServerLong("SELECT CAST(coin AS INTEGER) FROM accounts WHERE rid = $rid"), (long)world.Player.Coin);
        Assert.False(game.Host.Preferences.HasKey(GlobalGameManager.PendingSettleKey));
        Assert.Equal(2, game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 0));
    }

    /// <summary>
    /// The three bodies carry code 1001 with, in turn, a string where an object belongs, a coin key
    /// given twice, and a coin that is an array.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"1001\",\"content\":\"True\"}")]
    [InlineData("{\"code\":\"1001\",\"content\":{\"isAllow\":true,\"coin\":50,\"coin\":60,\"hashCode\":\"A\",\"freePower\":1}}")]
    [InlineData("{\"code\":\"1001\",\"content\":{\"isAllow\":true,\"coin\":[50],\"hashCode\":\"A\",\"freePower\":1}}")]
    public void A_begin_reply_the_game_cannot_read_shows_the_server_error_and_opens_no_level(string body)
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        world.Intercept = api => api == "BeginGame" ? WebResult.Body(body) : null;
        var failed = 0;
        // Of the two callbacks, the first runs when the level may open and fails the test at once;
        // the second must have run exactly once by the time the dialog is confirmed.
        SingleT<GlobalGameManager>.Instance.SendEnterGameMsg(() => Assert.Fail("the level opened"), () => failed++);
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.Equal("Server error, please try again later", game.DialogText());
        world.ConfirmDialog();
        Assert.Equal(1, failed);
        Assert.Null(game.TryFind(PrePath.GameMainPanel));
    }

    // Level 1 finished, its settlement failing, and the error dialog's Home taken.
    private static void TakeHomeUnsettled(PuzzleWorld world, string failure)
    {
        var game = world.Game;
        var logic = world.EnterLevel(1);
        // The intercept stays in place when this method returns, so later EndGame requests in the
        // same world fail as well until the caller clears it.
        world.Intercept = api => api == "EndGame" ? Hostile(failure) : null;
        Complete(world, logic);
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        game.Advance(0.3f);
        // ConfirmDialog cannot be used here: it taps Yes, which is Retry in this dialog, while
        // Home is the No button.
        game.Tap(game.Find(PrePath.CommessagePanel + "/Type2/No"));
        game.Advance(0.5f);
    }

    [Fact]
    public void A_level_taken_home_unsettled_is_settled_before_the_next_level_opens_also_after_a_restart()
    {
        // Both worlds share this folder and the device account, which is what makes the second one
        // a restart. It is declared outside them so that it outlives both.
        using var data = new TempDir();
        var device = "settle-later-" + Guid.NewGuid().ToString("N");
        using (var world = PuzzleWorld.Start(dataDir: data.Path, machineCode: device))
        {
            var game = world.Game;
            TakeHomeUnsettled(world, "no answer");
            Assert.Null(game.TryFind(PrePath.GameMainPanel));
            Assert.NotNull(game.TryFind(PrePath.LobbyPanel));
            Assert.Equal(0, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
        }

        using (var world = PuzzleWorld.Start(dataDir: data.Path, machineCode: device))
        {
            var game = world.Game;
            Assert.Equal(0, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
            // No level is given, so the stored index decides. Finishing level 1 had already moved
            // it to 2.
            var logic = world.EnterLevel();
            // Keeps the requests ending in Game and cuts off their prefix. The order matters: the
            // kept settlement must go out before BeginGame.
            Assert.Equal(["EndGame", "BeginGame"], world.Sent.Where(a => a.EndsWith("Game", StringComparison.Ordinal))
                .Select(a => a[Pelagrin.Protocol.ApiNames.Prefix.Length..]));
            Assert.Equal(1, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
            Assert.Equal(world.ServerLong("SELECT CAST(coin AS INTEGER) FROM accounts WHERE rid = $rid"), (long)world.Player.Coin);
            Assert.Equal("Level 2", logic.levelText.Value);
            Assert.False(game.Host.Preferences.HasKey(GlobalGameManager.PendingSettleKey));
        }
    }

    [Fact]
    public void A_kept_settlement_still_failing_holds_the_next_level_and_one_the_server_refuses_is_dropped()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        TakeHomeUnsettled(world, "HTTP 500");

        // Still failing: no BeginGame, which would void the open game.
        SingleT<PuzzleEntry>.Instance.EnterLevel();
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.Equal("Server error, please try again later", game.DialogText());
        // The one BeginGame already counted is the one that opened level 1.
        Assert.Equal(0, world.Count("BeginGame") - 1);
        world.ConfirmDialog();

        // Refused by the server's rules (here: a hash code it never issued): dropped, and the level opens.
        world.Intercept = null;
        var prefs = game.Host.Preferences;
        // The player still holds the hash code from level 1, as no later BeginGame has replaced
        // it, so the stored settlement contains it and the replacement takes effect.
        prefs.SetString(GlobalGameManager.PendingSettleKey,
            prefs.GetString(GlobalGameManager.PendingSettleKey).Replace(world.Player.HashCode!, "0000", StringComparison.Ordinal));
        var next = world.EnterLevel();
        Assert.Equal("Level 2", next.levelText.Value);
        Assert.Equal(2, world.Count("BeginGame"));
        Assert.False(prefs.HasKey(GlobalGameManager.PendingSettleKey));
        // The settlement was dropped, not delivered: the win of level 1 is never counted.
        Assert.Equal(0, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
    }

    [Fact]
    public void The_begin_event_goes_out_just_before_each_BeginGame_and_Next_then_sends_game_restart()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var before = new List<List<string>>();
        // Copies the event names at the moment each BeginGame leaves, so the last name in a copy
        // is the event sent just before that request.
        world.OnSend = api =>
        {
            if (api == "BeginGame") before.Add(game.Events.Select(e => e.Name).ToList());
        };
        var logic = world.EnterLevel(1);
        Assert.Equal("af_ad_view_rv_gamestart", Assert.Single(before)[^1]);
        Assert.Equal([KeyValuePair.Create("uid", world.Player.Rid!)], game.Events.Last(e => e.Name == "af_ad_view_rv_gamestart").Values);

        Complete(world, logic);
        Assert.True(world.Settle(() => world.Ads.Overlay != null), "no advert at the level end");
        game.Advance(world.Ads.InterstitialCountdown + 0.1f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        // Marks the end of the event list before Next is tapped; skipping this many leaves only
        // the events that the tap caused.
        var seen = game.Events.Count;
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/NextGame"));
        Assert.True(world.Settle(() => logic.levelText.Value == "Level 2"), "level 2 did not start");

        Assert.Equal(2, before.Count);
        Assert.Equal("af_ad_view_rv_gamestart", before[1][^1]);
        var next = game.Events.Skip(seen).ToList();
        Assert.Equal(["af_ad_view_rv_gamestart", "game_restart"], next.Select(e => e.Name));
        Assert.Equal([KeyValuePair.Create("uid", world.Player.Rid!)], next[1].Values);
        Assert.Null(game.TryFind(PrePath.RewardPanel));
    }

    [Fact]
    public void Next_refused_by_the_server_or_for_no_power_keeps_the_finished_board()
    {
        // With a maximum of one power and no free power, the first level uses up all there is.
        using var world = PuzzleWorld.Start(new Economy { MaxPower = 1, StartFreePower = 0 });
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Complete(world, logic);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        // The end reply's "currentPower" 0 is the run-out, reported once as the reply is applied.
        var ended = game.Events.SkipWhile(e => e.Name != "af_ad_view_rv_gamestart").Skip(1).ToList();
        // Other events are filtered out, so the check is on the order of these two: the run-out is
        // reported before the success.
        Assert.Equal(["life_runout", "game_success"], ended.Select(e => e.Name).Where(n => n is "life_runout" or "game_success"));
        Assert.Equal([KeyValuePair.Create("uid", world.Player.Rid!)], ended.First(e => e.Name == "life_runout").Values);
        game.Advance(3.1f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        Assert.Equal(0, world.Player.CurrentPower);
        Assert.Equal("0/1", world.TextAt(game.Find(PrePath.RewardPanel), "Card/Power/PowerText").Value);
        Assert.False(game.Find(PrePath.RewardPanel + "/Card/Power/FreeImg").ActiveSelf);

        // No power: the client asks nothing.
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/NextGame"));
        game.Advance(0.3f);
        Assert.Equal("Power not enough", game.DialogText());
        // Still the one request from level 1, so the shortage was found on the client.
        Assert.Equal(1, world.Count("BeginGame"));
        world.ConfirmDialog();
        Assert.Equal("Level 1", logic.levelText.Value);
        Assert.True(logic.isGameJeSuan);

        // A client that still thinks it has power is refused by the server ("isAllow" false).
        world.Player.CurrentPower = 1;
        // Only the client's figure was raised; the server still has none left. The request
        // therefore goes out and comes back refused.
        logic.OnNextGameClick();
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.Equal(2, world.Count("BeginGame"));
        Assert.Equal("Server error, please try again later", game.DialogText());
        Assert.Equal("Error", game.DialogTitle());
        world.ConfirmDialog();
        Assert.Equal("Level 1", logic.levelText.Value);
        Assert.True(logic.isGameJeSuan);
        Assert.Contains(game.LogLines, l => l.Contains("Sever Not Allow", StringComparison.Ordinal));
    }

    [Fact]
    public void The_puzzles_coin_counter_shows_the_settled_balance_behind_the_reward_panel_and_after_no_power()
    {
        using var world = PuzzleWorld.Start(new Economy { MaxPower = 1, StartFreePower = 0 });
        var game = world.Game;
        var logic = world.EnterLevel(1);
        // The text before settlement. The NotEqual check below needs it: if the balance had not
        // changed, a counter that was never refreshed would pass too.
        var before = logic.goldText.Value;
        Complete(world, logic);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");

        var settled = Pelagrin.Game.player.BalanceText.Of(world.Player.Coin);
        Assert.NotEqual(before, settled);
        Assert.Equal("x" + settled, world.TextAt(game.Find(PrePath.RewardPanel), "Card/Balance/AllCoinText").Value);
        // The counter on the board behind the panel must follow the same balance, shown without
        // the panel's leading x.
        Assert.Equal(settled, logic.goldText.Value);

        game.Advance(3.1f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/NextGame"));
        game.Advance(0.3f);
        Assert.Equal("Power not enough", game.DialogText());
        world.ConfirmDialog();
        Assert.Equal(settled, logic.goldText.Value);
    }

    /// <summary>
    /// Each value is raw JSON: a number beyond the 32-bit maximum of 2147483647, and a string where
    /// a number belongs.
    /// </summary>
    [Theory]
    [InlineData("99999999999")]
    [InlineData("\"lots\"")]
    public void A_begin_game_reply_with_an_unreadable_figure_shows_the_error_and_opens_no_level(string coin)
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var ht = Utils.Instance!._ht;
        // Wraps the transport already in use, after Start has signed in through it, so requests
        // other than BeginGame pass through as before.
        ht.Transport = new BeginGameCoin(ht.Transport!, coin);
        var opened = false;
        SingleT<PuzzleEntry>.Instance.EnterLevel(_ => opened = true);
        Assert.True(game.RunUntil(() => game.DialogText() != null), "no dialog");
        Assert.Equal(("Server error, please try again later", "Error"), (game.DialogText(), game.DialogTitle()));
        Assert.False(opened);
        Assert.Null(game.TryFind(PrePath.GameMainPanel));
    }

    /// <summary>Rewrites the "coin" figure of the server's BeginGame reply.</summary>
    private sealed class BeginGameCoin(Pelagrin.Game.net.IWebTransport inner, string coin) : Pelagrin.Game.net.IWebTransport
    {
        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout,
            Action<Pelagrin.Game.net.WebResult> onDone)
        {
            // Decided from the form before sending, because the result does not say which request
            // it answers.
            var beginGame = form.Any(f => f.Key == "api" && f.Value.EndsWith("_BeginGame", StringComparison.Ordinal));
            inner.PostForm(url, form, timeout, result =>
            {
                // Other requests and failed results are passed on untouched; each path calls
                // onDone once.
                if (!beginGame || result.Failed) { onDone(result); return; }
                var reply = System.Text.Json.Nodes.JsonNode.Parse(result.Text)!;
                // The figure is parsed as JSON, so the same wrapper can put in a number or a
                // string while the rest of the server's reply stays real.
                reply["content"]!["coin"] = System.Text.Json.Nodes.JsonNode.Parse(coin);
                onDone(Pelagrin.Game.net.WebResult.Body(reply.ToJsonString()));
            });
        }
    }
}
