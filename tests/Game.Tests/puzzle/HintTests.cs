/*
 * Checks both ways of paying for a hint, coins and an advert, from the tap on the hint button to
 * the revealed cell, the coin balance and the logged events. OpenHints brings the choice fully on
 * screen, and TapAndSettle presses a button in it and waits for the outcome of a server request.
 * Time moves only when a test advances the game, so the short waits between steps are part of each
 * scenario. Most tests use level 1, whose answers are CAT along row 0 and ACT down column 1.
 */
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>
/// Cells are addressed as ceilItemsGroup[row][column], and an active bgB means the cell is
/// revealed. Unless the shared settings change it, a hint costs 1000 coins, and finishing level 1
/// pays 100.
/// </summary>
public class HintTests
{
    /// <summary>
    /// Needs a board that still has hidden cells, because a solved one does not open the choice.
    /// The panel is active halfway through the half second, but reaches full scale only at the end,
    /// so buttons are tapped after that.
    /// </summary>
    private static void OpenHints(PuzzleWorld world, GameMainLogic logic)
    {
        world.Game.Tap(logic.hintBtn.Node);
        world.Game.Advance(0.25f);
        Assert.True(logic.chooseHintType.ActiveSelf);
        world.Game.Advance(0.25f);
        Assert.Equal(1f, logic.chooseHintType.Rect.LocalScale.X, 3);
    }

    /// <summary>
    /// The condition must still be false before the tap, or the wait ends without proving anything.
    /// The last 0.3 seconds let the panel finish closing after the reply.
    /// </summary>
    private static void TapAndSettle(PuzzleWorld world, Engine.Node button, Func<bool> done)
    {
        world.Game.Tap(button);
        world.Game.Advance(0.25f);
        Assert.True(world.Settle(done), "no reply");
        world.Game.Advance(0.3f);
    }

    [Fact]
    public void Coin_hints_reveal_the_top_left_hidden_cell_and_can_complete_the_level()
    {
        using var world = PuzzleWorld.Start(new Economy { StartCoin = 2000 });
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");
        // CAT fills row 0; ACT still hides (1,1) and (2,1).
        OpenHints(world, logic);
        // Waits for both the request and its effect on the balance, since the request is counted
        // separately from the coins the player holds.
        TapAndSettle(world, logic.chooseHintType_UesGoldBtn.Node, () => world.Count("GameConsumeCoin") == 1 && world.Player.Coin < 2000);
        Assert.True(logic.ceilItemsGroup[1][1].bgB.ActiveSelf);
        Assert.False(logic.ceilItemsGroup[2][1].bgB.ActiveSelf);
        Assert.Equal(1000, world.Player.Coin);
        Assert.Equal("1000", logic.goldText.Value);
        Assert.False(logic.chooseHintType.ActiveSelf);
        Assert.False(logic.isGameJeSuan);

        OpenHints(world, logic);
        // This second hint fills (2,1), the last hidden cell, and takes the balance from 1000 to
        // 0. The 100 coins checked at the end are therefore the level reward alone.
        TapAndSettle(world, logic.chooseHintType_UesGoldBtn.Node, () => world.Player.Coin < 1000);
        Assert.True(logic.isGameJeSuan);
        // The board already counts as finished here, but EndGame is sent only after the delay that
        // follows.
        Assert.Equal(0, world.Count("EndGame"));
        world.Game.Advance(1.05f);
        Assert.True(world.Settle(() => world.Game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        Assert.Equal(1, world.Count("EndGame"));
        Assert.Equal(100, world.Player.Coin);
    }

    [Fact]
    public void A_hint_price_set_in_the_shared_settings_is_shown_asked_for_and_charged()
    {
        using var world = PuzzleWorld.Start(new Economy { StartCoin = 2000 }, shared: s => s with { HintPrice = 250 });
        var logic = world.EnterLevel(1);
        Assert.Equal("250", world.TextAt(logic.hintBtn.Node, "Price/Value").Value);
        OpenHints(world, logic);
        Assert.Equal("Use 250", world.TextAt(logic.chooseHintType_UesGoldBtn.Node, "Text").Value);
        Assert.Equal("A short ad or 250 coins per hint", world.TextAt(logic.chooseHintType, "Card/Note").Value);
        // A dialog also ends the wait, so a refusal fails on the next line with its text instead
        // of as a missing reply.
        TapAndSettle(world, logic.chooseHintType_UesGoldBtn.Node, () => world.Player.Coin < 2000 || world.Game.DialogText() != null);
        Assert.Null(world.Game.DialogText());
        // 2000 less the configured 250 leaves 1750; the default price would have left 1000.
        Assert.Equal(1750, world.Player.Coin);
        Assert.True(logic.ceilItemsGroup[0][0].bgB.ActiveSelf);
    }

    [Fact]
    public void A_coin_hint_the_server_refuses_shows_its_text_and_reveals_nothing()
    {
        // 500 coins is below the default price of 1000, so the request goes out and the refusal
        // comes back as a dialog.
        using var world = PuzzleWorld.Start(new Economy { StartCoin = 500 });
        var logic = world.EnterLevel(1);
        OpenHints(world, logic);
        TapAndSettle(world, logic.chooseHintType_UesGoldBtn.Node, () => world.Game.DialogText() != null);
        Assert.Equal("Not enough coins", world.Game.DialogText());
        Assert.Equal("Tip", world.Game.DialogTitle());
        Assert.False(world.Game.Find(PrePath.CommessagePanel + "/Type2").ActiveSelf);
        Assert.All(logic.ceilItemsGroup.SelectMany(r => r), c => Assert.False(c.bgB.ActiveSelf));
        Assert.Equal(500, world.Player.Coin);
        // A refused purchase leaves the choice open, so the player can still pick the advert.
        Assert.True(logic.chooseHintType.ActiveSelf);
        world.ConfirmDialog();
        Assert.Null(world.Game.DialogText());
    }

    [Fact]
    public void The_advert_hint_with_no_advert_loaded_says_so_and_keeps_the_choice_open()
    {
        // A fill of 0 means no advert ever loads, so the tap leads straight to the message and
        // there is no server reply to wait for.
        using var world = PuzzleWorld.Start(adFill: 0f);
        var logic = world.EnterLevel(1);
        OpenHints(world, logic);
        world.Game.Tap(logic.chooseHintType_watchAdBtn.Node);
        world.Game.Advance(0.3f);
        Assert.Equal(GameMainLogic.AdNotReadyText, world.Game.DialogText());
        Assert.Equal("Tip", world.Game.DialogTitle());
        Assert.True(logic.chooseHintType.ActiveSelf);
        Assert.All(logic.ceilItemsGroup.SelectMany(r => r), c => Assert.False(c.bgB.ActiveSelf));
        // The click is logged even though nothing could be shown; the view event needs an advert
        // that really appeared.
        var click = Assert.Single(world.Game.Events, e => e.Name == "af_ad_click_int_gameend");
        Assert.Equal("1", click["levelcount"]);
        Assert.Equal(world.Player.Rid, click["uid"]);
        Assert.DoesNotContain(world.Game.Events, e => e.Name == "af_ad_view_int_gameend");
    }

    [Fact]
    public void The_advert_hint_reveals_a_cell_once_the_advert_is_closed()
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(1);
        OpenHints(world, logic);
        world.Game.Tap(logic.chooseHintType_watchAdBtn.Node);
        world.Game.Advance(0.3f);
        Assert.NotNull(world.Ads.Overlay);
        // With the advert still on screen the cell stays hidden: the hint is earned by closing the
        // advert, not by opening it.
        Assert.False(logic.ceilItemsGroup[0][0].bgB.ActiveSelf);
        // The overlay is given just over three seconds before its close button is tapped.
        world.Game.Advance(3.1f);
        world.Game.Tap(world.Ads.Overlay!.Find("Card/CloseBtn")!);
        world.Game.Advance(0.3f);
        Assert.True(logic.ceilItemsGroup[0][0].bgB.ActiveSelf);
        Assert.False(logic.chooseHintType.ActiveSelf);
        Assert.Single(world.Game.Events, e => e.Name == "af_ad_view_int_gameend");
        Assert.Equal(0, world.Count("GameConsumeCoin"));
    }

    [Fact]
    public void A_solved_board_opens_no_hint_choice_and_charges_neither_coins_nor_an_advert()
    {
        // 3300 coins would pay for three hints, so an unchanged balance cannot be explained by a
        // lack of money.
        using var world = PuzzleWorld.Start(new Economy { StartCoin = 3300 });
        var logic = world.EnterLevel(1);
        world.DragWord(logic, "CAT");
        OpenHints(world, logic);
        // The board fills up while the choice is open: both ways out of it now spend nothing.
        logic.OnHint();
        logic.OnHint();
        // CAT left two cells hidden, (1,1) and (2,1), and the two direct calls have filled them
        // without going through either payment.
        Assert.True(logic.CheakGameOver());
        // Remembers the current overlay, whether or not there is one, so the later comparison
        // shows that the tap opened no new advert.
        var shown = world.Ads.Overlay;
        world.Game.Tap(logic.chooseHintType_watchAdBtn.Node);
        world.Game.Advance(0.3f);
        Assert.Same(shown, world.Ads.Overlay);
        logic.UseGoldToHint(GameMainLogic.HintPrice);
        world.Game.Advance(0.5f);
        Assert.False(logic.chooseHintType.ActiveSelf);

        // Taps directly because OpenHints asserts that the choice appears, which must not happen
        // on a solved board.
        world.Game.Tap(logic.hintBtn.Node);
        world.Game.Advance(0.5f);
        Assert.False(logic.chooseHintType.ActiveSelf);
        Assert.False(logic.hintBtn.Node.Find("Price")!.ActiveSelf);
        world.Game.Advance(1.5f);
        Assert.True(world.Settle(() => world.Game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        Assert.Equal(0, world.Count("GameConsumeCoin"));
        Assert.DoesNotContain(world.Game.Events, e => e.Name == "af_ad_click_int_gameend");
        // Only the level reward has moved the balance.
        Assert.Equal(3300 + 100, world.Player.Coin);
    }

    [Fact]
    public void The_close_button_shrinks_the_choice_away()
    {
        using var world = PuzzleWorld.Start();
        var logic = world.EnterLevel(1);
        OpenHints(world, logic);
        world.Game.Tap(logic.chooseHintType_CloseBtn.Node);
        world.Game.Advance(0.3f);
        // Closing is animated: after 0.3 seconds the panel is still active but below half size,
        // and it is switched off only once the shrinking ends.
        Assert.True(logic.chooseHintType.ActiveSelf);
        Assert.True(logic.chooseHintType.Rect.LocalScale.X < 0.5f);
        world.Game.Advance(0.2f);
        Assert.False(logic.chooseHintType.ActiveSelf);
    }

    [Fact]
    public void A_reply_for_a_closed_panel_touches_no_node()
    {
        using var world = PuzzleWorld.Start(new Economy { StartCoin = 2000 });
        var logic = world.EnterLevel(1);
        logic.UseGoldToHint(GameMainLogic.HintPrice);
        // Destroys the panel while the purchase is still waiting for its reply. The coins must
        // still drop to 1000, and the reply must not touch the destroyed nodes.
        Utils.Instance!.DestoryObj(logic.Node);
        Assert.True(world.Settle(() => world.Player.Coin == 1000), "no reply");
        world.Game.Advance(0.5f);
        // An exception raised while the reply is handled would show up in the log rather than fail
        // the test by itself, so the log is searched.
        Assert.DoesNotContain(world.Game.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
