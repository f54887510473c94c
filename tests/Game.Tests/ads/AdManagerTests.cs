/*
 * Tests when AdManager requests, shows and reloads adverts, and which callbacks and analytics
 * events follow. Each test boots a headless game, gives the manager a recording SDK, raises SDK
 * events by hand and steps game frames to move the timers. Results are read from the SDK's ordered
 * call list, the callbacks' counters and the game's event log. AdManager is reached through static
 * members, so Start has to run before a test uses it.
 */
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.ads;

public class AdManagerTests
{
    /// <summary>Records what the manager asks of the SDK; the test raises the SDK's events by hand.</summary>
    private sealed class RecordingSdk : IAdMediation
    {
        /// <summary>
        /// One line of text per call, oldest first. The tests match on how a line begins, so the
        /// wording here is part of their assertions.
        /// </summary>
        public readonly List<string> Calls = new();
        public string Name => "recording";
        public event Action<string>? SdkInitialized;
        public event Action<string>? RewardedVideoLoaded;
        /// <summary>
        /// Empty accessors accept the manager's handlers and drop them, as no test raises this
        /// event.
        /// </summary>
        public event Action<string, string>? RewardedVideoLoadFailed { add { } remove { } }
        public event Action<string>? RewardedVideoShown { add { } remove { } }
        public event Action<string>? RewardedVideoClicked { add { } remove { } }
        public event Action<string, string>? RewardedVideoShowFailed;
        public event Action<string>? RewardedVideoClosed { add { } remove { } }
        public event Action<string>? InterstitialLoaded;
        public event Action<string, string>? InterstitialFailed;
        public event Action<string>? InterstitialShown { add { } remove { } }
        public event Action<string>? InterstitialDismissed;
        public event Action<string, float>? AdLoaded;
        public event Action<string, string>? AdFailed;
        public event Action<string>? AdClicked;
        public event Action<string, AdImpression>? ImpressionTracked;

        public void SetInitializationUnit(string adUnitId) => Calls.Add("init " + adUnitId);
        public void PrepareBanners(params string[] ids) => Calls.Add("prepare banner " + string.Join(",", ids));
        public void PrepareRewardedVideos(params string[] ids) => Calls.Add("prepare rewarded " + string.Join(",", ids));
        public void PrepareInterstitials(params string[] ids) => Calls.Add("prepare interstitial " + string.Join(",", ids));
        public void RequestRewardedVideo(string id, object? m, string keywords, string? u, double lat, double lon, string customer) =>
            Calls.Add($"request rewarded {id} [{keywords}] {lat} {lon} {customer}");
        public void RequestInterstitial(string id, string keywords, string u) => Calls.Add("request interstitial " + id);
        public void RequestBanner(string id, AdScreenPosition p, float w, float h, string k, string u) =>
            Calls.Add($"request banner {id} {p} {w}x{h}");
        public void ShowRewardedVideo(string id) => Calls.Add("show rewarded " + id);
        public void ShowInterstitial(string id) => Calls.Add("show interstitial " + id);
        public void ShowBanner(string id, bool shown) => Calls.Add($"banner {id} {shown}");
        /// <summary>
        /// Stays false even after a load is raised, so the interstitial test passes only if showing
        /// follows the loaded event and not this query.
        /// </summary>
        public bool IsInterstitialReady(string id) => false;
        public bool IsRewardedVideoReady(string id) => false;

        /// <summary>
        /// The raisers use the same unit ids that Start passes in: "r" for rewarded, "b" for banner
        /// and "i" for interstitial.
        /// </summary>
        public void Initialized() => SdkInitialized?.Invoke("r");
        public void InterstitialLoads() => InterstitialLoaded?.Invoke("i");
        public void InterstitialFails() => InterstitialFailed?.Invoke("i", "no fill");
        public void InterstitialCloses() => InterstitialDismissed?.Invoke("i");
        public void RewardedLoads() => RewardedVideoLoaded?.Invoke("r");
        public void RewardedFailsToPlay() => RewardedVideoShowFailed?.Invoke("r", "broken");
        public void BannerFails() => AdFailed?.Invoke("b", "no fill");
        public void BannerLoads() => AdLoaded?.Invoke("b", 50);
        public void BannerClicked() => AdClicked?.Invoke("b");
        public void Impression() => ImpressionTracked?.Invoke("i", new AdImpression("i", "Fullscreen", "house", 0.01));
    }

    /// <summary>
    /// The game is booted before the manager is given its SDK. The caller owns the returned game
    /// and must dispose it.
    /// </summary>
    private static (GameTestHost Game, RecordingSdk Sdk) Start()
    {
        var game = GameTestHost.Boot();
        var sdk = new RecordingSdk();
        AdManager.InitAdManager("r", "b", "i", sdk);
        return (game, sdk);
    }

    /// <summary>
    /// A short prefix counts more: "request" covers all three kinds of advert, "request
    /// interstitial" just one.
    /// </summary>
    private static int Count(RecordingSdk sdk, string prefix) => sdk.Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Loads_start_after_initialisation_and_wait_the_cold_time()
    {
        var (game, sdk) = Start();
        using var _ = game;
        Assert.Equal(new[] { "init r" }, sdk.Calls);
        // Only the init call is made at once; the three prepare calls come within the next 0.3 s.
        game.Advance(0.3f);
        Assert.Equal(3, Count(sdk, "prepare"));
        sdk.Initialized();
        // The two steps bracket a cold time of 2 s: nothing is requested at 1.9 s, and the
        // requests are there by 2.1 s.
        game.Advance(1.9f);
        Assert.Equal(0, Count(sdk, "request"));
        game.Advance(0.2f);
        Assert.Contains("request rewarded r [rewarded, video, recording] 99999 99999 123123123", sdk.Calls);
        Assert.Equal(1, Count(sdk, "request interstitial"));
        // Initialisation requests no banner; that waits for ShowBannerAD.
        Assert.Equal(0, Count(sdk, "request banner"));
    }

    [Fact]
    public void An_interstitial_shows_only_when_loaded_and_its_close_runs_success_once_then_reloads()
    {
        var (game, sdk) = Start();
        using var _ = game;
        int ok = 0, failed = 0;
        // With nothing loaded, the failure callback runs at once and the SDK is not asked to show.
        AdManager.ShowInsertAD(() => ok++, () => failed++);
        Assert.Equal((0, 1), (ok, failed));
        Assert.Equal(0, Count(sdk, "show"));

        sdk.InterstitialLoads();
        AdManager.ShowInsertAD(() => ok++, () => failed++);
        Assert.Equal(1, Count(sdk, "show interstitial i"));
        sdk.InterstitialCloses();
        // The close adds the one success; the one failure is left from the first attempt.
        Assert.Equal((1, 1), (ok, failed));
        Assert.False(AdManager.IsHasInsertAd);
        game.Advance(1.9f);
        Assert.Equal(0, Count(sdk, "request interstitial"));
        game.Advance(0.2f);
        Assert.Equal(1, Count(sdk, "request interstitial"));
        // The reload has been requested but no loaded event was raised, so this attempt fails as
        // well and gives (1, 2).
        AdManager.ShowInsertAD(() => ok++, () => failed++);
        Assert.Equal((1, 2), (ok, failed));
    }

    /// <summary>
    /// SdkInitialized is not raised here, so each interstitial request counted comes from a
    /// failure. Every round checks both sides of 4 s: at 3.9 s the count is still i - 1, and by 4.1
    /// s it is i, ending at 3.
    /// </summary>
    [Fact]
    public void Failures_are_retried_forever_after_twice_the_cold_time()
    {
        var (game, sdk) = Start();
        using var _ = game;
        for (var i = 1; i <= 3; i++)
        {
            sdk.InterstitialFails();
            game.Advance(3.9f);
            Assert.Equal(i - 1, Count(sdk, "request interstitial"));
            game.Advance(0.2f);
            Assert.Equal(i, Count(sdk, "request interstitial"));
        }

        // With no banner loaded, this call requests one straight away.
        AdManager.ShowBannerAD();
        Assert.Equal(1, Count(sdk, "request banner b BottomCenter 1080x50"));
        sdk.BannerFails();
        // A banner is requested again within 2.1 s, sooner than the 4 s an interstitial waits.
        game.Advance(2.1f);
        Assert.Equal(2, Count(sdk, "request banner"));
        sdk.BannerFails();
        game.Advance(2.1f);
        Assert.Equal(3, Count(sdk, "request banner"));
        sdk.BannerLoads();
        // Once the banner is loaded, asking for it makes no fourth request.
        AdManager.ShowBannerAD();
        Assert.Equal(3, Count(sdk, "request banner"));
        Assert.Equal(1, Count(sdk, "banner b True"));
    }

    [Fact]
    public void Reloads_keep_their_timers_while_game_time_is_paused()
    {
        var (game, sdk) = Start();
        using var _ = game;
        // A sign-in dialog in front of the game stops game time; the advert timers run on real time.
        game.Host.Clock.TimeScale = 0;
        // Advance still steps frames at time scale 0. The prepare calls and the 4 s retry must
        // therefore run on unscaled time, or neither count would be reached.
        game.Advance(0.3f);
        Assert.Equal(3, Count(sdk, "prepare"));
        sdk.InterstitialFails();
        game.Advance(4.1f);
        Assert.Equal(1, Count(sdk, "request interstitial"));
    }

    [Fact]
    public void Sdk_events_reach_analytics_and_a_failed_video_runs_its_failure()
    {
        var (game, sdk) = Start();
        using var _ = game;
        sdk.RewardedLoads();
        Assert.True(AdManager.HasAd());
        var failed = 0;
        // The success callback is null, which the manager has to accept. The failed show runs the
        // failure callback once and uses up the loaded video, so HasAd turns false.
        AdManager.ShowRewardAD(null, () => failed++);
        sdk.RewardedFailsToPlay();
        Assert.Equal(1, failed);
        Assert.False(AdManager.HasAd());
        sdk.BannerClicked();
        sdk.Impression();
        var names = game.Events.Select(e => e.Name).ToList();
        Assert.Contains("af_ad_view_rv_failed", names);
        Assert.Contains("af_ad_click_banner_level", names);
        // Single also proves that one impression writes exactly one ad_success event. "Fullscreen"
        // is the value passed in by Impression and must survive into the event's Json field.
        var impression = game.Events.Single(e => e.Name == "ad_success");
        Assert.Contains("Fullscreen", impression["Json"]);
    }
}
