/*
 * Sends events to the attribution SDK with the parameters its DictionaryManager holds at that
 * moment. A caller therefore calls OnInitDictionary, adds its pairs and only then calls
 * OnTrackRichEvent, as TrackAchievementClaim does.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.ads;

/// <summary>Sends analytics events with the parameters built in <see cref="DictionaryManager"/>.</summary>
public class AFEventManager(IAttributionSdk sdk, DictionaryManager dictionary, Preferences prefs) : SingleT<AFEventManager>
{
    private readonly IAttributionSdk _sdk = sdk;
    private readonly DictionaryManager _dictionary = dictionary;
    private readonly Preferences _prefs = prefs;

    public void OnTrackRichEvent(string eventName) =>
        _sdk.TrackRichEvent(eventName, _dictionary.OnGetValue().ToList());

    /// <summary>The counted achievement event: the stored "missioncount" grows by one per report.</summary>
    public void TrackAchievementClaim(int taskId, string rid)
    {
        var prefs = _prefs;
        // A missing count reads as 0, so the first report sends 1, and a stored 4 becomes 5. The
        // new value is saved before the event goes out, so the report stays counted even if
        // sending throws.
        var count = prefs.GetInt("missioncount", 0) + 1;
        prefs.SetInt("missioncount", count);
        prefs.Save();
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", rid);
        dic.OnAddDictionary("missionid", taskId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        dic.OnAddDictionary("missioncount", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OnTrackRichEvent("achievement_reward_claim");
    }
}
