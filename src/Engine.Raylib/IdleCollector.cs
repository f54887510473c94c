using System.Runtime.InteropServices;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Collects garbage in a frame's spare time once enough has been allocated since the last such collection,
/// and hands the freed memory back. The runtime's own first budget runs to tens of megabytes on desktop
/// processors and it keeps what it frees for later, so without this a scene's loading garbage stays resident.
/// The native heap is trimmed in the same pause: what the compiler, the driver and the built-in server freed
/// in the middle of the C allocator's heaps stays resident until it is handed back.
/// </summary>
public sealed partial class IdleCollector
{
    /// <summary>
    /// Allocation since the last collection that makes another worth running: a quarter of a megabyte, so the
    /// young objects between two collections fill a fraction of one heap region (about a megabyte resident
    /// less than at a megabyte; an idle screen still collects only every few seconds).
    /// </summary>
    public const long Threshold = 256 * 1024;

    private long _allocatedAtLast = GC.GetTotalAllocatedBytes();
    private bool _canTrim = OperatingSystem.IsLinux();

    public bool Due() => GC.GetTotalAllocatedBytes() - _allocatedAtLast >= Threshold;

    public void Collect()
    {
        // The heap is a few megabytes, so a full compacting collection fits in a frame's spare time.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _allocatedAtLast = GC.GetTotalAllocatedBytes();
        if (!_canTrim) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _canTrim = false; // a C library without it (not glibc)
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
