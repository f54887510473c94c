/*
 * Covers settlements that fail at first and get through later. Each test sets
 * PuzzleWorld.Intercept to answer one API call with a fault, solves a board, clears the fault and
 * lets the game settle again. The outcome is read from the server's tables as well as the dialogs,
 * so a win that is lost or counted twice shows up.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.puzzle;

namespace Pelagrin.Game.Tests.lobby;

public class DailySettleTests
{
    private static GameMainLogic OpenDaily(PuzzleWorld world)
    {
        Node? opened = null;
        SingleT<DailyPuzzle>.Instance.Enter(panel => opened = panel);
        // The wait also ends on a dialog, so a refused BeginDaily fails at the next assert instead
        // of running out the time.
        Assert.True(world.Game.RunUntil(() => opened != null || world.Game.DialogText() != null), "BeginDaily did not answer");
        Assert.NotNull(opened);
        world.Game.Frame();
        world.LetMaskGo();
        return opened!.GetComponent<GameMainLogic>()!;
    }

    private static void Complete(PuzzleWorld world, GameMainLogic logic)
    {
        // ToList copies the keys first, so the loop does not depend on the dictionary staying
        // unchanged during the drags.
        foreach (var word in logic.resultWorsAndPos.Keys.ToList()) world.DragWord(logic, word);
        world.Game.Advance(1.05f);
    }

    private static string? Caption(PuzzleWorld world, string button) =>
        world.Game.TryFind(PrePath.CommessagePanel + "/Type2/" + button + "/Text")?.GetComponent<Text>()?.Value;

    [Fact]
    public void A_level_taken_home_unsettled_is_settled_before_the_day_s_puzzle_opens()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var level = world.EnterLevel(1);
        // Only EndGame is faulted; null lets the other calls go on to the server.
        world.Intercept = api => api == "EndGame" ? WebResult.Fault("Request timed out") : null;
        Complete(world, level);
        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        game.Advance(0.3f);
        // Choosing No goes home with the win still unsettled, which is why the server counts 0
        // levels won below.
        game.Tap(game.Find(PrePath.CommessagePanel + "/Type2/No"));
        game.Advance(0.5f);
        Assert.Equal(0, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
        world.Intercept = null;

        var daily = OpenDaily(world);

        // Opening the day's game first would have voided the level's.
        Assert.Equal(["EndGame", "BeginDaily"], world.Sent.Select(a => a[Pelagrin.Protocol.ApiNames.Prefix.Length..]).Where(a => a is "EndGame" or "BeginDaily").TakeLast(2));
        Assert.Equal(1, world.ServerLong("SELECT levels_won FROM accounts WHERE rid = $rid"));
        // The pending key must go once the settlement is through, or the same level would still
        // look unsettled.
        Assert.False(game.Host.Preferences.HasKey(GlobalGameManager.PendingSettleKey));
        Assert.NotNull(daily.Daily);
    }

    [Fact]
    public void A_day_s_settlement_that_does_not_get_through_offers_Retry_which_settles_it_once()
    {
        using var world = PuzzleWorld.Start();
        var game = world.Game;
        var daily = OpenDaily(world);
        world.Intercept = api => api == "EndDaily" ? WebResult.Fault("Connection reset by peer") : null;
        Complete(world, daily);

        Assert.True(world.Settle(() => game.DialogText() != null), "no dialog");
        Assert.Equal(DailyPuzzle.ServerErrorText, game.DialogText());
        Assert.Equal(("Retry", "Home"), (Caption(world, "Yes"), Caption(world, "No")));
        Assert.Equal(0, world.ServerLong("SELECT COUNT(*) FROM daily_solved WHERE rid = $rid"));
        world.Intercept = null;
        world.ConfirmDialog();

        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        // Both the faulted call and the retry are counted, but they leave one solved row and one
        // ledger row.
        Assert.Equal(2, world.Count("EndDaily"));
        Assert.Equal(1, world.ServerLong("SELECT COUNT(*) FROM daily_solved WHERE rid = $rid"));
        Assert.Equal(1, world.ServerLong("SELECT COUNT(*) FROM ledger WHERE rid = $rid AND source = 'daily'"));
    }
}
