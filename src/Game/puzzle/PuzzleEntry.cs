using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// A direct way into a level without the lobby: sign in with the device account, then enter the level as
/// the lobby's Play button does. Used by the puzzle tests and the debug scenes.
/// </summary>
public sealed class PuzzleEntry(GameHost host, PlayerManager player, GlobalGameManager games, LoadManager load,
    DictionaryManager dictionary, AFEventManager af)
{
    /// <summary>Signs in with a device account; <paramref name="done"/> runs once the player state is filled.</summary>
    public void DeviceLogin(string machineCode, Action? done, Action<string>? failed)
    {
        ServerApi.LoginDevice(machineCode, "1", reply =>
        {
            if (player.RefeshPlayerGlobalData(reply)) done?.Invoke();
            else failed?.Invoke("unreadable login reply");
        }, (error, content) =>
        {
            host.Log.Warn("Device login failed: " + error);
            failed?.Invoke(content);
        });
    }

    /// <summary>Enters the current level exactly as the lobby's Play button does after the server allows it.</summary>
    public void EnterLevel(Action<Node>? opened = null)
    {
        games.SendEnterGameMsg(() =>
        {
            if (load.RootUIList.TryGetValue(PrePath.LobbyPanel, out var lobby) &&
                lobby is { IsDestroyed: false })
                lobby.SetActive(false);
            AdManager.ShowBannerAD();
            var dic = dictionary;
            dic.OnInitDictionary();
            dic.OnAddDictionary("uid", player.Rid ?? "");
            dic.OnAddDictionary("time", host.Clock.Now.ToString(CultureInfo.CurrentCulture));
            af.OnTrackRichEvent("game_start");
            var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.GameMainPanel, 2);
            opened?.Invoke(panel);
        }, null);
    }
}
