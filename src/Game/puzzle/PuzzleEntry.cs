using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using System.Text.Json.Nodes;
using Pelagrin.Game.shell;
using Pelagrin.Game.player;
using Pelagrin.Game.lobby;

using Pelagrin.Game.net;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// A temporary way into a level until the lobby's Play button exists: sign in with the device account,
/// then enter the level as the lobby would. Used by tests and by the <c>--level N</c> debug flag.
/// </summary>
public static class PuzzleEntry
{
    /// <summary>Reads <c>--level N</c>; when given, stores N as the current level, signs in and enters it.</summary>
    public static bool FromArgs(string[] args)
    {
        var at = Array.IndexOf(args, "--level");
        if (at < 0 || at + 1 >= args.Length) return false;
        if (!int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1)
        {
            GameHost.Current.Log.Warn("--level needs a level number from 1");
            return false;
        }
        GameHost.Current.Preferences.SetInt(GameMainLogic.LevelIndexKey, level);
        GameHost.Current.Preferences.Save();
        DeviceLogin("debug-" + Environment.MachineName, () => EnterLevel(), null);
        return true;
    }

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
