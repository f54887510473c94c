using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// Desktop stand-in for an ad mediation SDK: requests fill after <see cref="LoadDelay"/> with
/// probability <see cref="FillRate"/>; an interstitial or rewarded video is a full-screen overlay with a
/// countdown and a close button; a banner is a strip at the requested position. Its adverts are local, so
/// by default a request fills on the next frame and the next advert of a unit loads as soon as one closes
/// (<see cref="Preload"/>). Events are raised from the component's frame step, so always on the main thread.
/// </summary>
public sealed class DesktopAdMediation : Component, IAdMediation
{
    private readonly List<PendingCall> _pending = new();
    private readonly HashSet<string> _readyInterstitials = new();
    private readonly HashSet<string> _readyRewarded = new();
    private readonly Dictionary<string, Node> _banners = new();
    private bool _initialized;
    private Node? _overlay;
    private float _overlayLeft;
    private Action<float>? _overlayTick;

    public string Name => "desktop-mediation";

    /// <summary>Seconds from a request to its load result; 0 answers on the next frame.</summary>
    public float LoadDelay { get; set; }

    /// <summary>
    /// Whether an interstitial or rewarded video that closes is replaced at once, announced with the loaded
    /// event without a request (as auto-loading mediation SDKs do). A replacement that does not fill is silent.
    /// </summary>
    public bool Preload { get; set; } = true;

    /// <summary>Seconds from <see cref="SetInitializationUnit"/> to the initialised event.</summary>
    public float InitDelay { get; set; } = 0.5f;

    /// <summary>Chance in 0..1 that a request fills.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float InterstitialCountdown { get; set; } = 3f;

    /// <summary>Seconds before a rewarded video's close button appears.</summary>
    public float RewardedCountdown { get; set; } = 5f;

    /// <summary>The node of the advertisement being shown, if any (for tests and screenshots).</summary>
    public Node? Overlay => _overlay is { IsDestroyed: false } ? _overlay : null;

    public event Action<string>? SdkInitialized;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, string>? RewardedVideoLoadFailed;
    public event Action<string>? RewardedVideoShown;
    public event Action<string>? RewardedVideoClicked;
    public event Action<string, string>? RewardedVideoShowFailed;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialFailed;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialDismissed;
    public event Action<string, float>? AdLoaded;
    public event Action<string, string>? AdFailed;
    public event Action<string>? AdClicked;
    public event Action<string, AdImpression>? ImpressionTracked;

    /// <summary>Adds the stand-in on a new node under <paramref name="parent"/>.</summary>
    public static DesktopAdMediation Create(Node parent)
    {
        var node = new Node("AdMediation");
        node.SetParent(parent);
        node.Rect.Stretch();
        return node.AddComponent<DesktopAdMediation>();
    }

    public void SetInitializationUnit(string adUnitId) =>
        After(InitDelay, () =>
        {
            _initialized = true;
            SdkInitialized?.Invoke(adUnitId);
        });

    public void PrepareBanners(params string[] adUnitIds) { }

    public void PrepareRewardedVideos(params string[] adUnitIds) { }

    public void PrepareInterstitials(params string[] adUnitIds) { }

    public bool IsInterstitialReady(string adUnitId) => _readyInterstitials.Contains(adUnitId);

    public bool IsRewardedVideoReady(string adUnitId) => _readyRewarded.Contains(adUnitId);

    public void RequestRewardedVideo(string adUnitId, object? mediationSettings, string keywords, string? userDataKeywords,
        double latitude, double longitude, string customerId) =>
        Load(adUnitId, _readyRewarded, id => RewardedVideoLoaded?.Invoke(id),
            (id, error) => RewardedVideoLoadFailed?.Invoke(id, error));

    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) =>
        Load(adUnitId, _readyInterstitials, id => InterstitialLoaded?.Invoke(id),
            (id, error) => InterstitialFailed?.Invoke(id, error));

    // A unit that already holds an advert answers loaded again, as a real SDK does, without a new fill roll.
    private void Load(string adUnitId, HashSet<string> ready, Action<string> loaded, Action<string, string>? failed) =>
        After(LoadDelay, () =>
        {
            if (ready.Contains(adUnitId) || Fills(out var error))
            {
                ready.Add(adUnitId);
                loaded(adUnitId);
            }
            else
            {
                failed?.Invoke(adUnitId, error);
            }
        });

    public void RequestBanner(string adUnitId, AdScreenPosition position, float maxWidth, float maxHeight,
        string keywords, string userDataKeywords) =>
        After(LoadDelay, () =>
        {
            if (!Fills(out var error))
            {
                AdFailed?.Invoke(adUnitId, error);
                return;
            }
            if (_banners.TryGetValue(adUnitId, out var old) && !old.IsDestroyed) old.Destroy();
            var banner = AdOverlayBuilder.BuildBanner(Node, adUnitId, position, maxWidth, maxHeight,
                () => AdClicked?.Invoke(adUnitId));
            _banners[adUnitId] = banner;
            KeepOverlayOnTop();
            AdLoaded?.Invoke(adUnitId, maxHeight);
            ImpressionTracked?.Invoke(adUnitId, new AdImpression(adUnitId, "Banner", "DesktopHouseAds", 0.0004));
        });

    public void ShowBanner(string adUnitId, bool shown)
    {
        if (_banners.TryGetValue(adUnitId, out var banner) && !banner.IsDestroyed)
        {
            banner.SetActive(shown);
            if (shown) banner.SetAsLastSibling();
            KeepOverlayOnTop();
        }
    }

    public void ShowInterstitial(string adUnitId)
    {
        if (Overlay != null || !_readyInterstitials.Remove(adUnitId))
        {
            After(0f, () => InterstitialFailed?.Invoke(adUnitId, "No interstitial ready"));
            return;
        }
        ShowOverlay(adUnitId, "Interstitial", InterstitialCountdown, () => { }, () =>
        {
            InterstitialDismissed?.Invoke(adUnitId);
            if (Preload) Load(adUnitId, _readyInterstitials, id => InterstitialLoaded?.Invoke(id), null);
        });
        InterstitialShown?.Invoke(adUnitId);
        ImpressionTracked?.Invoke(adUnitId, new AdImpression(adUnitId, "Fullscreen", "DesktopHouseAds", 0.004));
    }

    public void ShowRewardedVideo(string adUnitId)
    {
        if (Overlay != null || !_readyRewarded.Remove(adUnitId))
        {
            After(0f, () => RewardedVideoShowFailed?.Invoke(adUnitId, "No rewarded video ready"));
            return;
        }
        ShowOverlay(adUnitId, "Rewarded", RewardedCountdown, () => RewardedVideoClicked?.Invoke(adUnitId), () =>
        {
            RewardedVideoClosed?.Invoke(adUnitId);
            if (Preload) Load(adUnitId, _readyRewarded, id => RewardedVideoLoaded?.Invoke(id), null);
        });
        RewardedVideoShown?.Invoke(adUnitId);
        ImpressionTracked?.Invoke(adUnitId, new AdImpression(adUnitId, "Rewarded Video", "DesktopHouseAds", 0.01));
    }

    protected override void Update(float dt)
    {
        if (_overlayTick != null && Overlay != null)
        {
            _overlayLeft -= dt;
            _overlayTick(_overlayLeft);
            if (_overlayLeft <= 0f) _overlayTick = null;
        }
        if (_pending.Count == 0) return;
        // Calls added by a callback wait for the next frame.
        var due = new List<Action>();
        for (var i = 0; i < _pending.Count; i++)
        {
            var call = _pending[i];
            call.Left -= dt;
            if (call.Left <= 0f) due.Add(call.Action);
        }
        _pending.RemoveAll(c => c.Left <= 0f);
        foreach (var action in due) action();
    }

    private void ShowOverlay(string adUnitId, string format, float countdown, Action clicked, Action closed)
    {
        var shut = false;
        _overlay = AdOverlayBuilder.BuildFullScreen(Node, format, countdown, clicked,
            () =>
            {
                // One close per advert, however many taps or keys arrive in its last frame.
                if (shut) return;
                shut = true;
                _overlay?.Destroy();
                _overlay = null;
                closed();
            }, out var tick);
        _overlay.SetAsLastSibling();
        Node.SetAsLastSibling();
        _overlayLeft = countdown;
        _overlayTick = tick;
    }

    private void KeepOverlayOnTop()
    {
        Node.SetAsLastSibling();
        Overlay?.SetAsLastSibling();
    }

    private bool Fills(out string error)
    {
        if (!_initialized)
        {
            error = "SDK not initialized";
            return false;
        }
        var random = GameHost.Current.Random.NextFloat();
        error = random < FillRate ? "" : "No fill";
        return random < FillRate;
    }

    private void After(float seconds, Action action) => _pending.Add(new PendingCall(seconds, action));

    private sealed class PendingCall(float left, Action action)
    {
        public float Left = left;
        public readonly Action Action = action;
    }
}
