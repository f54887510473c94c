/*
 * Turns the letters of a word into task progress and posts it to the server. FindAchievement
 * refills a list shared through the host's world, then SendAchievementToSever writes that list as
 * JSON, tracks each entry and sends a single request.
 */
using System.Globalization;
using System.Text;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>Reports the achievement letters of every word the player forms to the server.</summary>
public static class AchievementHelper
{
    /// <summary>The letters of the points' brand name, each a server task id.</summary>
    public enum taskType
    {
        /// <summary>
        /// The member names are compared with the letters of a word and the values are sent as ids,
        /// so renaming or renumbering one changes what is reported.
        /// </summary>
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

    internal sealed class LatestWord
    {
        public readonly List<sendTask> Tasks = new();
    }

    /// <summary>The entries of the latest word (of the current host's world).</summary>
    public static List<sendTask> curComTasks => GameHost.Current.World.Resolve<LatestWord>("AchievementHelper").Tasks;

    /// <summary>
    /// Repeated letters each add an entry: "Level" gives 10014, 10013, 10012, 10013, 10014. A null
    /// word, or one without matching letters, leaves the list empty and sends nothing.
    /// </summary>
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

    /// <summary>
    /// Does not clear the list, so a second call sends the same entries again.
    /// </summary>
    public static void SendAchievementToSever()
    {
        if (curComTasks.Count == 0) return;
        var player = SingleT<PlayerManager>.Instance;
        var data = new StringBuilder("[");
        for (var i = 0; i < curComTasks.Count; i++)
        {
            var entry = curComTasks[i];
            if (i > 0) data.Append(',');
            // Both values go in unquoted, so they must be numeric text: one "l" becomes
            // {"taskId":10014,"finishSumCount":1}.
            data.Append("{\"taskId\":").Append(entry.taskId).Append(",\"finishSumCount\":").Append(entry.finishSumCount)
                .Append('}');

            // Tracked before the request is made, so it is counted even if the server call fails.
            SingleT<AFEventManager>.Instance.TrackAchievementClaim(int.Parse(entry.taskId, CultureInfo.InvariantCulture), SingleT<PlayerManager>.Instance.Rid ?? "");
        }
        data.Append(']');

        // A failure is only logged; nothing is retried.
        ServerApi.ConductTask(player.Rid ?? "", data.ToString(), _ => { },
            (error, content) => GameHost.Current.Log.Warn("ConductTask failed: " + error + " " + content));
    }
}
