/*
 * Checks that FillOf divides progress by target and caps the result at 1 (12 of 10 gives 1), while
 * unreadable text gives 0 and a zero target never divides.
 */
using Pelagrin.Game.lobby;

namespace Pelagrin.Game.Tests.lobby;

public class AchievementBarTests
{
    [Theory]
    [InlineData("3", "10", 0.3f)]
    [InlineData("10", "10", 1f)]
    [InlineData("12", "10", 1f)]
    [InlineData("0", "0", 0f)]
    [InlineData("4", "0", 1f)]
    [InlineData("4", "", 0f)]
    [InlineData("x", "10", 0f)]
    [InlineData("4", "ten", 0f)]
    [InlineData("NaN", "10", 0f)]
    public void Fill_is_progress_over_target_and_never_fails(string progress, string target, float fill)
    {
        Assert.Equal(fill, M_Global_Achievement.FillOf(progress, target), 3);
    }
}
