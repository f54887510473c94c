/*
 * Drives the shared message dialog inside a booted game host. Tests open it with
 * Utils.PopCommessage, advance the clock past the opening animation, tap a button or press a key,
 * and advance again before asserting. That last wait matters because a tap only starts the
 * closing: the callback runs once the dialog's node is gone. A null or omitted second button label
 * gives the Type1 layout with one button, while a label gives Type2 with Yes and No.
 */
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class CommessageTests
{
    /// <summary>
    /// Doubles as the prefix of the paths that are tapped and as the dialog's key in RootUIList.
    /// </summary>
    private const string Dialog = PrePath.CommessagePanel;

    [Fact]
    public void One_button_dialog_shows_its_texts_and_runs_the_callback_once_after_it_is_gone()
    {
        using var game = GameTestHost.Boot();
        var runs = 0;
        var dialogGoneWhenRun = false;
        var dialog = Utils.Instance!.PopCommessage("Power not enough", "Error", "Yes", null, () =>
        {
            runs++;
            // Looked up from inside the callback, since only there can the order "dialog gone
            // first, callback second" be observed.
            dialogGoneWhenRun = game.TryFind(Dialog + "/Type1/Yes") == null;
        })!;
        game.Advance(0.25f);

        Assert.Equal("Power not enough", dialog.Find("CenterText")!.GetComponent<Text>()!.Value);
        Assert.Equal("Error", dialog.Find("CenterTip")!.GetComponent<Text>()!.Value);
        Assert.True(dialog.Find("Type1")!.ActiveSelf);
        Assert.False(dialog.Find("Type2")!.ActiveSelf);
        // The caller passed "Yes", yet the lone button reads "OK": the one-button layout does not
        // show that label as given.
        Assert.Equal("OK", dialog.Find("Type1/Yes")!.GetComponentInChildren<Text>()!.Value);

        game.Tap(Dialog + "/Type1/Yes");
        // The second tap arrives while the dialog is already closing and must not queue another
        // run.
        game.Tap(Dialog + "/Type1/Yes");
        game.Advance(0.15f);
        // At 0.15 s the closing is still under way; 0.1 s later it has ended and the callback has
        // run.
        Assert.Equal(0, runs);
        game.Advance(0.1f);

        Assert.Equal(1, runs);
        Assert.True(dialogGoneWhenRun);
        Assert.True(dialog.IsDestroyed);
        Assert.False(SingleT<LoadManager>.Instance.RootUIList.ContainsKey(Dialog));
        // A further second would expose a late run caused by the second tap.
        game.Advance(1f);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData("Type2/Yes", true)]
    [InlineData("Type2/No", false)]
    public void Two_button_dialog_runs_only_the_tapped_buttons_callback(string button, bool confirm)
    {
        using var game = GameTestHost.Boot();
        var yes = 0;
        var no = 0;
        var dialog = Utils.Instance!.PopCommessage("Log out?", "Tip", "Yes", "No", () => yes++, () => no++)!;
        game.Advance(0.25f);
        Assert.False(dialog.Find("Type1")!.ActiveSelf);
        Assert.Equal("Yes", dialog.Find("Type2/Yes")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("No", dialog.Find("Type2/No")!.GetComponentInChildren<Text>()!.Value);

        game.Tap(Dialog + "/" + button);
        // The other button is tapped during the closing, so the first choice has to win and the
        // opposite counter stays at 0.
        game.Tap(Dialog + "/" + (confirm ? "Type2/No" : "Type2/Yes"));
        game.Advance(0.5f);

        Assert.Equal(confirm ? (1, 0) : (0, 1), (yes, no));
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Dialog_without_callbacks_still_closes()
    {
        using var game = GameTestHost.Boot();
        var dialog = Utils.Instance!.PopCommessage("Shared", "Tip")!;
        game.Advance(0.25f);
        game.Tap(Dialog + "/Type1/Yes");
        game.Advance(0.3f);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Callback_that_opens_a_dialog_never_meets_the_first_one()
    {
        using var game = GameTestHost.Boot();
        var second = default(Pelagrin.Engine.Node);
        var first = Utils.Instance!.PopCommessage("First", "Tip", "Yes", null,
            () => second = Utils.Instance.PopCommessage("Second", "Tip"))!;
        game.Advance(0.25f);
        game.Tap(Dialog + "/Type1/Yes");
        game.Advance(0.5f);

        Assert.True(first.IsDestroyed);
        Assert.NotNull(second);
        // Both dialogs use the same key, so finding the second node here shows that closing the
        // first did not remove its successor's entry.
        Assert.Same(second, SingleT<LoadManager>.Instance.RootUIList[Dialog]);
    }

    [Theory]
    [InlineData(Key.Enter, 1, 0)]
    [InlineData(Key.Escape, 0, 1)]
    public void Keys_confirm_or_cancel_only_the_topmost_dialog(Key key, int yesRuns, int noRuns)
    {
        using var game = GameTestHost.Boot();
        var lower = 0;
        var yes = 0;
        var no = 0;
        var under = Utils.Instance!.PopCommessage("Under", "Tip", "Yes", null, () => lower++)!;
        var top = Utils.Instance.PopCommessage("Top", "Tip", "Yes", "No", () => yes++, () => no++)!;
        game.Advance(0.25f);

        game.Press(key);
        // Pressed again while the top dialog closes: the key must not fall through to the one
        // below, where Enter would raise lower to 1.
        game.Press(key);
        game.Advance(0.5f);

        Assert.Equal((yesRuns, noRuns), (yes, no));
        Assert.True(top.IsDestroyed);
        Assert.False(under.IsDestroyed);
        Assert.Equal(0, lower);
    }

    [Fact]
    public void Opening_scales_up_fast_and_dims_the_backdrop()
    {
        using var game = GameTestHost.Boot();
        var dialog = Utils.Instance!.PopCommessage("Hello", "Tip")!;
        var mask = dialog.Find("Mask")!.GetComponent<Image>()!;
        // A zero-length frame runs the updates without moving the clock, so the scale is still at
        // its starting value.
        game.Frame(0f);
        Assert.Equal(0f, dialog.Rect.LocalScale.X, 3);

        game.Advance(0.1f);
        // The scale overshoots to 1.1 at about 0.1 s and then settles at 1.
        Assert.Equal(1.1f, dialog.Rect.LocalScale.X, 2);
        game.Advance(0.25f);
        Assert.Equal(1f, dialog.Rect.LocalScale.X, 3);
        Assert.Equal(0.8f, mask.Color.A, 2);
    }
}
