/*
 * Drives a GPSController panel through its debug buttons and its StartGPS coroutine, and checks
 * the message left in gps_info. Location data comes either from DesktopLocationService, built from
 * a setting text, or from SlowService, whose start-up the test paces by hand. Time passes only as
 * the host is stepped, so the twenty-second limit is reached without real waiting.
 */
using Pelagrin.Engine;

namespace Pelagrin.Framework.Tests.Net;

public sealed class GPSControllerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A service that stays Initializing until Tick has been called initFrames times and then takes
    /// the given outcome. It has no clock of its own, so a test that never calls Tick keeps it
    /// initialising.
    /// </summary>
    private sealed class SlowService(int initFrames, LocationStatus outcome) : ILocationService
    {
        private int _left = initFrames;

        public bool isEnabledByUser => true;

        public LocationStatus status { get; private set; }

        public LocationInfo lastData => new(1.5, 2.5, 1700000000);

        /// <summary>
        /// With no frames left to wait, the outcome is reached at once and Initializing is skipped.
        /// </summary>
        public void Start() => status = _left > 0 ? LocationStatus.Initializing : outcome;

        public void Stop() => status = LocationStatus.Stopped;

        public void Tick()
        {
            // The countdown runs only while initialising, so a Tick before Start or after Stop
            // changes nothing; with initFrames 1 the first Tick gives the outcome.
            if (status == LocationStatus.Initializing && --_left <= 0)
            {
                status = outcome;
            }
        }
    }

    private GPSController Panel(ILocationService service)
    {
        var panel = _host.Host.Stage.AddChild("gps").AddComponent<GPSController>();
        // The service is set before the first step, so the panel has it from its first frame; the
        // step must come before the tests look up the debug_gui children.
        panel.location = service;
        _host.Step();
        return panel;
    }

    [Fact]
    public void Without_a_fixed_position_the_desktop_reports_location_turned_off()
    {
        var panel = Panel(DesktopLocationService.FromSetting(null));

        _host.Click(panel.Node.Find("debug_gui/StartGPS")!);

        Assert.Equal("isEnabledByUser value is:False Please turn on the GPS", panel.gps_info);
        Assert.Equal(panel.gps_info, panel.Node.Find("debug_gui/gps_info")!.GetComponent<Pelagrin.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_fixed_position_setting_gives_a_fix_and_refresh_counts()
    {
        var now = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var panel = Panel(DesktopLocationService.FromSetting("48.8566, 2.3522", () => now));

        _host.Click(panel.Node.Find("debug_gui/StartGPS")!);
        // The time is the injected clock in Unix seconds: 2024-01-02 00:00 UTC is 1704153600, and
        // 03:04:05 adds 11045.
        Assert.Equal("N:48.8566 E:2.3522 Time:1704164645", panel.gps_info);

        // Cleared so that the next check can pass only if the refresh writes the text again.
        panel.gps_info = "";
        _host.Click(panel.Node.Find("debug_gui/RefreshGPS")!);
        Assert.Equal("N:48.8566 E:2.3522 Time:1704164645", panel.gps_info);
        Assert.Equal(2, panel.flash_num);
        Assert.Equal("2", panel.Node.Find("debug_gui/flash_num")!.GetComponent<Pelagrin.Engine.UI.Text>()!.Value);
    }

    /// <summary>
    /// "91,0" has the right form, but a latitude ends at 90; the other rows do not hold two numbers
    /// parted by a comma.
    /// </summary>
    [Theory]
    [InlineData("91,0")]
    [InlineData("abc")]
    [InlineData("1;2")]
    [InlineData("")]
    public void Unreadable_settings_leave_location_off(string setting)
    {
        Assert.False(DesktopLocationService.FromSetting(setting).isEnabledByUser);
    }

    [Fact]
    public void Service_that_never_initialises_times_out_after_twenty_seconds()
    {
        var panel = Panel(new SlowService(int.MaxValue, LocationStatus.Running));
        var host = panel.Node.AddComponent<CoroutineHost>();
        host.StartCoroutine(panel.StartGPS());

        // The two advances bracket the limit: nothing is reported at 19.5 seconds, and the message
        // is there at 20.5.
        _host.Advance(19.5);
        Assert.Equal("", panel.gps_info);
        _host.Advance(1);

        Assert.Equal("Init GPS service time out", panel.gps_info);
    }

    [Fact]
    public void Service_that_fails_reports_it_and_one_that_comes_up_shows_the_fix()
    {
        var failing = new SlowService(1, LocationStatus.Failed);
        var panel = Panel(failing);
        var steps = panel.Node.AddComponent<CoroutineHost>();
        steps.StartCoroutine(panel.StartGPS());
        // Tick counts only while initialising, so this relies on StartCoroutine having run
        // StartGPS as far as the service's Start before it returned.
        failing.Tick();
        _host.Advance(1.1);
        Assert.Equal("Unable to determine device location", panel.gps_info);

        var working = new SlowService(1, LocationStatus.Running);
        panel.location = working;
        steps.StartCoroutine(panel.StartGPS());
        working.Tick();
        _host.Advance(1.1);
        Assert.Equal("N:1.5 E:2.5 Time:1700000000", panel.gps_info);
    }
}
