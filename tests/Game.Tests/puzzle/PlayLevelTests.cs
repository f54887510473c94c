using Pelagrin.Engine.UI;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.Tests.puzzle;

public class PlayLevelTests
{
    [Fact]
    public void Dragging_the_answers_reveals_them_and_settles_the_level_once()
    {
        using var world = PuzzleWorld.Start();
        var coinsBefore = world.Player.Coin;
        var logic = world.EnterLevel(1);
        Assert.Equal("Level 1", logic.levelText.Value);
        Assert.True(logic.type3.ActiveSelf);

        foreach (var word in logic.resultWorsAndPos.Keys.ToList())
        {
            world.DragWord(logic, word);
            Assert.True(PuzzleWorld.Revealed(logic, word), word + " not revealed");
        }
        Assert.True(logic.isGameJeSuan);
        Assert.Equal(0, world.Count("EndGame"));
        world.Game.Advance(1.05f);
        Assert.True(world.Settle(() => world.Game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        Assert.Equal(1, world.Count("EndGame"));
        Assert.Equal(2, world.Game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 0));
    }
}
