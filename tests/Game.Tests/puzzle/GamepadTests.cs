/*
 * Plays puzzle levels inside a PuzzleWorld by sending key presses, then compares the highlight
 * index in PuzzleKeys with the word state in GameMainLogic. Choose is the shared step: it walks
 * the highlight to a free letter and presses A, so a word is spelt by calling it once per letter.
 * Each test starts its own world and enters a level before it fetches PuzzleKeys from the level's
 * node.
 */
using Pelagrin.Engine.Input;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>Playing with the wheel's highlight alone: the arrow keys or a gamepad, no pointer, no typing.</summary>
public class GamepadTests
{
    /// <summary>Steps the highlight onto the free button with <paramref name="letter"/> and presses A on it.</summary>
    private static void Choose(PuzzleWorld world, GameMainLogic logic, PuzzleKeys keys, char letter)
    {
        // An active image marks a letter already taken. Skipping those lets a word with a repeated
        // letter move on to the second button that carries it.
        var target = logic.wordBtns.FindIndex(b => b.text.Value == letter.ToString() && !b.image.ActiveSelf);
        Assert.True(target >= 0, $"no free {letter} on the wheel");
        // The highlight may start at -1, so one press more than the number of buttons is allowed:
        // with five buttons, six presses. After that the assertion ends a loop that would
        // otherwise spin forever.
        for (var steps = 0; keys.Highlighted != target; steps++)
        {
            Assert.True(steps <= logic.wordBtns.Count, $"the highlight never reached {letter}");
            world.Game.Press(Key.PadRight);
        }
        world.Game.Press(Key.PadA);
    }

    [Fact]
    public void Level_5_is_finished_with_a_gamepad_alone()
    {
        using var world = PuzzleWorld.Start();
        world.LevelFile = GameMainLogic.LevelFilePath;
        var game = world.Game;
        var logic = world.EnterLevel(5);
        var keys = logic.Node.GetComponent<PuzzleKeys>()!;
        var answers = logic.CurrentSetup!.Placements.Select(p => p.text).ToList();
        Assert.True(answers.Count >= 2, "level 5 should have several words");

        foreach (var word in answers)
        {
            foreach (var letter in word) Choose(world, logic, keys, letter);
            Assert.Equal(word, logic.wordResult.Value);
            // A again, on the letter just chosen, checks the word.
            game.Press(Key.PadA);
            Assert.True(PuzzleWorld.Revealed(logic, word), $"{word} was not accepted");
        }

        Assert.True(logic.isGameJeSuan);
        // The end of the level is reported only after a delay of about a second, so the clock must
        // pass it before the panel and the EndGame count are checked.
        game.Advance(1.05f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "the level did not settle");
        Assert.Equal(1, world.Count("EndGame"));
    }

    [Fact]
    public void B_takes_back_a_letter_x_shuffles_and_y_opens_the_hint_choice()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(3);
        var keys = logic.Node.GetComponent<PuzzleKeys>()!;

        game.Press(Key.PadRight);
        game.Press(Key.PadA);
        game.Press(Key.PadRight);
        game.Press(Key.PadA);
        Assert.Equal(2, logic.wordResult.Value.Length);
        game.Press(Key.PadB);
        Assert.Equal(1, logic.wordResult.Value.Length);
        // Taking back the last remaining letter also ends the selection, which is why isPressDown
        // is checked rather than another length.
        game.Press(Key.PadB);
        Assert.False(logic.isPressDown);

        var letters = string.Concat(logic.wordBtns.Select(b => b.text.Value));
        game.Press(Key.PadX);
        game.Advance(1f);
        // Compares the letters in button order, so the shuffle has to produce a visibly different
        // order, not merely run.
        Assert.NotEqual(letters, string.Concat(logic.wordBtns.Select(b => b.text.Value)));

        game.Press(Key.PadY);
        game.Advance(0.5f);
        Assert.True(logic.chooseHintType.ActiveInHierarchy, "Y did not ask for a hint");
        // B closes the hint choice as Esc does.
        game.Press(Key.PadB);
        game.Advance(0.5f);
        Assert.False(logic.chooseHintType.ActiveInHierarchy);
    }

    [Fact]
    public void Typing_hides_the_highlight_so_enter_checks_the_typed_word()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        var keys = logic.Node.GetComponent<PuzzleKeys>()!;

        game.Press(Key.Right);
        Assert.Equal(0, keys.Highlighted);
        // The lower-case input has to match the upper-case answer CAT. Typing also resets the
        // highlight to -1; with a button still highlighted, Enter could act on that button instead
        // of checking the word.
        game.Type("cat");
        Assert.Equal(-1, keys.Highlighted);
        game.Press(Key.Enter);
        Assert.True(PuzzleWorld.Revealed(logic, "CAT"));
    }
}
