namespace Pelagrin.Framework;

/// <summary>The device's location service as the GPS panel uses it.</summary>
public interface ILocationService
{
    bool isEnabledByUser { get; }

    LocationStatus status { get; }

    LocationInfo lastData { get; }

    void Start();

    void Stop();
}
