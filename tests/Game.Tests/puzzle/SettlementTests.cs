using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.puzzle;

public class SettlementTests
{
    private static void Complete(PuzzleWorld world, GameMainLogic logic)
    {
        foreach (var word in logic.resultWorsAndPos.Keys.ToList()) world.DragWord(logic, word);
        world.Game.Advance(1.05f);
    }

    [Fact]
    public void Without_an_advert_the_level_end_dialog_returns_until_one_is_shown()
    {
        using var world = PuzzleWorld.Start(adFill: 0f);
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Complete(world, logic);
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.NotNull(game.TryFind(PrePath.RewardPanel));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(GameMainLogic.AdNotReadyText, game.DialogText());
            Assert.Equal("Tip", game.DialogTitle());
            world.ConfirmDialog();
            Assert.Null(world.Ads.Overlay);
        }
        world.Ads.FillRate = 1f;
        game.Advance(7f);
        Assert.Equal(GameMainLogic.AdNotReadyText, game.DialogText());
        world.ConfirmDialog();
        Assert.Null(game.DialogText());
        Assert.NotNull(world.Ads.Overlay);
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
        game.Advance(world.Ads.InterstitialCountdown + 0.1f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);

        // From here the game clock moves only by what a quick player takes: well inside the reload cold time.
        var closedAt = game.Host.Clock.UnscaledTime;
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/NextGame"));
        Assert.True(game.RunUntil(() => logic.levelText.Value == "Level 2", dt: 0), "level 2 did not start");
        Complete(world, logic);
        Assert.True(game.RunUntil(() => world.Ads.Overlay != null || game.DialogText() != null, dt: 0), "no advert");

        Assert.True(game.Host.Clock.UnscaledTime - closedAt < Pelagrin.Game.ads.AdManager.LoadAdColdTime);
        Assert.Null(game.DialogText());
        Assert.NotNull(world.Ads.Overlay);
        Assert.Equal(2, world.Count("EndGame"));
    }

    [Theory]
    [InlineData(null)] // as shipped
    [InlineData(3.5)]
    public void A_level_solved_inside_the_servers_minimum_settle_time_is_settled_once_that_has_passed(double? minimum)
    {
        // The shipped limits or another minimum, on a server clock that moves with the game's frames.
        GameTestHost? host = null;
        var limits = minimum is { } m ? new ServerLimits { MinSettleTime = TimeSpan.FromSeconds(m) } : new ServerLimits();
        using var world = PuzzleWorld.Start(server: o =>
        {
            o.Limits = limits;
            o.Time = new GameClockTime(() => host?.Host.Clock.UnscaledTime ?? 0);
        });
        host = world.Game;
        var game = world.Game;
        var opened = double.NaN;
        world.OnSend = api =>
        {
            if (api == "BeginGame") opened = game.Host.Clock.UnscaledTime;
        };
        var logic = world.EnterLevel(1);

        // A quick player: every word at once, well inside the minimum settle time.
        foreach (var word in logic.resultWorsAndPos.Keys.ToList()) world.DragWord(logic, word);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null || game.DialogText() != null),
            "the level was not settled");
        Assert.Null(game.DialogText());
        Assert.NotNull(game.TryFind(PrePath.RewardPanel));
        Assert.True(game.Host.Clock.UnscaledTime - opened >= limits.MinSettleTime.TotalSeconds, "settled before the minimum");
        Assert.Equal(1, world.Count("EndGame"));
        Assert.Equal(1, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
    }

    [Fact]
    public void A_refused_settlement_leaves_the_board_frozen_with_the_index_advanced()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        world.Player.HashCode = "0000";
        Complete(world, logic);
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.Equal("Server error, please try again later", game.DialogText());
        Assert.Equal("Error", game.DialogTitle());
        world.ConfirmDialog();
        Assert.Null(game.TryFind(PrePath.RewardPanel));
        Assert.True(logic.isGameJeSuan);
        Assert.Equal(2, game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 0));
        Assert.Equal(0, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));

        // Frozen: a drag no longer starts a word.
        world.DragWord(logic, "CAT");
        Assert.Empty(logic.choosedBtns);
        Assert.Equal(1, world.Count("EndGame"));
    }

    [Fact]
    public void The_begin_event_goes_out_just_before_each_BeginGame_and_Next_then_sends_game_restart()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var before = new List<List<string>>();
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
        using var world = PuzzleWorld.Start(new Economy { MaxPower = 1, StartFreePower = 0 });
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Complete(world, logic);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        // The end reply's "currentPower" 0 is the run-out, reported once as the reply is applied.
        var ended = game.Events.SkipWhile(e => e.Name != "af_ad_view_rv_gamestart").Skip(1).ToList();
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
        Assert.Equal(1, world.Count("BeginGame"));
        world.ConfirmDialog();
        Assert.Equal("Level 1", logic.levelText.Value);
        Assert.True(logic.isGameJeSuan);

        // A client that still thinks it has power is refused by the server ("isAllow" false).
        world.Player.CurrentPower = 1;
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
        var before = logic.goldText.Value;
        Complete(world, logic);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");

        var settled = Pelagrin.Game.player.BalanceText.Of(world.Player.Coin);
        Assert.NotEqual(before, settled);
        Assert.Equal("x" + settled, world.TextAt(game.Find(PrePath.RewardPanel), "Card/Balance/AllCoinText").Value);
        Assert.Equal(settled, logic.goldText.Value);

        game.Advance(3.1f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/NextGame"));
        game.Advance(0.3f);
        Assert.Equal("Power not enough", game.DialogText());
        world.ConfirmDialog();
        Assert.Equal(settled, logic.goldText.Value);
    }

    [Theory]
    [InlineData("99999999999")]
    [InlineData("\"lots\"")]
    public void A_begin_game_reply_with_an_unreadable_figure_shows_the_error_and_opens_no_level(string coin)
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var ht = Utils.Instance!._ht;
        ht.Transport = new BeginGameCoin(ht.Transport!, coin);
        var opened = false;
        PuzzleEntry.EnterLevel(_ => opened = true);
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
            var beginGame = form.Any(f => f.Key == "api" && f.Value.EndsWith("_BeginGame", StringComparison.Ordinal));
            inner.PostForm(url, form, timeout, result =>
            {
                if (!beginGame || result.Failed) { onDone(result); return; }
                var reply = System.Text.Json.Nodes.JsonNode.Parse(result.Text)!;
                reply["content"]!["coin"] = System.Text.Json.Nodes.JsonNode.Parse(coin);
                onDone(Pelagrin.Game.net.WebResult.Body(reply.ToJsonString()));
            });
        }
    }
}
