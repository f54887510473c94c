/*
 * Checks the reward panel from two sides: filled from player state set by hand, and reached by
 * playing level 1 to its end. The first test boots a host without a server, sets the PlayerManager
 * values and only then creates the panel that displays them. The second plays through PuzzleWorld
 * and compares world corners to see that the share toast covers none of the listed rows.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.puzzle;

public class RewardPanelTests
{
    private static string TextOf(Node panel, string path) => panel.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// While free power is left, the text counts it and the mark shows, and the total is not the
    /// row's max of 15. Without it the text is current over max, as in 3/15. An extra of 25 brings
    /// up the extra-coin block in place of the share button.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 15, 50, 0, "2/5", true, false)]
    [InlineData(0, 3, 15, 50, 0, "3/15", false, false)]
    [InlineData(0, 3, 15, 80, 25, "3/15", false, true)]
    public void The_panel_shows_power_coins_and_extra_coins_or_share(int free, int power, int max, int won, int extra,
        string powerText, bool freeMark, bool extraShown)
    {
        using var game = GameTestHost.Boot();
        var player = SingleT<PlayerManager>.Instance;
        player.FreePower = free;
        player.CurrentPower = power;
        player.MaxPower = max;
        player.AddCoin = won;
        player.selfExtendCoin = extra;
        player.Coin = 1234.5;
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.RewardPanel, 2);
        var homes = 0;
        var reward = panel.GetComponent<M_Global_Reward>()!;
        reward.OnHomeClick = () => homes++;
        game.Frame();

        Assert.Equal(powerText, TextOf(panel, "Card/Power/PowerText"));
        Assert.Equal(freeMark, panel.Find("Card/Power/FreeImg")!.ActiveSelf);
        Assert.Equal(won.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(panel, "Card/Won/AddCoinText"));
        Assert.Equal("x1234.5", TextOf(panel, "Card/Balance/AllCoinText"));
        Assert.Equal(extraShown, panel.Find("Card/extendobj")!.ActiveSelf);
        Assert.Equal(!extraShown, panel.Find("Card/ShareBtn")!.ActiveSelf);
        if (extraShown) Assert.Equal("25", TextOf(panel, "Card/extendobj/ExtendCointext"));

        // Two taps in one frame leave once.
        reward.ClickHome();
        reward.ClickHome();
        game.Frame();
        Assert.Equal(1, homes);
        Assert.True(panel.IsDestroyed);
    }
}

public class ShareNoteTests
{
    [Fact]
    public void The_shared_note_leaves_the_reward_panels_rows_in_sight()
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");
        world.DragWord(logic, "ACT");
        // Passes the delay between the last word and the EndGame request; Settle then waits for
        // the reply to open the panel.
        world.Game.Advance(1.05f);
        Assert.True(world.Settle(() => world.Game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        var panel = world.Game.Find(PrePath.RewardPanel);
        world.Game.Advance(1f);
        SingleT<FaceBookManager>.Instance.Share();
        world.Game.Advance(0.3f);
        var toast = world.Share.Toast;
        Assert.NotNull(toast);

        // The buffer is shared by the toast and the rows, so the toast's edges are copied out
        // before the loop overwrites them.
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        toast!.Rect.GetWorldCorners(c);
        var (toastBottom, toastTop) = (c[0].Y, c[1].Y);
        foreach (var row in new[] { "Card/Won", "Card/Balance", "Card/Power", "Card/NextGame" })
        {
            panel.Find(row)!.Rect.GetWorldCorners(c);
            // Only heights are compared. A toast from 100 to 160 clears a row from 180 to 240
            // because 160 < 180.
            Assert.True(toastTop < c[0].Y || toastBottom > c[1].Y, row + " is covered by the Shared note");
        }
    }
}
