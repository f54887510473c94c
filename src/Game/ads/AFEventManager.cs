/*
 * Sends analytics events whose parameters are first gathered in the shared DictionaryManager, so a
 * caller clears it, fills it and then calls OnTrackRichEvent.
 */
using Pelagrin.Engine;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.ads;

/// <summary>Sends analytics events with the parameters built in <see cref="DictionaryManager"/>.</summary>
public class AFEventManager : SingleT<AFEventManager>
{
    /// <summary>
    /// ToList takes a snapshot, so clearing the dictionary for the next event cannot change the
    /// list already handed over.
    /// </summary>
    public void OnTrackRichEvent(string eventName) =>
        GameSdks.Attribution.TrackRichEvent(eventName, SingleT<DictionaryManager>.Instance.OnGetValue().ToList());

    /// <summary>The counted achievement event: the stored "missioncount" grows by one per report.</summary>
    public void TrackAchievementClaim(int taskId)
    {
        var prefs = GameHost.Current.Preferences;
        // A missing key reads as 0, so the first claim reports 1 and the next 2.
        var count = prefs.GetInt("missioncount", 0) + 1;
        prefs.SetInt("missioncount", count);
        prefs.Save();
        var dic = SingleT<DictionaryManager>.Instance;
        // Without this, parameters of the previous event would be sent along.
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", SingleT<PlayerManager>.Instance.Rid ?? "");
        dic.OnAddDictionary("missionid", taskId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        dic.OnAddDictionary("missioncount", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OnTrackRichEvent("achievement_reward_claim");
    }
}
