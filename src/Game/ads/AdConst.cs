using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.ads;

/// <summary>Advertising settings of the start scene; starts <see cref="AdManager"/> with its unit ids.</summary>
public sealed class AdConst : Component
{
    public string AdRewardKey = "";
    public string AdBannerKey = "";
    public string AdInsertKey = "";

    /// <summary>The mediation SDK's manager, a sibling of this settings object.</summary>
    public IAdMediation? SdkManager;

    /// <summary>Builds the mediation manager and the settings object side by side under <paramref name="parent"/>.</summary>
    public static AdConst Create(Node parent, string rewardKey, string bannerKey, string insertKey)
    {
        var sdk = DesktopAdMediation.Create(parent);
        var node = new Node("AdConst");
        node.SetParent(parent);
        var settings = node.AddComponent<AdConst>();
        settings.AdRewardKey = rewardKey;
        settings.AdBannerKey = bannerKey;
        settings.AdInsertKey = insertKey;
        settings.SdkManager = sdk;
        return settings;
    }

    /// <summary>As <see cref="Create"/>, with the unit ids of the build settings ("AdUnits").</summary>
    public static AdConst FromSettings(Node parent, GameSettings settings)
    {
        string Unit(string name) =>
            settings.Extra.TryGetValue("AdUnits", out var units) && units.ValueKind == System.Text.Json.JsonValueKind.Object &&
            units.TryGetProperty(name, out var id) && id.ValueKind == System.Text.Json.JsonValueKind.String
                ? id.GetString()!
                : "unit-" + name.ToLowerInvariant();
        return Create(parent, Unit("Rewarded"), Unit("Banner"), Unit("Interstitial"));
    }

    protected override void Start()
    {
        var sdk = SdkManager ?? Node.Parent?.Find("AdMediation")?.GetComponent<DesktopAdMediation>();
        if (sdk == null)
        {
            Host!.Log.Warn("AdConst: no ad mediation manager beside the settings object");
            return;
        }
        AdManager.InitAdManager(AdRewardKey, AdBannerKey, AdInsertKey, sdk);
    }
}
