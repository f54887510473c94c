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
public static class PuzzleEntry
{
    /// <summary>Signs in with a device account; <paramref name="done"/> runs once the player state is filled.</summary>
    public static void DeviceLogin(string machineCode, Action? done, Action<string>? failed)
    {
        ServerApi.LoginDevice(machineCode, "1", reply =>
        {
            if (SingleT<PlayerManager>.Instance.RefeshPlayerGlobalData(reply)) done?.Invoke();
            else failed?.Invoke("unreadable login reply");
        }, (error, content) =>
        {
            GameHost.Current.Log.Warn("Device login failed: " + error);
            failed?.Invoke(content);
        });
    }

    /// <summary>Enters the current level exactly as the lobby's Play button does after the server allows it.</summary>
    public static void EnterLevel(Action<Node>? opened = null)
    {
        SingleT<GlobalGameManager>.Instance.SendEnterGameMsg(() =>
        {
            if (SingleT<LoadManager>.Instance.RootUIList.TryGetValue(PrePath.LobbyPanel, out var lobby) &&
                lobby is { IsDestroyed: false })
                lobby.SetActive(false);
            AdManager.ShowBannerAD();
            var dic = SingleT<DictionaryManager>.Instance;
            dic.OnInitDictionary();
            dic.OnAddDictionary("uid", SingleT<PlayerManager>.Instance.Rid ?? "");
            dic.OnAddDictionary("time", GameHost.Current.Clock.Now.ToString(CultureInfo.CurrentCulture));
            SingleT<AFEventManager>.Instance.OnTrackRichEvent("game_start");
            var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.GameMainPanel, 2);
            opened?.Invoke(panel);
        }, null);
    }
}
