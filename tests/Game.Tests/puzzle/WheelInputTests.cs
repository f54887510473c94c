/*
 * Plays the letter wheel by keyboard and pointer and checks that both build words by the same
 * rules. Each test starts its own PuzzleWorld; most play level 1, whose wheel starts as TAC and
 * whose answers are CAT and ACT. Typed or dragged letters collect in choosedBtns, with lines
 * between them and the word so far in wordResult, until Enter or a release checks the word or Esc
 * drops it. Frame(0) lets the game take in input without time passing, while Advance runs the
 * clock for animations and delays.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.Tests.puzzle;

public class WheelInputTests
{
    /// <summary>
    /// Reads the letters in the order of wordBtns, so a shuffle shows up as a different string.
    /// </summary>
    private static string Letters(GameMainLogic logic) => string.Concat(logic.wordBtns.Select(b => b.text.Value));

    [Fact]
    public void Typing_chooses_letters_as_the_pointer_would_and_enter_checks_the_word()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        // Entering the level may already have played sounds, so the count is taken as a base.
        var before = game.Sounds.Count;
        game.Type("c");
        var c = logic.wordBtns.Single(b => b.text.Value == "C");
        Assert.True(c.image.ActiveSelf);
        Assert.Equal(Color.White, c.text.Color);
        Assert.Equal("C", logic.wordResult.Value);
        Assert.True(logic.wordResult.Node.ActiveSelf);
        Assert.Equal("letter_1", game.Sounds[^1]);
        game.Type("AT");
        Assert.Equal("CAT", logic.wordResult_Text.Value);
        // Lines join neighbouring letters, so three letters give two.
        Assert.Equal(2, logic.drawLines.Count);
        // One cue for each accepted letter.
        Assert.Equal(before + 3, game.Sounds.Count);
        game.Press(Key.Enter);
        Assert.True(PuzzleWorld.Revealed(logic, "CAT"));
        Assert.Equal("word_correct", game.Sounds[^1]);
        Assert.Empty(logic.drawLines);

        // Esc drops the word without a check.
        game.Type("act");
        // Counted after typing, since the letters have cues of their own; an unchanged count after
        // Esc means no right or wrong cue followed.
        var sounds = game.Sounds.Count;
        game.Press(Key.Escape);
        Assert.False(PuzzleWorld.Revealed(logic, "ACT"));
        Assert.Equal(sounds, game.Sounds.Count);
        Assert.False(logic.wordResult.Node.ActiveSelf);
        Assert.All(logic.wordBtns, b => Assert.False(b.image.ActiveSelf));

        // A letter the wheel has not got, or a second T, is ignored.
        game.Type("xtt");
        Assert.Equal("T", logic.wordResult.Value);
        game.Press(Key.Escape);

        game.Type("act");
        game.Press(Key.Enter);
        // The flag is set as soon as the last answer is in, before the reward panel comes up.
        Assert.True(logic.isGameJeSuan);
        game.Advance(1.05f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "keyboard level did not settle");
        Assert.Equal(1, world.Count("EndGame"));
    }

    [Fact]
    public void Backspace_takes_back_the_newest_typed_letter_and_the_last_one_ends_the_word_unchecked()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        game.Type("cta");
        game.Press(Key.Backspace);
        // C, T, A loses the A. The value and the text shown must shrink together, and the line to
        // the A goes too.
        Assert.Equal(("CT", "CT"), (logic.wordResult.Value, logic.wordResult_Text.Value));
        Assert.Single(logic.drawLines);
        var a = logic.wordBtns.Single(b => b.text.Value == "A");
        Assert.False(a.image.ActiveSelf);
        Assert.NotEqual(Color.White, a.text.Color);
        game.Press(Key.Backspace);
        game.Type("at"); // the T is free again
        Assert.Equal("CAT", logic.wordResult.Value);
        game.Press(Key.Enter);
        Assert.True(PuzzleWorld.Revealed(logic, "CAT"));

        game.Type("a");
        // Taken after the A's own cue, so only a check of the word could raise it.
        var sounds = game.Sounds.Count;
        game.Press(Key.Backspace);
        Assert.False(logic.isPressDown);
        Assert.False(logic.wordResult.Node.ActiveSelf);
        Assert.Equal(sounds, game.Sounds.Count); // nothing was checked
        game.Type("act");
        Assert.Equal("ACT", logic.wordResult.Value); // a fresh word

        // Esc still drops the whole word; a pointer drag is not the keyboard's to edit.
        game.Press(Key.Escape);
        Assert.Empty(logic.choosedBtns);
        var buttons = PuzzleWorld.ButtonsFor(logic, "AC");
        game.Input.MoveToNode(buttons[0]);
        // A frame after each input step lets the wheel see the move, the press and the next move
        // one by one.
        game.Frame(0);
        game.Input.Press();
        game.Frame(0);
        game.Input.MoveToNode(buttons[1]);
        game.Frame(0);
        game.Press(Key.Backspace);
        // The drag keeps both letters although Backspace was pressed.
        Assert.Equal("AC", logic.wordResult.Value);
        game.Input.Release();
        game.Frame(0);
    }

    [Fact]
    public void A_typed_word_draws_no_trail_to_a_pointer_held_elsewhere()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        game.Type("ca");
        game.Input.MoveToNode(logic.yuanPan);
        game.Frame(0);
        game.Input.Press();
        game.Frame(0);
        // The press is taken in on the frame before; this one has the pointer already held, when a
        // trail could be drawn.
        game.Frame(0);
        // The trail node may not exist at all, which counts as not drawn.
        Assert.True(logic.typeParentGo!.Find("Lines/Trail") is null or { ActiveSelf: false });
        Assert.Equal("CA", logic.wordResult.Value);
        game.Input.Release();
        game.Frame(0);
    }

    [Fact]
    public void Space_shuffles_and_a_dialog_takes_the_keys()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        game.Press(Key.Space);
        game.Advance(0.25f);
        // Three letters turn one place to the left: TAC, ACT, CTA. The key press and the typed
        // space below must each turn them once.
        Assert.Equal("ACT", Letters(logic));
        game.Type(" "); // the window's space bar: a typed space
        game.Advance(0.25f);
        Assert.Equal("CTA", Letters(logic));

        game.Tap(logic.settingBtn.Node);
        game.Type("c");
        // The settings dialog is open, so the letter must not reach the wheel.
        Assert.Empty(logic.choosedBtns);
    }

    [Fact]
    public void Space_in_the_middle_of_a_word_leaves_the_letters_where_the_word_has_them()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);

        // Typed: the rest of the word still finds its letters, and the lit buttons spell the pill.
        game.Type("ca");
        game.Press(Key.Space);
        game.Advance(0.25f);
        Assert.Equal("TAC", Letters(logic));
        // Looks up what each chosen button reads now. Had the letters turned to ACT under the
        // word, the buttons chosen for CA would read TC.
        Assert.Equal("CA", string.Concat(logic.choosedBtns.Select(n => logic.wordBtns.Single(b => b.wordGo == n).text.Value)));
        game.Type("t");
        game.Press(Key.Enter);
        Assert.True(PuzzleWorld.Revealed(logic, "CAT"));

        // With no word under way the space bar shuffles.
        game.Advance(1.5f);
        game.Press(Key.Space);
        game.Advance(0.25f);
        // The wheel was still TAC, so one turn gives ACT; the refused space before left nothing
        // waiting.
        Assert.Equal("ACT", Letters(logic));

        // Dragged: the same while the pointer is down.
        game.Input.MoveToNode(PuzzleWorld.ButtonsFor(logic, "A")[0]);
        game.Frame(0);
        game.Input.Press();
        game.Frame(0);
        game.Type(" ");
        game.Advance(0.25f);
        foreach (var node in PuzzleWorld.ButtonsFor(logic, "CT"))
        {
            game.Input.MoveToNode(node);
            game.Frame(0);
        }
        game.Input.Release();
        game.Frame(0);
        // Still the order from before the drag, so the space typed while the pointer was down
        // changed nothing.
        Assert.Equal("ACT", Letters(logic));
        Assert.True(PuzzleWorld.Revealed(logic, "ACT"));
    }

    [Fact]
    public void Esc_closes_the_hint_choice_then_asks_to_go_back_and_the_keys_stay_off_the_advert_and_reward_panel()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        game.Tap(logic.hintBtn.Node);
        game.Advance(0.7f);
        Assert.True(logic.chooseHintType.ActiveSelf);
        game.Press(Key.Escape);
        game.Advance(0.5f);
        Assert.False(logic.chooseHintType.ActiveSelf);
        // Esc was used up by closing the hint choice; one press must not also bring up the
        // question about leaving.
        Assert.Null(game.DialogText());

        game.Press(Key.Escape); // nothing to cancel: the back button's question
        Assert.Equal("Are you sure to back to lobby?", game.DialogText());
        game.Advance(0.3f);
        game.Press(Key.Escape); // the dialog's Cancle: the level goes on
        game.Advance(0.3f);
        Assert.Null(game.TryFind(PrePath.CommessagePanel));
        Assert.False(logic.Node.IsDestroyed);

        game.Type("cat");
        game.Press(Key.Enter);
        game.Type("act");
        game.Press(Key.Enter);
        game.Advance(1.05f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        // Bounded to 40 steps of half a second, so a missing advert fails the next assert instead
        // of hanging the test.
        for (var i = 0; i < 40 && world.Ads.Overlay == null; i++) game.Advance(0.5f); // the level-end advert's retries
        Assert.NotNull(world.Ads.Overlay);
        game.Press(Key.Enter); // the advert covers the reward panel: Next is not pressed behind it
        game.Advance(0.3f);
        // Next would begin another level and make this 2.
        Assert.Equal(1, world.Count("BeginGame"));
        game.Press(Key.Escape); // still counting down: neither closed nor Home behind it
        Assert.NotNull(world.Ads.Overlay);
        Assert.NotNull(game.TryFind(PrePath.RewardPanel));
        // Esc can close the advert only once its close button is showing, so time runs until then.
        for (var i = 0; i < 40 && !world.Ads.Overlay!.Find("Card/CloseBtn")!.ActiveSelf; i++) game.Advance(0.5f);
        game.Press(Key.Escape);
        Assert.Null(world.Ads.Overlay);
        // The same Esc must not carry on to the panel behind the advert.
        Assert.NotNull(game.TryFind(PrePath.RewardPanel));

        game.Press(Key.Enter); // Next
        Assert.True(world.Settle(() => logic.levelText.Value == "Level 2"), "level 2 did not begin");
        Assert.Equal(2, world.Count("BeginGame"));
    }

    [Fact]
    public void Shuffling_three_letters_turns_them_and_five_follow_the_table()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Assert.Equal("TAC", Letters(logic));
        game.Tap(logic.mixBtn.Node);
        game.Advance(0.25f);
        Assert.Equal("ACT", Letters(logic));
        game.Tap(logic.mixBtn.Node);
        game.Advance(0.25f);
        Assert.Equal("CTA", Letters(logic));

        logic = world.EnterLevel(2);
        // The possible results from HEART. Counting its places from 0, they take the letters in
        // the orders 1 2 3 4 0, 2 0 3 4 1 and 3 2 0 4 1.
        var table = new[] { "EARTH", "AHRTE", "RAHTE" };
        var seen = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            // Storing the level and setting it up again puts HEART back, so each try is a single
            // shuffle from the same start.
            world.Game.Host.Preferences.SetInt(GameMainLogic.LevelIndexKey, 2);
            logic.InitGame();
            Assert.Equal("HEART", Letters(logic));
            logic.OnMixBtn();
            Assert.Contains(Letters(logic), table);
            seen.Add(Letters(logic));
        }
        // All three results must turn up. If they are equally likely, 30 tries miss one about once
        // in 64,000 runs.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Shuffling_keeps_the_chosen_buttons_lit()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        game.Input.MoveToNode(logic.wordBtns[0].wordGo);
        game.Frame(0);
        game.Input.Press();
        game.Frame(0);
        // Called directly, the shuffle works even with a letter chosen, unlike the space bar.
        logic.OnMixBtn();
        Assert.True(logic.wordBtns[0].image.ActiveSelf);
        // The letters move and the buttons stay: TAC became ACT, so the lit first button now reads
        // A instead of T.
        Assert.Equal("A", logic.wordBtns[0].text.Value);
        game.Input.Release();
        game.Frame(0);
    }
}
