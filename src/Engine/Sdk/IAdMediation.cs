namespace Pelagrin.Engine.Sdk;

/// <summary>
/// An advertising mediation service with rewarded video, interstitial and banner formats.
/// Every event is raised on the main thread; the string argument is the ad unit id.
/// </summary>
public interface IAdMediation
{
    /// <summary>The mediation's own name (sent among request keywords).</summary>
    string Name { get; }

    event Action<string>? SdkInitialized;
    event Action<string>? RewardedVideoLoaded;
    event Action<string, string>? RewardedVideoLoadFailed;
    event Action<string>? RewardedVideoShown;
    event Action<string>? RewardedVideoClicked;
    event Action<string, string>? RewardedVideoShowFailed;
    event Action<string>? RewardedVideoClosed;
    event Action<string>? InterstitialLoaded;
    event Action<string, string>? InterstitialFailed;
    event Action<string>? InterstitialShown;
    event Action<string>? InterstitialDismissed;
    event Action<string, float>? AdLoaded;
    event Action<string, string>? AdFailed;
    event Action<string>? AdClicked;
    event Action<string, AdImpression>? ImpressionTracked;

    /// <summary>Unit the SDK initialises with; initialisation completes asynchronously.</summary>
    void SetInitializationUnit(string adUnitId);

    void PrepareBanners(params string[] adUnitIds);
    void PrepareRewardedVideos(params string[] adUnitIds);
    void PrepareInterstitials(params string[] adUnitIds);

    void RequestRewardedVideo(string adUnitId, object? mediationSettings, string keywords, string? userDataKeywords,
        double latitude, double longitude, string customerId);
    void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords);
    void RequestBanner(string adUnitId, AdScreenPosition position, float maxWidth, float maxHeight, string keywords,
        string userDataKeywords);

    void ShowRewardedVideo(string adUnitId);
    void ShowInterstitial(string adUnitId);
    void ShowBanner(string adUnitId, bool shown);

    bool IsInterstitialReady(string adUnitId);
    bool IsRewardedVideoReady(string adUnitId);
}
