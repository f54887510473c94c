using System.Globalization;
using System.Text;
using Pelagrin.Engine;

namespace Pelagrin.Game.lobby;

/// <summary>Reports the achievement letters of every word the player forms to the server.</summary>
public static class AchievementHelper
{
    /// <summary>The letters of the points' brand name, each a server task id.</summary>
    public enum taskType
    {
        r = 10010,
        a = 10011,
        v = 10012,
        e = 10013,
        l = 10014,
        i = 10015,
        n = 10016,
        k = 10017,
    }

    /// <summary>One progress entry: a task id and a count of "1".</summary>
    public record struct sendTask(string taskId, string finishSumCount);

    private static readonly (string Name, int Value)[] Letters =
        Enum.GetValues<taskType>().OrderBy(t => (int)t).Select(t => (t.ToString(), (int)t)).ToArray();

    /// <summary>The entries of the latest word.</summary>
    public static readonly List<sendTask> curComTasks = new();

    public static void FindAchievement(string word)
    {
        curComTasks.Clear();
        foreach (var c in (word ?? "").ToLowerInvariant())
        {
            var letter = c.ToString();
            foreach (var (name, value) in Letters)
            {
                if (name != letter) continue;
                curComTasks.Add(new sendTask(value.ToString(CultureInfo.InvariantCulture), "1"));
            }
        }
        SendAchievementToSever();
    }

    public static void SendAchievementToSever()
    {
        if (curComTasks.Count == 0) return;
        var prefs = GameHost.Current.Preferences;
        var player = SingleT<PlayerManager>.Instance;
        var data = new StringBuilder("[");
        for (var i = 0; i < curComTasks.Count; i++)
        {
            var entry = curComTasks[i];
            if (i > 0) data.Append(',');
            data.Append("{\"taskId\":").Append(entry.taskId).Append(",\"finishSumCount\":").Append(entry.finishSumCount)
                .Append('}');

            var count = prefs.GetInt("missioncount", 0) + 1;
            prefs.SetInt("missioncount", count);
            prefs.Save();
            var dic = SingleT<DictionaryManager>.Instance;
            dic.OnInitDictionary();
            dic.OnAddDictionary("uid", player.Rid ?? "");
            dic.OnAddDictionary("missionid", entry.taskId);
            dic.OnAddDictionary("missioncount", count.ToString(CultureInfo.InvariantCulture));
            SingleT<AFEventManager>.Instance.OnTrackRichEvent("achievement_reward_claim");
        }
        data.Append(']');

        var utils = Utils.Instance;
        utils.ClearDic();
        utils.AddContentDic("rid", player.Rid ?? "");
        utils.AddContentDic("gameId", utils.GetGameEnum().ToString(CultureInfo.InvariantCulture));
        utils.AddContentDic("data", data.ToString());
        utils.SendDic("TamuGameCoinHttpLogicApi_ConductTask", _ => { },
            (error, content) => GameHost.Current.Log.Warn("ConductTask failed: " + error + " " + content));
    }
}
