using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Device login: machine code, login type and account token, with the network-wait mask.</summary>
public sealed class PlLoginMgr
{
    private readonly PlayerManager _player;
    private readonly EventManager _events;

    public PlLoginMgr(PlayerManager player, EventManager events)
    {
        _player = player;
        _events = events;
    }

    public void LoginIn()
    {
        var player = _player;
        ServerApi.LoginDevice(player.MachineCode ?? "", player.AccessToken(PlayerManager.DeviceSecretKey), PlayerLoginSuccess, PlayerLoginFailed);
    }

    private void PlayerLoginSuccess(JsonNode? reply)
    {
        _player.KeepSecret(PlayerManager.DeviceSecretKey, reply);
        if (!_player.RefeshPlayerGlobalData(reply)) return;
        _events.SendMessage(GlobalEventType.LoginSuccess);
    }

    private static void PlayerLoginFailed(string error, string content) =>
        Utils.Instance!.PopCommessage("Sever error, please try again later", "Error", null, null, null, null);
}
