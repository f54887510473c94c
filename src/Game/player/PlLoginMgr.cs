using System.Text.Json.Nodes;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Device login: machine code, login type and account token, with the network-wait mask.</summary>
public sealed class PlLoginMgr
{
    public void LoginIn()
    {
        var player = SingleT<PlayerManager>.Instance;
        ServerApi.LoginDevice(player.MachineCode ?? "", player.AccessToken(PlayerManager.DeviceSecretKey), PlayerLoginSuccess, PlayerLoginFailed);
    }

    private static void PlayerLoginSuccess(JsonNode? reply)
    {
        PlayerManager.KeepSecret(PlayerManager.DeviceSecretKey, reply);
        if (!SingleT<PlayerManager>.Instance.RefeshPlayerGlobalData(reply)) return;
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.LoginSuccess);
    }

    private static void PlayerLoginFailed(string error, string content) =>
        Utils.Instance!.PopCommessage("Sever error, please try again later", "Error", null, null, null, null);
}
