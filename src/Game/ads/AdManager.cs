/*
 * Connects the game to an ad mediation SDK through events and delayed calls. InitAdManager must
 * come first: it stores the unit ids, subscribes the Get... handlers and prepares the ad units
 * after a short delay. From then on the handlers keep the availability flags current, schedule the
 * next load and run the continuations that ShowRewardAD or ShowInsertAD stored. All mutable data
 * sits in the State of the current host, and After ties each delayed call to the generation in
 * which it was scheduled.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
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
    // Everything the manager keeps belongs to the current host's world.
    internal sealed class State(GameHost host, EventManager events, DictionaryManager dictionary, AFEventManager af, PlayerManager player)
    {
        public readonly GameHost Host = host;
        public readonly EventManager Events = events;
        public readonly DictionaryManager Dictionary = dictionary;
        public readonly AFEventManager Af = af;
        public readonly PlayerManager Player = player;
        public string? RewardUnit, BannerUnit, InsertUnit;
        public bool HasReward, HasInsert, HasBanner;
        /// <summary>
        /// Seconds to wait before a load request. After receives the value when the wait is
        /// scheduled, so a later change affects only later waits.
        /// </summary>
        public float ColdTime = 2f;
        public Action? Success, Failed;
        public IAdMediation? Sdk;
        /// <summary>
        /// Grows by one per InitAdManager call; After compares it to drop timers set before the
        /// latest call.
        /// </summary>
        public int Generation;
    }

    /// <summary>
    /// Resolved anew on each access, so the static members follow whichever host is current.
    /// </summary>
    private static State S => GameHost.Current.World.Resolve<State>("AdManager");

    public static string? rewardadunit { get => S.RewardUnit; set => S.RewardUnit = value; }
    public static string? banneradunit { get => S.BannerUnit; set => S.BannerUnit = value; }
    public static string? insertadunit { get => S.InsertUnit; set => S.InsertUnit = value; }
    public static bool IsHasRewardAd { get => S.HasReward; set => S.HasReward = value; }
    public static bool IsHasInsertAd { get => S.HasInsert; set => S.HasInsert = value; }
    public static bool HasBanner { get => S.HasBanner; set => S.HasBanner = value; }
    public static float LoadAdColdTime { get => S.ColdTime; set => S.ColdTime = value; }

    /// <summary>Continuations of the advert being shown; one pair shared by rewarded and interstitial.</summary>
    public static Action? SuccessAction { get => S.Success; set => S.Success = value; }
    public static Action? FailedAction { get => S.Failed; set => S.Failed = value; }

    /// <summary>
    /// Enum.GetValues sorts by numeric value, not by declaration order, so the index used in
    /// RequestBanner depends on the values of the enum's members.
    /// </summary>
    private static readonly AdScreenPosition[] _bannerPositions = Enum.GetValues<AdScreenPosition>();

    /// <summary>The SDK in use (null before <see cref="InitAdManager"/>).</summary>
    public static IAdMediation? Sdk => S.Sdk;

    public static void InitAdManager(string RewardKey, string BannerKey, string InsertKey, IAdMediation sdkManager)
    {
        Log("绑定广告回调");
        // Must run before S.Sdk is replaced, because it detaches the handlers from the SDK stored
        // there. Without it, a second call with the same SDK would make each handler run twice per
        // event.
        Unsubscribe();
        // A new manager starts from scratch; timers of an earlier one see a stale generation and stop.
        S.Generation++;
        IsHasRewardAd = IsHasInsertAd = HasBanner = false;
        SuccessAction = FailedAction = null;
        rewardadunit = RewardKey;
        banneradunit = BannerKey;
        insertadunit = InsertKey;
        S.Sdk = sdkManager;
        // Handlers are attached before the SDK gets its initialization unit, so an event raised
        // during that call is already handled.
        Subscribe(sdkManager);
        sdkManager.SetInitializationUnit(RewardKey);
        // Scheduled after the generation was raised, so this timer carries the new number and only
        // another InitAdManager call cancels it.
        After(0.25f, () =>
        {
            Log("加载广告");
            sdkManager.PrepareBanners(BannerKey);
            sdkManager.PrepareRewardedVideos(RewardKey);
            sdkManager.PrepareInterstitials(InsertKey);
        });
    }

    public static bool HasAd() => IsHasRewardAd;

    /// <summary>
    /// Exactly one path is taken: with an interstitial loaded, the continuations are stored and the
    /// advert is shown; otherwise Failed runs at once and the stored pair stays as it was.
    /// </summary>
    public static void ShowInsertAD(Action? Success, Action? Failed)
    {
        if (IsHasInsertAd && Sdk != null && insertadunit != null)
        {
            SuccessAction = Success;
            FailedAction = Failed;
            Sdk.ShowInterstitial(insertadunit);
            return;
        }
        Failed?.Invoke();
    }

    public static void ShowRewardAD(Action? Success, Action? Failed)
    {
        if (IsHasRewardAd && Sdk != null && rewardadunit != null)
        {
            // Stored before the show call, so they are in place if the SDK raises an event during
            // it. They replace the pair of an earlier advert of either kind.
            SuccessAction = Success;
            FailedAction = Failed;
            Sdk.ShowRewardedVideo(rewardadunit);
            return;
        }
        Failed?.Invoke();
    }

    public static void ShowBannerAD()
    {
        Log("Banner state: HasBanner=" + HasBanner);
        if (Sdk == null || banneradunit == null) return;
        // Without a loaded banner this only requests one; GetbnanerSuccess then sets the flag but
        // makes no show call itself.
        if (HasBanner) Sdk.ShowBanner(banneradunit, true);
        else RequestBanner();
    }

    public static void DestoryBannerAD()
    {
        if (Sdk != null && banneradunit != null) Sdk.ShowBanner(banneradunit, false);
    }

    /// <summary>
    /// The request goes out only after the cold time. Sdk and the unit id are read when the timer
    /// fires, and a null id is sent as an empty string.
    /// </summary>
    public static void LoadRewardAD() => After(LoadAdColdTime, () =>
        Sdk?.RequestRewardedVideo(rewardadunit ?? "", null, "rewarded, video, " + Sdk.Name, null, 99999, 99999,
            "123123123"));

    public static void LoadInsertAD() => After(LoadAdColdTime, () =>
        Sdk?.RequestInterstitial(insertadunit ?? "", "", ""));

    private static void RequestBanner() =>
        Sdk?.RequestBanner(banneradunit ?? "", _bannerPositions[5], 1080f, 50f, "", "");

    /// <summary>
    /// Starts the first rewarded and interstitial loads; the banner is not requested here but in
    /// ShowBannerAD.
    /// </summary>
    public static void GetInitializedSDK(string adUnitId)
    {
        LoadRewardAD();
        LoadInsertAD();
    }

    public static void GetLoadSuccessRewardAD(string adUnitId)
    {
        S.Events.SendMessage(GlobalEventType.AdIsLoad);
        IsHasRewardAd = true;
    }

    public static void GetLoadFailedRewardAD(string adUnitId, string error)
    {
        Log(adUnitId + " 激励视频加载失败 " + error);
        IsHasRewardAd = false;
        // LoadRewardAD adds a cold time of its own, so with the default of 2 seconds the new
        // request goes out about 4 seconds after the failure.
        After(LoadAdColdTime, LoadRewardAD);
    }

    public static void GetShowenRewardAD(string adUnitId) => Log("激励视频展示 " + adUnitId);

    public static void GetClickedRewardAD(string adUnitId) => TrackUid("af_ad_click_rv_gamestart");

    public static void GetShowFailedRewardAD(string adUnitId, string error)
    {
        IsHasRewardAd = false;
        // The caller's continuation runs first; the reload and the analytics event follow once it
        // returns.
        FailedAction?.Invoke();
        After(LoadAdColdTime, LoadRewardAD);
        TrackUid("af_ad_view_rv_failed");
    }

    /// <summary>
    /// Closing the video is what runs the success continuation. The reload is scheduled before it,
    /// so an exception in the caller's code can't prevent the next load.
    /// </summary>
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
        // As for rewarded videos, two waits add up here: 2 + 2 = 4 seconds with the default cold
        // time.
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
        // RequestBanner has no wait of its own, so the retry comes after a single cold time, 2
        // seconds by default.
        After(LoadAdColdTime, RequestBanner);
    }

    public static void GetClickedBannerAD(string adUnitId) => TrackUid("af_ad_click_banner_level");

    public static void GetImpressionTracked(string adUnitId, AdImpression impression)
    {
        S.Dictionary.OnInitDictionary();
        // The record's default text form, as the analytics side has always received it.
        S.Dictionary.OnAddDictionary("Json", impression.ToString());
        S.Af.OnTrackRichEvent("ad_success");
    }

    /// <summary>
    /// Builds the parameters from the start for each event, with the player's Rid as "uid", or an
    /// empty string when it is null.
    /// </summary>
    private static void TrackUid(string eventName)
    {
        S.Dictionary.OnInitDictionary();
        S.Dictionary.OnAddDictionary("uid", S.Player.Rid ?? "");
        S.Af.OnTrackRichEvent(eventName);
    }

    // Real-time one-shot timers: a paused game (a sign-in dialog in front) must not stop the reloads.
    private static void After(float seconds, Action action)
    {
        // The state is captured now, so the check in the timer looks at the host that scheduled
        // it, even if another host is current by then.
        var state = S;
        var generation = state.Generation;
        state.Host.MainThread.PostAfter(seconds, () =>
        {
            // A timer set in generation 1 finds 2 after another InitAdManager call and does
            // nothing.
            if (generation == state.Generation) action();
        });
    }

    private static void Log(string line) => S.Host.Log.Info(line);

    /// <summary>
    /// Keep this list and the one in Unsubscribe in step: a handler missing there would stay
    /// attached to the old SDK after a new InitAdManager call.
    /// </summary>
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
        // On the first InitAdManager call no SDK is stored yet, so there is nothing to detach.
        if (S.Sdk is not { } sdk) return;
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
