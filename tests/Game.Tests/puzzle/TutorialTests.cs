using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;
using Pelagrin.Game.puzzle;

namespace Pelagrin.Game.Tests.puzzle;

public class TutorialTests
{
    private static Node Hand(GameMainLogic logic) => logic.Node.Find("Feel/Tutorial/Hand")!;

    [Fact]
    public void The_first_level_shows_the_hand_until_the_first_word_and_never_again_on_this_machine()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var logic = world.EnterLevel(1);
        Assert.True(logic.TutorialShown);
        Assert.Equal(GameMainLogic.TutorialText, logic.Node.Find("Feel/Tutorial/Caption/Text")!.GetComponent<Text>()!.Value);
        // Stored at once, so quitting the app now still counts as seen.
        Assert.Contains(GameMainLogic.TutorialSeenKey, File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));

        // Over one round the hand rests on the first answer's first letter (C of CAT) and reaches its last.
        var letters = PuzzleWorld.ButtonsFor(logic, "CAT");
        var nearest = new float[3];
        Array.Fill(nearest, float.MaxValue);
        for (var i = 0; i < 45; i++)
        {
            game.Advance(0.05f);
            for (var k = 0; k < 3; k++)
                nearest[k] = MathF.Min(nearest[k], (Hand(logic).Rect.WorldPivotPosition - letters[k].Rect.WorldPivotPosition).Length());
        }
        Assert.All(nearest, d => Assert.True(d < 20f, $"the hand never came near a letter ({d})"));

        // A wrong word keeps it; the first word found ends it.
        world.DragWord(logic, "TAC");
        Assert.True(logic.TutorialShown);
        game.Type("cat");
        game.Press(Key.Enter);
        Assert.False(logic.TutorialShown);

        // Back to level 1 on a fresh board: no tutorial.
        logic.Node.Destroy();
        game.Frame();
        logic = world.EnterLevel(1);
        Assert.False(logic.TutorialShown);
    }

    [Fact]
    public void Only_the_first_level_has_the_tutorial()
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(2);
        Assert.False(logic.TutorialShown);
        Assert.Equal(0, world.Game.Host.Preferences.GetInt(GameMainLogic.TutorialSeenKey, 0));
    }
}
