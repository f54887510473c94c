namespace Pelagrin.Framework;

/// <summary>One location fix; the time stamp is in seconds since 1970 (UTC).</summary>
public readonly record struct LocationInfo(double latitude, double longitude, double timestamp);
