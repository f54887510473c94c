/*
 * Runs real masked requests through Utils over a transport that holds each reply until the test
 * releases it. Start boots the host, swaps the transport and opens the mask; Send issues one
 * request, which opens the indicator, and net.Reply answers it, which closes the indicator. The
 * tests move game time between these two points to act out quick, slow and nested replies.
 */
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

/// <summary>The wait indicator as requests sent with the mask drive it.</summary>
public class SendWithMaskTests
{
    /// <summary>
    /// The transport has to be replaced before the first Send, or that request would go out over
    /// the host's own one. The caller disposes the returned host.
    /// </summary>
    private static (GameTestHost game, HeldTransport net, M_Global_Mask mask, GroupAlpha indicator) Start()
    {
        var game = GameTestHost.Boot();
        var net = new HeldTransport();
        Utils.Instance!._ht.Transport = net;
        Utils.Instance.CreatAdaptPrefebInLayer(PrePath.MaskPanel, 3);
        game.Frame();
        var mask = M_Global_Mask.Instance!;
        return (game, net, mask, mask.NetWattingPanel!.GetComponent<GroupAlpha>()!);
    }

    private static void Send(Action? onReply = null)
    {
        var utils = Utils.Instance!;
        // Parameters collect in a dictionary kept on Utils, so it is cleared before the new
        // request's content is added.
        utils.ClearDic();
        utils.AddContentDic("rid", "1001");
        utils.SendDicWithMask("TamuGameCoinHttpLogicApi_GetTaskInfo", _ => onReply?.Invoke(), null);
    }

    /// <summary>
    /// Returns the highest alpha seen, counting the value before the first frame, so a short flash
    /// is caught even if it has faded by the end.
    /// </summary>
    private static float MaxAlphaOver(GameTestHost game, GroupAlpha indicator, float seconds)
    {
        var max = indicator.Alpha;
        for (var t = 0f; t < seconds; t += GameTestHost.FrameTime)
        {
            game.Frame();
            max = Math.Max(max, indicator.Alpha);
        }
        return max;
    }

    [Fact]
    public void Quick_reply_never_shows_the_indicator()
    {
        var (game, net, mask, indicator) = Start();
        using var _ = game;
        Send();
        // 0.35 seconds is just under the indicator's delay of about 0.4.
        var before = MaxAlphaOver(game, indicator, 0.35f);
        net.Reply();
        Assert.False(mask.NetWattingPanel!.ActiveSelf);
        Assert.Equal(0f, Math.Max(before, MaxAlphaOver(game, indicator, 1f)));
    }

    [Fact]
    public void Slow_reply_fades_the_indicator_in_then_out()
    {
        var (game, net, mask, indicator) = Start();
        using var _ = game;
        Send();
        game.Advance(1f);
        Assert.Equal(1f, indicator.Alpha, 3);

        net.Reply();
        // The reply only starts the fade-out, so the panel is still active straight after it.
        Assert.True(mask.NetWattingPanel!.ActiveSelf);
        game.Advance(0.4f);
        Assert.False(mask.NetWattingPanel.ActiveSelf);
        Assert.Equal(0f, indicator.Alpha, 3);
    }

    [Fact]
    public void Request_sent_from_a_reply_callback_runs_without_the_indicator()
    {
        var (game, net, mask, indicator) = Start();
        using var _ = game;
        // The inner Send has no callback, so the chain ends after two requests. The one still in
        // flight after the first reply is the inner one.
        Send(onReply: () => Send());
        game.Advance(0.2f);
        net.Reply();

        Assert.Equal(1, net.InFlight);
        Assert.Equal(0f, MaxAlphaOver(game, indicator, 1.5f));
        Assert.False(mask.NetWattingPanel!.ActiveSelf);
        net.Reply();
        Assert.Equal(0f, MaxAlphaOver(game, indicator, 0.5f));
    }

    [Fact]
    public void Indicator_takes_taps_while_a_request_is_in_flight()
    {
        var (game, net, _, _) = Start();
        using var __ = game;
        var taps = 0;
        var button = game.AddButton(SingleT<GlobalManager>.Instance.Layer2!, "Probe", () => taps++);
        Send();
        game.Tap(button);
        Assert.Equal(0, taps);
        net.Reply();
        game.Advance(0.1f);
        game.Tap(button);
        Assert.Equal(1, taps);
    }
}
