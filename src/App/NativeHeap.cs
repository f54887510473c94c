using System.Runtime.InteropServices;

namespace Pelagrin.App;

/// <summary>
/// glibc allocator limits for a game that allocates little at a time from many threads (render, audio,
/// the built-in server, the runtime's own). Each thread otherwise gets its own malloc arena that keeps
/// what it freed, and after one large free (a font atlas, a decoded sound) the allocator raises its
/// mmap and trim thresholds for good, so later large blocks land on the heap and freed space at its top
/// stays resident. Fixed thresholds keep large blocks mapped (returned on free); two arenas are enough.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt parameters from glibc's malloc.h.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    private const int ThresholdBytes = 128 * 1024; // glibc's own starting value, now kept fixed
    private const int Arenas = 2;

    /// <summary>Applies the limits; a no-op off glibc (the call is missing or refused there).</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = Mallopt(ArenaMax, Arenas);
            _ = Mallopt(MmapThreshold, ThresholdBytes);
            _ = Mallopt(TrimThreshold, ThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
