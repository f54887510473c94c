/*
 * Checks the rating panel: tapping a star lights the row up to it, and the comment button closes
 * the panel, opening the game's own download address only when all five are lit.
 */
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.Tests.lobby;

public class CommentTests
{
    /// <summary>
    /// Taps are zero-based and the last one decides: 4 then 1 leaves two stars lit and opens
    /// nothing, while 1 then 4 lights five. Without a tap the panel just closes.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, false)]
    [InlineData(new[] { 0, 1, 2, 3 }, 4, false)]
    [InlineData(new[] { 4, 1 }, 2, false)]
    [InlineData(new[] { 4 }, 5, true)]
    [InlineData(new[] { 1, 4 }, 5, true)]
    public void Stars_light_up_to_the_pressed_one_and_only_a_full_row_opens_the_store(int[] taps, int lit, bool opensStore)
    {
        using var w = RewardsWorld.Start();
        var panel = w.Open<M_Global_Comment>(PrePath.CommentPanel);
        Assert.Equal(5, panel.StratBtns.Length);
        foreach (var i in taps) w.Game.Tap(panel.StratBtns[i].Node);

        var lights = panel.StratBtns.Select(s => s.Node.Find("light")!.ActiveSelf).ToArray();
        Assert.Equal(Enumerable.Range(0, 5).Select(j => j < lit), lights);

        w.Game.Tap(panel.CommentBtn.Node);
        w.Game.Advance(0.3f);
        Assert.True(panel.Node.IsDestroyed);
        Assert.Null(w.Game.TryFind(PrePath.CommentPanel));
        var own = w.Player.ReturnExtendInfo(w.Game.Settings.gameEnum.ToString())!.downloadUrl;
        Assert.Equal(opensStore ? [own] : [], w.Phone.Opened);
    }
}
