using Pelagrin.Engine.Sdk;
using Pelagrin.Engine;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.ads;

/// <summary>
/// The single gateway to the ad mediation SDK: keeps one rewarded video and one interstitial loaded,
/// retries every failure after <see cref="LoadAdColdTime"/>, shows the banner on request and reports
/// advertising events to analytics.
/// </summary>
public static class AdManager
{
    public static string? rewardadunit;
    public static string? banneradunit;
    public static string? insertadunit;
    public static bool IsHasRewardAd;
    public static bool IsHasInsertAd;
    public static bool HasBanner;
    public static float LoadAdColdTime = 2f;

    /// <summary>Continuations of the advert being shown; one pair shared by rewarded and interstitial.</summary>
    public static Action? SuccessAction;
    public static Action? FailedAction;

    private static readonly AdScreenPosition[] _bannerPositions = Enum.GetValues<AdScreenPosition>();
    private static IAdMediation? _sdk;
    private static int _generation;

    /// <summary>The SDK in use (null before <see cref="InitAdManager"/>).</summary>
    public static IAdMediation? Sdk => _sdk;

    public static void InitAdManager(string RewardKey, string BannerKey, string InsertKey, IAdMediation sdkManager)
    {
        Log("绑定广告回调");
        Unsubscribe();
        // A new manager starts from scratch; timers of an earlier one see a stale generation and stop.
        _generation++;
        IsHasRewardAd = IsHasInsertAd = HasBanner = false;
        SuccessAction = FailedAction = null;
        rewardadunit = RewardKey;
        banneradunit = BannerKey;
        insertadunit = InsertKey;
        _sdk = sdkManager;
        Subscribe(sdkManager);
        sdkManager.SetInitializationUnit(RewardKey);
        After(0.25f, () =>
        {
            Log("加载广告");
            sdkManager.PrepareBanners(BannerKey);
            sdkManager.PrepareRewardedVideos(RewardKey);
            sdkManager.PrepareInterstitials(InsertKey);
        });
    }

    public static bool HasAd() => IsHasRewardAd;

    public static void ShowInsertAD(Action? Success, Action? Failed)
    {
        if (IsHasInsertAd && _sdk != null && insertadunit != null)
        {
            SuccessAction = Success;
            FailedAction = Failed;
            _sdk.ShowInterstitial(insertadunit);
            return;
        }
        Failed?.Invoke();
    }

    public static void ShowRewardAD(Action? Success, Action? Failed)
    {
        if (IsHasRewardAd && _sdk != null && rewardadunit != null)
        {
            SuccessAction = Success;
            FailedAction = Failed;
            _sdk.ShowRewardedVideo(rewardadunit);
            return;
        }
        Failed?.Invoke();
    }

    public static void ShowBannerAD()
    {
        Log("Banner state: HasBanner=" + HasBanner);
        if (_sdk == null || banneradunit == null) return;
        if (HasBanner) _sdk.ShowBanner(banneradunit, true);
        else RequestBanner();
    }

    public static void DestoryBannerAD()
    {
        if (_sdk != null && banneradunit != null) _sdk.ShowBanner(banneradunit, false);
    }

    public static void LoadRewardAD() => After(LoadAdColdTime, () =>
        _sdk?.RequestRewardedVideo(rewardadunit ?? "", null, "rewarded, video, " + _sdk.Name, null, 99999, 99999,
            "123123123"));

    public static void LoadInsertAD() => After(LoadAdColdTime, () =>
        _sdk?.RequestInterstitial(insertadunit ?? "", "", ""));

    private static void RequestBanner() =>
        _sdk?.RequestBanner(banneradunit ?? "", _bannerPositions[5], 1080f, 50f, "", "");

    public static void GetInitializedSDK(string adUnitId)
    {
        LoadRewardAD();
        LoadInsertAD();
    }

    public static void GetLoadSuccessRewardAD(string adUnitId)
    {
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.AdIsLoad);
        IsHasRewardAd = true;
    }

    public static void GetLoadFailedRewardAD(string adUnitId, string error)
    {
        Log(adUnitId + " 激励视频加载失败 " + error);
        IsHasRewardAd = false;
        After(LoadAdColdTime, LoadRewardAD);
    }

    public static void GetShowenRewardAD(string adUnitId) => Log("激励视频展示 " + adUnitId);

    public static void GetClickedRewardAD(string adUnitId) => TrackUid("af_ad_click_rv_gamestart");

    public static void GetShowFailedRewardAD(string adUnitId, string error)
    {
        IsHasRewardAd = false;
        FailedAction?.Invoke();
        After(LoadAdColdTime, LoadRewardAD);
        TrackUid("af_ad_view_rv_failed");
    }

    public static void GetCloseRewardAD(string adUnitId)
    {
        IsHasRewardAd = false;
        LoadRewardAD();
        SuccessAction?.Invoke();
    }

    public static void GetLoadSuccessInsertAD(string adUnitId) => IsHasInsertAd = true;

    public static void GetLoadFailedInsertAD(string adUnitId, string error)
    {
        Log(adUnitId + " 插屏加载失败 " + error);
        IsHasInsertAd = false;
        After(LoadAdColdTime, LoadInsertAD);
    }

    public static void GetShowenInsertAD(string adUnitId) => Log("插屏展示 " + adUnitId);

    public static void GetCloseInsertAD(string adUnitId)
    {
        IsHasInsertAd = false;
        LoadInsertAD();
        SuccessAction?.Invoke();
    }

    public static void GetbnanerSuccess(string adUnitId, float height) => HasBanner = true;

    public static void GetbnanerFailed(string adUnitId, string error)
    {
        Log(adUnitId + " Banner加载失败 " + error);
        HasBanner = false;
        After(LoadAdColdTime, RequestBanner);
    }

    public static void GetClickedBannerAD(string adUnitId) => TrackUid("af_ad_click_banner_level");

    public static void GetImpressionTracked(string adUnitId, AdImpression impression)
    {
        SingleT<DictionaryManager>.Instance.OnInitDictionary();
        // The record's default text form, as the analytics side has always received it.
        SingleT<DictionaryManager>.Instance.OnAddDictionary("Json", impression.ToString());
        SingleT<AFEventManager>.Instance.OnTrackRichEvent("ad_success");
    }

    private static void TrackUid(string eventName)
    {
        SingleT<DictionaryManager>.Instance.OnInitDictionary();
        SingleT<DictionaryManager>.Instance.OnAddDictionary("uid", SingleT<PlayerManager>.Instance.Rid ?? "");
        SingleT<AFEventManager>.Instance.OnTrackRichEvent(eventName);
    }

    // Real-time one-shot timers: a paused game (a sign-in dialog in front) must not stop the reloads.
    private static void After(float seconds, Action action)
    {
        var generation = _generation;
        GameHost.Current.MainThread.PostAfter(seconds, () =>
        {
            if (generation == _generation) action();
        });
    }

    private static void Log(string line) => GameHost.Current.Log.Info(line);

    private static void Subscribe(IAdMediation sdk)
    {
        sdk.SdkInitialized += GetInitializedSDK;
        sdk.RewardedVideoShown += GetShowenRewardAD;
        sdk.RewardedVideoClicked += GetClickedRewardAD;
        sdk.RewardedVideoLoadFailed += GetLoadFailedRewardAD;
        sdk.RewardedVideoLoaded += GetLoadSuccessRewardAD;
        sdk.RewardedVideoClosed += GetCloseRewardAD;
        sdk.RewardedVideoShowFailed += GetShowFailedRewardAD;
        sdk.AdClicked += GetClickedBannerAD;
        sdk.ImpressionTracked += GetImpressionTracked;
        sdk.AdFailed += GetbnanerFailed;
        sdk.AdLoaded += GetbnanerSuccess;
        sdk.InterstitialShown += GetShowenInsertAD;
        sdk.InterstitialLoaded += GetLoadSuccessInsertAD;
        sdk.InterstitialDismissed += GetCloseInsertAD;
        sdk.InterstitialFailed += GetLoadFailedInsertAD;
    }

    private static void Unsubscribe()
    {
        if (_sdk is not { } sdk) return;
        sdk.SdkInitialized -= GetInitializedSDK;
        sdk.RewardedVideoShown -= GetShowenRewardAD;
        sdk.RewardedVideoClicked -= GetClickedRewardAD;
        sdk.RewardedVideoLoadFailed -= GetLoadFailedRewardAD;
        sdk.RewardedVideoLoaded -= GetLoadSuccessRewardAD;
        sdk.RewardedVideoClosed -= GetCloseRewardAD;
        sdk.RewardedVideoShowFailed -= GetShowFailedRewardAD;
        sdk.AdClicked -= GetClickedBannerAD;
        sdk.ImpressionTracked -= GetImpressionTracked;
        sdk.AdFailed -= GetbnanerFailed;
        sdk.AdLoaded -= GetbnanerSuccess;
        sdk.InterstitialShown -= GetShowenInsertAD;
        sdk.InterstitialLoaded -= GetLoadSuccessInsertAD;
        sdk.InterstitialDismissed -= GetCloseInsertAD;
        sdk.InterstitialFailed -= GetLoadFailedInsertAD;
    }
}
