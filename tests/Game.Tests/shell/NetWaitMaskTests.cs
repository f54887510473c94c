/*
 * Pins down the timing and state of the network wait indicator that M_Global_Mask opens and closes
 * by string command. Each test gets a fresh host and mask from OpenMaskPanel, sends commands, then
 * steps game time by hand and reads the indicator's alpha and the panels' active flags. Opening
 * activates the panel at once but leaves it transparent for about 0.4 seconds, so quick replies
 * cause no flicker while taps are already blocked.
 */
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class NetWaitMaskTests
{
    /// <summary>
    /// Hands ownership of the host to the caller, which must dispose it. The mask and indicator
    /// belong to that host's world and are of use only while it lives.
    /// </summary>
    private static (GameTestHost game, M_Global_Mask mask, GroupAlpha indicator) OpenMaskPanel()
    {
        var game = GameTestHost.Boot();
        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.MaskPanel, 3);
        game.Frame();
        var mask = M_Global_Mask.Instance!;
        return (game, mask, mask.NetWattingPanel!.GetComponent<GroupAlpha>()!);
    }

    [Fact]
    public void Woken_mask_is_hidden_and_transparent()
    {
        var (game, mask, indicator) = OpenMaskPanel();
        using var _ = game;
        Assert.False(mask.MaskPanel!.ActiveSelf);
        Assert.False(mask.NetWattingPanel!.ActiveSelf);
        Assert.Equal(0f, indicator.Alpha);
    }

    [Fact]
    public void Reply_within_the_delay_never_shows_the_indicator()
    {
        var (game, mask, indicator) = OpenMaskPanel();
        using var _ = game;
        var maxAlpha = 0f;
        mask.CtrlNetWaitPanel("Open");
        Assert.True(mask.NetWattingPanel!.ActiveInHierarchy);
        // 22 frames of 1/60 second come to about 0.37 seconds, just short of the delay. The peak
        // is kept because a brief flash would be missed by reading alpha only at the end.
        for (var i = 0; i < 22; i++)
        {
            game.Frame(1f / 60);
            maxAlpha = Math.Max(maxAlpha, indicator.Alpha);
        }
        mask.CtrlNetWaitPanel("Close");
        Assert.False(mask.NetWattingPanel.ActiveSelf);
        // Runs well past the delay, so a fade left pending by the close would show up here.
        game.Advance(1f);

        Assert.Equal(0f, Math.Max(maxAlpha, indicator.Alpha));
        Assert.False(mask.NetWattingPanel.ActiveSelf);
    }

    [Fact]
    public void Slow_reply_fades_the_indicator_in_and_out()
    {
        var (game, mask, indicator) = OpenMaskPanel();
        using var _ = game;
        mask.CtrlNetWaitPanel("Open");
        // The checks fall at 0.39 seconds (still clear), 0.54 (partly faded in) and 0.84 (fully
        // opaque).
        game.Advance(0.39f);
        Assert.Equal(0f, indicator.Alpha);
        game.Advance(0.15f);
        Assert.InRange(indicator.Alpha, 0.05f, 0.95f);
        game.Advance(0.3f);
        Assert.Equal(1f, indicator.Alpha, 3);

        mask.CtrlNetWaitPanel("Close");
        // At 0.15 seconds after the close the panel is still active because the fade needs it. By
        // 0.35 it is transparent and switched off.
        game.Advance(0.15f);
        Assert.InRange(indicator.Alpha, 0.05f, 0.95f);
        Assert.True(mask.NetWattingPanel!.ActiveSelf);
        game.Advance(0.2f);
        Assert.Equal(0f, indicator.Alpha, 3);
        Assert.False(mask.NetWattingPanel.ActiveSelf);
        Assert.False(mask.MaskPanel!.ActiveSelf);
    }

    [Fact]
    public void Request_started_inside_another_requests_callback_runs_without_the_indicator()
    {
        var (game, mask, indicator) = OpenMaskPanel();
        using var _ = game;
        // The outer reply arrives; its callback starts the inner request, then the outer close follows.
        mask.CtrlNetWaitPanel("Open");
        game.Advance(0.1f);
        mask.CtrlNetWaitPanel("Open");
        // This one close cancels the pending indicator even though two opens came before it, so
        // the opens are not counted as a nesting depth.
        mask.CtrlNetWaitPanel("Close");

        var maxAlpha = 0f;
        // 120 frames cover two seconds, long enough for a delay left over from either open to run
        // out.
        for (var i = 0; i < 120; i++)
        {
            game.Frame(1f / 60);
            maxAlpha = Math.Max(maxAlpha, indicator.Alpha);
        }
        Assert.Equal(0f, maxAlpha);
        Assert.False(mask.NetWattingPanel!.ActiveSelf);

        // The inner reply closes too; a later quick request still shows nothing.
        mask.CtrlNetWaitPanel("Close");
        mask.CtrlNetWaitPanel("Open");
        game.Advance(0.3f);
        Assert.Equal(0f, indicator.Alpha);
    }

    [Fact]
    public void Open_indicator_takes_every_tap_even_while_transparent()
    {
        var (game, mask, indicator) = OpenMaskPanel();
        using var _ = game;
        var taps = 0;
        var button = game.AddButton(SingleT<GlobalManager>.Instance.Layer1!, "Probe", () => taps++);

        mask.CtrlNetWaitPanel("Open");
        game.Frame();
        // Alpha is still 0 here, so it is the active panel and not its visibility that stops the
        // tap.
        game.Tap(button);
        Assert.Equal(0f, indicator.Alpha);
        Assert.Equal(0, taps);

        mask.CtrlNetWaitPanel("Close");
        game.Frame();
        game.Tap(button);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Close_without_open_only_logs_the_unknown_id_and_hides()
    {
        var (game, mask, _) = OpenMaskPanel();
        using var __ = game;
        mask.CtrlMaskPanel("Open");
        Assert.True(mask.MaskPanel!.ActiveSelf);
        // With no open before it, the close looks up delay id 0, logs that it does not exist, and
        // still hides the mask panel that the other command had shown.
        mask.CtrlNetWaitPanel("Close");
        Assert.Contains("延时编号不存在+0", game.LogLines);
        Assert.False(mask.MaskPanel.ActiveSelf);
        // A command other than the two known words must leave the wait panel hidden.
        mask.CtrlNetWaitPanel("Later");
        mask.CtrlMaskPanel("Later");
        Assert.False(mask.NetWattingPanel!.ActiveSelf);
    }

    [Fact]
    public void Close_clears_the_instance_and_the_next_mask_panel_takes_it()
    {
        var (game, mask, _) = OpenMaskPanel();
        using var __ = game;
        mask.Close();
        Assert.Null(M_Global_Mask.Instance);
        // The static instance is cleared during Close itself, while the node is checked as
        // destroyed only after a frame.
        game.Frame();
        Assert.True(mask.Node.IsDestroyed);
        Assert.False(SingleT<LoadManager>.Instance.RootUIList.ContainsKey(PrePath.MaskPanel));

        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.MaskPanel, 3);
        game.Frame();
        Assert.NotNull(M_Global_Mask.Instance);
        Assert.NotSame(mask, M_Global_Mask.Instance);
    }
}
