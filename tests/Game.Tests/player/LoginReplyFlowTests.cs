/*
 * Sends a device login through Utils and its masked sender, and checks how the reply ends.
 * SendDeviceLogin fills the request dictionary and sends it; a good reply goes through
 * RefeshPlayerGlobalData, which updates the player state and lets LoginSuccess be raised, while a
 * failure opens the error dialog. OpenMask has to run before the send, because the tests watch
 * that mask open and close. One test talks to the reference server, the others to a PictureServer
 * that returns fixed bytes.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.player;

/// <summary>A login reply travelling the real sender and wait mask into the player state.</summary>
public class LoginReplyFlowTests
{
    private static PlayerManager Player => SingleT<PlayerManager>.Instance;

    // What every sign-in controller does with its reply.
    private static void SendDeviceLogin()
    {
        // The dictionary lives on the shared Utils instance, so it is cleared first to keep fields
        // of an earlier request out of this one.
        var utils = Utils.Instance!;
        utils.ClearDic();
        utils.AddContentDic("machineCode", utils.GetEquipmentCode());
        utils.AddContentDic("loginType", "5");
        utils.AddContentDic("accessToken", "1");
        utils.SendDicWithMask("TamuGameCoinHttpLogicApi_Login", reply =>
        {
            // LoginSuccess depends on the returned bool: a reply that is not taken into the player
            // state must not start what listens for a login.
            if (Player.RefeshPlayerGlobalData(reply))
                SingleT<EventManager>.Instance.SendMessage(GlobalEventType.LoginSuccess);
        }, (_, _) => utils.PopCommessage("Sever error, please try again later", "Error", "Yes"));
    }

    private static M_Global_Mask OpenMask(GameTestHost game)
    {
        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.MaskPanel, 3);
        game.Frame();
        return M_Global_Mask.Instance!;
    }

    [Fact]
    public void Device_login_against_the_reference_server_fills_the_state_and_closes_the_mask()
    {
        // Over loopback HTTP: the whole sign-in road through the real network path.
        using var game = GameTestHost.BootWithServer(network: true);
        var mask = OpenMask(game);
        var raised = 0;
        // Registered before the send, so a reply cannot be missed. A count is kept, not a flag, so
        // the failing cases can assert exactly 0.
        SingleT<EventManager>.Instance.AddListener(GlobalEventType.LoginSuccess, this, _ => raised++);

        SendDeviceLogin();
        // Checked with no frame in between: the waiting panel is up as soon as the send call
        // returns.
        Assert.True(mask.NetWattingPanel!.ActiveSelf);
        Assert.True(game.RunUntil(() => raised > 0));
        game.Advance(0.7f);

        Assert.False(string.IsNullOrEmpty(Player.Rid));
        Assert.False(string.IsNullOrEmpty(Player.Token));
        Assert.False(mask.NetWattingPanel.ActiveSelf);
        Assert.Null(game.TryFind(PrePath.CommessagePanel));
    }

    [Fact]
    public void Unreadable_login_reply_raises_no_login_tells_the_player_and_closes_the_mask()
    {
        // Declared before the game so that it is disposed after it; the game never runs against a
        // closed server.
        using var server = new PictureServer();
        // The coin is a readable number in a string, while "yes" is no boolean, so the reply
        // breaks only part of the way through.
        var bad = new JsonObject { ["code"] = "1001", ["content"] = new JsonObject { ["coin"] = "12", ["isGm"] = "yes" } };
        server.Serve("/API", Encoding.UTF8.GetBytes(bad.ToJsonString()));
        using var game = GameTestHost.Boot(endpoint: server.BaseUrl + "/API");
        var mask = OpenMask(game);
        var raised = 0;
        SingleT<EventManager>.Instance.AddListener(GlobalEventType.LoginSuccess, this, _ => raised++);

        SendDeviceLogin();
        Assert.True(game.RunUntil(() => game.TryFind(PrePath.CommessagePanel) != null));
        game.Advance(0.7f);

        Assert.Equal(0, raised);
        // The coin was taken over although no login was raised: a refused reply can leave some of
        // its fields in the player state.
        Assert.Equal(12d, Player.Coin);
        Assert.Equal("Sever error, please try again later", game.DialogText());
        Assert.Equal("Error", game.DialogTitle());
        Assert.False(mask.NetWattingPanel!.ActiveSelf);
        Assert.False(mask.MaskPanel!.ActiveSelf);
    }

    /// <summary>
    /// The rows are a repeated key inside the content, a repeated key at the top, and content that
    /// is a string or an array instead of an object. They are written as raw text because a
    /// JsonObject cannot hold the same key twice.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"1001\",\"content\":{\"rid\":\"1\",\"rid\":\"2\",\"token\":\"t\"}}")]
    [InlineData("{\"code\":\"1001\",\"code\":\"1001\",\"content\":{}}")]
    [InlineData("{\"code\":\"1001\",\"content\":\"ok\"}")]
    [InlineData("{\"code\":\"1001\",\"content\":[1,2]}")]
    public void A_login_reply_of_the_wrong_shape_ends_in_the_error_dialog(string body)
    {
        using var server = new PictureServer();
        server.Serve("/API", Encoding.UTF8.GetBytes(body));
        using var game = GameTestHost.Boot(endpoint: server.BaseUrl + "/API");
        var mask = OpenMask(game);
        var raised = 0;
        SingleT<EventManager>.Instance.AddListener(GlobalEventType.LoginSuccess, this, _ => raised++);

        SendDeviceLogin();
        Assert.True(game.RunUntil(() => game.TryFind(PrePath.CommessagePanel) != null), "no dialog");
        game.Advance(0.7f);

        Assert.Equal(0, raised);
        Assert.Equal("Sever error, please try again later", game.DialogText());
        Assert.False(mask.NetWattingPanel!.ActiveSelf);
    }
}
