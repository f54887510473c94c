using System.Globalization;

namespace Pelagrin.Framework;

/// <summary>
/// The desktop stand-in for a location service: a machine has no GPS, so location counts as not enabled by the user
/// unless a setting supplies a fixed position ("latitude,longitude", e.g. from PELAGRIN_GPS_FIX).
/// </summary>
public sealed class DesktopLocationService : ILocationService
{
    public const string SettingVariable = "PELAGRIN_GPS_FIX";

    private readonly (double Latitude, double Longitude)? _fix;
    private readonly Func<DateTime> _now;

    public DesktopLocationService((double Latitude, double Longitude)? fix = null, Func<DateTime>? now = null)
    {
        _fix = fix;
        _now = now ?? (() => DateTime.UtcNow);
    }

    /// <summary>From the setting's text; a missing or unreadable setting leaves location off.</summary>
    public static DesktopLocationService FromSetting(string? setting, Func<DateTime>? now = null) => new(Parse(setting), now);

    public static DesktopLocationService FromEnvironment() => FromSetting(Environment.GetEnvironmentVariable(SettingVariable));

    public bool isEnabledByUser => _fix.HasValue;

    public LocationStatus status { get; private set; } = LocationStatus.Stopped;

    public LocationInfo lastData { get; private set; }

    public void Start()
    {
        if (_fix is not { } fix)
        {
            status = LocationStatus.Failed;
            return;
        }
        var stamp = (_now().ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
        lastData = new LocationInfo(fix.Latitude, fix.Longitude, Math.Floor(stamp));
        status = LocationStatus.Running;
    }

    public void Stop() => status = LocationStatus.Stopped;

    internal static (double, double)? Parse(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }
        var parts = setting.Split(',');
        if (parts.Length == 2
            && double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            && double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
            && lat is >= -90 and <= 90 && lon is >= -180 and <= 180)
        {
            return (lat, lon);
        }
        return null;
    }
}
