/*
 * Two buttons and two labels form a small test panel for the location service. The first button
 * runs StartGPS as a coroutine, which waits for the service and leaves its outcome in gps_info;
 * the second rereads the last fix and raises flash_num. Both only change fields, which OnGuiPass
 * copies into the labels every frame.
 */
using System.Collections;
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework;

/// <summary>A developer screen that starts the location service and shows the last fix.</summary>
public class GPSController : Component
{
    private const float HalfWidth = Stage.ReferenceWidth / 2f;

    public string gps_info = "";
    public int flash_num = 1;

    /// <summary>The location service; the desktop stand-in unless one is given before the screen starts.</summary>
    public ILocationService location = DesktopLocationService.FromEnvironment();

    private Text? _infoLabel;
    private Text? _flashLabel;
    private CoroutineHost? _steps;

    protected override void Start()
    {
        var root = DebugGui.Root(Node);
        _infoLabel = DebugGui.Label(root, "gps_info", 20, 20, 600, 48, 28);
        _flashLabel = DebugGui.Label(root, "flash_num", 20, 50, 600, 48, 28);
        // The x of HalfWidth - 110 centres a button 220 wide on the reference width.
        DebugGui.Button(root, "StartGPS", "GPS定位", HalfWidth - 110, 200, 220, 85, 50, () => Steps.StartCoroutine(StartGPS()));
        DebugGui.Button(root, "RefreshGPS", "刷新GPS", HalfWidth - 110, 500, 220, 85, 50, Refresh);
        OnGuiPass();
    }

    protected override void Update(float dt) => OnGuiPass();

    public IEnumerator StartGPS()
    {
        // Without the user's permission the service is not started, and the coroutine ends with a
        // hint on screen.
        if (!location.isEnabledByUser)
        {
            gps_info = "isEnabledByUser value is:" + location.isEnabledByUser + " Please turn on the GPS";
            yield break;
        }
        location.Start();
        // Allows at most 20 one-second waits. A service that leaves Initializing inside Start, as
        // the desktop one does, skips the loop.
        var maxWait = 20;
        while (location.status == LocationStatus.Initializing && maxWait > 0)
        {
            yield return new WaitForSeconds(1f);
            maxWait--;
        }
        // Only a service still initialising has timed out; one that became ready on the last wait goes on.
        if (location.status == LocationStatus.Initializing)
        {
            gps_info = "Init GPS service time out";
            yield break;
        }
        if (location.status == LocationStatus.Failed)
        {
            gps_info = "Unable to determine device location";
            yield break;
        }
        gps_info = FixText();
        yield return new WaitForSeconds(100f);
    }

    public void StopGPS() => location.Stop();

    private void Refresh()
    {
        // Reads whatever the service last stored, without starting it or checking its status.
        gps_info = FixText();
        flash_num += 1;
    }

    private string FixText()
    {
        // Invariant culture keeps a point as the decimal sign, for instance "N:51.5 E:-0.1
        // Time:1700000000".
        var fix = location.lastData;
        return "N:" + fix.latitude.ToString(CultureInfo.InvariantCulture)
            + " E:" + fix.longitude.ToString(CultureInfo.InvariantCulture)
            + " Time:" + fix.timestamp.ToString(CultureInfo.InvariantCulture);
    }

    private void OnGuiPass()
    {
        // The labels are null until Start has built them.
        if (_infoLabel != null)
        {
            _infoLabel.Value = gps_info;
        }
        if (_flashLabel != null)
        {
            _flashLabel.Value = flash_num.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Resolved on first use: takes the node's existing coroutine host, or adds one, and keeps it
    /// for later clicks.
    /// </summary>
    private CoroutineHost Steps => _steps ??= Node.GetComponent<CoroutineHost>() ?? Node.AddComponent<CoroutineHost>();
}
