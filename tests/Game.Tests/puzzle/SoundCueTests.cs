/*
 * Plays level 1 through to its reward panel and checks the order of the cues in game.Sounds, which
 * keeps growing as the game plays.
 */
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>The cues of a level's big moments: a hint opening a tile, the last word, the coins won.</summary>
public class SoundCueTests
{
    [Fact]
    public void A_hint_the_last_word_and_the_coins_won_each_have_their_cue_in_order()
    {
        using var world = PuzzleWorld.Start(new Economy { StartCoin = 2000 });
        var game = world.Game;
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");

        logic.UseGoldToHint(GameMainLogic.HintPrice);
        // The payment is settled when the server call has been counted and the balance has dropped
        // below the 2000 coins given at the start.
        Assert.True(world.Settle(() => world.Count("GameConsumeCoin") == 1 && world.Player.Coin < 2000), "the hint was not paid");
        Assert.Equal(1, game.Sounds.Count(s => s == "hint"));

        world.DragWord(logic, "ACT");
        // The completion cue comes a moment after the last word, not in the same step.
        Assert.DoesNotContain("level_complete", game.Sounds);
        game.Advance(0.35f);
        Assert.Equal("level_complete", game.Sounds[^1]);

        game.Advance(1f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "the level did not settle");
        game.Advance(0.3f);
        var order = game.Sounds.Where(s => s is "hint" or "word_correct" or "level_complete" or "coins").ToList();
        Assert.Equal(["word_correct", "hint", "word_correct", "level_complete", "coins"], order);
    }
}
