/*
 * GPSController waits during Initializing, and reports Failed as an error.
 */
namespace Pelagrin.Framework;

public enum LocationStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}
