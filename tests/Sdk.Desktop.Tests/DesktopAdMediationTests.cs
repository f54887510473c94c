/*
 * Drives DesktopAdMediation through a TestHost, frame by frame, from request to show, close and
 * refill. The constructor turns the mediation's events into strings in _events, so the tests can
 * compare both which events came and in what order. CloseShownAdvert plays the user who waits out
 * the countdown and clicks the close button; it needs an advert on screen when called.
 */
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.Tests;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Sdk.Desktop.Tests;

public sealed class DesktopAdMediationTests : IDisposable
{
    private const string Unit = "unit-interstitial";
    private readonly TestHost _host = new();
    private readonly DesktopAdMediation _ads;
    private readonly List<string> _events = new();

    public DesktopAdMediationTests()
    {
        _ads = DesktopAdMediation.Create(_host.Stage);
        _ads.InterstitialLoaded += id => _events.Add("loaded " + id);
        _ads.InterstitialFailed += (id, error) => _events.Add($"failed {id} {error}");
        _ads.InterstitialDismissed += id => _events.Add("dismissed " + id);
        _ads.SetInitializationUnit("unit-rewarded");
        _host.Step(60);
    }

    public void Dispose() => _host.Dispose();

    private void CloseShownAdvert()
    {
        // Turns seconds into frames at 60 a second. The cast rounds down, so two frames are added:
        // a countdown of 5 would give 302.
        _host.Step((int)(_ads.InterstitialCountdown * 60) + 2);
        // Moving, pressing and releasing each get a frame of their own, so the stage sees them as
        // separate states.
        _host.Input.MoveToNode(_ads.Overlay!.Find("Card/CloseBtn")!);
        _host.Step();
        _host.Input.Press();
        _host.Step();
        _host.Input.Release();
        _host.Step();
        Assert.Null(_ads.Overlay);
    }

    [Fact]
    public void A_request_fills_on_the_next_frame_and_a_unit_holding_an_advert_answers_loaded_again()
    {
        _ads.RequestInterstitial(Unit, "", "");
        _host.Step();
        Assert.Equal(["loaded " + Unit], _events);
        Assert.True(_ads.IsInterstitialReady(Unit));

        // Held adverts are not rolled for again: no spurious failure for an advert already at hand.
        _ads.FillRate = 0f;
        _ads.RequestInterstitial(Unit, "", "");
        _host.Step();
        // The list was not cleared, so the first answer is still in front of the second.
        Assert.Equal(["loaded " + Unit, "loaded " + Unit], _events);
    }

    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 1f, false)]
    public void A_closed_interstitial_is_replaced_without_a_request_when_preloading_and_filled(bool preload,
        float fillAfterShow, bool replaced)
    {
        _ads.Preload = preload;
        _ads.RequestInterstitial(Unit, "", "");
        _host.Step();
        _ads.ShowInterstitial(Unit);
        Assert.NotNull(_ads.Overlay);
        // Changed only after the first advert is on screen: a rate of zero before the request
        // would leave nothing to show, and here it should affect the replacement alone.
        _ads.FillRate = fillAfterShow;
        _events.Clear();

        CloseShownAdvert();
        _host.Step();

        // With a zero fill rate the missing replacement raises no "failed" event, since nobody
        // requested it.
        Assert.Equal(replaced ? ["dismissed " + Unit, "loaded " + Unit] : ["dismissed " + Unit], _events);
        Assert.Equal(replaced, _ads.IsInterstitialReady(Unit));
        // Showing a unit that holds no advert must leave the overlay null.
        _ads.ShowInterstitial(Unit);
        Assert.Equal(replaced, _ads.Overlay != null);
    }
}
