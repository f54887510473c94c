/*
 * Pins the letter order that GameMainLogic.MixLetters produces in place for a given row number,
 * without starting a game.
 */
using Pelagrin.Game.puzzle;

namespace Pelagrin.Game.Tests.puzzle;

public class ShuffleTests
{
    [Theory]
    [InlineData("ABC", 1, "BCA")]
    [InlineData("ABCDE", 1, "BCDEA")]
    [InlineData("ABCDE", 2, "CADEB")]
    [InlineData("ABCDE", 3, "DCAEB")]
    public void Mixing_follows_the_table(string before, int a, string after)
    {
        var letters = before.Select(c => c.ToString()).ToList();
        GameMainLogic.MixLetters(letters, a);
        Assert.Equal(after, string.Concat(letters));
    }

    /// <summary>
    /// ABC becomes BCA and then CAB: the second mix works on the result of the first, not on the
    /// starting order.
    /// </summary>
    [Fact]
    public void Three_letters_shuffled_twice_turn_twice()
    {
        var letters = new List<string> { "A", "B", "C" };
        GameMainLogic.MixLetters(letters, 1);
        GameMainLogic.MixLetters(letters, 1);
        Assert.Equal("CAB", string.Concat(letters));
    }
}
