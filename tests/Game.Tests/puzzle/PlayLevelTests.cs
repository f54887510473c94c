/*
 * Plays puzzle levels by pointer input in a world from PuzzleWorld.Start, then checks the
 * GameMainLogic board, the sounds, the stored preferences, the counts of server calls and the
 * account rows. EnterLevel opens a level, DragWord forms a word, and game.Advance moves time
 * forward. Finding the last word only starts a delay, so a test that wants the reward panel
 * advances just over a second and then waits with Settle. Panels, layers and options live in
 * SingleT singletons, which the tests read and sometimes set directly.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>
/// The expectations rest on the level data: level 1 crosses CAT and ACT on the wheel T, A, C; level
/// 2 has the wheel HEART; level 4 uses the three-letter layout again, with NET and TEN among its
/// words. Changing those levels breaks these tests.
/// </summary>
public class PlayLevelTests
{
    /// <summary>
    /// Formats with the invariant culture, so the comparison with the gold label does not depend on
    /// the machine's decimal separator.
    /// </summary>
    private static string Coin(double c) => c.ToString("G15", CultureInfo.InvariantCulture);

    [Fact]
    public void A_level_is_played_by_drags_settled_once_and_followed_by_the_next_then_home()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Assert.Equal("Level 1", logic.levelText.Value);
        Assert.Equal(Coin(world.Player.Coin), logic.goldText.Value);
        Assert.True(logic.type3.ActiveSelf);
        Assert.False(logic.type5.ActiveSelf);
        Assert.Equal(new[] { "T", "A", "C" }, logic.wordBtns.Select(b => b.text.Value));
        var serverCoinBefore = world.ServerLong("SELECT CAST(coin AS INTEGER) FROM accounts WHERE rid = $rid");

        // The keys are copied first, so the loop does not depend on the dictionary staying
        // unchanged while words are played.
        foreach (var word in logic.resultWorsAndPos.Keys.ToList())
        {
            world.DragWord(logic, word);
            Assert.True(PuzzleWorld.Revealed(logic, word), word + " not revealed");
            Assert.False(logic.wordResult.Node.ActiveSelf);
            Assert.Empty(logic.drawLines);
        }
        // The letters of a word climb a note each.
        Assert.Equal(["letter_1", "letter_2", "letter_3"], game.Sounds.Where(s => s.StartsWith("letter_", StringComparison.Ordinal)).Take(3));
        Assert.Equal(2, game.Sounds.Count(s => s == "word_correct"));

        // A hint in the same second finds nothing to reveal and must not settle a second time.
        logic.OnHint();
        Assert.Equal(0, world.Count("EndGame"));
        // EndGame is sent only when the delay after the last word has passed, which is why the
        // count above is still 0. Going 0.05 s beyond one second is enough, and Settle then waits
        // for the panel.
        game.Advance(1.05f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        // Three more seconds give a second settlement time to show itself; the count must stay at
        // 1. The stored index is already 2 here, before the next level is asked for.
        game.Advance(3f);
        Assert.Equal(1, world.Count("EndGame"));
        Assert.Equal(2, game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 0));

        // The server credited the level once and the panel shows its figures.
        var serverCoin = world.ServerLong("SELECT CAST(coin AS INTEGER) FROM accounts WHERE rid = $rid");
        // The credit of 100 is read from the database, not from the client, and the panel below
        // must show that same sum and the server's balance.
        Assert.Equal(serverCoinBefore + 100, serverCoin);
        Assert.Equal(1, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
        var reward = game.Find(PrePath.RewardPanel);
        Assert.Equal("100", world.TextAt(reward, "Card/Won/AddCoinText").Value);
        Assert.Equal("x" + serverCoin, world.TextAt(reward, "Card/Balance/AllCoinText").Value);
        var free = world.ServerLong("SELECT free_power FROM accounts WHERE rid = $rid");
        Assert.Equal(free + "/5", world.TextAt(reward, "Card/Power/PowerText").Value);
        Assert.False(reward.Find("Card/extendobj")!.ActiveSelf);
        Assert.True(reward.Find("Card/ShareBtn")!.ActiveSelf);
        Assert.Single(game.Events, e => e.Name == "game_success");

        // The interstitial of the level end covers the panel until it is closed.
        Assert.NotNull(world.Ads.Overlay);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        Assert.Null(world.Ads.Overlay);

        game.Tap(reward.Find("Card/ShareBtn")!);
        game.Advance(0.3f);
        Assert.Single(world.Share.Shared);
        Assert.Equal("Pelagrin", world.Share.Shared[0].Title);
        Assert.Equal("Pelagrin app", world.Share.Shared[0].Description);
        Assert.Equal(new Uri("https://example.com/store/pelagrin"), world.Share.Shared[0].Link);

        // The same GameMainLogic goes on with level 2, so its state has to be reset: the flag
        // isGameJeSuan is false again, the five-letter wheel replaces the three-letter one, and
        // the grid is rebuilt as 5 by 3, which is 15 cells.
        game.Tap(reward.Find("Card/NextGame")!);
        Assert.True(world.Settle(() => logic.levelText.Value == "Level 2"), "level 2 did not begin");
        Assert.Equal(2, world.Count("BeginGame"));
        Assert.True(reward.IsDestroyed);
        Assert.False(logic.isGameJeSuan);
        Assert.True(logic.type5.ActiveSelf);
        Assert.Equal("HEART", string.Concat(logic.wordBtns.Select(b => b.text.Value)));
        Assert.Equal(15, logic.ceilItemsGroup.Sum(r => r.Count));

        // The next interstitial loads a few seconds after the last one closed.
        game.Advance(4f);
        foreach (var word in logic.resultWorsAndPos.Keys.ToList()) world.DragWord(logic, word);
        game.Advance(1.05f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no second reward panel");
        game.Advance(3.2f);
        game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        game.Tap(game.Find(PrePath.RewardPanel + "/Card/Home"));
        game.Frame();
        Assert.True(logic.Node.IsDestroyed);
        Assert.Null(game.TryFind(PrePath.RewardPanel));
        Assert.False(SingleT<LoadManager>.Instance.RootUIList.ContainsKey(PrePath.GameMainPanel));
        // Entered without a lobby: Home builds exactly one, and registers it.
        var lobbies = SingleT<GlobalManager>.Instance.Layer1!.Children
            .Where(c => c.Name == PrePath.LobbyPanel && !c.IsDestroyed).ToList();
        Assert.Single(lobbies);
        Assert.Same(lobbies[0], SingleT<LoadManager>.Instance.RootUIList[PrePath.LobbyPanel]);
        Assert.True(lobbies[0].ActiveInHierarchy);
        // One EndGame for each of the two levels; going home adds none.
        Assert.Equal(2, world.Count("EndGame"));
    }

    [Fact]
    public void Home_shows_the_hidden_registered_lobby_instead_of_making_another()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        // A stand-in lobby registered and hidden the way the lobby hides itself when a level begins.
        var lobby = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.LoginPanel, 1);
        // Only the entry under the LobbyPanel key matters to the level, so a node made from
        // another prefab can take the lobby's place.
        SingleT<LoadManager>.Instance.RootUIList[PrePath.LobbyPanel] = lobby;
        var logic = world.EnterLevel(4);
        Assert.False(lobby.ActiveSelf);

        game.Tap(logic.settingBtn.Node);
        Assert.Equal("Are you sure to back to lobby?", game.DialogText());
        Assert.Equal("Tips", game.DialogTitle());
        world.ConfirmDialog();
        game.Frame();
        Assert.True(logic.Node.IsDestroyed);
        Assert.True(lobby.ActiveSelf);
        Assert.Same(lobby, SingleT<LoadManager>.Instance.RootUIList[PrePath.LobbyPanel]);
        // Leaving an unfinished level neither advances the stored index nor sends EndGame, so the
        // same level comes up next time.
        Assert.Equal(4, game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 0));
        Assert.Equal(0, world.Count("EndGame"));
    }

    [Fact]
    public void Back_cancelled_keeps_the_level()
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(1);
        world.Game.Tap(logic.settingBtn.Node);
        world.Game.Advance(0.3f);
        world.Game.Tap(world.Game.Find(PrePath.CommessagePanel + "/Type2/No"));
        world.Game.Advance(0.3f);
        Assert.False(logic.Node.IsDestroyed);
        // Playing a word after the cancel shows that the closed dialog no longer holds back input
        // to the wheel.
        world.DragWord(logic, "CAT");
        Assert.True(PuzzleWorld.Revealed(logic, "CAT"));
    }

    /// <summary>
    /// The last word sets isGameJeSuan at once, while the settlement waits for its delay.
    /// Destroying the node in between must stop that wait: after two seconds nothing has been sent
    /// and the index is still 1.
    /// </summary>
    [Fact]
    public void Leaving_within_the_second_cancels_the_settlement()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");
        world.DragWord(logic, "ACT");
        Assert.True(logic.isGameJeSuan);
        Utils.Instance!.DestoryObj(logic.Node);
        game.Advance(2f);
        Assert.Equal(0, world.Count("EndGame"));
        Assert.Equal(1, game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 0));
    }

    /// <summary>
    /// A formed word is reported through ConductTask even when it is wrong, so TA raises the count
    /// to 1. An empty word plays the same sound but is not reported, so the count stays at 1.
    /// </summary>
    [Fact]
    public void A_wrong_word_plays_invalid_reveals_nothing_and_is_still_reported()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "TA");
        Assert.Equal("word_invalid", game.Sounds[^1]);
        Assert.All(logic.ceilItemsGroup.SelectMany(r => r), c => Assert.False(c.bgB.ActiveSelf));
        Assert.False(logic.isGameJeSuan);
        Assert.Equal(1, world.Count("ConductTask"));

        // Pressing the wheel background and releasing checks the empty word.
        game.Tap(logic.yuanPan);
        Assert.Equal("word_invalid", game.Sounds[^1]);
        Assert.Equal(1, world.Count("ConductTask"));
    }

    [Fact]
    public void A_word_already_on_the_grid_pulses_in_place_with_its_own_cue_and_changes_nothing()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");
        Assert.Equal("word_correct", game.Sounds[^1]);
        // Lets the animation of the first find run out, so that the scale measured below comes
        // from the repeat alone.
        game.Advance(0.5f);
        var revealed = logic.ceilItemsGroup.SelectMany(r => r).Select(c => c.bgB.ActiveSelf).ToList();

        world.DragWord(logic, "CAT");
        Assert.Equal(GameMainLogic.RepeatSound, game.Sounds[^1]);
        // The last two sounds are checked, not just the last, so a success sound played right
        // before the repeat cue would be caught too.
        Assert.DoesNotContain("word_correct", game.Sounds.TakeLast(2));
        game.Advance(0.08f);
        var cell = logic.ceilItemsGroup[0][0].item;
        // A repeat shrinks the cells and a new word enlarges them, so the direction of the scale
        // tells the two apart. It is sampled 0.08 s into the pulse and must be back at 1 after
        // another 0.4 s.
        Assert.True(cell.Rect.LocalScale.X < 0.99f, "the cells did not pulse in place");
        game.Advance(0.4f);
        Assert.Equal(1f, cell.Rect.LocalScale.X, 3);
        Assert.Equal(revealed, logic.ceilItemsGroup.SelectMany(r => r).Select(c => c.bgB.ActiveSelf));
        Assert.False(logic.isGameJeSuan);

        // The crossing word is still new: it is found as any word is, and ends the level.
        world.DragWord(logic, "ACT");
        Assert.Equal("word_correct", game.Sounds[^1]);
        Assert.True(logic.isGameJeSuan);
    }

    /// <summary>
    /// Whether a word was formed is kept apart from whether its cells are uncovered. If the board
    /// decided by visible cells, CAT would count as a repeat here although the player never formed
    /// it.
    /// </summary>
    [Fact]
    public void An_answer_first_formed_after_hints_revealed_its_cells_is_found_as_any_word_is()
    {
        // The starting balance is raised so that three paid hints can be afforded.
        using var world = PuzzleWorld.Start(new Economy { StartCoin = 5000 });
        var game = world.Game;
        var logic = world.EnterLevel(1);
        // Three coin hints uncover row 0: every cell of CAT, none of it formed.
        for (var k = 1; k <= 3; k++)
        {
            game.Tap(logic.hintBtn.Node);
            game.Advance(0.5f);
            game.Tap(logic.chooseHintType_UesGoldBtn.Node);
            // The balance expected after k hints is 5000 minus k times the price. Waiting for it
            // on each pass ensures one payment has gone through before the next hint is asked for.
            var coin = 5000 - k * GameMainLogic.HintPrice;
            Assert.True(world.Settle(() => world.Player.Coin == coin), "hint " + k + " was not paid");
            game.Advance(0.3f);
        }
        Assert.True(PuzzleWorld.Revealed(logic, "CAT"));
        var revealed = logic.ceilItemsGroup.SelectMany(r => r).Select(c => c.bgB.ActiveSelf).ToList();

        world.DragWord(logic, "CAT");
        Assert.Equal("word_correct", game.Sounds[^1]);
        game.Advance(0.1f);
        var cell = logic.ceilItemsGroup[0][0].item;
        Assert.True(cell.Rect.LocalScale.X > 1.01f, "the cells did not bounce");
        game.Advance(0.4f);
        Assert.Equal(1f, cell.Rect.LocalScale.X, 3);
        Assert.Equal(revealed, logic.ceilItemsGroup.SelectMany(r => r).Select(c => c.bgB.ActiveSelf));

        // Formed a second time, it is a repeat.
        world.DragWord(logic, "CAT");
        Assert.Equal(GameMainLogic.RepeatSound, game.Sounds[^1]);
    }

    /// <summary>
    /// The pointer goes from T to A and back to T. The word must stay TA with one line, because a
    /// letter already chosen is not added again.
    /// </summary>
    [Fact]
    public void Dragging_back_over_a_chosen_letter_adds_nothing()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        var b = logic.wordBtns;
        game.Input.MoveToNode(b[0].wordGo);
        // A frame of zero seconds handles the pointer's new position without moving any animation,
        // so each step of the drag is seen on its own.
        game.Frame(0);
        game.Input.Press();
        game.Frame(0);
        game.Input.MoveToNode(b[1].wordGo);
        game.Frame(0);
        game.Input.MoveToNode(b[0].wordGo);
        game.Frame(0);
        Assert.Equal("TA", logic.wordResult.Value);
        Assert.True(logic.wordResult.Node.ActiveSelf);
        Assert.Single(logic.drawLines);
        // Off the letters, a trail follows the pointer from the newest letter; it is no link.
        game.Input.MoveToNode(logic.yuanPan);
        game.Frame(0);
        game.Frame(0);
        var trail = logic.typeParentGo!.Find("Lines/Trail");
        Assert.True(trail is { ActiveSelf: true });
        Assert.Single(logic.drawLines);
        Assert.Equal(Color.White, b[0].text.Color);
        game.Input.Release();
        game.Frame(0);
        game.Frame(0);
        Assert.False(trail!.ActiveSelf);
        Assert.False(logic.wordResult.Node.ActiveSelf);
        Assert.All(logic.wordBtns, w => Assert.False(w.image.ActiveSelf));
    }

    /// <summary>
    /// Level 4 is set up on the three-letter layout that level 1 has already used. If InitGame
    /// added its release handler again without removing the old one, a single release would be
    /// checked twice and the count of result sounds would grow by 2 instead of 1.
    /// </summary>
    [Fact]
    public void A_layout_used_again_checks_each_release_once()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        game.Host.Preferences.SetInt(GameMainLogic.LevelIndexKey, 4);
        logic.InitGame();
        Assert.Equal("Level 4", logic.levelText.Value);
        Assert.True(logic.type3.ActiveSelf);
        var checks = game.Sounds.Count(s => s is "word_correct" or "word_invalid");
        world.DragWord(logic, "NET");
        Assert.Equal(checks + 1, game.Sounds.Count(s => s is "word_correct" or "word_invalid"));
        Assert.True(PuzzleWorld.Revealed(logic, "NET"));
        Assert.False(PuzzleWorld.Revealed(logic, "TEN"));
    }

    /// <summary>
    /// An index with no usable level leaves CurrentSetup null and shows an error. Confirming it
    /// must destroy the panel and also remove its entry from RootUIList.
    /// </summary>
    [Fact]
    public void A_level_that_cannot_be_set_up_says_so_and_returns()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(99);
        Assert.Null(logic.CurrentSetup);
        Assert.Equal("Error", game.DialogTitle());
        Assert.Contains("could not be loaded", game.DialogText());
        world.ConfirmDialog();
        game.Frame();
        Assert.True(logic.Node.IsDestroyed);
        Assert.False(SingleT<LoadManager>.Instance.RootUIList.ContainsKey(PrePath.GameMainPanel));
    }

    /// <summary>
    /// An entry is column, row, direction and word. HEART fills row 0, so column 4 holds T, and ART
    /// going down from there needs an A in that cell: T / A. TEE fits that T but needs two E, and
    /// the wheel has one. X and Y are no directions that place cells, so the third grid stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("2,HEART,", "2,HEART,5,3,,\"[\"\"0,0,H,HEART\"\", \"\"1,0,V,EAT\"\", \"\"4,0,V,ART\"\"]\"",
        "level file line 2: words HEART and ART disagree at row 0 column 4 (T / A)")]
    [InlineData("2,HEART,", "2,HEART,5,3,,\"[\"\"0,0,H,HEART\"\", \"\"1,0,V,EAT\"\", \"\"4,0,V,TEE\"\"]\"",
        "level file line 2: word TEE cannot be spelt from the wheel HEART: E missing")]
    [InlineData("2,HEART,", "2,HEART,5,3,,\"[\"\"0,0,X,HEART\"\", \"\"1,0,Y,EAT\"\"]\"",
        "level file line 2: no word places a cell on the grid")]
    public void A_level_that_cannot_be_finished_is_logged_shown_and_left(string linePrefix, string replacement, string reason)
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var lines = File.ReadAllText(world.LevelFile).Split("\r\n");
        // The edit has to be made before EnterLevel, so that the level is set up from the changed
        // file. If no line has the prefix, the index is -1 and the next statement throws, so the
        // test cannot pass on unchanged data.
        var at = Array.FindIndex(lines, l => l.StartsWith(linePrefix, StringComparison.Ordinal));
        lines[at] = replacement;
        File.WriteAllText(world.LevelFile, string.Join("\r\n", lines));

        var logic = world.EnterLevel(2);

        Assert.Null(logic.CurrentSetup);
        // The exact reason goes to the log, once; the player sees only the general message.
        Assert.Single(game.LogLines, l => l.EndsWith(reason, StringComparison.Ordinal));
        Assert.Equal("Error", game.DialogTitle());
        Assert.Contains("could not be loaded", game.DialogText());
        world.ConfirmDialog();
        game.Frame();
        Assert.True(logic.Node.IsDestroyed);
    }

    [Fact]
    public void A_word_in_another_direction_is_not_on_the_board_and_the_level_ends_without_it()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var lines = File.ReadAllText(world.LevelFile).Split("\r\n");
        var at = Array.FindIndex(lines, l => l.StartsWith("2,HEART,", StringComparison.Ordinal));
        // The first column holds free text here and level 2 is still found, so the level is picked
        // by its place in the file and not by that column. EAT has the direction X and therefore
        // gets no cells.
        lines[at] = "free text,HEART,5,3,,\"[\"\"0,0,H,HEART\"\", \"\"1,0,X,EAT\"\"]\"";
        File.WriteAllText(world.LevelFile, string.Join("\r\n", lines));

        var logic = world.EnterLevel(2);
        Assert.NotNull(logic.CurrentSetup);
        // EAT stays among the answers with an empty list of positions. Forming it counts as wrong,
        // and the check for the end of the level must pass over it, so HEART alone finishes the
        // board.
        Assert.Empty(logic.resultWorsAndPos["EAT"]);
        world.DragWord(logic, "EAT");
        Assert.Equal("word_invalid", game.Sounds[^1]);
        world.DragWord(logic, "HEART");
        Assert.True(logic.isGameJeSuan);
        game.Advance(GameMainLogic.GameOverDelay + 0.05f);
        Assert.Equal(1, world.Count("EndGame"));
    }

    [Fact]
    public void Every_background_can_be_chosen()
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(1);
        var seen = new HashSet<int>();
        // With six backgrounds drawn evenly, 80 draws miss at least one with a chance of about 6
        // times (5/6) to the power of 80, roughly three in a million. In each round exactly one
        // may be active, so the one shown before has to be hidden.
        for (var i = 0; i < 80; i++)
        {
            logic.InitGame();
            var shown = logic.bgImgs.Select((b, k) => (b, k)).Where(x => x.b.Node.ActiveSelf).ToList();
            Assert.Single(shown);
            seen.Add(shown[0].k);
        }
        Assert.Equal(logic.bgImgs.Length, seen.Count);
        Assert.Equal(6, seen.Count);
    }
}

/// <summary>
/// Covers where the level index is stored: under the plain key for the account that took over the
/// existing value, and under a prefix plus the account's Rid for another one.
/// </summary>
public class AccountLevelTests
{
    [Fact]
    public void Each_account_keeps_its_own_level_and_the_first_one_takes_over_the_stored_index()
    {
        // Starts signed out, so that index 3 can be stored before any account exists. The first
        // account to sign in takes it over and moves to 4; the second starts at 1 and moves to 2.
        using var world = PuzzleWorld.Start(signIn: false);
        var prefs = world.Game.Host.Preferences;
        prefs.SetInt(GameMainLogic.LevelIndexKey, 3);

        // A fresh device name makes the server create a new account, and signing in again with the
        // same name leads back to the same Rid.
        var device = "first-" + Guid.NewGuid().ToString("N");
        world.SignIn(device);
        var first = world.Player.Rid!;
        var logic = world.EnterLevel();
        Assert.Equal(3, logic.curLevel);
        Assert.Equal(4, logic.AdvanceLevelIndex());

        world.SignIn("second-" + Guid.NewGuid().ToString("N"));
        var second = world.Player.Rid!;
        Assert.NotEqual(first, second);
        logic = world.EnterLevel();
        Assert.Equal("Level 1", logic.levelText.Value);
        Assert.Equal(2, logic.AdvanceLevelIndex());

        world.SignIn(device);
        Assert.Equal(first, world.Player.Rid);
        // This logic was entered under the second account. It still reads 4, so the index is
        // looked up for the account signed in now and not kept from when the level was entered.
        Assert.Equal(4, logic.ReadLevelIndex());
        // The first account's index is still the plain key, so what was stored before keeps its meaning.
        Assert.Equal(4, prefs.GetInt(GameMainLogic.LevelIndexKey, 0));
        Assert.Equal(2, prefs.GetInt(GameMainLogic.AccountLevelIndexPrefix + second, 0));
    }
}

public class LevelProgressTests
{
    /// <summary>
    /// Leaves the way a player does, through the button and the dialog, and makes sure the panel is
    /// gone before the level is entered again.
    /// </summary>
    private static void Leave(PuzzleWorld world, GameMainLogic logic)
    {
        world.Game.Tap(logic.settingBtn.Node);
        world.Game.Advance(0.3f);
        world.ConfirmDialog();
        world.Game.Frame();
        Assert.True(logic.Node.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Found_words_and_hinted_cells_stay_until_the_level_is_completed_and_hints_look_apart(bool highContrast)
    {
        using var world = PuzzleWorld.Start();
        SingleT<PlayerOptions>.Instance.HighContrast = highContrast;
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");
        // CAT covers row 0, and ACT runs down column 1 from its A, so the first covered cell is
        // row 1, column 1. The hint uncovers that C, and the T in row 2 stays hidden.
        logic.OnHint();
        Leave(world, logic);

        logic = world.EnterLevel();
        Assert.True(PuzzleWorld.Revealed(logic, "CAT"));
        Assert.Equal(new[] { new ResultPos(1, 1) }, logic.HintedCells);
        Assert.False(logic.ceilItemsGroup[2][1].bgB.ActiveSelf);
        // A hinted cell does not complete a word, so only CAT counts as an answer after the level
        // is entered again.
        Assert.Equal(new[] { "CAT" }, logic.CompletedAnswers());
        var found = logic.ceilItemsGroup[0][1];
        var hinted = logic.ceilItemsGroup[1][1];
        // A found tile is filled and its letter stands on it; a hinted one is a ring with a dark letter on the plain tile.
        Assert.Equal(0f, found.bgB.GetComponent<Image>()!.Outline);
        Assert.True(hinted.bgB.GetComponent<Image>()!.Outline > 0);
        Assert.NotEqual(found.text.Color, hinted.text.Color);
        Assert.True(PlayerOptionsBoardTests.ContrastRatio(hinted.text.Color, hinted.bgW.GetComponent<Image>()!.Color) >= 7);

        // Finding the word through the hinted cell makes it a found cell; the finished level keeps nothing.
        world.DragWord(logic, "ACT");
        Assert.Empty(logic.HintedCells);
        Assert.Equal(0f, hinted.bgB.GetComponent<Image>()!.Outline);
        Assert.Equal(found.text.Color, hinted.text.Color);
        world.Game.Advance(1.05f);
        Assert.True(world.Settle(() => world.Game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        Assert.False(world.Game.Host.Preferences.HasKey(logic.ProgressKey()));
    }

    /// <summary>
    /// The index is still 1 and both words were kept, so the board is complete as soon as it is
    /// entered. No word is left to trigger the end, so entering has to start the settlement itself,
    /// and it must be sent only once.
    /// </summary>
    [Fact]
    public void A_level_left_complete_before_it_was_settled_is_settled_when_entered_again()
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");
        world.DragWord(logic, "ACT");
        Utils.Instance!.DestoryObj(logic.Node);
        world.Game.Advance(1.5f);
        Assert.Equal(0, world.Count("EndGame"));

        logic = world.EnterLevel();
        Assert.Equal(1, logic.curLevel);
        Assert.True(logic.CheakGameOver());
        world.Game.Advance(1.05f);
        Assert.True(world.Settle(() => world.Game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        Assert.Equal(1, world.Count("EndGame"));
    }
}

public class GridPlacementTests
{
    /// <summary>
    /// Reads the lower edge from corner 0 and the upper edge from corner 1, so it relies on
    /// GetWorldCorners filling them in that order, with y growing upwards.
    /// </summary>
    private static (float Bottom, float Top) Span(Node node)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        node.Rect.GetWorldCorners(c);
        return (c[0].Y, c[1].Y);
    }

    [Theory]
    [InlineData(1)] // a small grid: midway between the top bar and the wheel
    [InlineData(3)] // a 9 by 9 grid: as low as the word pill allows
    public void The_grid_sits_in_the_middle_of_the_space_between_the_top_bar_and_the_wheel(int level)
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(level);
        // One more frame runs before measuring, so that the layout has its final positions.
        world.Game.Frame();
        var grid = Span(logic.wordLayout.Node);
        var bar = Span(logic.Node.Find("TopBar")!);
        var wheel = Span(logic.yuanPan);
        var pill = Span(logic.wordResult.Node);
        Assert.True(grid.Top <= bar.Bottom, "under the top bar");
        Assert.True(grid.Bottom >= pill.Top, "clear of the word pill");
        var above = bar.Bottom - grid.Top;
        var below = grid.Bottom - wheel.Top;
        // The measured layout picks the rule, not the level number. If the grid clears the pill by
        // more than the margin plus 1, nothing holds it and both gaps must agree within 1.
        // Otherwise the pill has pushed it up, and the gap towards the wheel must be the larger
        // one.
        if (grid.Bottom - pill.Top > GameMainLogic.GridPillMargin + 1) Assert.Equal(above, below, 1f);
        else Assert.True(below > above, "held up by the pill");
    }
}
