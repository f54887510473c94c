/*
 * Pins how PlayerManager.GetRandom draws from an array: distinct members in varying order, an
 * empty list for zero, and null with a log line when more is asked than the array holds. The tests
 * boot a game first and then reach the manager through SingleT.
 */
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.player;

public class GetRandomTests
{
    private static readonly int[] Ids = { 2, 3, 4, 5, 6 };

    [Fact]
    public void Zero_gives_an_empty_list()
    {
        using var game = GameTestHost.Boot();
        Assert.Empty(SingleT<PlayerManager>.Instance.GetRandom(Ids, 0)!);
    }

    [Fact]
    public void Whole_length_gives_every_element_once()
    {
        using var game = GameTestHost.Boot();
        var seen = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            var drawn = SingleT<PlayerManager>.Instance.GetRandom(Ids, Ids.Length)!;
            // Ids is ascending, so the sorted draw equals it only if no id is missing or repeated.
            Assert.Equal(Ids, drawn.Order());
            seen.Add(string.Join(",", drawn));
        }
        // Five ids have 120 orders, so forty fair draws would practically never all agree.
        Assert.True(seen.Count > 1, "the order should vary between draws");
    }

    [Fact]
    public void Part_of_the_list_gives_distinct_members()
    {
        using var game = GameTestHost.Boot();
        // The range starts at 2 and has 12 values, so it ends at 13.
        var drawn = SingleT<PlayerManager>.Instance.GetRandom(Enumerable.Range(2, 12).ToArray(), 4)!;
        Assert.Equal(4, drawn.Distinct().Count());
        Assert.All(drawn, id => Assert.InRange(id, 2, 13));
    }

    [Fact]
    public void More_than_the_list_holds_gives_no_list_and_an_error_line()
    {
        using var game = GameTestHost.Boot();
        Assert.Null(SingleT<PlayerManager>.Instance.GetRandom(new[] { 2, 3, 4 }, 4));
        Assert.Contains("要取的个数大于数组长度！", game.LogLines);
    }
}
