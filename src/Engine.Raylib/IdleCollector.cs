namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Collects garbage in a frame's spare time once enough has been allocated since the last such collection,
/// and hands the freed memory back. The runtime's own first budget runs to tens of megabytes on desktop
/// processors and it keeps what it frees for later, so without this a scene's loading garbage stays resident.
/// </summary>
public sealed class IdleCollector
{
    /// <summary>
    /// Allocation since the last collection that makes another worth running: a quarter of a megabyte, so the
    /// young objects between two collections fill a fraction of one heap region (about a megabyte resident
    /// less than at a megabyte; an idle screen still collects only every few seconds).
    /// </summary>
    public const long Threshold = 256 * 1024;

    private long _allocatedAtLast = GC.GetTotalAllocatedBytes();

    public bool Due() => GC.GetTotalAllocatedBytes() - _allocatedAtLast >= Threshold;

    public void Collect()
    {
        // The heap is a few megabytes, so a full compacting collection fits in a frame's spare time.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _allocatedAtLast = GC.GetTotalAllocatedBytes();
    }
}
